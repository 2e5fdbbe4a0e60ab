// Sparks at the contact point of a hit: a pool of streaks made with the scene, reused round a ring.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Spark streaks that fly off the car, left behind by the road, and burn out within half a second.</summary>
[NotState]
public sealed class Iskry
{
    public const int Count = 40;
    /// <summary>Life of a spark (seconds), its launch speed (units per second), the share of the road's speed that
    /// carries it back, and the drag on it (per second).</summary>
    const float LifeMin = 0.18f, LifeMax = 0.42f, SpeedMin = 160f, SpeedMax = 420f, RoadShare = 0.6f, Drag = 3f;

    readonly GameObject[] _objs;
    readonly SpriteRenderer[] _draw;
    readonly GameRandom _rnd;
    readonly Vector2[] _pos = new Vector2[Count], _vel = new Vector2[Count];
    readonly float[] _life = new float[Count], _age = new float[Count];
    int _next;

    public Iskry(GameObject[] sparks, GameRandom rnd)
    {
        _objs = sparks; _rnd = rnd;
        _draw = new SpriteRenderer[Count];
        for (var i = 0; i < Count; i++) { _draw[i] = sparks[i].Sprite!; _draw[i].Visible = false; }
    }

    /// <summary>Sparks burning now.</summary>
    public int Live { get { var n = 0; for (var i = 0; i < Count; i++) if (_draw[i].Visible) n++; return n; } }

    /// <summary>Throws n sparks from a point, mostly toward the side away (x sign, 0 for straight back) and backwards.</summary>
    public void Emit(Vector2 at, float side, int n)
    {
        for (var k = 0; k < n; k++)
        {
            var i = _next;
            _next = (_next + 1) % Count;
            var spread = _rnd.Range(-0.9f, 0.9f);
            var dir = side == 0 ? new Vector2(spread, -1f) : new Vector2(side * (0.6f + 0.4f * MathF.Abs(spread)), spread - 0.3f);
            dir = Vector2.Normalize(dir);
            _pos[i] = at;
            _vel[i] = dir * _rnd.Range(SpeedMin, SpeedMax);
            _life[i] = _rnd.Range(LifeMin, LifeMax);
            _age[i] = 0;
            _draw[i].Visible = true;
            Place(i);
        }
    }

    public void Step(float dt, bool running)
    {
        var road = BasicModule.speedCar * RoadShare;
        for (var i = 0; i < Count; i++)
        {
            var d = _draw[i];
            if (!d.Visible) continue;
            _age[i] += dt;
            if (!running || _age[i] >= _life[i]) { d.Visible = false; continue; }
            _vel[i] *= MathF.Max(0, 1 - Drag * dt);
            _pos[i] += (_vel[i] - new Vector2(0, road)) * dt;
            Place(i);
        }
    }

    void Place(int i)
    {
        var o = _objs[i];
        var v = _vel[i] - new Vector2(0, BasicModule.speedCar * RoadShare);
        o.LocalPosition = _pos[i];
        // The streak lies along its flight, head first; it shortens and dims as it burns out.
        o.LocalRotation = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) - 90f;
        var u = 1 - _age[i] / _life[i];
        o.LocalScale = new Vector2(1.3f + 0.5f * u, 0.8f + 1.2f * u);
        _draw[i].Tint = new Color4(1, 1, 1, MathF.Min(1, 1.6f * u));
    }
}
