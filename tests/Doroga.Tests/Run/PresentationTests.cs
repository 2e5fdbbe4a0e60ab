// The options of the desktop change only what is shown and heard: a seeded run traces the same under any volume, shake,
// flash and binding setting; a shake of 0 keeps the camera exactly still; with flashes on the red edge never flashes
// more than three times a second, and with them off nothing flashes.
using System.Numerics;
using Doroga.Core;
using Doroga.Feel;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Run;

public sealed class PresentationTests
{
    sealed record Played(List<string> Trace, int Hits, float MostShake, List<float> Edge, int GoShown, float FireTintSpread);

    /// <summary>Two minutes of weaving between two walls (a wall every few frames), the wreck, the end screen, again.</summary>
    static Played Play(Action<DeskSettings>? options = null)
    {
        var g = new RunGame(tip: 1, cvet: 2, settings: new GameSettings { TraceTraffic = true }, walls: true);
        options?.Invoke(g.Engine.Desk);
        g.Engine.Desk.Changed();
        var e = g.Engine;
        var udar = e.Scene.Get(Names.MyCar).GetScript<Udar>()!;
        var fire = e.Scene.Objects.Where(o => o.Name == "Ogon").ToList();
        var trace = new List<string>();
        var edge = new List<float>();
        int hits = 0, goShown = 0;
        float mostShake = 0, fireLow = float.MaxValue, fireHigh = float.MinValue;
        g.StartRun();
        var last = BasicModule.isprCar;
        for (var step = 0; step < 7200; step++)
        {
            var phase = step % 100;
            g.Input.LeftHeld = phase < 50;
            g.Input.RightHeld = phase >= 50;
            g.Input.PointerHeld = BasicModule.faza_Game == 2 && BasicModule.isprCar == 0 && BasicModule.speedCar == 0 && step % 90 == 0;
            g.Input.Pointer = new Vector2(240, 600);
            if (BasicModule.faza_Game == 1 && step % 120 == 0) g.StartRun();
            g.Step();
            trace.Add(e.Trace.Line(e.StepCount));
            if (BasicModule.faza_Game == 2 && BasicModule.isprCar < last) hits++;
            last = BasicModule.isprCar;
            mostShake = MathF.Max(mostShake, e.Scene.CameraOffset.Length());
            edge.Add(udar.Edge.Alpha);
            if (e.Scene.Get("OtschetGo").Image!.Visible) goShown++;
            // The flames' height follows their flicker; with it off they keep one size.
            var flame = fire[0];
            if (flame.ActiveInHierarchy && flame.Sprite!.Visible)
            {
                fireHigh = MathF.Max(fireHigh, flame.LocalScale.Y);
                fireLow = MathF.Min(fireLow, flame.LocalScale.Y);
            }
        }
        return new Played(trace, hits, mostShake, edge, goShown, fireHigh < fireLow ? 0 : fireHigh - fireLow);
    }

    [Fact]
    public void ASeededRunTracesTheSameUnderEveryVolumeShakeFlashAndBinding()
    {
        var plain = Play();
        var other = Play(d =>
        {
            d.MasterVolume = 30; d.MusicVolume = 0; d.EffectsVolume = 50;
            d.Shake = 0;
            d.Flashes = false;
            // Steering swapped, confirm and back on other keys, a pad button moved.
            d.Bindings.TrySetKey(DeskAction.SteerLeft, 0, DeskKey.None);
            d.Bindings.TrySetKey(DeskAction.SteerRight, 0, DeskKey.None);
            d.Bindings.TrySetKey(DeskAction.SteerLeft, 0, DeskKey.Right);
            d.Bindings.TrySetKey(DeskAction.SteerRight, 0, DeskKey.Left);
            d.Bindings.TrySetKey(DeskAction.Confirm, 1, DeskKey.K);
            d.Bindings.TrySetPad(DeskAction.Ghost, 0, PadButton.LeftStick);
        });
        Assert.True(plain.Hits > 30, $"hits {plain.Hits}");
        Assert.True(plain.MostShake > 3, $"shake {plain.MostShake}");
        Assert.Equal(plain.Trace.Count, other.Trace.Count);
        for (var i = 0; i < plain.Trace.Count; i++) Assert.Equal(plain.Trace[i], other.Trace[i]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    public void TheShakeIsScaledAndNoneAtZero(int shake)
    {
        var full = Play();
        var run = Play(d => d.Shake = shake);
        if (shake == 0) Assert.Equal(0f, run.MostShake);
        else Assert.Equal(full.MostShake * shake / 100f, run.MostShake, 3);
    }

    /// <summary>Rises of the red edge's opacity in any second of play (60 steps).</summary>
    static int MostFlashesInASecond(List<float> alpha)
    {
        var rises = new List<int>();
        for (var i = 1; i < alpha.Count; i++) if (alpha[i] > alpha[i - 1] + 1e-4f) rises.Add(i);
        var most = 0;
        for (int a = 0, b = 0; b < rises.Count; b++)
        {
            while (rises[b] - rises[a] >= 60) a++;
            most = Math.Max(most, b - a + 1);
        }
        return most;
    }

    [Fact]
    public void WithFlashesOnTheEdgeFlashesAtMostThreeTimesASecondAndOffNothingFlashes()
    {
        var on = Play();
        var flashes = MostFlashesInASecond(on.Edge);
        Assert.InRange(flashes, 2, 3);
        Assert.True(on.GoShown > 0);
        Assert.True(on.FireTintSpread > 0.05f, $"fire {on.FireTintSpread}");

        var off = Play(d => d.Flashes = false);
        Assert.All(off.Edge, a => Assert.Equal(0f, a));
        Assert.Equal(0, off.GoShown);
        Assert.Equal(0f, off.FireTintSpread);
    }
}
