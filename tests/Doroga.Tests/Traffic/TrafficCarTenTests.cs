// The shadows: following their cars with the type's picture, and the braking sensor's choice of what to brake for.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Traffic;
using Xunit;

namespace Doroga.Tests.Traffic;

/// <summary>
/// Tests the shadow objects of the traffic cars, whose TrafficCarTen script both draws the shadow
/// and acts as the braking sensor. A typical test clears the road, places cars or a block at chosen
/// distances, calls Hold and reads brakeCar, brakeSila and speedCar from the car's slot. Touches
/// compares the trigger boxes directly, so a test can show that an overlap exists, or doesn't,
/// apart from what the script made of it. The menu test instead calls Overlap by hand on a full
/// TestGame.
/// </summary>
public class TrafficCarTenTests
{
    /// <summary>
    /// A shadow is found by its car's name plus _Ten, so index i names the same car here, in Car
    /// and in Slot.
    /// </summary>
    static GameObject Shadow(TrafficRig rig, int i) => rig.Game.Ctx.Scene.Get(Names.Cars[i] + "_Ten");

    [Theory]
    [InlineData("Pesok")]
    [InlineData("Krisha1")]
    [InlineData("Krisha4")]
    [InlineData("AServis_Box")]
    public void TheSensorIgnoresSandRoofsAndTheRepairBay(string name)
    {
        var rig = new TrafficRig(new[] { name });
        rig.ClearRoad();
        rig.Place(4, -45, 0, tip: 2);
        rig.Block(name).LocalPosition = new Vector2(-45, 120);
        rig.Hold(30);
        // Proves that the sensor does reach the block; without this, a block placed too far away
        // would pass as ignored.
        Assert.True(Touches(Shadow(rig, 4), rig.Block(name)));
        var s = TrafficRig.Slot(4);
        Assert.False(s.brakeCar);
        Assert.Equal(s.bazSpCar, s.speedCar);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheSensorIgnoresItsOwnCarButBrakesForAnotherInFront(int tip)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(7, 45, 0, tip: tip);
        rig.Hold(30);
        // The sensor box overlaps its own car all the time, so the script has to leave that name
        // out or the car would brake for ever.
        Assert.True(Touches(Shadow(rig, 7), rig.Car(7)));
        Assert.False(TrafficRig.Slot(7).brakeCar);
        // Just clear of a van's nose (130.7 ahead of the rear axle), well inside the sensor's reach (220).
        rig.Place(8, 45, 162, tip: 1);
        // With its tail 27.4 behind the axle, the car at 162 begins at 134.6, about 4 past the
        // van's nose. The bodies don't touch, so the brake can come only from the sensor.
        rig.Hold();
        Assert.False(Touches(rig.Car(7), rig.Car(8)));
        Assert.True(TrafficRig.Slot(7).brakeCar);
        Assert.Equal(400, TrafficRig.Slot(7).brakeSila);
        // The car in front stays unbraked: its sensor points ahead and doesn't see the one behind.
        Assert.False(TrafficRig.Slot(8).brakeCar);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void NothingBeyondTheReachBrakes(int tip, int aheadTip)
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(7, 45, 0, tip: tip);
        // The small car's tail is 27.4 behind its rear axle, the van's 39.5: both start 1 unit past the sensor.
        var reach = TrafficCarTen.SensorTo * Cars.Scale;
        // With a reach of 220, a small car goes to 220 + 1 + 27.36 = 248.36 and a van to 260.52.
        // The reach is computed from SensorTo, so the test follows a change of that constant.
        rig.Place(8, 45, reach + 1 + (aheadTip == 4 ? 39.52f : 27.36f), tip: aheadTip);
        rig.Hold(30);
        Assert.False(TrafficRig.Slot(7).brakeCar);
        Assert.Equal(TrafficRig.Slot(7).bazSpCar, TrafficRig.Slot(7).speedCar);
    }

    /// <summary>Each car and the one ahead of it in its lane at the start places.</summary>
    public static TheoryData<int, int> LaneNeighbours()
    {
        var d = new TheoryData<int, int>();
        // Three cars to a lane, numbered from the back: lane 1 gives the pairs 3, 4 and 4, 5. The
        // front car of a lane has no partner ahead.
        for (var lane = 0; lane < 4; lane++) { d.Add(lane * 3, lane * 3 + 1); d.Add(lane * 3 + 1, lane * 3 + 2); }
        return d;
    }

