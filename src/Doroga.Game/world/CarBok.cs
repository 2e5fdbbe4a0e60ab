// Decorative cross-traffic cars driving along the side street of the houses stretches, without end.
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Cross-traffic car (members CarBok1..CarBok4).</summary>
[Rules]
public sealed class CarBok : IFrame
{
    /// <summary>One member's start x, motion per second, wrap limit and the x it wraps to.</summary>
    public readonly record struct Row(float StartX, float Speed, float WrapLimit, float WrapTo);

    /// <summary>Members 1..4: two to the left, two to the right.</summary>
    public static readonly Row[] Members =
    {
        new(-300, -100, -350, 350),
        new(0, -100, -350, 350),
        new(300, 110, 350, -350),
        new(0, 110, 350, -350),
    };

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly Row _row;
    /// <summary>The car's local x.</summary>
    public float Car_X { get; private set; }

    public CarBok(Engine engine, GameObject obj, int member)
    {
        _engine = engine; _obj = obj; _row = Members[member];
        Car_X = _row.StartX;
        _obj.LocalX = Car_X;
    }

    public void Frame()
    {
        Car_X += _row.Speed * _engine.Dt;
        if (_row.Speed < 0 ? Car_X < _row.WrapLimit : Car_X > _row.WrapLimit) Car_X = _row.WrapTo;
        _obj.LocalX = Car_X;
    }
}
