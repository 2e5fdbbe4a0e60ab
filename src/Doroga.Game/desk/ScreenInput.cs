// What the screens of our own (the options and help card, the runs screen) share of input: the intents of a step
// whatever device gave them, the gate that keeps what was held at a screen's close from the game's screens until it
// is let go, and the pointer's movement in design pixels.
using System.Numerics;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Desk;

/// <summary>The intents of a step. Enter and Escape (and the pad's A and B) always work on our screens, whatever confirm
/// and back are bound to, so no binding locks a player out.</summary>
public readonly struct Intents
{
    public readonly bool Up, Down, Left, Right, Ok, Cancel, Clear, PageUp, PageDown;

    public Intents(InputState s)
    {
        Up = s.Keys.Has(DeskKey.Up) || s.Pads.Has(PadButton.DpadUp);
        Down = s.Keys.Has(DeskKey.Down) || s.Pads.Has(PadButton.DpadDown);
        Left = s.Keys.Has(DeskKey.Left) || s.Pads.Has(PadButton.DpadLeft) || s.Pressed(DeskAction.SteerLeft);
        Right = s.Keys.Has(DeskKey.Right) || s.Pads.Has(PadButton.DpadRight) || s.Pressed(DeskAction.SteerRight);
        Ok = s.Keys.Has(DeskKey.Enter) || s.Keys.Has(DeskKey.KpEnter) || s.Pads.Has(PadButton.A) || s.Pressed(DeskAction.Confirm);
        Cancel = s.Keys.Has(DeskKey.Escape) || s.Pads.Has(PadButton.B) || s.Pressed(DeskAction.Back);
        Clear = s.Keys.Has(DeskKey.Delete);
        PageUp = s.Keys.Has(DeskKey.PageUp);
        PageDown = s.Keys.Has(DeskKey.PageDown);
    }
}

/// <summary>Keeps a closed screen's keys from the game's screens: back, confirm and the pointer held as it closed stay
/// away until they are let go, so the press that closed it neither opens a dialog nor starts a run.</summary>
public struct ClosingGate
{
    bool _back, _confirm, _pointer;

    /// <summary>The screen closed in this step: what is down now stays away.</summary>
    public void Closed(InputState s)
    {
        _back = s.BackHeld;
        _confirm = s.ConfirmHeld;
        _pointer = s.PointerHeld || s.PointerReleased;
    }

    /// <summary>Takes away what is still held since the screen closed.</summary>
    public void Withhold(InputState s)
    {
        if (_back)
        {
            if (s.BackHeld) { s.BackHeld = false; s.Actions.Remove(DeskAction.Back); }
            else _back = false;
        }
        if (_confirm)
        {
            if (s.ConfirmHeld) { s.ConfirmHeld = false; s.ConfirmPressed = false; s.Actions.Remove(DeskAction.Confirm); }
            else _confirm = false;
        }
        if (_pointer)
        {
            if (!s.PointerHeld) _pointer = false;
            s.PointerHeld = false;
            s.PointerReleased = false;
        }
    }
}

/// <summary>The pointer over a screen of ours: a row under a moving pointer is selected, a release acts on it.</summary>
public struct PointerWatch
{
    Vector2 _last;

    /// <summary>A screen opens: the pointer where it is now has not moved.</summary>
    public void Reset(Vector2 p) => _last = p;

    /// <summary>True when the pointer moved since the last step or was released; its place in design pixels.</summary>
    public bool Changed(InputState s, DesignScreen sc, out float x, out float y)
    {
        var p = s.Pointer;
        var moved = p != _last;
        _last = p;
        x = p.X / sc.koefW;
        y = p.Y / sc.koefH;
        return moved || s.PointerReleased;
    }

    /// <summary>The row of a list under a design y (the first row's middle at top, one every step down), counted from
    /// the first shown; -1 between rows or past the shown ones.</summary>
    public static int Row(float y, float top, float step, int shown)
    {
        var i = (int)MathF.Round((top - y) / step);
        return i >= 0 && i < shown && MathF.Abs(top - i * step - y) < step / 2 ? i : -1;
    }
}
