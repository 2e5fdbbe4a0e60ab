// Pedestrians on a crossing of the test's own: set-up above the screen, knock-down flight, one fall per pass, sounds.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Traffic;
using Xunit;

namespace Doroga.Tests.Traffic;

/// <summary>
/// Checks pedestrians through a traffic rig whose crossing the tests move by hand, reading back the
/// static arrays of Chel, the triggers, the sprites and the recorded sounds. A rig test first takes
/// the crossing up to y 2000, because that set-up switches the triggers on, then brings it onto the
/// screen and puts a car or block on a pedestrian. A placement takes effect when the rig runs a
/// step, so a Hold comes between it and the assertions. The first two tests use the whole game
/// scene instead of the rig.
/// </summary>
public class ChelTests
{
    static TrafficRig Rig(params string[] blocks)
    {
        var rig = new TrafficRig(blocks, pedestrians: true);
        rig.ClearRoad();
        return rig;
    }

    /// <summary>
    /// Pedestrians are placed relative to the crossing, so moving it carries them along; the Hold
    /// then lets them react to the new height before the caller asserts.
    /// </summary>
    static void CrossingAt(TrafficRig rig, float y)
    {
        rig.Crossing.LocalPosition = new Vector2(0, y);
        rig.Hold();
    }

    /// <summary>
    /// Indexes 0 to 4 belong to the first crossing element and 5 to 9 to the second. The triggers
    /// start disabled, so nobody can be hit before a set-up.
    /// </summary>
    [Fact]
    public void TheGamesPedestriansStandFiveOnEachCrossingElement()
    {
        var g = new Fixtures.TestGame();
        for (var n = 0; n < 10; n++)
        {
            var chel = g.Ctx.Scene.Get(Names.Chel[n]);
            Assert.Equal(n < 5 ? "Asfalt_Perehod1" : "Asfalt_Perehod2", chel.Parent!.Name);
            Assert.NotNull(chel.GetScript<Chel>());
            Assert.False(chel.Trigger!.Enabled);
        }
    }

    /// <summary>The start-up frame stacks every track element on its place for one frame, traffic and the hidden player
    /// car included: no pedestrian may take that for a hit, or one lies on the road at the first crossing of every run.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TheStartUpFrameKnocksNoPedestrianDownAndPlaysNoHit(int seed)
    {
        var audio = new Fixtures.RecordingAudio();
        var g = new Fixtures.TestGame(seed, audio: audio);
        // With sound off, the check for absent hit sounds would pass whatever the pedestrians did.
        Assert.Equal(1, BasicModule.soundOn);
        g.Steps(3);
        Assert.DoesNotContain(audio.Started, s => s.Clip.StartsWith("chel_hit", StringComparison.Ordinal));
        for (var n = 0; n < 10; n++)
        {
            var chel = g.Ctx.Scene.Get(Names.Chel[n]);
            // Standing, and not thrown: it stays so until its crossing's first pass sets it up.
            Assert.False(Chel.sbitChel[n], Names.Chel[n]);
            Assert.StartsWith("Chel_S", chel.Sprite!.Current!.Name);
        }
    }

    /// <summary>
    /// The heights keep more than 60 clear of the thresholds, so the drawn standing y cannot tip a
    /// case: at 300 a pedestrian stands at 360 at most, at 470 no lower than 411, and at -520 no
    /// higher than -460.
    /// </summary>
    [Fact]
    public void SetUpHappensOnlyAbove400AndOnlyAfterBeingReArmedBelowMinus400()
    {
        var rig = Rig();
        var t = rig.Chel(1).Trigger!;
        CrossingAt(rig, 2000);
        Assert.True(t.Enabled);
        Assert.Equal(-92f, Chel.ChelX[1]);
        Assert.InRange(Chel.ChelY[1], -59, 60);
        Assert.Equal(Chel.ChelY[1], MathF.Floor(Chel.ChelY[1]));
        Assert.Equal(new Vector2(-92, Chel.ChelY[1]), rig.Chel(1).LocalPosition);
        Assert.False(Chel.inicChel[1]);

        // Down the screen and back above it without passing −400: no new set-up.
        CrossingAt(rig, -300);
        // Switching the trigger off by hand leaves a marker: a set-up would switch it on again, so
        // finding it still off at 900 proves that none took place.
        t.Enabled = false;
        CrossingAt(rig, 900);
        Assert.False(t.Enabled);

        // Passing below -400 raises inicChel but leaves the trigger off; the set-up itself waits
        // for the next time above 400.
        CrossingAt(rig, -520);
        Assert.False(t.Enabled);
        Assert.True(Chel.inicChel[1]);
        CrossingAt(rig, 300);
        Assert.False(t.Enabled);
        CrossingAt(rig, 470);
        Assert.True(t.Enabled);
        Assert.Same(rig.Game.Ctx.Art.Get("Chel_S2"), rig.Chel(1).Sprite!.Current);
    }

