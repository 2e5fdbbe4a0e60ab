// Traffic slots on the full scene: placement, waiting, climbing, respawn, discard, braking, bouncing off each other.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Traffic;
using Xunit;

namespace Doroga.Tests.Traffic;

/// <summary>
/// Exercises the twelve traffic slots on the full scene, with the rig placing cars and obstacles
/// and the tests reading the slot state back. ClearRoad comes first in most tests so that other
/// cars do not interfere; Place then sets up one slot, and Hold or Drive runs the steps. Hold keeps
/// the countdown going, so a car's y stays put while its speed, angle and x still change; Drive
/// moves the road at a given player speed. Slot state and BasicModule are static, so a test must
/// set the values it depends on after building its rig.
/// </summary>
public class TrafficCarTests
{
    /// <summary>
    /// Rates below are per second and one step applies rate * Dt; sixty steps make a second, which
    /// is why a rate of 50 changes a speed by 50 over Hold(60).
    /// </summary>
    const float Dt = Engine.FixedDt;

    /// <summary>Start places of Car_1_1 .. Car_4_3, and the base speed of each lane.</summary>
    static readonly (float X, float Y)[] Starts =
    {
        (-120, 400), (-155, 660), (-120, 920), (-60, 490), (-45, 620), (-30, 800),
        (30, 410), (45, 600), (60, 850), (120, 420), (130, 650), (150, 870),
    };
    /// <summary>
    /// Indexed by i / 3, as each lane owns three consecutive slots: slot 4 is in lane 1 and has
    /// base speed 230.
    /// </summary>
    static readonly float[] LaneSpeeds = { 260, 230, 200, 170 };

    /// <summary>Trigger of each vehicle type 1..4 in local units: width, length, forward offset.</summary>
    static readonly (float W, float L, float Offset)[] TypeBoxes = { (0.3f, 0.7f, 0.17f), (0.3f, 0.7f, 0.18f), (0.32f, 0.85f, 0.28f), (0.38f, 1.12f, 0.3f) };

    /// <summary>
    /// The rig's constructor has already placed the cars, so the values are read without a further
    /// step. Type and colour are drawn at random, hence the range checks; trigger box and sprite
    /// must then match whatever was drawn.
    /// </summary>
    [Fact]
    public void FirstPlacementPutsEveryCarAtItsStartAndTheCountdownHoldsThem()
    {
        var rig = new TrafficRig();
        var startY = new float[12];
        for (var i = 0; i < 12; i++)
        {
            var (x, y) = Starts[i];
            var s = TrafficRig.Slot(i);
            Assert.Equal(x, s.xCar);
            Assert.Equal(y, s.yCar);
            Assert.True(s.yCar >= 400, Names.Cars[i] + " starts on screen");
            Assert.InRange(s.tipCar, 1, 4);
            Assert.InRange(s.cvetCar, 1, 4);
            var t = TypeBoxes[s.tipCar - 1];
            var car = rig.Car(i);
            Assert.Equal(new Vector2(t.W, t.L), car.Trigger!.Size);
            Assert.Equal(new Vector2(0, t.Offset), car.Trigger.Offset);
            Assert.Same(rig.Game.Ctx.Art.Get(Cars.TrafficSprite(s.tipCar, s.cvetCar)), car.Sprite!.Current);
            Assert.True(car.Sprite.Visible);
            Assert.Equal(new Vector2(x, y), car.LocalPosition);
            startY[i] = s.yCar;
        }
        for (var i = 0; i < 12; i++) Assert.Equal(LaneSpeeds[i / 3], TrafficRig.Slot(i).bazSpCar);
        rig.Hold(120);
        for (var i = 0; i < 12; i++) Assert.Equal(startY[i], TrafficRig.Slot(i).yCar);
    }

