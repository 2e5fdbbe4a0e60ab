// The steering picture answers the finger: the arrow held lights up, the wheel's rim glows while it is gripped.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Pressed state of the arrows (mode 2) and the wheel (mode 1), read from the same input the steering reads.</summary>
[NotState]
public sealed class NazhatieUpr : IFrame
{
    /// <summary>The steering band: the bottom quarter of the screen; the arrows' halves leave a gap in the middle.</summary>
    const float Band = 0.25f, LeftEnd = 0.45f, RightStart = 0.55f, StickArrow = 0.3f, StickRest = 0.1f;

    readonly Engine _engine;
    readonly GameObject _control;
    readonly SpriteRenderer _left, _right, _rim;

    public NazhatieUpr(Engine engine, GameObject control, SpriteRenderer left, SpriteRenderer right, SpriteRenderer rim)
    {
        _engine = engine; _control = control; _left = left; _right = right; _rim = rim;
        _left.Visible = _right.Visible = _rim.Visible = false;
    }

    public void Frame()
    {
        var inp = _engine.Input;
        var shown = BasicModule.faza_Game == 2 && !BasicModule.opros_Stop && _control.Sprite is { Visible: true };
        float w = _engine.Device.ScreenWidth, h = _engine.Device.ScreenHeight;
        var p = inp.Pointer;
        var inBand = inp.PointerHeld && p.Y > 0 && p.Y < Band * h;
        var mode = BasicModule.controlCar;
        var left = inp.LeftHeld || inp.StickX < -StickArrow || (inBand && p.X > 0 && p.X < LeftEnd * w);
        var right = inp.RightHeld || inp.StickX > StickArrow || (inBand && p.X > RightStart * w && p.X < w);
        Set(_left, shown && mode == 2 && left && !right);
        Set(_right, shown && mode == 2 && right && !left);
        Set(_rim, shown && mode == 1 && (inBand || inp.LeftHeld || inp.RightHeld || MathF.Abs(inp.StickX) > StickRest));
    }

    static void Set(SpriteRenderer s, bool on) { if (s.Visible != on) s.Visible = on; }
}