    /// <summary>
    /// 300 passes with five pedestrians make 1500 draws over the 120 whole values from -59 to 60,
    /// enough to expect both ends to turn up.
    /// </summary>
    [Fact]
    public void EachPassDrawsAStandingYWithinTheCrossing()
    {
        var rig = Rig();
        var seen = new HashSet<float>();
        for (var pass = 0; pass < 300; pass++)
        {
            CrossingAt(rig, 2000);
            for (var n = 0; n < 5; n++) { Assert.InRange(Chel.ChelY[n], -59, 60); seen.Add(Chel.ChelY[n]); }
            CrossingAt(rig, -1000);
        }
        Assert.Contains(-59f, seen);
        Assert.Contains(60f, seen);
    }

    /// <summary>
    /// The sign of the throw follows the side the car is on: from -12 the pedestrian flies towards
    /// plus x, from 12 towards minus x, and the level case at 0 counts as plus x. Chel_P sprites go
    /// with plus x and Chel_L sprites with minus x; their number is the index plus one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-12f, 1)]
    [InlineData(12f, 0)]
    public void ACarThrowsThePedestrianAwayFromItselfTowardsPlusXWhenLevel(float carX, int towardsPlusX)
    {
        var rig = Rig();
        CrossingAt(rig, 2000);
        CrossingAt(rig, 100);
        var chel = rig.Chel(2);
        var stand = chel.WorldPosition;
        rig.Place(6, carX, stand.Y - 60, tip: 1);
        rig.Hold();
        Assert.False(chel.Trigger!.Enabled);
        Assert.True(Chel.sbitChel[2]);
        Assert.Same(rig.Game.Ctx.Art.Get(towardsPlusX == 1 ? "Chel_P3" : "Chel_L3"), chel.Sprite!.Current);
        // The car leaves so that only the flight moves the pedestrian. Twenty steps are enough to
        // end it, 50 to 55.1 away on both axes, with y rising whichever side the car came from.
        rig.Place(6, 300, -300);
        rig.Hold(20);
        Assert.False(Chel.sbitChel[2]);
        var moved = chel.WorldPosition - stand;
        Assert.InRange(moved.Y, 50, 55.1f);
        Assert.InRange(towardsPlusX == 1 ? moved.X : -moved.X, 50, 55.1f);
    }

    [Fact]
    public void APedestrianFallsOncePerPassAndStaysDown()
    {
        var rig = Rig("My_Car");
        CrossingAt(rig, 2000);
        CrossingAt(rig, 0);
        var chel = rig.Chel(3);
        var car = rig.Block("My_Car");
        BasicModule.carX = 80;
        car.WorldPosition = chel.WorldPosition;
        rig.Hold();
        Assert.Same(rig.Game.Ctx.Art.Get("Chel_P4"), chel.Sprite!.Current);
        rig.Hold(20);
        var lying = chel.LocalPosition;
        // The second contact comes with a different carX, so a repeated knock-down would work from
        // new input; position, flag and sprite must all ignore it.
        BasicModule.carX = 120;
        car.WorldPosition = chel.WorldPosition;
        rig.Hold(30);
        Assert.Equal(lying, chel.LocalPosition);
        Assert.False(Chel.sbitChel[3]);
        Assert.Same(rig.Game.Ctx.Art.Get("Chel_P4"), chel.Sprite.Current);
        Assert.False(chel.Trigger!.Enabled);
    }

