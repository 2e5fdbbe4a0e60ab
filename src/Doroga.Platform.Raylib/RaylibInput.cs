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
    /// <summary>Keys and pad buttons that went down in this frame, and the actions of our own they pressed.</summary>
    public KeySet Keys;
    public PadSet Pads;
    public ActionSet Actions;
    /// <summary>The mouse wheel's turn in this frame, notches.</summary>
    public float Wheel;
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

/// <summary>The pads as a frame sees them; slots 0..3.</summary>
interface IPadSource
{
    bool Available(int pad);
    bool Down(int pad, PadButton b);
    bool Pressed(int pad, PadButton b);
    bool Released(int pad, PadButton b);
    /// <summary>The left stick across, −1..1.</summary>
    float StickX(int pad);
}

/// <summary>raylib's pads. raylib looks for pads in every frame, so one plugged in after start is there from the next.</summary>
sealed class RaylibPads : IPadSource
{
    public bool Available(int pad) => Raylib.IsGamepadAvailable(pad);
    public bool Down(int pad, PadButton b) => Raylib.IsGamepadButtonDown(pad, (GamepadButton)b);
    public bool Pressed(int pad, PadButton b) => Raylib.IsGamepadButtonPressed(pad, (GamepadButton)b);
    public bool Released(int pad, PadButton b) => Raylib.IsGamepadButtonReleased(pad, (GamepadButton)b);
    public float StickX(int pad) => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
}

