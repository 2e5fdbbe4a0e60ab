// Trains at the level crossings: re-rolling while high, reversing, the horn once per pass, the smoke.
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.World;

public class TrainTests
{
    [Theory]
    [InlineData("Asfalt_Pereezd1", 0, 50, 449, 0)]
    [InlineData("Asfalt_Pereezd2", 1, -449, -50, 1)]
    [InlineData("Grunt_Pereezd1", 2, 50, 449, 0)]
    [InlineData("Grunt_Pereezd2", 3, -449, -50, 1)]
    public void TrainReRollsEveryFrameWhileHigh(string crossing, int m, int min, int max, int direction)
    {
        var g = WorldSetup.Menu(seed: 11);
        var train = g.Ctx.Scene.Get("Poezd" + (m + 1));
        var script = train.GetScript<UprPoezd>()!;
        var speed = UprPoezd.Members[m].Speed;
        var places = new HashSet<float>();
        const float dt = 0.02f;
        for (var i = 0; i < 400; i++)
        {
            WorldSetup.Show(g, crossing, 601);
            g.Step(dt);
            // The place drawn this frame, before this frame's move.
            var drawn = UprPoezd.xPoezd[m] + (direction == 1 ? -speed * dt : speed * dt);
            Assert.Equal(MathF.Round(drawn), drawn, 3);
            Assert.InRange(MathF.Round(drawn), min, max);
            Assert.Equal(direction, BasicModule.NaprPoezd(m + 1));
            Assert.True(script.Gudok);
            Assert.Equal(UprPoezd.xPoezd[m], train.LocalX);
            places.Add(MathF.Round(drawn));
        }
        Assert.True(places.Count > 200);
        // Below 600 it keeps going from where it came down.
        WorldSetup.Show(g, crossing, 600);
        var x = UprPoezd.xPoezd[m];
        g.Step(dt);
        Assert.Equal(x + (direction == 1 ? speed * dt : -speed * dt), UprPoezd.xPoezd[m], 3);
    }

    [Theory]
    [InlineData(449f, 1, 0)]
    [InlineData(-449f, 0, 1)]
    public void TrainReversesInTheFramePastItsTurn(float x, int heading, int after)
    {
        var g = WorldSetup.Menu();
        var script = g.Ctx.Scene.Get("Poezd1").GetScript<UprPoezd>()!;
        WorldSetup.Show(g, "Asfalt_Pereezd1", 0);
        g.Steps(10);   // the horn of this pass is used up near the centre or not; either way it is re-armed at the turn
        UprPoezd.xPoezd[0] = x;
        BasicModule.naprPoezd1 = heading;
        g.Step();
        Assert.Equal(after, BasicModule.naprPoezd1);
        Assert.True(script.Gudok);
        Assert.Equal(x + (heading == 1 ? 200f : -200f) / 60f, UprPoezd.xPoezd[0], 3);
        g.Step();
        Assert.Equal(x, UprPoezd.xPoezd[0], 3);
    }

    [Theory]
    [InlineData(0f, 1, 20, 1)]
    [InlineData(549f, 1, 20, 1)]
    [InlineData(550f, 1, 20, 0)]
    [InlineData(-349f, 1, 20, 1)]
    [InlineData(-350f, 1, 20, 0)]
    [InlineData(0f, 0, 20, 0)]   // sound off: the pass is used up silently
    [InlineData(0f, 1, 0, 0)]    // wrecked car: likewise
    public void HornSoundsOncePerPassInsideItsBand(float y, int soundOn, int condition, int hornsPerPass)
    {
        var audio = new RecordingAudio();
        var g = WorldSetup.Menu(audio: audio);
        var script = g.Ctx.Scene.Get("Poezd2").GetScript<UprPoezd>()!;
        // Arm it high above the screen, then let it run at the crossing's height.
        WorldSetup.Show(g, "Asfalt_Pereezd2", 700);
        g.Step();
        BasicModule.soundOn = soundOn;
        BasicModule.isprCar = condition;
        WorldSetup.Show(g, "Asfalt_Pereezd2", y);
        // Train 2 at 250 per second: a return trip of 1800 units takes 7.2 s; run five of them.
        var passes = 0;
        var last = BasicModule.naprPoezd2;
        for (var i = 0; i < 60 * 36; i++)
        {
            g.Step();
            if (BasicModule.naprPoezd2 != last) { passes++; last = BasicModule.naprPoezd2; }
            if (MathF.Abs(UprPoezd.xPoezd[1]) < 300 && y > -350 && y < 550) Assert.False(script.Gudok && MathF.Abs(UprPoezd.xPoezd[1]) < 295);
        }
        Assert.True(passes >= 9, passes.ToString());
        // Each crossing of the road is one pass: the first pass, plus one after every reversal that has come back in.
        var crossings = passes + 1;
        var expected = hornsPerPass * crossings;
        var heard = audio.Count("train_horn");
        Assert.InRange(heard, expected - hornsPerPass, expected);
        Assert.True(hornsPerPass == 0 ? heard == 0 : heard >= 9);
    }

    [Fact]
    public void TrainsAndSmokeKeepGoingWhileTheRunIsPaused()
    {
        var g = WorldSetup.Run();
        BasicModule.opros_Stop = true;
        WorldSetup.Show(g, "Grunt_Pereezd2", 400);
        var train = g.Ctx.Scene.Get("Poezd4");
        var smoke = g.Ctx.Scene.Get("SmokPoezd4").GetScript<SmokPoezd>()!;
        var x = train.LocalX;
        g.Steps(30);
        Assert.NotEqual(x, train.LocalX);
        var shown = 0;
        for (var i = 0; i < SmokPoezd.Puffs; i++) if (smoke.Shown(i)) shown++;
        Assert.True(shown > 0);
    }

    [Fact]
    public void SmokeReleasesAtMostOnePuffPerFrameAndFadesThemOut()
    {
        var g = WorldSetup.Run();
        WorldSetup.Show(g, "Asfalt_Pereezd1", UprTrack.Element_D1Y);
        var smoke = g.Ctx.Scene.Get("SmokPoezd1").GetScript<SmokPoezd>()!;
        var root = g.Ctx.Scene.Get("SmokPoezd1");
        int Count() { var n = 0; for (var i = 0; i < SmokPoezd.Puffs; i++) if (smoke.Shown(i)) n++; return n; }
        // The countdown is held so the crossing stays where it was put.
        void Step(float dt) { BasicModule.timeStart = 3; g.Step(dt); }
        var prev = Count();
        Assert.Equal(0, prev);
        var maxShown = 0;
        for (var i = 0; i < 40; i++)
        {
            Step(0.25f);
            var n = Count();
            Assert.True(n <= prev + 1, $"{n} after {prev}");
            maxShown = Math.Max(maxShown, n);
            prev = n;
        }
        Assert.InRange(maxShown, 4, 6);
        // At 60 steps a second a release comes every seventh step; a puff lives 1.25 s.
        for (var i = 0; i < 300; i++) Step(Doroga.Platform.Engine.FixedDt);
        Assert.InRange(Count(), 10, 11);
        foreach (var o in g.Ctx.Scene.Objects)
            if (o.Parent == root && o.Sprite!.Visible)
            {
                Assert.InRange(o.LocalScale.X, 0.2f, 0.96f);
                Assert.InRange(o.Sprite.Tint.A, 0f, 1f);
            }
        // Outside the run nothing is released and nothing moves.
        BasicModule.faza_Game = 1;
        WorldSetup.Show(g, "Asfalt_Pereezd1", 0);
        var before = Count();
        g.Steps(60);
        Assert.Equal(before, Count());
    }
}
