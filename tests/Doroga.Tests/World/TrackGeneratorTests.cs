// The track generator: pre-warm, run entry, speed bands, braking, distance, scroll, recycling and pause.
using Doroga.Core;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.World;

/// <summary>
/// Drives the generator through whole game steps and checks the static run state in BasicModule and
/// UprTrack against the element objects in the scene. Two slots, Element_D1Y and Element_D2Y, hold
/// the heights of two stretches 800 apart, while Element_D1 and Element_D2 hold the codes of the
/// elements shown there. Most tests start from WorldSetup.Run, where the countdown holds the road
/// still, or from WorldSetup.Driving, where it is over. They then overwrite a speed, a height or a
/// flag and step, so the order of set-up, write and step matters.
/// </summary>
public class TrackGeneratorTests
{
    /// <summary>
    /// Yields the scene's own objects, shown or put away, and skips code and slot pairs that have
    /// no object. It runs again on each enumeration, so callers see the current state.
    /// </summary>
    static IEnumerable<Doroga.Platform.GameObject> Elements(TestGame g)
    {
        foreach (var code in Names.KindCodes.ToArray())
            for (var s = 1; s <= 2; s++)
                if (Names.ElementObject(code, s) is { } n) yield return g.Ctx.Scene.Get(n);
    }

