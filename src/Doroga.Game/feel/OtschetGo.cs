// The start's "go": as the countdown reaches 0 its last digit flashes white inside a bright ring and a chirp sounds.
// The countdown itself (its timer and label) is left as it is.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Feel;

/// <summary>The flash of the last digit and the "go" sound.</summary>
[NotState]
public sealed class OtschetGo : IFrame
{
    /// <summary>Length of the flash, seconds; the ring's start and end size on the design screen, pixels.</summary>
    const float Length = 0.45f, RingFrom = 90f, RingTo = 300f;

    readonly Engine _engine;
    readonly ScreenLabel _digit;
    readonly ScreenImage _ring;
    readonly SoundEmitter _sound;
    readonly SoundClip _go;
    readonly DesignScreen _screen;
    readonly Vector2 _at;
    float _prev, _t = Length;

    public OtschetGo(Engine engine, GameObject obj, SoundClip go, Vector2 at)
    {
        _engine = engine; _go = go; _at = at;
        _digit = obj.Label!;
        _ring = obj.Image!;
        _sound = obj.Sound!;
        _screen = new DesignScreen(engine.Device);
        _ring.TakesReleases = false;
        _digit.Visible = _ring.Visible = false;
    }

    public bool Flashing => _t < Length;

    public void Frame()
    {
        var t = BasicModule.timeStart;
        var run = BasicModule.faza_Game == 2;
        if (run && !BasicModule.opros_Stop && _prev > 0 && t == 0)
        {
            _t = 0;
            if (BasicModule.SoundEffectsOn) _sound.PlayOneShot(_go, 1f);
        }
        _prev = run ? t : 0;
        if (!run) _t = Length;
        // With the options' flashes off the go sounds but does not flash.
        var show = _t < Length && !BasicModule.opros_Stop && _engine.Desk.Flashes;
        if (_digit.Visible != show) { _digit.Visible = show; _ring.Visible = show; }
        if (!show) return;
        var u = _t / Length;
        var a = 1 - u * u;
        _digit.Color = new Color4(1, 1, 1, a);
        var size = RingFrom + (RingTo - RingFrom) * (1 - (1 - u) * (1 - u));
        var s = _screen.koefH;
        _ring.Rect = new ScreenRect(_at.X - size * s / 2, _at.Y - size * s / 2, size * s, size * s);
        _ring.Tint = new Color4(1, 1, 1, 1 - u);
        _t += _engine.Dt;
    }
}
