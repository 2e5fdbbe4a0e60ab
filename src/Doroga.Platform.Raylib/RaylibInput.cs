// Mouse, touch, keyboard and gamepad into the game's input. Presses and releases are kept until a step takes them.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Samples raylib's devices once per drawn frame; a step takes the current state and the latched edges.</summary>
sealed class RaylibInput
{
    const float StickDeadZone = 0.15f;
    /// <summary>raylib's gamepad slots.</summary>
    const int MaxPads = 4;
    readonly InputState _state = new();
    bool _released, _confirmPressed, _focusLost, _wasFocused = true, _touchHeld;
    /// <summary>Enter is swallowed from an Alt+Enter until it is let go.</summary>
    public bool SwallowEnter;

    /// <summary>Reads the devices for this drawn frame; toPointer maps window pixels to the virtual screen.</summary>
    public void Poll(Func<Vector2, Vector2> toPointer)
    {
        var s = _state;
        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var touchDown = touches > 0;
        var held = mouseDown || touchDown;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (_touchHeld && !touchDown) || (s.PointerHeld && !held)) _released = true;
        _touchHeld = touchDown;
        s.Pointer = toPointer(touchDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
        s.PointerHeld = held;

        if (SwallowEnter && !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter)) SwallowEnter = false;
        // Every connected pad counts: its buttons add up, and the stick pushed furthest steers.
        var pads = 0;
        bool back = false, left = false, right = false, confirm = false, confirmPressed = false;
        var x = 0f;
        for (var i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            pads++;
            // Start and Back (the middle buttons) and B are the back key: pause in a run, the quit dialog in the menu.
            back |= Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleRight)
                || Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceRight);
            left |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight);
            confirm |= Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown);
            confirmPressed |= Raylib.IsGamepadButtonPressed(i, GamepadButton.RightFaceDown);
            var px = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            if (MathF.Abs(px) > MathF.Abs(x)) x = px;
        }
        s.GamepadPresent = pads > 0;
        s.BackHeld = Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Backspace) || back;
        s.LeftHeld = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) || left;
        s.RightHeld = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) || right;
        var enter = !SwallowEnter && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        s.ConfirmHeld = enter || Raylib.IsKeyDown(KeyboardKey.Space) || confirm;
        if ((!SwallowEnter && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))
            || Raylib.IsKeyPressed(KeyboardKey.Space) || confirmPressed)
            _confirmPressed = true;
        s.StickX = MathF.Abs(x) < StickDeadZone ? 0f : Math.Clamp(x, -1f, 1f);

        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) _focusLost = true;
        _wasFocused = focused;
    }

    /// <summary>The input for one step; edges go to the first step that takes them.</summary>
    public void TakeStep(InputState into)
    {
        _state.PointerReleased = _released;
        _state.ConfirmPressed = _confirmPressed;
        _state.FocusLost = _focusLost;
        _released = _confirmPressed = _focusLost = false;
        into.CopyFrom(_state);
    }
}
