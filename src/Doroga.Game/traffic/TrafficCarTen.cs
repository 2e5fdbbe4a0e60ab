// A traffic car's shadow (Car_1_1_Ten .. Car_4_3_Ten): follows its car and is its braking sensor.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Traffic;

/// <summary>The shadow of one traffic slot; its box trigger reaches ahead of the car and makes it brake.</summary>
public sealed class TrafficCarTen : IStart, IFrame, IOverlap
{
    /// <summary>Shadow offset from its car, world units (right and down).</summary>
    public const float ShadowDx = 7f, ShadowDy = -7f;
    /// <summary>Sensor box in the shadow's local units (1/152 world unit), centred on the car rather than on the
    /// shadow: a strip a little narrower than the car (40 units) from its middle to 220 units ahead of the rear axle,
    /// that is 141 beyond a small car's nose, 113 beyond a saloon's and 89 beyond a van's: enough to stop in time for
    /// the car ahead and for a level crossing at lane speed. At the start places a few cars see the one ahead and
    /// brake through the countdown (about one per run); a shorter reach lets vans run into the car ahead and onto
    /// the rails far more often. Lanes 90 apart never see each other.</summary>
    public const float SensorWidth = 0.26f, SensorFrom = 0.25f, SensorTo = 1.45f;
    /// <summary>Collision layer of the sensors: they do not see one another.</summary>
    public const uint SensorLayer = 1u << 4;
    const int NormalBrake = 400, HardBrake = 700;

    readonly GameObject _obj;
    readonly TrafficSlot _slot;
    readonly string _ownCar;
    /// <summary>Shadow pictures of vehicle types 1..4 (Car_LT, Car_DT, Car_GT, Car_AT).</summary>
    readonly Sprite[] _shadows;
    /// <summary>Visibility latch: wanted and current.</summary>
    bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>The object's sprite drawer.</summary>
    SpriteRenderer Comp_CarT = null!;

    public TrafficCarTen(GameObject obj, int index, Sprite[] shadows)
    {
        _obj = obj; _slot = BasicModule.SlotAt(index); _ownCar = Names.Cars[index]; _shadows = shadows;
    }

    /// <summary>Places the sensor on a shadow object (its trigger).</summary>
    public static void SetUpSensor(BoxTrigger t)
    {
        var dx = -ShadowDx / Cars.Scale;
        var dy = -ShadowDy / Cars.Scale;
        t.Size = new Vector2(SensorWidth, SensorTo - SensorFrom);
        t.Offset = new Vector2(dx, dy + (SensorFrom + SensorTo) * 0.5f);
        t.Layer = SensorLayer;
        t.Mask = ~SensorLayer;
    }

    public void Start() => Comp_CarT = _obj.Sprite!;

    public void Frame()
    {
        var s = _slot;
        sost_Object_New = BasicModule.faza_Game == 2;
        if (sost_Object_New != sost_Object_Tek)
        {
            sost_Object_Tek = sost_Object_New;
            if (!sost_Object_Tek) { Comp_CarT.Visible = false; return; }
            SetSprite(s.tipCar);
            Comp_CarT.Visible = true;
        }
        if (!sost_Object_Tek) return;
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
