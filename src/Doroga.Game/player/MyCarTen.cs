// The player car's shadow: a separate sprite 7 units right of and below the car, turning with it.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;

namespace Doroga.Player;

/// <summary>Shadow of the player car.</summary>
[Rules]
public sealed class MyCarTen : IFrame
{
    /// <summary>Offset of the shadow from the car, world units.</summary>
    const float OffsetX = 7f, ShadowY = MyCar.CarY - 7f;

    readonly GameObject _obj;
    readonly SpriteRenderer _draw;
    /// <summary>Shadows of car types 1..4: Car_LT, Car_DT, Car_GT, Car_AT.</summary>
    readonly Sprite[] _shadows;

    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);

    public MyCarTen(GameObject obj, Sprite[] shadows)
    {
        _obj = obj; _shadows = shadows;
        _draw = obj.Sprite!;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (Latch.sost_Object_Tek)
            {
                var t = BasicModule.tipCar;
                if (t >= 1 && t <= 4) _draw.Current = _shadows[t - 1];
                _draw.Visible = true;
            }
            else _draw.Visible = false;
        }
        _obj.LocalRotation = BasicModule.ugolPovorota;
        _obj.LocalPosition = new Vector2(BasicModule.carX + OffsetX, ShadowY);
    }
}
