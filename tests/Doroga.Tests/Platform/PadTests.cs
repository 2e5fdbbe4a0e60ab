// Pads as a player plugs them, through the input layer with a scripted pad source: one connected after start works
// from the next frame, one pulled out lets go of what it held and pauses the run, and buttons follow their bindings.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Scene;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class PadTests
{
    /// <summary>Pads whose buttons and sticks a test sets frame by frame; a press and a release last one frame.</summary>
    sealed class ScriptedPads : IPadSource
    {
        public readonly bool[] Here = new bool[4];
        readonly HashSet<(int, PadButton)> _down = new(), _pressed = new(), _released = new();
        public readonly float[] Stick = new float[4];

        public void Press(int pad, PadButton b) { _down.Add((pad, b)); _pressed.Add((pad, b)); }
        public void Let(int pad, PadButton b) { _down.Remove((pad, b)); _released.Add((pad, b)); }
        public void Pull(int pad) { Here[pad] = false; _down.RemoveWhere(d => d.Item1 == pad); Stick[pad] = 0; }
        public void EndFrame() { _pressed.Clear(); _released.Clear(); }

        public bool Available(int pad) => Here[pad];
        public bool Down(int pad, PadButton b) => Here[pad] && _down.Contains((pad, b));
        public bool Pressed(int pad, PadButton b) => Here[pad] && _pressed.Contains((pad, b));
        public bool Released(int pad, PadButton b) => Here[pad] && _released.Contains((pad, b));
        public float StickX(int pad) => Here[pad] ? Stick[pad] : 0;
    }

    static InputState Frame(RaylibInput input, ScriptedPads pads)
    {
        input.PollPads(pads);
        pads.EndFrame();
        var s = new InputState();
        input.TakeStep(s);
        return s;
    }

    [Fact]
    public void APadPluggedInAfterStartWorksFromTheNextFrame()
    {
        var input = new RaylibInput();
        var pads = new ScriptedPads();
        for (var i = 0; i < 30; i++) Assert.False(Frame(input, pads).GamepadPresent);
        // Plugged into the second slot with A pressed and the stick pushed left.
        pads.Here[1] = true;
        pads.Press(1, PadButton.A);
        pads.Stick[1] = -0.6f;
        var s = Frame(input, pads);
        Assert.True(s.GamepadPresent);
        Assert.True(s.ConfirmPressed && s.ConfirmHeld);
        Assert.Equal(-0.6f, s.StickX);
        pads.Let(1, PadButton.A);
        pads.Press(1, PadButton.Y);
        s = Frame(input, pads);
        Assert.False(s.ConfirmHeld);
        Assert.True(s.Pressed(DeskAction.Options));
        Assert.True(s.Pads.Has(PadButton.Y));
    }

    [Fact]
    public void APadPulledOutLetsGoOfItsSteeringAndIsReportedLostOnce()
    {
        var input = new RaylibInput();
        var pads = new ScriptedPads();
        pads.Here[0] = true;
        pads.Press(0, PadButton.DpadLeft);
        pads.Press(0, PadButton.B);
        var s = Frame(input, pads);
        Assert.True(s.LeftHeld && s.BackHeld);
        Assert.False(s.PadLost);
        pads.Pull(0);
        s = Frame(input, pads);
        Assert.True(s.PadLost);
        Assert.False(s.LeftHeld || s.BackHeld || s.GamepadPresent);
        Assert.Equal(0f, s.StickX);
        Assert.False(Frame(input, pads).PadLost);
    }

    [Fact]
    public void ButtonsFollowTheirBindingsAndThePadsBackIsAlwaysBack()
    {
        var input = new RaylibInput();
        var pads = new ScriptedPads();
        pads.Here[0] = true;
        Assert.Null(input.Bindings.TrySetPad(DeskAction.Options, 0, PadButton.LeftStick));
        Assert.Equal(DeskAction.Confirm, input.Bindings.TrySetPad(DeskAction.Ghost, 0, PadButton.A));
        pads.Press(0, PadButton.Y);
        Assert.False(Frame(input, pads).Pressed(DeskAction.Options));
        pads.Press(0, PadButton.LeftStick);
        Assert.True(Frame(input, pads).Pressed(DeskAction.Options));
        input.Bindings.TrySetPad(DeskAction.Back, 0, PadButton.None);
        input.Bindings.TrySetPad(DeskAction.Back, 1, PadButton.None);
        pads.Press(0, PadButton.Back);
        Assert.True(Frame(input, pads).BackHeld);
    }

    [Theory]
    [InlineData(true, 2, 20, true)]
    [InlineData(false, 2, 20, true)]    // pulling a pad out pauses even where losing the focus does not
    [InlineData(true, 2, 0, false)]     // the burning car cannot be paused
    [InlineData(true, 1, 20, false)]
    public void APadPulledOutPausesTheRunAsLosingTheFocusDoes(bool focusPause, int phase, int cond, bool paused)
    {
        var r = new RunGame(settings: new GameSettings { FocusPause = focusPause });
        r.Driving(0);
        BasicModule.faza_Game = phase;
        BasicModule.isprCar = cond;
        r.Input.PadLost = true;
        r.Step();
        Assert.Equal(paused, BasicModule.opros_Stop);
    }
}
