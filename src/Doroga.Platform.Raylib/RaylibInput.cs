// Mouse, touch, keyboard and gamepad into the game's input. Every press and release raylib reports is kept in order
// until steps take them, one change per step, so a quick click is a held step followed by a release.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>What one drawn frame tells of the devices: the state raylib holds now, and the press and release events
/// it reported in this frame (a key's press also from raylib's queue of pressed keys).</summary>
struct DeviceFrame
{
    public Vector2 Pointer;
    public bool PointerDown, PointerPressed, PointerReleased;
    public bool ConfirmDown, ConfirmPressed, ConfirmReleased;
    public bool BackDown, BackPressed, BackReleased;
    public bool LeftDown, RightDown, GamepadPresent, Focused;
    public float StickX;
    /// <summary>Left-button presses the window system reported so far (X11Clicks, Win32Clicks), and whether the
    /// pointer is over the window's picture.</summary>
    public long ServerPresses;
    public bool PointerOnWindow;
}

/// <summary>One button's presses and releases in the order they came; a step is given one change at most, so a press
/// and its release that came between two steps make a held step and then a released one.</summary>
sealed class EdgeQueue
{
    readonly Queue<bool> _edges = new();
    bool _last, _stepHeld;

    /// <summary>Adds what a drawn frame reported: its events, then the state it ends in.</summary>
    public void Feed(bool down, bool pressed, bool released)
    {
        if (pressed && released)
        {
            // Both in one frame: down and up again, or up and down again, as the state it ends in says.
            Push(!down);
            Push(down);
        }
        else
        {
            if (pressed) Push(true);
            if (released) Push(false);
        }
        Push(down);
    }

    void Push(bool state)
    {
        if (state == _last) return;
        _edges.Enqueue(state);
        _last = state;
    }

    /// <summary>The next step's view: held, and whether it went down or up in this step.</summary>
    public (bool Held, bool WentDown, bool WentUp) Step()
    {
        var was = _stepHeld;
        if (_edges.Count > 0) _stepHeld = _edges.Dequeue();
        return (_stepHeld, _stepHeld && !was, was && !_stepHeld);
    }

    /// <summary>True while changes wait for steps.</summary>
    public bool Pending => _edges.Count > 0;
}

/// <summary>Samples raylib's devices once per drawn frame; a step takes the next change of each button.</summary>
sealed class RaylibInput
{
    const float StickDeadZone = 0.15f;
    /// <summary>raylib's gamepad slots.</summary>
    const int MaxPads = 4;
    /// <summary>The pad's back key: Back and Start (the middle buttons) and B; it pauses a run, opens the quit dialog
    /// in the menu.</summary>
    static readonly GamepadButton[] BackButtons = { GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.RightFaceRight };
    readonly InputState _state = new();
    readonly EdgeQueue _pointer = new(), _confirm = new(), _back = new();
    bool _focusLost, _wasFocused = true, _pointerWasDown;
    IQuickClicks? _clicks;
    long _pressesSeen;
    int _unseenFor;
    /// <summary>Enter is swallowed from an Alt+Enter until it is let go.</summary>
    public bool SwallowEnter;

    /// <summary>Counts the window system's button presses too (the X server's, or the window's messages on Windows), to
    /// catch clicks raylib never saw (call once the window is open).</summary>
    public void ListenForQuickClicks() => _clicks ??= (IQuickClicks?)X11Clicks.Start() ?? Win32Clicks.Start();

    /// <summary>Reads the devices for this drawn frame; toPointer maps window pixels to the virtual screen.</summary>
    public void Poll(Func<Vector2, Vector2> toPointer) => Feed(Read(toPointer));