    [Theory]
    [MemberData(nameof(LaneNeighbours))]
    public void AtTheStartPlacesACarBrakesExactlyWhenItsSensorOrBodyMeetsTheCarAhead(int behind, int ahead)
    {
        var rig = new TrafficRig();
        var mb = TrafficMembers.Slots[behind];
        var ma = TrafficMembers.Slots[ahead];
        // All 16 pairings of types are tried, since both the length of the car ahead and the boxes
        // of the one behind depend on type. The expected brake comes from the boxes themselves,
        // not from a table of distances.
        for (var tb = 1; tb <= 4; tb++)
            for (var ta = 1; ta <= 4; ta++)
            {
                rig.ClearRoad();
                rig.Place(behind, mb.StartX, mb.StartY, tip: tb);
                rig.Place(ahead, ma.StartX, ma.StartY, tip: ta);
                rig.Hold();
                var touch = Touches(rig.Car(behind), rig.Car(ahead));
                var sees = Touches(Shadow(rig, behind), rig.Car(ahead));
                Assert.Equal(sees || touch, TrafficRig.Slot(behind).brakeCar);
            }
    }

    [Fact]
    public void NoBrakeIsSetInTheMenu()
    {
        // The start-up pre-warm stacks every element over the start places; a brake set then would last into the run.
        var g = new TestGame();
        var sensor = g.Engine.Scene.Get(Names.Cars[4] + Names.ShadowSuffix).GetScript<TrafficCarTen>()!;
        // Overlap is called directly with the same name in both phases, so the phase is the only
        // thing that differs: ignored at first, then a brake of 700 once faza_Game is 2.
        sensor.Overlap(Names.JD_Pereezd);
        Assert.False(BasicModule.SlotAt(4).brakeCar);
        BasicModule.faza_Game = 2;
        sensor.Overlap(Names.JD_Pereezd);
        Assert.True(BasicModule.SlotAt(4).brakeCar);
        Assert.Equal(700, BasicModule.SlotAt(4).brakeSila);
    }

    [Fact]
    public void SensorsDoNotSeeOneAnother()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        // Side by side, nose to nose across a gap: the sensors cross, the cars and the other sensor do not meet.
        rig.Place(3, -80, 0, tip: 1);
        rig.Place(6, 80, 0, tip: 1);
        // Opposite angles turn the two noses towards each other, −40 to the right and 40 to the
        // left.
        TrafficRig.Slot(3).ugolCar = -40;
        TrafficRig.Slot(6).ugolCar = 40;
        rig.Hold();
        // These three checks leave the crossing of the two sensors as the only contact, so a brake
        // on either car would have to come from it.
        Assert.True(Touches(Shadow(rig, 3), Shadow(rig, 6)));
        Assert.False(Touches(Shadow(rig, 3), rig.Car(6)));
        Assert.False(Touches(Shadow(rig, 6), rig.Car(3)));
        Assert.False(TrafficRig.Slot(3).brakeCar);
        Assert.False(TrafficRig.Slot(6).brakeCar);
    }

    [Fact]
    public void TheShadowFollowsItsCarAndShowsTheNewTypeAfterARespawn()
    {
        var rig = new TrafficRig();
        rig.ClearRoad();
        rig.Place(10, 130, 100, tip: 3);
        TrafficRig.Slot(10).ugolCar = 10;
        rig.Hold();
        var sh = Shadow(rig, 10);
        var s = TrafficRig.Slot(10);
        // The shadow lies 7 to the right of its car and 7 below it, and the offset doesn't turn
        // with the car's angle of 10.
        Assert.Equal(new Vector2(s.xCar + 7, s.yCar - 7), sh.LocalPosition);
        Assert.Equal(s.ugolCar, sh.LocalRotation);
        Assert.Same(rig.Game.Ctx.Art.Get("TrafficCar_GT"), sh.Sprite!.Current);
        Assert.True(sh.Sprite.Visible);
        TrafficRig.Slot(9).yCar = TrafficRig.Slot(11).yCar = 0;
        // A respawn may draw type 3 again, so the car is sent below the screen until the type
        // changes, at most 40 times. s refers to the live slot, so it shows the new type.
        for (var i = 0; i < 40 && s.tipCar == 3; i++)
        {
            s.yCar = -600;
            rig.Hold();
        }
        Assert.NotEqual(3, s.tipCar);
        Assert.Same(rig.Game.Ctx.Art.Get(Cars.TrafficShadowSprite(s.tipCar)), sh.Sprite.Current);
        BasicModule.faza_Game = 1;
        rig.Game.Step();
        Assert.False(sh.Sprite.Visible);
    }

    /// <summary>
    /// Works on the rotated corners, so it holds for turned cars too. Both objects need a trigger,
    /// and whether it is enabled is not looked at here.
    /// </summary>
    static bool Touches(GameObject a, GameObject b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        a.Trigger!.WorldCorners(ca);
        b.Trigger!.WorldCorners(cb);
        // The full name is needed because the plain word Scene would be taken as the namespace
        // Doroga.Scene.
        return Doroga.Platform.Scene.Intersects(ca, cb);
    }
}
