// The wreck's extras: a shock ring at the bang, debris thrown from the car, and a fire that burns on the wreck after
// the fireball has cleared.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Shock ring, pooled debris and the lingering fire of a wreck.</summary>
[NotState]
public sealed class Oblomki
{
    public const int Pieces = 14;
    /// <summary>The flames flicker (the options' flashes); off, they burn steady.</summary>
    public bool Flicker = true;
    /// <summary>Ring: length (s) and size (scale of the 200-unit picture). Debris: launch speed (units/s), spin
    /// (degrees/s), drag (per second), life (s). Fire: how long it burns at full strength and how long it dies (s).</summary>
    const float RingLength = 0.45f, RingTo = 3.4f;
    const float SpeedMin = 180f, SpeedMax = 460f, SpinMax = 900f, Drag = 2.2f, LifeMin = 1.8f, LifeMax = 2.8f;
    const float FireHold = 3f, FireFade = 1.2f;

    readonly GameObject _ring;
    readonly SpriteRenderer _ringDraw;
    readonly GameObject[] _debris;
    readonly SpriteRenderer[] _debrisDraw;
    readonly GameObject[] _fire;
    readonly SpriteRenderer[] _fireDraw;
    readonly GameRandom _rnd;
    readonly Vector2[] _pos = new Vector2[Pieces], _vel = new Vector2[Pieces];
    readonly float[] _spin = new float[Pieces], _life = new float[Pieces], _age = new float[Pieces];
    float _ringT = RingLength, _fireT = FireHold + FireFade, _t;

    public Oblomki(GameObject ring, GameObject[] debris, GameObject[] fire, GameRandom rnd)
    {
        _ring = ring; _debris = debris; _fire = fire; _rnd = rnd;
        _ringDraw = ring.Sprite!;
        _ringDraw.Visible = false;
        _debrisDraw = new SpriteRenderer[debris.Length];
        for (var i = 0; i < debris.Length; i++) { _debrisDraw[i] = debris[i].Sprite!; _debrisDraw[i].Visible = false; }
        _fireDraw = new SpriteRenderer[fire.Length];
        for (var i = 0; i < fire.Length; i++) { _fireDraw[i] = fire[i].Sprite!; _fireDraw[i].Visible = false; }
    }

    public bool Burning => _fireT < FireHold + FireFade;
    public int LiveDebris { get { var n = 0; foreach (var d in _debrisDraw) if (d.Visible) n++; return n; } }

    /// <summary>The bang at a point: the ring, every piece of debris, the fire.</summary>
    public void Burst(Vector2 at)
    {
        _ringT = 0;
        _ring.LocalPosition = at;
        for (var i = 0; i < Pieces; i++)
        {
            var a = _rnd.Range(0f, 6.283f);
            _pos[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _rnd.Range(4f, 20f);
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * _rnd.Range(SpeedMin, SpeedMax);
            _spin[i] = _rnd.Range(-SpinMax, SpinMax);
            _life[i] = _rnd.Range(LifeMin, LifeMax);
            _age[i] = 0;
            _debris[i].LocalRotation = _rnd.Range(0f, 360f);
            _debrisDraw[i].Visible = true;
        }
        _fireT = 0;
    }

    public void Step(float dt, bool running, float carX)
    {
        _t += dt;
        if (!running) { _ringT = RingLength; _fireT = FireHold + FireFade; }
        // Ring.
        var ring = _ringT < RingLength;
        _ringDraw.Visible = ring;
        if (ring)
        {
            var u = _ringT / RingLength;
            _ring.LocalScale = new Vector2(0.3f + (RingTo - 0.3f) * (1 - (1 - u) * (1 - u)));
            _ringDraw.Tint = new Color4(1, 1, 1, 1 - u);
            _ringT += dt;
        }
        // Debris: flies out, slows, spins down and is carried back with the road as it brakes.
        var road = BasicModule.speedCar;
        for (var i = 0; i < Pieces; i++)
        {
            var d = _debrisDraw[i];
            if (!d.Visible) continue;
            _age[i] += dt;
            if (!running || _age[i] >= _life[i]) { d.Visible = false; continue; }
            var k = MathF.Max(0, 1 - Drag * dt);
            _vel[i] *= k;
            _spin[i] *= k;
            _pos[i] += (_vel[i] - new Vector2(0, road)) * dt;
            var o = _debris[i];
            o.LocalPosition = _pos[i];
            o.LocalRotation += _spin[i] * dt;
            d.Tint = new Color4(1, 1, 1, MathF.Min(1, 3 * (1 - _age[i] / _life[i])));
        }
        // Fire on the wreck: two flames flickering out of step.
        var fire = _fireT < FireHold + FireFade;
        for (var i = 0; i < _fire.Length; i++)
        {
            _fireDraw[i].Visible = fire;
            if (!fire) continue;
            var a = _fireT < FireHold ? 1 : 1 - (_fireT - FireHold) / FireFade;
            // The flicker is a flash of its own: with the options' flashes off the flames burn steady.
            var flick = Flicker ? 0.85f + 0.15f * MathF.Sin(_t * (23 + 7 * i) + i * 2.1f) : 0.85f;
            var o = _fire[i];
            o.LocalPosition = new Vector2(carX + (i == 0 ? -7 : 9), -230 + (i == 0 ? 38 : 4));
            o.LocalScale = new Vector2((0.95f - 0.2f * i) * (2 - flick), (0.95f - 0.2f * i) * flick * 1.15f);
            _fireDraw[i].Tint = new Color4(1, 1, 1, a * (0.75f + 0.25f * flick));
        }
        if (fire) _fireT += dt;
    }
}