    DeviceFrame Read(Func<Vector2, Vector2> toPointer)
    {
        var f = new DeviceFrame();
        var touches = Raylib.GetTouchPointCount();
        f.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        f.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        f.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        f.Pointer = toPointer(touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());

        if (SwallowEnter && !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter)) SwallowEnter = false;
        // Keys pressed and let go within one frame are only in raylib's queue of pressed keys.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            if (k is KeyboardKey.Space || (!SwallowEnter && k is KeyboardKey.Enter or KeyboardKey.KpEnter)) f.ConfirmPressed = true;
            if (k is KeyboardKey.Escape or KeyboardKey.Backspace) f.BackPressed = true;
        }
        // Every connected pad counts: their buttons add up, and the stick pushed furthest steers.
        var pads = 0;
        bool confirmDown = false, confirmPressed = false, confirmReleased = false;
        bool backDown = false, backPressed = false, backReleased = false, left = false, right = false;
        var x = 0f;
        for (var i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            pads++;
            confirmDown |= Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown);
            confirmPressed |= Raylib.IsGamepadButtonPressed(i, GamepadButton.RightFaceDown);
            confirmReleased |= Raylib.IsGamepadButtonReleased(i, GamepadButton.RightFaceDown);
            foreach (var b in BackButtons)
            {
                backDown |= Raylib.IsGamepadButtonDown(i, b);
                backPressed |= Raylib.IsGamepadButtonPressed(i, b);
                backReleased |= Raylib.IsGamepadButtonReleased(i, b);
            }
            left |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight);
            var px = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            if (MathF.Abs(px) > MathF.Abs(x)) x = px;
        }
        f.GamepadPresent = pads > 0;
        var enter = !SwallowEnter && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        f.ConfirmDown = enter || Raylib.IsKeyDown(KeyboardKey.Space) || confirmDown;
        f.ConfirmPressed |= confirmPressed;
        f.ConfirmReleased = (!SwallowEnter && (Raylib.IsKeyReleased(KeyboardKey.Enter) || Raylib.IsKeyReleased(KeyboardKey.KpEnter)))
            || Raylib.IsKeyReleased(KeyboardKey.Space) || confirmReleased;
        f.BackDown = Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace) || backDown;
        f.BackPressed |= backPressed;
        f.BackReleased = Raylib.IsKeyReleased(KeyboardKey.Escape) || Raylib.IsKeyReleased(KeyboardKey.Backspace) || backReleased;
        f.LeftDown = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) || left;
        f.RightDown = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) || right;
        f.StickX = MathF.Abs(x) < StickDeadZone ? 0f : Math.Clamp(x, -1f, 1f);
        f.Focused = Raylib.IsWindowFocused();
        f.ServerPresses = _clicks?.Presses ?? 0;
        f.PointerOnWindow = Raylib.IsCursorOnScreen();
        return f;
    }

    /// <summary>Takes one drawn frame's reading (the seam the tests feed).</summary>
    public void Feed(in DeviceFrame f)
    {
        var s = _state;
        s.Pointer = f.Pointer;
        var pressed = f.PointerPressed;
        var released = f.PointerReleased;
        if (pressed || (f.PointerDown && !_pointerWasDown)) _pressesSeen++;
        _pointerWasDown = f.PointerDown;
        // A press the window system reported that raylib has not shown for two frames was released in the same poll:
        // it is a click of its own, on the window if it has the focus and the pointer.
        if (f.ServerPresses > _pressesSeen && !f.PointerDown)
        {
            if (++_unseenFor >= 2)
            {
                _pressesSeen++;
                _unseenFor = 0;
                if (f.Focused && f.PointerOnWindow) pressed = released = true;
            }
        }
        else _unseenFor = 0;
        _pointer.Feed(f.PointerDown, pressed, released);
        _confirm.Feed(f.ConfirmDown, f.ConfirmPressed, f.ConfirmReleased);
        _back.Feed(f.BackDown, f.BackPressed, f.BackReleased);
        s.LeftHeld = f.LeftDown;
        s.RightHeld = f.RightDown;
        s.GamepadPresent = f.GamepadPresent;
        s.StickX = f.StickX;
        if (_wasFocused && !f.Focused) _focusLost = true;
        _wasFocused = f.Focused;
    }

    /// <summary>The input for one step: each button's next change, the rest as it stands now.</summary>
    public void TakeStep(InputState into)
    {
        var s = _state;
        (s.PointerHeld, _, s.PointerReleased) = _pointer.Step();
        (s.ConfirmHeld, s.ConfirmPressed, _) = _confirm.Step();
        (s.BackHeld, _, _) = _back.Step();
        s.FocusLost = _focusLost;
        _focusLost = false;
        into.CopyFrom(s);
    }
}
