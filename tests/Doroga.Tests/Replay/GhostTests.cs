// The ghost of a record: drawn only. A seeded run with scripted input traces step for step the same with it and
// without it, while the ghost is seen on the road and, once it is far ahead, as a marker with the gap.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Replay;

public class GhostTests
{
    /// <summary>A made-up record: it drives off at 1.3 times the pace it is given and weaves across the road.</summary>
    static GhostTrack Track(int samples)
    {
        var x = new float[samples];
        var a = new float[samples];
        var d = new int[samples];
        for (var k = 0; k < samples; k++)
        {
            x[k] = 120 * MathF.Sin(k / 40f);
            a[k] = 10 * MathF.Cos(k / 40f);
            var t = (k + 1) * ReplayChunk.SampleEvery / 60f - 3f;
            d[k] = t <= 0 ? 0 : (int)(t * t * 90);
        }
        return new GhostTrack(2, 3, RunMode.Free, d[^1], x, a, d);
    }

    static (List<string> Trace, bool Drawn, bool Marked, string Mark) Run(bool ghost)
    {
        var r = new RunGame(tip: 2, control: 2, extra: ctx => { });
        r.Engine.Desk.RaceGhost = ghost;
        var scene = r.G.Ctx.Scene;
        var source = scene.Get("Ghost").GetScript<GhostSource>()!;
        var track = Track(2000);
        source.ForRun = (car, day) => car == 2 && day == 0 ? track : null;
        var sprite = scene.Get("Ghost").Sprite!;
        var mark = scene.Get("GhostMark").Label!;
        r.Steps(30);
        r.G.Release(0.5f, 0.11f);                      // START
        Assert.Equal(2, BasicModule.faza_Game);
        var trace = new List<string>();
        bool drawn = false, marked = false;
        var text = "";
        for (var i = 1; i <= 60 * 50; i++)
        {
            RunStateTests.Steer(r.Input, i);
            r.Step();
            trace.Add(r.Engine.Trace.Line(r.Engine.StepCount));
            drawn |= sprite.Visible;
            if (mark.Visible) { marked = true; text = mark.Text; }
        }
        return (trace, drawn, marked, text);
    }

    [Fact]
    public void AGhostIsDrawnOnlyTheRunTracesTheSameWithItAndWithout()
    {
        var off = Run(ghost: false);
        var on = Run(ghost: true);
        Assert.False(off.Drawn || off.Marked);
        Assert.True(on.Drawn, "the ghost was never on the road");
        Assert.True(on.Marked, "the ghost never went off the screen");
        Assert.Matches(@"^RECORD  \+\d+ m AHEAD$", on.Mark);
        Assert.Equal(off.Trace.Count, on.Trace.Count);
        for (var i = 0; i < off.Trace.Count; i++) Assert.Equal(off.Trace[i], on.Trace[i]);
    }

    [Theory]
    [InlineData(0, 0f, 0)]        // the start: where the first sample is, scaled to nothing
    [InlineData(4, 10f, 100)]     // the first sample, after step 4
    [InlineData(6, 15f, 150)]     // half way to the second
    [InlineData(12, 30f, 300)]    // the third
    [InlineData(400, 30f, 300)]   // after the last it stays where its run ended
    public void TheGhostIsWhereItsRunWasAtTheSameStep(int step, float x, int distance)
    {
        var t = new GhostTrack(1, 1, RunMode.Free, 300, new[] { 10f, 20f, 30f }, new[] { 1f, 2f, 3f }, new[] { 100, 200, 300 });
        t.At(step, out var gx, out _, out var gd);
        Assert.Equal(x, gx, 3);
        Assert.Equal(distance, gd, 3);
    }

    /// <summary>The run's pause stops the ghost's clock too: let go on, the ghost is where its run was after as many
    /// steps driven.</summary>
    [Fact]
    public void TheGhostWaitsThroughThePause()
    {
        var r = new RunGame(tip: 2, control: 2);
        r.Engine.Desk.RaceGhost = true;
        var scene = r.G.Ctx.Scene;
        var track = Track(2000);
        scene.Get("Ghost").GetScript<GhostSource>()!.ForRun = (car, day) => car == 2 && day == 0 ? track : null;
        var ghost = scene.Get("Ghost").GetScript<GhostCar>()!;
        r.Steps(30);
        r.G.Release(0.5f, 0.11f);
        r.Steps(300);
        Assert.Same(track, ghost.Track);
        var driven = ghost.Step;
        r.Input.FocusLost = true;
        r.Step();
        Assert.True(BasicModule.opros_Stop);
        var paused = ghost.Step;
        Assert.InRange(paused, driven, driven + 1);
        r.Steps(200);
        Assert.Equal(paused, ghost.Step);
        // NO in the pause dialog: the run drives on, and so does the ghost.
        r.G.Click(0.65f, 0.48f);
        Assert.False(BasicModule.opros_Stop);
        r.Steps(60);
        Assert.InRange(ghost.Step, paused + 60, paused + 62);
    }
}