/// <summary>Samples raylib's devices once per drawn frame; a step takes the next change of each button.</summary>
sealed class RaylibInput
{
    const float StickDeadZone = 0.15f;
    /// <summary>raylib's gamepad slots.</summary>
    const int MaxPads = 4;
    readonly InputState _state = new();
    readonly EdgeQueue _pointer = new(), _confirm = new(), _back = new();
    bool _focusLost, _wasFocused = true, _pointerWasDown;
    IQuickClicks? _clicks;
    long _pressesSeen;
    int _unseenFor;
    /// <summary>Enter is swallowed from an Alt+Enter until it is let go.</summary>
    public bool SwallowEnter;
    /// <summary>The keys and pad buttons of each action (the options screen changes them in place).</summary>
    public DeskBindings Bindings = DeskBindings.Defaults();
    /// <summary>The last frame pressed fullscreen (the window toggles it at once, steps or not).</summary>
    public bool FullscreenPressed { get; private set; }
    /// <summary>Where the pads are read from (raylib; a script in tests).</summary>
    public IPadSource Pads = new RaylibPads();
    readonly bool[] _padHere = new bool[MaxPads];
    bool _padLost;
    KeySet _keys;
    PadSet _pads;
    ActionSet _actions;
    /// <summary>The wheel's turn not yet given to a step; whole notches go, the rest waits.</summary>
    float _wheel;
    bool _leftWas, _rightWas, _backWas;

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
        var b = Bindings;
        // Keys pressed and let go within one frame are only in raylib's queue of pressed keys.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (DeskKey)key;
            if (k == DeskKey.KpEnter) k = DeskKey.Enter;
            if (k == DeskKey.Enter && SwallowEnter) continue;
            f.Keys.Add(k);
            Press(ref f, b.ActionOfKey(k));
        }
        ReadPads(Pads, ref f);
        for (var slot = 0; slot < DeskActions.Slots; slot++)
        {
            f.ConfirmDown |= KeyDown(b.Key(DeskAction.Confirm, slot));
            f.ConfirmReleased |= KeyReleased(b.Key(DeskAction.Confirm, slot));
            f.BackDown |= KeyDown(b.Key(DeskAction.Back, slot));
            f.BackReleased |= KeyReleased(b.Key(DeskAction.Back, slot));
            f.LeftDown |= KeyDown(b.Key(DeskAction.SteerLeft, slot));
            f.RightDown |= KeyDown(b.Key(DeskAction.SteerRight, slot));
        }
        f.Focused = Raylib.IsWindowFocused();
        f.ServerPresses = _clicks?.Presses ?? 0;
        f.PointerOnWindow = Raylib.IsCursorOnScreen();
        f.Wheel = Raylib.GetMouseWheelMove();
        return f;
    }

    /// <summary>Every connected pad counts: their buttons add up, and the stick pushed furthest steers. A pad plugged in
    /// is read from the frame raylib first reports it; one that goes away lets go of all it held and is reported lost.</summary>
    void ReadPads(IPadSource source, ref DeviceFrame f)
    {
        var b = Bindings;
        var pads = 0;
        var x = 0f;
        for (var i = 0; i < MaxPads; i++)
        {
            var here = source.Available(i);
            if (_padHere[i] && !here) _padLost = true;
            _padHere[i] = here;
            if (!here) continue;
            pads++;
            for (var pb = PadButton.DpadUp; pb <= PadButton.RightStick; pb++)
            {
                // The pad's Back button is always back, whatever is bound.
                var a = pb == PadButton.Back ? DeskAction.Back : b.ActionOfPad(pb);
                if (source.Pressed(i, pb))
                {
                    f.Pads.Add(pb);
                    Press(ref f, a);
                }
                if (source.Released(i, pb))
                {
                    if (a == DeskAction.Confirm) f.ConfirmReleased = true;
                    else if (a == DeskAction.Back) f.BackReleased = true;
                }
                if (!source.Down(i, pb)) continue;
                switch (a)
                {
                    case DeskAction.Confirm: f.ConfirmDown = true; break;
                    case DeskAction.Back: f.BackDown = true; break;
                    case DeskAction.SteerLeft: f.LeftDown = true; break;
                    case DeskAction.SteerRight: f.RightDown = true; break;
                }
            }
            var px = source.StickX(i);
            if (MathF.Abs(px) > MathF.Abs(x)) x = px;
        }
        f.GamepadPresent = pads > 0;
        f.StickX = MathF.Abs(x) < StickDeadZone ? 0f : Math.Clamp(x, -1f, 1f);
    }

    /// <summary>Reads only the pads (the seam the tests drive with a scripted pad source), as a focused frame.</summary>
    public void PollPads(IPadSource source)
    {
        var f = new DeviceFrame { Focused = true, PointerOnWindow = true, ServerPresses = _pressesSeen };
        ReadPads(source, ref f);
        Feed(f);
    }

    /// <summary>A key's state; Enter counts the keypad's Enter too, and not while it is swallowed.</summary>
    bool KeyDown(DeskKey k)
    {
        if (k == DeskKey.None) return false;
        if (k == DeskKey.Enter)
            return !SwallowEnter && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        return Raylib.IsKeyDown((KeyboardKey)k);
    }

    bool KeyReleased(DeskKey k)
    {
        if (k == DeskKey.None) return false;
        if (k == DeskKey.Enter)
            return !SwallowEnter && (Raylib.IsKeyReleased(KeyboardKey.Enter) || Raylib.IsKeyReleased(KeyboardKey.KpEnter));
        return Raylib.IsKeyReleased((KeyboardKey)k);
    }

    /// <summary>A press of a bound key or button: confirm and back go through their edge queues, steering through its
    /// held flag, the rest are pressed actions.</summary>
    static void Press(ref DeviceFrame f, DeskAction? a)
    {
        switch (a)
        {
            case null: break;
            case DeskAction.Confirm: f.ConfirmPressed = true; break;
            case DeskAction.Back: f.BackPressed = true; break;
            case DeskAction.SteerLeft or DeskAction.SteerRight: break;
            default: f.Actions.Add(a.Value); break;
        }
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
        _keys.Add(f.Keys); _pads.Bits |= f.Pads.Bits; _actions.Bits |= f.Actions.Bits;
        _wheel += f.Wheel;
        FullscreenPressed = f.Actions.Has(DeskAction.Fullscreen);
        if (_wasFocused && !f.Focused) _focusLost = true;
        _wasFocused = f.Focused;
    }

    /// <summary>The wheel's whole notches since the last step (a touchpad turns it by fractions: they add up).</summary>
    public int TakeWheel()
    {
        var n = (int)MathF.Truncate(_wheel);
        _wheel -= n;
        return n;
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
        s.PadLost = _padLost;
        _padLost = false;
        // What went down since the last step, and steering, confirm and back where they went down in this one.
        s.Keys = _keys; s.Pads = _pads; s.Actions = _actions;
        _keys = default; _pads = default; _actions = default;
        s.MarkHeldPresses(_leftWas, _rightWas, _backWas);
        _leftWas = s.LeftHeld; _rightWas = s.RightHeld; _backWas = s.BackHeld;
        into.CopyFrom(s);
    }
}
