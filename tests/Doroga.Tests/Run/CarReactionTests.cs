// The player car's reactions: every row of the table through the real MyCar, the bounce step's thresholds,
// the train's height rule, repair cooldown and clamp, headlights, several hits in one step.
using Doroga.Core;
using Doroga.Player;
using Doroga.Scene;
using Xunit;

namespace Doroga.Tests.Run;

/// <summary>
/// Brings a RunGame into the driving state, writes the car's state into the static members of
/// BasicModule, and then causes a contact. Some tests call MyCar.Overlap with an object's name,
/// which tests the reaction alone; others place walls and take a step, so the overlap itself must
/// be detected too. Results are read back from the same static members, the audio log and the scene
/// objects. The state has to be written after Driving and just before the contact, because it is
/// shared and a step can change it.
/// </summary>
public class CarReactionTests
{
    /// <summary>
    /// NaN equals nothing, itself included, so the test for it has to be float.IsNaN and not a
    /// comparison.
    /// </summary>
    const float NoTrain = float.NaN;

    /// <summary>name, tipCar, controlCar, speed, carX, angle, condition, train height;
    /// then angle change, condition, carX, speed and steering rate afterwards, and the sound started (or null).</summary>
    public sealed record Hit(string Name, int Tip, int Control, float Speed, float X, float Angle, int Cond, float TrainY,
        float DAngle, int CondAfter, float XAfter, float SpeedAfter, float RateAfter, string? Sound);

    static Hit H(string name, int tip, int control, float speed, float x, float angle, int cond, float trainY,
        float dAngle, int condAfter, float xAfter, float speedAfter, float rateAfter, string? sound) =>
        new(name, tip, control, speed, x, angle, cond, trainY, dAngle, condAfter, xAfter, speedAfter, rateAfter, sound);

    /// <summary>
    /// Wraps each record in a one-element array, since a theory takes one object array per case.
    /// </summary>
    public static IEnumerable<object[]> Rows() => Table.Select(h => new object[] { h });

    /// <summary>
    /// DAngle is a change, while the other expected figures are the state after one contact. SkalaL
    /// at speed 300 turns a type 1 car by −16, moves it from x 0 to 5, slows it to 280 and takes
    /// one point of condition. The turn from walls shrinks with the car type: 16, 12, 8 and 6 for
    /// types 1 to 4. The sign of the turn and of the shift tells which side was hit.
    /// </summary>
    static readonly Hit[] Table =
    {
        H("SkalaL", 1, 2, 300, 0, 0, 20, NoTrain, -16, 19, 5, 280, 1, "car_hit"),
        H("SkalaL", 1, 2, 100, 0, 0, 20, NoTrain, -16, 20, 5, 80, 1, "car_hit"),      // not strictly above 100
        H("SkalaL", 1, 2, 101, 0, 0, 20, NoTrain, -16, 19, 5, 81, 1, "car_hit"),
        H("SkalaL", 1, 2, -101, 0, 0, 20, NoTrain, -16, 19, 5, -121, 1, "car_hit"),   // the threshold is on |speed|
        H("SkalaP", 2, 2, 300, 0, 0, 20, NoTrain, 12, 19, -5, 280, 1, "car_hit"),
        H("Derevo_S1", 1, 2, 300, 10, 0, 20, NoTrain, -8, 19, 15, 270, 1, "car_hit"), // away from the middle
        H("Derevo_S2", 1, 2, 300, 0, 0, 20, NoTrain, 8, 19, -5, 270, 1, "car_hit"),
        H("Tunel", 3, 2, 300, 0, 0, 20, NoTrain, -8, 19, 5, 280, 1, "car_hit"),
        H("TunelCol", 4, 2, 300, 0, 0, 20, NoTrain, 6, 19, -5, 280, 1, "car_hit"),
        H("AMost", 1, 2, 300, 0, 0, 20, NoTrain, -16, 19, 5, 270, 1, "car_hit"),
        H("GMostCol", 1, 2, 300, 0, 0, 20, NoTrain, 16, 19, -5, 270, 1, "car_hit"),
        H("Dom_L2", 1, 2, 300, 0, 0, 20, NoTrain, -16, 19, 5, 280, 1, "car_hit"),
        H("AServis_DomP", 1, 2, 300, 0, 0, 20, NoTrain, 16, 19, -5, 280, 1, "car_hit"),
        H("Nasip", 1, 2, 300, 0, 0, 20, NoTrain, -16, 19, 5, 280, 1, "car_hit"),
        H("NasipCol", 2, 2, 300, 0, 0, 20, NoTrain, 12, 19, -5, 280, 1, "car_hit"),
        H("SkalaL", 1, 2, 300, 0, 0, 1, NoTrain, -16, 0, 5, 280, 1, "car_hit"),
        H("SkalaL", 1, 2, 300, 0, 0, 0, NoTrain, 0, 0, 0, 300, 77, null),             // a wreck is not affected
        // Traffic: pushed away from the other car (at x 50), damage only above 120.
        H("Car_2_1", 1, 2, 120, 0, 0, 20, NoTrain, 8, 20, 0, 100, 1, "car_hit"),
        H("Car_2_1", 1, 2, 121, 50, 0, 20, NoTrain, 8, 19, 50, 101, 1, "car_hit"),
        H("Car_2_1", 1, 2, 300, 60, 0, 20, NoTrain, -8, 19, 60, 280, 1, "car_hit"),
        // Trains (Poezd1 runs direction 0, Poezd2 direction 1): thrown back at −220 or above, shoved on below.
        H("Poezd1", 1, 2, 250, 0, 0, 20, -200, -8, 19, 0, -30, 1, "car_hit"),
        H("Poezd2", 1, 2, 250, 0, 0, 20, -225, 8, 19, 0, 255, 1, "car_hit"),
        H("Poezd1", 1, 2, 250, 0, 0, 20, -220, -8, 19, 0, -30, 1, "car_hit"),
        H("Poezd1", 1, 2, -10, 0, 0, 20, -200, -8, 20, 0, -30, 1, "car_hit"),
        H("Poezd1", 1, 2, 80, 0, 0, 20, -200, -8, 20, 0, -30, 1, "car_hit"),
        H("Poezd1", 1, 2, 81, 0, 0, 20, -230, -8, 19, 0, 86, 1, "car_hit"),
        // Soft contacts: no damage, no sound.
        H("Chel3", 1, 2, 300, 0, 0, 20, NoTrain, 8, 20, 0, 255, 10, null),            // ±8 at random
        H("Pesok", 1, 1, 300, 0, 0, 20, NoTrain, 0, 20, 0, 297.6f, 40, null),         // 120 × dt with dt 0.02
        H("Pesok", 1, 2, 300, 0, 0, 20, NoTrain, 0, 20, 0, 297.6f, 25, null),
        // Repair: +3 clamped at 20; sound only when there is something to repair.
        H("AServis_Box", 1, 2, 300, 0, 0, 18, NoTrain, 0, 20, 0, 300, 77, "car_repair"),
        H("AServis_Box", 1, 2, 300, 0, 0, 20, NoTrain, 0, 20, 0, 300, 77, null),
        H("AServis_Box", 1, 2, 300, 0, 0, 5, NoTrain, 0, 8, 0, 300, 77, "car_repair"),
        // Anything else: nothing.
        H("Krisha2", 1, 2, 300, 0, 0, 20, NoTrain, 0, 20, 0, 300, 77, null),
        H("Zabor", 1, 2, 300, 0, 0, 20, NoTrain, 0, 20, 0, 300, 77, null),
    };

