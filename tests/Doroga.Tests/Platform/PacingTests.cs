// Frames between steps: sprites drawn part of the way from the step before, jumps drawn where they land; frames held
// to the screen's rate unless the driver holds them itself.
using System.Numerics;
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public class StepPosesTests
{
    static StepPoses Moved(Vector2 from, float turnFrom, Vector2 scaleFrom, bool shownBefore = true)
    {
        var p = new StepPoses();
        p.Resize(1);
        p.Shift();
        p.Note(0, shownBefore, from, turnFrom, scaleFrom, from, from);
        p.Shift();
        // The latest step's pose is the one the caller passes to Between as "now".
        p.Note(0, true, Vector2.Zero, 0, Vector2.One, Vector2.Zero, Vector2.Zero);
        return p;
    }

    [Theory]
    // from (x, y), turn, t -> drawn x, y, turn
    [InlineData(0, 10, 0, 0.25f, 0, 7.5f, 0)]          // the road moved 10 down: drawn a quarter of the way down
    [InlineData(-6, 0, 10, 0.5f, -3, 0, 5)]            // a car steering: half way in place and turn
    [InlineData(0, 0, 350, 0.5f, 0, 0, -5)]            // turned across 0°: the short way round
    [InlineData(0, 100, 0, 0f, 0, 100, 0)]             // t = 0: where it was
    public void DrawsPartOfTheWayBack(float fx, float fy, float fromTurn, float t, float x, float y, float turn)
    {
        var p = Moved(new Vector2(fx, fy), fromTurn, Vector2.One);
        Vector2 at = Vector2.Zero, sc = Vector2.One;
        var tu = 0f;
        Assert.True(p.Between(0, t, ref at, ref tu, ref sc));
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(turn, tu, 3);
    }

    [Theory]
    [InlineData(0, 800, 0, 1, 1, true)]       // a track element put back on top of the road
    [InlineData(140, -300, 0, 1, 1, true)]    // a car respawned in another lane
    [InlineData(0, 0, 120, 1, 1, true)]       // a sudden turn
    [InlineData(0, 0, 0, -1, 1, true)]        // the picture flipped over
    [InlineData(0, 5, 0, 1, 1, false)]        // hidden at the step before: appears where it is
    public void JumpsAreDrawnWhereTheyLand(float fx, float fy, float fromTurn, float sx, float sy, bool shownBefore)
    {
        var p = Moved(new Vector2(fx, fy), fromTurn, new Vector2(sx, sy), shownBefore);
        Vector2 at = Vector2.Zero, sc = Vector2.One;
        var tu = 0f;
        Assert.False(p.Between(0, 0.5f, ref at, ref tu, ref sc));
        Assert.Equal(Vector2.Zero, at);
        Assert.Equal(0f, tu);
        Assert.Equal(Vector2.One, sc);
    }

    [Fact]
    public void EveryFrameOfAStepMovesTheSameWay()
    {
        // The road at 500 units a second, 60 steps a second, drawn at 144 frames a second: each frame moves the same.
        const double dt = 1.0 / 60, frame = 1.0 / 144, speed = 500;
        var p = new StepPoses();
        p.Resize(1);
        var y = 0.0;
        var acc = 0.0;
        var drawn = new List<double>();
        for (var f = 0; f < 144; f++)
        {
            acc += frame;
            while (acc >= dt)
            {
                acc -= dt;
                y -= speed * dt;
                p.Shift();
                p.Note(0, true, new Vector2(0, (float)y), 0, Vector2.One, default, default);
            }
            Vector2 at = new(0, (float)y), sc = Vector2.One;
            var tu = 0f;
            p.Between(0, (float)(acc / dt), ref at, ref tu, ref sc);
            drawn.Add(at.Y);
        }
        var moves = drawn.Skip(4).Zip(drawn.Skip(5), (a, b) => a - b).ToList();
        Assert.All(moves, m => Assert.Equal(speed * frame, m, 2));
    }
}

public class FramePacerTests
{
    /// <summary>A clock that moves only by the sleeps and spins the pacer makes and the frames the test runs.</summary>
    sealed class FakeClock
    {
        public long Now;
        public readonly List<double> Sleeps = new();
        public long Read() { Now += 1; return Now; }
        public void Sleep(double s) { Sleeps.Add(s); Now += (long)(s * 1_000_000); }
    }

    [Theory]
    [InlineData(144, 144)]
    [InlineData(0, FramePacer.DefaultRate)]      // the monitor told none
    [InlineData(10000, FramePacer.DefaultRate)]  // nor any screen has that
    public void KeepsToTheScreensRate(double told, double kept)
    {
        var c = new FakeClock();
        var p = new FramePacer(c.Read, c.Sleep, 1_000_000);
        p.SetRate(told);
        Assert.Equal(kept, p.Rate);
        p.Wait();
        var starts = new List<long>();
        var slots = new List<long>();
        for (var i = 0; i < 20; i++)
        {
            c.Now += 1000 + (i % 3) * 400; // a frame's work: a millisecond or so
            p.Presented(100);
            p.Wait();
            starts.Add(c.Now);
            slots.Add(p.Slot);
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, p.Period - 20, p.Period + 20));
        // The game's clock moves by whole slots, whatever the wake-up's own delay.
        Assert.All(slots.Zip(slots.Skip(1), (a, b) => b - a), g => Assert.Equal(p.Period, g));
        // Most of each wait asleep: only the last half millisecond is spun.
        Assert.All(c.Sleeps, s => Assert.True(s > 1.0 / kept - 0.0025));
    }

    [Fact]
    public void AddsNothingWhereTheDriverWaitsForTheScreen()
    {
        var c = new FakeClock();
        var p = new FramePacer(c.Read, c.Sleep, 1_000_000);
        p.SetRate(60);
        for (var i = 0; i < 40; i++)
        {
            // The present itself takes the refresh.
            c.Now += p.Period;
            p.Presented(p.Period - 2000);
            c.Sleeps.Clear();
            p.Wait();
        }
        Assert.True(p.DriverPaces);
        Assert.Empty(c.Sleeps);
        // A rate forced from outside paces whatever the driver does.
        p.Forced = true;
        Assert.False(p.DriverPaces);
    }

    [Fact]
    public void ALongFrameDoesNotHurryTheNext()
    {
        var c = new FakeClock();
        var p = new FramePacer(c.Read, c.Sleep, 1_000_000);
        p.SetRate(100);
        p.Wait();
        c.Now += 50_000; // a stall of five frames
        p.Wait();
        // The stalled frame is not held to a slot: the game's clock reads the time itself.
        Assert.Equal(0, p.Slot);
        var after = c.Now;
        c.Now += 1000;
        p.Wait();
        // The next frame still gets its whole slot rather than none.
        Assert.InRange(c.Now - after, p.Period - 20, p.Period + 20);
    }
}