    [Fact]
    public void PreWarmShowsEveryElementForOneFrameThenPutsThemAway()
    {
        // Built directly because WorldSetup.Menu would already have used up the two frames under
        // test.
        var g = new TestGame();
        g.Step();
        Assert.Equal(50, Elements(g).Count());
        // Every element is put at the centre and shown; the slot followers then take slot 2's up to 800.
        Assert.All(Elements(g), o =>
        {
            Assert.True(o.ActiveSelf, o.Name);
            Assert.Equal(o.GetScript<UprTrackElement>()!.Slot == 1 ? 0 : 800, o.WorldY);
        });
        g.Step();
        foreach (var o in Elements(g))
        {
            Assert.False(o.ActiveSelf, o.Name);
            // Put-away elements wait at 800; Asfalt_Derevo1 alone stays at 0, the height of slot
            // 1.
            Assert.Equal(o.Name == "Asfalt_Derevo1" ? 0 : 800, o.WorldY);
        }
        g.Steps(120);
        Assert.All(Elements(g), o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal(2, WorldSetup.Track(g).Projig);
        Assert.Equal(0, UprTrack.Element_D1Y);
        Assert.Equal(800, UprTrack.Element_D2Y);
    }

    [Fact]
    public void RunEntryLaysTwoAsphaltTreeStretchesThatStandThroughTheCountdown()
    {
        var g = WorldSetup.Run();
        foreach (var o in Elements(g)) Assert.Equal(o.Name is "Asfalt_Derevo1" or "Asfalt_Derevo2", o.ActiveSelf);
        Assert.Equal((1, 1), (UprTrack.Element_D1, UprTrack.Element_D2));
        // Run has already made one step, so this completes 120 steps with the countdown still
        // going.
        g.Steps(119);
        Assert.True(BasicModule.timeStart > 0);
        Assert.Equal(0, BasicModule.speedCar);
        Assert.Equal((0f, 800f), (UprTrack.Element_D1Y, UprTrack.Element_D2Y));
        Assert.Equal(0f, g.Ctx.Scene.Get("Asfalt_Derevo2").WorldY - 800);
        Assert.Equal(0, BasicModule.proDistance);
    }

    [Fact]
    public void LeavingTheRunPutsEveryElementAway()
    {
        var g = WorldSetup.Driving();
        g.Steps(30);
        BasicModule.faza_Game = 1;
        g.Step();
        Assert.All(Elements(g), o => Assert.False(o.ActiveSelf, o.Name));
    }

    /// <summary>
    /// From 0, 60 steps at 300 per second reach 300. The growth is then measured from the speed
    /// actually reached, so any excess from the boundary frame does not count.
    /// </summary>
    [Fact]
    public void SpeedIs300OneSecondAfterTheCountdownThenGrowsBySevenPerSecond()
    {
        var g = WorldSetup.Driving();
        g.Steps(60);
        // The boundary frame may add from both neighbouring bands.
        Assert.InRange(BasicModule.speedCar, 300f, 300f + 7f / 60f + 1e-3f);
        var at1 = BasicModule.speedCar;
        g.Steps(60);
        Assert.Equal(7f, BasicModule.speedCar - at1, 2);
    }

    /// <summary>
    /// The bands are applied one after another within a step, each seeing the speed the previous
    /// one left. With 0.01 s, 599.99 gains 0.05 at 5 per second to become 600.04, then 0.035 at 3.5
    /// per second, giving 600.075. The cap comes last: 799.99 would reach 800.01 and is cut to 800.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(299.99f, 303.06f)]    // ends the step in the next band, which adds too
    [InlineData(350f, 350.07f)]
    [InlineData(399.99f, 400.12f)]
    [InlineData(499.99f, 500.10f)]
    [InlineData(599.99f, 600.075f)]
    [InlineData(699.99f, 700.045f)]
    [InlineData(750f, 750.02f)]
    [InlineData(799.99f, 800f)]
    [InlineData(800f, 800f)]
    [InlineData(900f, 800f)]
    [InlineData(-50f, -47f)]          // a train hit can leave it below 0; it climbs back at 300 per second
    public void SpeedBands(float before, float after)
    {
        var g = WorldSetup.Driving();
        BasicModule.speedCar = before;
        g.Step(0.01f);
        Assert.Equal(after, BasicModule.speedCar, 3);
    }

    [Fact]
    public void SpeedNeverExceeds800()
    {
        var g = WorldSetup.Driving();
        BasicModule.speedCar = 799f;
        for (var i = 0; i < 20; i++)
        {
            g.Step(0.25f);
            // A condition of 0 would brake the car, so it is restored to keep the speed pressing
            // against the cap.
            BasicModule.isprCar = 20;
            Assert.True(BasicModule.speedCar <= 800f, BasicModule.speedCar.ToString());
        }
    }

    /// <summary>
    /// Braking takes 5 off per frame: 100.5 is down to 0.5 after 20 frames, and the next takes it
    /// to -4.5. One such negative frame is allowed before the speed must settle on 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BrakesToExactlyZeroWhenWreckedOrCountingDown(bool wrecked)
    {
        var g = WorldSetup.Driving();
        BasicModule.speedCar = 100.5f;
        var negativeFrames = 0;
        for (var i = 0; i < 40; i++)
        {
            // Written before every step, since the countdown would otherwise run out and let the
            // car speed up again.
            if (wrecked) BasicModule.isprCar = 0; else BasicModule.timeStart = 3;
            g.Step();
            if (BasicModule.speedCar < 0) negativeFrames++; else negativeFrames = 0;
            Assert.True(negativeFrames <= 1);
            Assert.True(BasicModule.speedCar >= -300f / 60f - 1e-4f);
        }
        Assert.Equal(0f, BasicModule.speedCar);
    }

    /// <summary>
    /// Only whole units are added per frame: 250 / 60 is about 4.17, so 4 are counted and 60 frames
    /// give 240, not 250.
    /// </summary>
    [Theory]
    [InlineData(250f, 0, 240)]
    [InlineData(300f, 0, 300)]
    [InlineData(300f, 20_000_001, 300)]   // far beyond where single precision would round the sum
    public void DistanceDropsEachFramesFraction(float speed, int from, int perSecond)
    {
        var g = WorldSetup.Driving();
        BasicModule.proDistance = from;
        var start = BasicModule.proDistance;
        for (var i = 0; i < 60; i++)
        {
            // Reset each frame because the step itself raises the speed.
            BasicModule.speedCar = speed;
            g.Step();
        }
        Assert.Equal(perSecond, BasicModule.proDistance - start);
    }

    [Fact]
    public void SlotsStay800ApartAndScrollAtTheRunSpeed()
    {
        var g = WorldSetup.Driving();
        BasicModule.speedCar = 420f;
        var y = UprTrack.Element_D1Y;
        var v0 = BasicModule.speedCar;
        g.Step(0.05f);
        // The scroll uses the speed after this frame's gain: 420 becomes 420.3, so the slot moves
        // 21.015 and not 21. Three decimals are enough to tell the two apart.
        Assert.Equal(y - BasicModule.speedCar * 0.05f, UprTrack.Element_D1Y, 3);
        Assert.True(BasicModule.speedCar > v0);
        Assert.Equal(800f, UprTrack.Element_D2Y - UprTrack.Element_D1Y);
        Assert.Equal(UprTrack.Element_D1Y, g.Ctx.Scene.Get("Asfalt_Derevo1").WorldY);
    }

    [Theory]
    [InlineData(-820f, true)]
    [InlineData(-819.99f, false)]
    public void SlotIsRecycledAtExactlyMinus820(float y, bool recycled)
    {
        var g = WorldSetup.Run();   // the countdown holds the speed at 0, so nothing scrolls
        UprTrack.Element_D1Y = y;
        g.Step();
        var old = g.Ctx.Scene.Get("Asfalt_Derevo1");
        if (!recycled)
        {
            Assert.Equal(y, UprTrack.Element_D1Y);
            Assert.True(old.ActiveSelf);
            return;
        }
        Assert.Equal(UprTrack.Element_D2Y + 800, UprTrack.Element_D1Y);
        // The other slot is first set 800 above the lower one, then the lower one jumps 800 above
        // that: -820 gives -20 and then 780.
        Assert.Equal(y + 800 + 800, UprTrack.Element_D1Y, 3);
        var fresh = g.Ctx.Scene.Get(Names.ElementObject(UprTrack.Element_D1, 1)!);
        Assert.True(fresh.ActiveSelf);
        Assert.Equal(UprTrack.Element_D1Y, fresh.WorldY);
        // The draw may pick the same element again, and then it has to stay shown.
        if (fresh != old)
        {
            Assert.False(old.ActiveSelf);
            Assert.Equal(800, old.WorldY);
        }
        var active = Elements(g).Count(o => o.ActiveSelf);
        Assert.Equal(2, active);
    }

    /// <summary>
    /// On a tie slot 2 does the scrolling and slot 1 is placed 800 above it, which fixes the
    /// outcome when neither is lower.
    /// </summary>
    [Fact]
    public void SlotTwoIsTheLowerOneWhenBothStandEqual()
    {
        var g = WorldSetup.Driving();
        BasicModule.speedCar = 300f;
        UprTrack.Element_D1Y = 100;
        UprTrack.Element_D2Y = 100;
        g.Step(0.1f);
        var moved = 100 - BasicModule.speedCar * 0.1f;
        Assert.Equal(moved, UprTrack.Element_D2Y, 3);
        Assert.Equal(UprTrack.Element_D2Y + 800, UprTrack.Element_D1Y);
    }

    [Fact]
    public void LongDriveKeepsOneElementPerSlotAndTheSlotsInStep()
    {
        var g = WorldSetup.Driving(seed: 7);
        var recycles = 0;
        var last = UprTrack.Element_D1Y;
        for (var i = 0; i < 60 * 120; i++)
        {
            BasicModule.isprCar = 20;
            BasicModule.speedCar = 800;
            g.Step();
            // Slot 1 otherwise only moves down, so a rise means it was recycled. About 96,000
            // units are driven and it rises once per 1600, some 60 times, hence the limit of 50
            // below.
            if (UprTrack.Element_D1Y > last) recycles++;
            last = UprTrack.Element_D1Y;
            Assert.Equal(800f, MathF.Abs(UprTrack.Element_D2Y - UprTrack.Element_D1Y), 2);
            Assert.True(MathF.Min(UprTrack.Element_D1Y, UprTrack.Element_D2Y) > -820);
        }
        Assert.True(recycles > 50);
        var actives = Elements(g).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(2, actives.Count);
        Assert.Contains(g.Ctx.Scene.Get(Names.ElementObject(UprTrack.Element_D1, 1)!), actives);
        Assert.Contains(g.Ctx.Scene.Get(Names.ElementObject(UprTrack.Element_D2, 2)!), actives);
    }

    [Fact]
    public void PauseFreezesTheRoadButNotTrainsOrProps()
    {
        var g = WorldSetup.Driving();
        g.Steps(90);
        // Up the screen, clear of the player's car.
        WorldSetup.Show(g, "Asfalt_Pereezd2", UprTrack.Element_D2Y);
        // Passing slot 2's own height leaves the road where it was, while the train and the cross
        // car become active.
        WorldSetup.Show(g, "Asfalt_Dom2", UprTrack.Element_D2Y);
        BasicModule.opros_Stop = true;
        // The tuple copies the values, so it still holds the old ones after the steps.
        var before = (BasicModule.speedCar, BasicModule.proDistance, UprTrack.Element_D1Y, UprTrack.Element_D2Y);
        var train = g.Ctx.Scene.Get("Poezd2");
        var car = g.Ctx.Scene.Get("CarBok3");
        var (tx, cx) = (train.LocalX, car.LocalX);
        g.Steps(30);
        Assert.Equal(before, (BasicModule.speedCar, BasicModule.proDistance, UprTrack.Element_D1Y, UprTrack.Element_D2Y));
        Assert.NotEqual(tx, train.LocalX);
        Assert.NotEqual(cx, car.LocalX);
        BasicModule.opros_Stop = false;
        g.Step();
        // Item3 is the height of slot 1, which must fall again on the first step after the pause.
        Assert.True(UprTrack.Element_D1Y < before.Item3);
    }
}