    /// <summary>
    /// Knock-down and sound are decided separately. Sound off, a pause or a wrecked player (isprCar
    /// 0) silences the hit, yet the pedestrian still falls; Pesok makes the sound without knocking
    /// anyone down.
    /// </summary>
    [Theory]
    [InlineData("My_Car", 1, false, 20, true, true)]
    [InlineData("My_Car", 1, true, 20, true, false)]
    [InlineData("My_Car", 1, false, 0, true, false)]
    [InlineData("My_Car", 0, false, 20, true, false)]
    [InlineData("Car_2_2", 1, false, 20, true, true)]
    [InlineData("Pesok", 1, false, 20, false, true)]
    [InlineData("Pesok", 1, true, 20, false, false)]
    public void HitSoundsFollowSoundPauseAndWreck(string other, int soundOn, bool paused, int ispr, bool knocked, bool sound)
    {
        var rig = Rig(other);
        CrossingAt(rig, 2000);
        CrossingAt(rig, 0);
        var chel = rig.Chel(0);
        BasicModule.soundOn = soundOn;
        BasicModule.opros_Stop = paused;
        BasicModule.isprCar = ispr;
        rig.Block(other).WorldPosition = chel.WorldPosition;
        var before = rig.Audio.CountStartingWith("chel_hit");
        rig.Hold();
        Assert.Equal(knocked, Chel.sbitChel[0]);
        Assert.Equal(sound ? 1 : 0, rig.Audio.CountStartingWith("chel_hit") - before);
    }

    /// <summary>
    /// Pesok suits this test because it does not knock the pedestrian down, so the contact lasts
    /// and asks for a sound again and again. Four starts give three gaps to measure, and the 600
    /// steps keep the loop from running on if the sounds stop coming.
    /// </summary>
    [Fact]
    public void NoNewHitSoundWhileThePreviousOneIsStillPlaying()
    {
        var rig = Rig("Pesok");
        CrossingAt(rig, 2000);
        CrossingAt(rig, 0);
        var chel = rig.Chel(4);
        rig.Block("Pesok").WorldPosition = chel.WorldPosition;
        var starts = new List<(double Time, float Length)>();
        var count = rig.Audio.CountStartingWith("chel_hit");
        for (var i = 0; i < 600 && starts.Count < 4; i++)
        {
            rig.Hold();
            var now = rig.Audio.CountStartingWith("chel_hit");
            Assert.InRange(now - count, 0, 1);
            // The clip's own duration is stored with its start time, since the gap to the next
            // start is measured against it.
            if (now > count) starts.Add((rig.Game.Engine.Time, rig.Game.Ctx.Sounds.Get(rig.Audio.Started[^1].Clip).Duration));
            count = now;
        }
        Assert.Equal(4, starts.Count);
        for (var i = 1; i < starts.Count; i++)
        {
            var gap = starts[i].Time - starts[i - 1].Time;
            Assert.True(gap >= starts[i - 1].Length - 1e-6, "a sound plays out before the next one starts");
            // Two steps of slack cover the step grid, as a sound can begin only on a step and not
            // at the exact moment the last one ends.
            Assert.True(gap <= starts[i - 1].Length + 2 * Engine.FixedDt, "the next one follows as soon as it is quiet");
        }
        foreach (var s in rig.Audio.Started) if (s.Clip.StartsWith("chel_hit", StringComparison.Ordinal)) Assert.Equal(1f, s.Volume);
    }

    /// <summary>
    /// At 120 below the pedestrian the car's sensor reaches him and sets the brake; at 60 below the
    /// car itself touches him. That contact costs 20 of the base speed and knocks him down.
    /// </summary>
    [Fact]
    public void ATrafficCarLosesSpeedOnAPedestrianAndBrakesForIt()
    {
        var rig = Rig();
        CrossingAt(rig, 2000);
        CrossingAt(rig, 0);
        var chel = rig.Chel(4);
        var stand = chel.WorldPosition;
        rig.Place(9, stand.X, stand.Y - 120, tip: 2);
        rig.Hold();
        var s = TrafficRig.Slot(9);
        Assert.True(s.brakeCar);
        rig.Place(9, stand.X, stand.Y - 60, tip: 2);
        rig.Hold();
        Assert.Equal(s.bazSpCar - 20, s.speedCar, 3);
        Assert.True(Chel.sbitChel[4]);
    }
}
