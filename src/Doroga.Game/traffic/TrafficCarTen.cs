// A traffic car's shadow (Car_1_1_Ten .. Car_4_3_Ten): follows its car and is its braking sensor.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Traffic;

/// <summary>The shadow of one traffic slot; its box trigger reaches ahead of the car and makes it brake.</summary>
[Rules]
public sealed class TrafficCarTen : IStart, IFrame, IOverlap
{
    /// <summary>Shadow offset from its car, world units (right and down).</summary>
    public const float ShadowDx = 7f, ShadowDy = -7f;
    /// <summary>Sensor box in world units, centred on the car rather than on the shadow: a strip narrower than the
    /// smallest car (32 of its 31..40) from 38 ahead of the rear axle to 150 ahead of it, 96 beyond a small car's nose
    /// and 61 beyond a van's: enough to stop at lane speed for the car ahead and, braking hard, for a level crossing.
    /// At the start places only the closest pair (lane 2, 130 apart) sees each other; the next closest (180 apart,
    /// less a van's 27-unit tail) stays out of reach, so at most one car brakes through the countdown. Lanes 90 apart
    /// never see each other.</summary>
    public const float SensorWidth = 32f, SensorFrom = 38f, SensorTo = 150f;
    /// <summary>Collision layer of the sensors: they do not see one another.</summary>
    public const uint SensorLayer = 1u << 4;
    const int NormalBrake = 400, HardBrake = 700;

    readonly GameObject _obj;
    readonly TrafficSlot _slot;
    readonly string _ownCar;
    /// <summary>Shadow pictures of vehicle types 1..4 (Car_LT, Car_DT, Car_GT, Car_AT).</summary>
    readonly Sprite[] _shadows;
    /// <summary>Visibility latch: wanted and current.</summary>
    Latch Latch = new(true);
    /// <summary>The object's sprite drawer.</summary>
    SpriteRenderer Comp_CarT = null!;

    public TrafficCarTen(GameObject obj, int index, Sprite[] shadows)
    {
        _obj = obj; _slot = BasicModule.SlotAt(index); _ownCar = Names.Cars[index]; _shadows = shadows;
    }

    /// <summary>Places the sensor on a shadow object (its trigger).</summary>
    public static void SetUpSensor(BoxTrigger t)
    {
        var k = Cars.TrafficScale;
        t.Size = new Vector2(SensorWidth / k, (SensorTo - SensorFrom) / k);
        t.Offset = new Vector2(-ShadowDx / k, (-ShadowDy + (SensorFrom + SensorTo) * 0.5f) / k);
        t.Layer = SensorLayer;
        t.Mask = ~SensorLayer;
    }

    public void Start() => Comp_CarT = _obj.Sprite!;

    public void Frame()
    {
        var s = _slot;
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (!Latch.sost_Object_Tek) { Comp_CarT.Visible = false; return; }
            SetSprite(s.tipCar);
            Comp_CarT.Visible = true;
        }
        if (!Latch.sost_Object_Tek) return;
        SetSprite(s.tipCar);
        _obj.LocalRotation = s.ugolCar;
        _obj.LocalPosition = new Vector2(s.xCar + ShadowDx, s.yCar + ShadowDy);
    }

    void SetSprite(int tip)
    {
        if (tip < 1 || tip > 4) return;
        var want = _shadows[tip - 1];
        if (!ReferenceEquals(Comp_CarT.Current, want)) Comp_CarT.Current = want;
    }

    public void Overlap(string other)
    {
        // Only in the run: the start-up pre-warm stacks every element over the start places for a frame,
        // and a brake set there would hold cars still through the first countdown.
        if (BasicModule.faza_Game != 2) return;
        if (string.Equals(other, _ownCar, StringComparison.Ordinal) || other is Names.Pesok or Names.AServis_Box
            || Names.KrishaIndex(other) >= 0) return;
        _slot.brakeCar = true;
        _slot.brakeSila = NormalBrake;
        if (other is Names.JD_Pereezd or Names.AMost or Names.AMostCol or Names.GMost or Names.GMostCol
            or Names.SkalaL or Names.SkalaP) _slot.brakeSila = HardBrake;
    }
}