    [Theory, MemberData(nameof(Rows))]
    public void ReactionRow(Hit h)
    {
        var (name, tip, control, speed, x, angle, cond, trainY, dAngle, condAfter, xAfter, speedAfter, rateAfter, sound) = h;
        // Rows look objects up by name, so trains that the scene lacks are created first.
        var r = new RunGame(tip: tip, control: control, extra: ctx =>
        {
            foreach (var p in Names.Poezd) if (ctx.Scene.Find(p) == null) ctx.Scene.Create(p);
        });
        // The 0.02 s step length matters to the Pesok rows, whose slowdown depends on time: 300 −
        // 120 × 0.02 = 297.6.
        r.Driving(0, 0.02f);
        if (!float.IsNaN(trainY)) r.Obj(name).WorldY = trainY;
        BasicModule.naprPoezd1 = 0;
        BasicModule.naprPoezd2 = 1;
        // The other car's x is held in both the slot and the scene object, so both are set to 50.
        // The player is then pushed one way at x 0 or 50 and the other way at x 60.
        BasicModule.Slot(2, 1).xCar = 50;
        if (r.Engine.Scene.Find("Car_2_1") is { } traffic) traffic.WorldX = 50;
        BasicModule.speedCar = speed;
        BasicModule.carX = x;
        BasicModule.ugolPovorota = angle;
        BasicModule.isprCar = cond;
        // No reaction in the table sets 77, so finding it afterwards proves that the steering rate
        // was not touched.
        BasicModule.chuvUpr = 77;
        var sounds = r.Audio.Started.Count;

        // Called directly with no step after it, so neither road movement nor steering can blur
        // the figures.
        r.Script<MyCar>(Names.MyCar).Overlap(name);

        var turned = BasicModule.ugolPovorota - angle;
        // The direction is random for these names, so only the size of the turn is compared.
        if (name.StartsWith("Chel", StringComparison.Ordinal)) turned = MathF.Abs(turned);
        Assert.Equal(dAngle, turned, 3);
        Assert.Equal(condAfter, BasicModule.isprCar);
        Assert.Equal(xAfter, BasicModule.carX, 3);
        Assert.Equal(speedAfter, BasicModule.speedCar, 3);
        Assert.Equal(rateAfter, BasicModule.chuvUpr, 3);
        // Counts only sounds started since the contact; those from starting the run are already in
        // the earlier count.
        Assert.Equal(sound == null ? 0 : 1, r.Audio.Started.Count - sounds);
        if (sound != null) Assert.Equal(sound, r.Audio.Started[^1].Clip);
    }