    /// <summary>
    /// Angles beyond 45 either way are cut to the limit, while 45 itself and -44.5 pass unchanged.
    /// The object's rotation takes the same number, so sprite and trigger turn with the slot.
    /// </summary>
    [Theory]
    [InlineData(80f, 45f)]
    [InlineData(-80f, -45f)]
    [InlineData(45f, 45f)]
    [InlineData(-44.5f, -44.5f)]
    public void TheSteeringAngleIsKeptWithinFortyFiveDegrees(float angle, float kept)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(4, 0, 300, tip: 1);
        TrafficRig.Slot(4).ugolCar = angle;
        rig.Drive(1, 200);
        Assert.Equal(kept, TrafficRig.Slot(4).ugolCar);
        Assert.Equal(kept, rig.Car(4).LocalRotation);
    }

    /// <summary>
    /// One step in phase 1 hides the cars, and after that their y is frozen. Starting a run puts
    /// them back at their start places however far the last run had carried them.
    /// </summary>
    [Fact]
    public void CarsHiddenInTheMenuAndPlacedAgainAtTheNextRun()
    {
        var rig = new TrafficRig();
        rig.Drive(90, 100);
        BasicModule.faza_Game = 1;
        rig.Game.Step();
        for (var i = 0; i < 12; i++) Assert.False(rig.Car(i).Sprite!.Visible);
        var y = TrafficRig.Slot(0).yCar;
        rig.Game.Steps(10);
        Assert.Equal(y, TrafficRig.Slot(0).yCar);
        TestGame.StartRun();
        rig.Hold();
        for (var i = 0; i < 12; i++) Assert.Equal(Starts[i].Y, TrafficRig.Slot(i).yCar);
    }

    /// <summary>
    /// Against a standing player the car gains its 260 a second, about 4.3 a step, so the 300 units
    /// from 700 to 1000 take about 70 of the 120 steps. Past 1000 it is set back to 900.
    /// </summary>
    [Fact]
    public void CarsClimbWhileThePlayerIsSlowerAndWaitAtNineHundred()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(2, -140, 700);
        var capped = false;
        var last = 700f;
        for (var i = 0; i < 120; i++)
        {
            rig.Drive(1, 0);
            var y = TrafficRig.Slot(2).yCar;
            for (var k = 0; k < 12; k++) Assert.True(TrafficRig.Slot(k).yCar <= 1000, Names.Cars[k] + " above 1000");
            // A fall in y is accepted in one case, the reset to exactly 900; otherwise each step
            // must bring the car higher.
            if (y < last) { Assert.Equal(900f, y); capped = true; }
            else Assert.True(y > last, "climbs while the player is slower");
            last = y;
        }
        Assert.True(capped);
    }

    /// <summary>
    /// The first partner's y varies while the second stays at 100, so the first decides. The limit
    /// is strict: 200 still blocks the lane and 199.5 frees it.
    /// </summary>
    [Theory]
    [InlineData(2, 200f, false)]
    [InlineData(2, 199.5f, true)]
    [InlineData(5, 200f, false)]
    [InlineData(5, 150f, true)]
    [InlineData(8, 200f, false)]
    [InlineData(8, -400f, true)]
    [InlineData(11, 250f, false)]
    [InlineData(11, 199f, true)]
    public void RespawnWaitsUntilBothLanePartnersAreBelow200(int index, float partnerY, bool respawns)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        var m = TrafficMembers.Slots[index];
        rig.Place(index, m.StartX, -600, tip: 4);
        // Set beforehand so that the result shows which path ran: a respawn clears the brake,
        // while a waiting car keeps it.
        TrafficRig.Slot(index).brakeCar = true;
        TrafficRig.Slot(m.Partner1).yCar = partnerY;
        TrafficRig.Slot(m.Partner2).yCar = 100;
        rig.Hold();
        var s = TrafficRig.Slot(index);
        if (!respawns)
        {
            Assert.Equal(-600f, s.yCar);
            Assert.True(s.brakeCar);
            return;
        }
        Assert.InRange(s.yCar, 501, 699);
        Assert.Equal(MathF.Floor(s.yCar), s.yCar);
        // RespawnMin and RespawnMax are distances from the road's middle. For a left lane they are
        // negated and change places, because the larger distance gives the smaller x.
        var lo = m.RespawnLeft ? -m.RespawnMax : m.RespawnMin;
        var hi = m.RespawnLeft ? -m.RespawnMin : m.RespawnMax;
        Assert.InRange(s.xCar, lo, hi);
        Assert.Equal(s.bazSpCar, s.speedCar);
        Assert.Equal(0f, s.ugolCar);
        Assert.False(s.brakeCar);
        Assert.InRange(s.tipCar, 1, 4);
        Assert.Equal(new Vector2(0, TypeBoxes[s.tipCar - 1].Offset), rig.Car(index).Trigger!.Offset);
    }

    /// <summary>A car is reused from y −500 down, the lane having room; above it, even by a fraction, it stays.</summary>
    [Theory]
    [InlineData(0, -500f, true)]
    [InlineData(0, -499f, false)]
    [InlineData(4, -500f, true)]
    [InlineData(4, -499.9f, false)]
    [InlineData(7, -500.1f, true)]
    [InlineData(7, -499f, false)]
    [InlineData(10, -500f, true)]
    [InlineData(10, -450f, false)]
    public void RespawnStartsAtMinus500(int index, float y, bool respawns)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        var m = TrafficMembers.Slots[index];
        rig.Place(index, m.StartX, y);
        // Both partners at 100 leave room in the lane, so the car's own y is what decides.
        TrafficRig.Slot(m.Partner1).yCar = 100;
        TrafficRig.Slot(m.Partner2).yCar = 100;
        rig.Hold();   // the countdown: the car keeps its y unless it is reused
        var s = TrafficRig.Slot(index);
        if (respawns) Assert.InRange(s.yCar, 501, 699);
        else Assert.Equal(y, s.yCar);
    }

    /// <summary>
    /// Each lane gets 400 draws over 40 or 42 whole values, enough to expect both ends. The left
    /// ranges are not exact mirrors of the right ones but lie one further out: -159 to -118 against
    /// 117 to 158.
    /// </summary>
    [Fact]
    public void RespawnXCoversTheLanesRangesOverManyDraws()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        var seen = new HashSet<int>[4];
        for (var lane = 0; lane < 4; lane++) seen[lane] = new HashSet<int>();
        for (var round = 0; round < 400; round++)
        {
            for (var lane = 0; lane < 4; lane++)
            {
                var i = lane * 3;
                // The previous round's respawn left this car between 501 and 699, so it has to be
                // sent down again before the next draw.
                TrafficRig.Slot(i).yCar = -600;
                TrafficRig.Slot(i + 1).yCar = TrafficRig.Slot(i + 2).yCar = 100;
            }
            rig.Hold();
            for (var lane = 0; lane < 4; lane++) seen[lane].Add((int)TrafficRig.Slot(lane * 3).xCar);
        }
        Assert.Equal(-159, seen[0].Min()); Assert.Equal(-118, seen[0].Max());
        Assert.Equal(-66, seen[1].Min()); Assert.Equal(-27, seen[1].Max());
        Assert.Equal(26, seen[2].Min()); Assert.Equal(65, seen[2].Max());
        Assert.Equal(117, seen[3].Min()); Assert.Equal(158, seen[3].Max());
    }

    /// <summary>
    /// The partner at 300 blocks the respawn. The player at 500 outruns the car's 260 by 240 a
    /// second, about 120 units in 30 steps; the check asks for more than 100.
    /// </summary>
    [Fact]
    public void ACarBelowMinus500KeepsDriftingDownWhileItsLaneIsFull()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(0, -140, -600);
        TrafficRig.Slot(1).yCar = 300;
        rig.Drive(30, 500);
        Assert.True(TrafficRig.Slot(0).yCar < -600 - 30 * Dt * 200);
    }

    /// <summary>
    /// At 421 the car is sent to -550, below the respawn limit of -500, so the slot can be used
    /// again. At 420 it stays and reacts to the contact instead: bridges and rocks turn it,
    /// JD_Pereezd leaves its angle at 0.
    /// </summary>
    [Theory]
    [InlineData("JD_Pereezd")]
    [InlineData("AMost")]
    [InlineData("AMostCol")]
    [InlineData("GMost")]
    [InlineData("GMostCol")]
    [InlineData("SkalaL")]
    [InlineData("SkalaP")]
    public void CrossingsBridgesAndRocksDiscardACarAbove420Only(string name)
    {
        var rig = new TrafficRig(new[] { name });
        rig.ClearRoad();
        rig.Place(9, 100, 421);
        rig.Block(name).LocalPosition = new Vector2(100, 440);
        rig.Hold();
        Assert.Equal(-550f, TrafficRig.Slot(9).yCar);

        rig.Place(9, 100, 420);
        rig.Hold();
        var s = TrafficRig.Slot(9);
        Assert.Equal(420f, s.yCar);
        if (name == "JD_Pereezd") Assert.Equal(0f, s.ugolCar);
        else Assert.NotEqual(0f, s.ugolCar);
    }

    /// <summary>
    /// Rocks and the JD_Pereezd crossing brake at 700 a second, the other obstacles here at 400.
    /// From base speed 230 that is about 20 or 35 steps, so 60 are enough. The countdown keeps the
    /// car from closing the distance, so the sensor goes on touching.
    /// </summary>
    [Theory]
    [InlineData("Dom_L2", 400)]
    [InlineData("Chel4", 400)]
    [InlineData("My_Car", 400)]
    [InlineData("Poezd2", 400)]
    [InlineData("SkalaL", 700)]
    [InlineData("JD_Pereezd", 700)]
    public void ABrakingCarStopsAtZeroAndHoldsThereWhileTheSensorTouches(string name, int force)
    {
        var rig = new TrafficRig(new[] { name });
        rig.ClearRoad();
        rig.Place(3, -45, 0, tip: 1);
        rig.Block(name).LocalPosition = new Vector2(-45, 120);
        rig.Hold();
        var s = TrafficRig.Slot(3);
        Assert.True(s.brakeCar);
        Assert.Equal(force, s.brakeSila);
        var prev = s.speedCar;
        for (var i = 0; i < 60; i++)
        {
            rig.Hold();
            // Braking acts while the speed is above zero, so the last step can carry it slightly
            // below, by less than one step's worth; from then on it stays as it is.
            if (prev > 0) Assert.Equal(prev - force * Dt, s.speedCar, 3);
            else Assert.Equal(prev, s.speedCar);
            prev = s.speedCar;
        }
        Assert.InRange(s.speedCar, -force * Dt, 0);
    }

    /// <summary>
    /// The return runs at 50 a second in both directions: with base 200, a start at 140 reaches 190
    /// after a second and one at 320 comes down to 270. Near the base it may swing by one step,
    /// which the final range allows.
    /// </summary>
    [Theory]
    [InlineData(-60f)]
    [InlineData(120f)]
    public void AfterTheObstacleTheCarReturnsToItsBaseSpeedFromEitherSide(float fromBase)
    {
        var rig = new TrafficRig(new[] { "Dom_L1" });
        rig.ClearRoad();
        var baz = TrafficRig.Slot(6).bazSpCar;
        rig.Place(6, 45, 0, tip: 2, speed: baz + fromBase);
        rig.Hold(60);
        var s = TrafficRig.Slot(6);
        Assert.Equal(baz + fromBase - MathF.Sign(fromBase) * 50f, s.speedCar, 1);
        rig.Hold(240);
        Assert.InRange(s.speedCar, baz - 50 * Dt - 0.01f, baz + 50 * Dt + 0.01f);
        Assert.False(s.brakeCar);
    }

    [Fact]
    public void ACarStoppedByItsSensorClearsTheFlagAndPicksUpAgain()
    {
        var rig = new TrafficRig(new[] { "Dom_L1" });
        rig.ClearRoad();
        rig.Place(6, 45, 0, tip: 3);
        rig.Block("Dom_L1").LocalPosition = new Vector2(45, 125);
        rig.Hold(60);
        var s = TrafficRig.Slot(6);
        Assert.True(s.speedCar <= 0);
        rig.Block("Dom_L1").LocalPosition = TrafficRig.Parked;
        rig.Hold();
        Assert.False(s.brakeCar);
        // Read after the step that cleared the brake, so the next 60 steps are pure recovery and
        // must add 50.
        var stopped = s.speedCar;
        rig.Hold(60);
        Assert.Equal(stopped + 50f, s.speedCar, 1);
        Assert.False(s.brakeCar);
    }

    /// <summary>
    /// The cars overlap with their centres 24 apart in x and 10 in y. Each turns its nose away from
    /// the other, and the one in front ends up faster than the one behind, so they part both
    /// sideways and lengthwise.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(1, 4)]
    public void TwoCarsTouchingEachOtherSeparate(int lowerTip, int upperTip)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(3, -12, 100, tip: lowerTip);
        rig.Place(6, 12, 110, tip: upperTip);
        rig.Hold();
        var lower = TrafficRig.Slot(3);
        var upper = TrafficRig.Slot(6);
        Assert.True(lower.ugolCar > 0, "the left car turns its nose left");
        Assert.True(upper.ugolCar < 0, "the right car turns its nose right");
        Assert.True(upper.speedCar > lower.speedCar);
        Assert.True(rig.Car(3).Sound!.IsPlaying);
        var a = new Vector2[4];
        var b = new Vector2[4];
        var apart = false;
        for (var i = 0; i < 120 && !apart; i++)
        {
            rig.Drive(1, 300);
            rig.Car(3).Trigger!.WorldCorners(a);
            rig.Car(6).Trigger!.WorldCorners(b);
            // Turned cars are no longer aligned with the axes, so separation is judged by the
            // corners of both triggers and not by comparing x and y.
            apart = !Doroga.Platform.Scene.Intersects(a, b);
        }
        Assert.True(apart, "the two cars came apart");
        Assert.True(lower.xCar < -12 && upper.xCar > 12);
    }

    /// <summary>
    /// Each car of a touching pair plays from its own emitter, so one contact gives two starts, or
    /// one if an emitter is still busy. Sound off or a wrecked player gives none.
    /// </summary>
    [Theory]
    [InlineData(1, 20, false, 2)]
    [InlineData(0, 20, false, 0)]
    [InlineData(1, 0, false, 0)]
    [InlineData(1, 20, true, 1)]
    public void TheTrafficHitSoundNeedsSoundOnAnIntactPlayerAndAQuietEmitter(int soundOn, int ispr, bool busy, int starts)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Hold(90); // the start's own contacts play out
        rig.Place(3, -12, 100);
        rig.Place(6, 12, 110);
        BasicModule.soundOn = soundOn;
        BasicModule.isprCar = ispr;
        // A busy emitter on the left car: only the right one may start its sound.
        if (busy) rig.Car(3).Sound!.PlayOneShot(rig.Game.Ctx.Sounds.Get("traffic_hit"), 0.2f);
        // Counted after the busy emitter has been started by hand, so that this start is not taken
        // for a hit.
        var before = rig.Audio.Count("traffic_hit");
        rig.Hold();
        Assert.Equal(starts, rig.Audio.Count("traffic_hit") - before);
        foreach (var s in rig.Audio.Started) if (s.Clip == "traffic_hit") Assert.Equal(0.2f, s.Volume);
    }

    [Fact]
    public void HiddenCarsLeftTouchingInTheMenuStaySilent()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(3, -12, 100);
        rig.Place(6, 12, 110);
        // The menu begins before any step has run on the new placement, so the overlap is first
        // seen with the cars hidden.
        BasicModule.faza_Game = 1;
        var before = rig.Audio.Count("traffic_hit");
        rig.Game.Steps(60);
        Assert.Equal(before, rig.Audio.Count("traffic_hit"));
    }

    /// <summary>
    /// Placing the cars for a new run restores the base speed but not the brake. Slot 11 therefore
    /// loses 400 * Dt in its first step, from 170 to about 163.3.
    /// </summary>
    [Fact]
    public void ABrakeLeftSetAtTheEndOfARunStillAppliesAtTheNextStart()
    {
        var rig = new TrafficRig();
        var s = TrafficRig.Slot(11);
        s.brakeCar = true;
        s.brakeSila = 400;
        BasicModule.faza_Game = 1;
        rig.Game.Step();
        TestGame.StartRun();
        rig.Hold();
        Assert.True(s.brakeCar);
        Assert.Equal(s.bazSpCar - 400 * Dt, s.speedCar, 3);
        // After 31 steps in all, 26 of them braking, the speed has reached about -3.3 and the flag
        // is cleared. At most five steps of recovery at 50 a second follow, ending near 0.83,
        // which is the upper bound.
        rig.Hold(30);
        Assert.False(s.brakeCar);
        Assert.InRange(s.speedCar, -400 * Dt, 50 * Dt + 0.001f);
    }

    /// <summary>
    /// A car ahead is set to the player's speed plus 100, one behind to that speed minus 100: a
    /// player read at 200 gives 300 or 100. The side picks the angle, 3 for a car to the left or
    /// level and -3 for one to the right.
    /// </summary>
    [Theory]
    [InlineData(60f, -40f, true)]
    [InlineData(-100f, 30f, false)]
    public void ThePlayersCarPushesTrafficAsideAndSetsItsSpeedByWhichIsAhead(float dy, float dx, bool ahead)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        var player = rig.Game.Ctx.Scene.Get(Names.MyCar);
        var py = player.WorldY;
        rig.Place(4, dx, py + dy, tip: 4);
        BasicModule.speedCar = 200;
        rig.Hold();
        var s = TrafficRig.Slot(4);
        Assert.True(Touches(rig.Car(4), player), "the traffic car touches the player");
        var seen = BasicModule.speedCar + 20;   // the player's own reaction took 20 after the traffic car read it
        Assert.Equal(ahead ? seen + 100 : seen - 100, s.speedCar, 2);
        Assert.Equal(dx <= player.WorldX ? 3f : -3f, s.ugolCar);
    }

    static bool Touches(GameObject a, GameObject b)
    {
        var ca = new Vector2[4];
        var cb = new Vector2[4];
        a.Trigger!.WorldCorners(ca);
        b.Trigger!.WorldCorners(cb);
        return Doroga.Platform.Scene.Intersects(ca, cb);
    }

    /// <summary>
    /// The car starts 10 above the floor, so the first overlap would take it past -100 without the
    /// limit. Thirty more steps of contact must not add up either.
    /// </summary>
    [Fact]
    public void OverlapsNeverPushTheSpeedBelowMinus100()
    {
        var rig = new TrafficRig(new[] { "AMost" });
        rig.ClearRoad();
        rig.Place(9, 100, 0, speed: -90);
        rig.Block("AMost").LocalPosition = new Vector2(100, 20);
        rig.Hold();
        Assert.Equal(-100f, TrafficRig.Slot(9).speedCar);
        rig.Hold(30);
        Assert.Equal(-100f, TrafficRig.Slot(9).speedCar, 1);
    }

    /// <summary>
    /// The countdown holds y but not x, so the 45 degree angle still carries the car outwards from
    /// -300. At -350 both the position and the angle are settled, which keeps it from pressing on.
    /// </summary>
    [Fact]
    public void ADeflectedCarStopsAtTheOuterLimitWithItsAngleReset()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(0, -300, 0);
        TrafficRig.Slot(0).ugolCar = 45;
        rig.Hold(60);
        var s = TrafficRig.Slot(0);
        Assert.Equal(-350f, s.xCar);
        Assert.Equal(0f, s.ugolCar);
    }

    [Fact]
    public void TracingRegistersEverySlotsValuesOnlyWhenAsked()
    {
        var off = new Fixtures.TestGame();
        foreach (var (name, _) in off.Engine.Trace.Values) Assert.False(name.StartsWith("xCar_", StringComparison.Ordinal));
        // Values are registered while the game is built, so the setting has to be passed to the
        // constructor.
        var on = new Fixtures.TestGame(settings: new GameSettings { TraceTraffic = true });
        var names = new HashSet<string>();
        foreach (var (name, _) in on.Engine.Trace.Values) names.Add(name);
        foreach (var car in Names.Cars)
            foreach (var f in new[] { "xCar", "yCar", "speedCar", "ugolCar", "brakeCar" })
                Assert.Contains(f + car.Substring(3), names);
        // Slot 4 is Car_2_2, the second car of the second lane. Changing it after registration
        // shows that the trace reads the current value when the line is written and not a stored
        // copy.
        BasicModule.SlotAt(4).xCar = -41.5f;
        Assert.Contains("\"xCar_2_2\":-41.5", on.Engine.Trace.Line(1));
    }
}
