// The engine at its edges: a fifth one-shot on a busy emitter, a release with no press, the random generator's ends.
using System.Numerics;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks engine behaviour at its limits with small setups: a RecordingAudio lists the clips that
/// were stopped, a parsed script drives one InputState, and fixed seeds make GameRandom repeat its
/// draws. The tests share nothing. Inside each one the order counts, because clips run out as the
/// engine steps and each draw moves its generator on.
/// </summary>
public class EngineEdgeTests
{
    [Fact]
    public void AFifthOverlappingOneShotReplacesTheOneThatWouldEndFirst()
    {
        var audio = new RecordingAudio();
        var e = new Engine(1, new HeadlessDevice(), new PreferenceStore(), audio: audio);
        var em = e.Scene.Create("Emitter").AddSound();
        e.Scene.Start();
        SoundClip Clip(string n, float s) => new(n, s, () => new float[1]);
        // Six steps are 0.1 s, so long ends at 2 s, short at 0.6 s, mid at 1.1 s and later at 1.6
        // s. The clip to give way is the one nearest its end, not long, the oldest.
        em.PlayOneShot(Clip("long", 2f));
        e.Run(6);
        em.PlayOneShot(Clip("short", 0.5f));   // ends at 0.6 s, before the others
        em.PlayOneShot(Clip("mid", 1f));
        em.PlayOneShot(Clip("later", 1.5f));
        Assert.Empty(audio.Stopped);
        em.PlayOneShot(Clip("fifth", 0.3f));
        Assert.Equal(new[] { "short" }, audio.Stopped);
        Assert.True(em.IsPlaying);
        // Once a slot's clip is over, a new one takes it without stopping anything.
        e.Run(70);
        // By now 76 steps, about 1.27 s, have run: mid and fifth are over, while long and later
        // still play.
        em.PlayOneShot(Clip("sixth", 0.2f));
        Assert.Equal(new[] { "short" }, audio.Stopped);
    }

    [Fact]
    public void APointerUpWithNoPressBeforeItMovesThePointerAndReleasesNothing()
    {
        var s = InputScript.Parse("3 pointer-up 40 50\n5 pointer-down 1 2\n6 pointer-up 7 8");
        var i = new InputState();
        for (var step = 1; step <= 3; step++) s.Apply(step, i);
        Assert.False(i.PointerReleased);
        Assert.False(i.PointerHeld);
        Assert.Equal(new Vector2(40, 50), i.Pointer);
        // The same state carries on, so the stray release must leave nothing behind that upsets a
        // real press and release.
        s.Apply(4, i);
        s.Apply(5, i);
        s.Apply(6, i);
        Assert.True(i.PointerReleased);
        Assert.Equal(new Vector2(7, 8), i.Pointer);
    }

    [Theory]
    [InlineData(1L, -90f, 89f)]
    [InlineData(-7L, 0f, 1f)]
    [InlineData(123456789L, 501f, 699f)]
    [InlineData(42L, -1e6f, 1e6f)]
    public void FloatRangeStaysInsideTheClosedIntervalAndReachesNearBothEnds(long seed, float min, float max)
    {
        var r = new GameRandom(seed);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var n = 0; n < 200_000; n++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // The allowed gap scales with the interval: from -90 to 89 the span is 179, so the lowest
        // draw must come within 0.0179 of -90.
        var span = max - min;
        Assert.True(lo - min < span * 1e-4f, $"lowest draw {lo} stays far from {min}");
        Assert.True(max - hi < span * 1e-4f, $"highest draw {hi} stays far from {max}");
    }

    [Fact]
    public void EmptyOrReversedRangesGiveTheirLowerBound()
    {
        var r = new GameRandom(3);
        Assert.Equal(5f, r.Range(5f, 5f));
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
        // The upper bound of a whole-number range is left out: from -3 to 2 the largest draw is 1.
        for (var n = 0; n < 10_000; n++) Assert.InRange(r.Range(-3, 2), -3, 1);
    }

    [Fact]
    public void ABranchDrawsFromAStreamOfItsOwnAndLeavesItsParentsDrawsAsTheyWere()
    {
        var plain = new GameRandom(9);
        var branched = new GameRandom(9);
        var a = branched.Branch(1);
        var b = branched.Branch(2);
        var fromA = new List<int>();
        for (var n = 0; n < 50; n++)
        {
            // The plain generator has no branches and serves as the yardstick; drawing from a and
            // b in between shows that neither moves the parent on.
            Assert.Equal(plain.Range(0, 1000), branched.Range(0, 1000));
            fromA.Add(a.Range(0, 1000));
            b.Range(0, 1000);
        }
        // The same key from the same state gives the same stream; another key another one.
        var again = new GameRandom(9).Branch(1);
        Assert.Equal(fromA, Enumerable.Range(0, 50).Select(_ => again.Range(0, 1000)).ToList());
        var other = new GameRandom(9).Branch(2);
        Assert.NotEqual(fromA, Enumerable.Range(0, 50).Select(_ => other.Range(0, 1000)).ToList());
    }
}