    [Fact]
    public void RepairCooldownTwoSecondsAndTheHitSoundWaitsForTheRepairSound()
    {
        var r = new RunGame();
        r.Driving(0);
        var car = r.Script<MyCar>(Names.MyCar);
        BasicModule.isprCar = 10;
        car.Overlap(Names.AServis_Box);
        // The second contact falls within the cooldown and adds nothing: 10 + 3 = 13, not 16.
        car.Overlap(Names.AServis_Box);
        Assert.Equal(13, BasicModule.isprCar);
        BasicModule.speedCar = 300;
        car.Overlap(Names.SkalaL);                       // the repair sound still plays on the emitter
        Assert.Equal(0, r.Audio.Count("car_hit"));
        Assert.Equal(1, r.Audio.Count("car_repair"));
        BasicModule.opros_Stop = true;                   // paused: nothing moves, the cooldown still runs
        r.Steps(119);                                    // 1.98 s
        car.Overlap(Names.AServis_Box);
        // 13 less one for the wall is 12, and the repair is still refused after 119 steps. Two
        // more steps pass the two seconds, and 12 + 3 gives 15.
        Assert.Equal(12, BasicModule.isprCar);
        r.Steps(2);
        car.Overlap(Names.AServis_Box);
        Assert.Equal(15, BasicModule.isprCar);
    }

    /// <summary>
    /// Each wall takes one point, so 3 becomes 1 and 2 becomes 0. From 1 the first hit already
    /// wrecks the car, and the second must not bring it to −1.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void SeveralHitsInOneStepNeverBelowZero(int cond, int after)
    {
        // Two real walls overlap the car's trigger in the same step.
        var r = new RunGame(extra: ctx =>
        {
            RunGame.Wall(ctx, Names.SkalaL, -40);
            RunGame.Wall(ctx, Names.Dom_L1, 40);
        });
        r.Driving(0);
        BasicModule.isprCar = cond;
        BasicModule.speedCar = 300;
        BasicModule.ugolPovorota = 0;
        r.Step();
        Assert.Equal(after, BasicModule.isprCar);
    }

    /// <summary>
    /// Each pair lies one unit apart around the contact limit. For type 1, a car at −178 reaches
    /// −178 − 22 = −200 and touches; at −177 it reaches only −199 and does not. This fails if the
    /// trigger stops matching the width of the drawn car.
    /// </summary>
    [Theory]
    [InlineData(1, -200f + 22f, true)]     // type 1 is 44 wide at scale 152: its left side reaches x −200
    [InlineData(1, -200f + 23f, false)]
    [InlineData(4, -200f + 28f, true)]     // type 4 is about 56 wide
    [InlineData(4, -200f + 29f, false)]
    public void TriggerFitsTheDrawnCar(int tip, float carX, bool touches)
    {
        var r = new RunGame(tip: tip, extra: ctx => RunGame.Wall(ctx, Names.SkalaL, -230));
        r.Driving(0);
        BasicModule.carX = carX;
        BasicModule.speedCar = 0.001f;
        r.Step();
        // A wall contact sets the steering rate to 1, which serves here as the sign that the
        // trigger fired.
        Assert.Equal(touches, BasicModule.chuvUpr == 1);
    }

    /// <summary>
    /// A roof lights the headlights only while the car has condition left; a wreck stays dark.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(0, false)]
    public void HeadlightsUnderARoofOffAtAnyOtherContact(int cond, bool lit)
    {
        var r = new RunGame(tip: 3);
        r.Driving(0);
        var far = r.Obj(Names.SvetFar);
        Assert.Equal(1.98f, far.LocalY);
        var car = r.Script<MyCar>(Names.MyCar);
        BasicModule.isprCar = cond;
        car.Overlap("Krisha4");
        Assert.Equal(lit, far.ActiveSelf);
        car.Overlap("Krisha4");
        Assert.Equal(lit, far.ActiveSelf);
        // Touching another car's shadow leaves the lights as they are, unlike the Pesok contact
        // after it, which turns them off.
        car.Overlap(Names.Cars[9] + Names.ShadowSuffix);
        Assert.Equal(lit, far.ActiveSelf);
        car.Overlap(Names.Pesok);
        Assert.False(far.ActiveSelf);
    }

    /// <summary>
    /// One step has to bring x back to ±180 and also clear the angle of 30, on either side of the
    /// road.
    /// </summary>
    [Theory]
    [InlineData(184f, 180f)]
    [InlineData(-184f, -180f)]
    public void PushedBeyondTheEdgeComesBackStraight(float pushedTo, float edge)
    {
        var r = new RunGame();
        r.Driving(0);
        BasicModule.carX = pushedTo;
        BasicModule.ugolPovorota = 30;
        r.Step();
        Assert.Equal(edge, BasicModule.carX);
        Assert.Equal(0f, BasicModule.ugolPovorota);
    }
}
