// Scripted input: what a line means, what a bad line says, and that a recording replays step for step.
using System.Numerics;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks the text form of scripted input in both directions. Parse turns lines of step number,
/// event and arguments into a script, or throws an InputScriptException that carries the line;
/// Apply then plays one step's events into an InputState. The recording tests write states through
/// an InputRecorder to a temporary file, load it again and compare each step. Steps are applied in
/// ascending order to one reused state, because held controls carry over from step to step while
/// presses and releases must clear themselves.
/// </summary>
public class InputScriptTests
{
    [Theory]
    [InlineData("1 pointer-down 10 20\nzero pointer-up 1 1", 2, "not a step number")]
    [InlineData("# comment\n\n0 back-down", 3, "not a step number")]
    [InlineData("5 back-down\n4 back-up", 2, "must not go backwards")]
    [InlineData("1 pointer-down 10", 1, "takes 2 arguments")]
    [InlineData("1 pointer-move 10 y", 1, "\"y\" is not a number")]
    [InlineData("1 back-down now", 1, "takes no arguments")]
    [InlineData("1 key-down shift", 1, "unknown key")]
    [InlineData("1 jump", 1, "unknown event")]
    [InlineData("7", 1, "event is missing")]
    [InlineData("1 stick 1.5", 1, "outside -1..1")]
    [InlineData("1 action jump", 1, "unknown action \"jump\"")]
    [InlineData("1 action", 1, "takes 1 argument")]
    [InlineData("1 key-press nokey", 1, "unknown key")]
    [InlineData("1 pad-press z", 1, "unknown pad button")]
    public void MalformedLineNamesItsLineAndReason(string text, int line, string reason)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "in.txt"));
        Assert.Equal(line, ex.Line);
        // The name passed to Parse goes in front of the line number, so the message alone tells
        // where to look.
        Assert.StartsWith($"in.txt:{line}: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>Control characters of a bad line are printed as escapes, never raw (a NUL byte, a terminal's escape
    /// sequence, a C1 control, a right-to-left override).</summary>
    [Theory]
    [InlineData("1 key-down le\0ft", "le\\0ft")]
    [InlineData("1 jump\u001b[2J", "jump\\x1b[2J")]
    [InlineData("1 ju\u009bmp", "ju\\u009bmp")]
    [InlineData("\0", "\"\\0\"")]
    [InlineData("1 key-down \u202eleft", "\\u202eleft")]
    public void ABadLineIsPrintedWithItsControlCharactersEscaped(string text, string shown)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "in.txt"));
        Assert.Contains(shown, ex.Message);
        // The escaped text being present does not prove the raw character is gone, so the whole
        // message is searched as well. The range below a space includes line breaks, which keeps
        // the message on one line.
        Assert.DoesNotContain(ex.Message, c => c < ' ' || c is '\u009b' or '\u202e' or '\x7f');
    }

    [Fact]
    public void EventsApplyAtTheirStepAndEdgesLastOneStep()
    {
        var s = InputScript.Parse("2 pointer-down 10 20 # press\n3 pointer-move 30 40\n4 pointer-up 50 60\n4 key-down enter\n5 key-down a\n6 back-down\n7 back-up\n7 key-up a");
        // One state goes through all the steps: a fresh one each time would lose the held pointer
        // and keys, and could not show that an edge is cleared.
        var i = new InputState();
        s.Apply(1, i);
        Assert.False(i.PointerHeld);
        s.Apply(2, i);
        Assert.True(i.PointerHeld);
        Assert.Equal(new Vector2(10, 20), i.Pointer);
        s.Apply(3, i);
        Assert.Equal(new Vector2(30, 40), i.Pointer);
        s.Apply(4, i);
        Assert.True(i.PointerReleased);
        Assert.False(i.PointerHeld);
        Assert.True(i.ConfirmPressed && i.ConfirmHeld);
        s.Apply(5, i);
        // Step 5 has no line for the pointer or for enter, so Apply itself must drop the release
        // and the press of step 4 while enter stays held.
        Assert.False(i.PointerReleased || i.ConfirmPressed);
        Assert.True(i.LeftHeld && i.ConfirmHeld);
        s.Apply(6, i);
        Assert.True(i.BackHeld);
        s.Apply(7, i);
        Assert.False(i.BackHeld || i.LeftHeld);
    }

    [Fact]
    public void RecordingReplaysStepForStep()
    {
        // Each state differs from the one before in ways a recorder could miss: a release with no
        // hold before it, a confirm press in two steps running with the hold gone in the second, a
        // lost focus that lasts one step, and a pointer both held and released in the same step.
        // The sixth state clears everything but the position.
        var steps = new[]
        {
            new InputState(),
            new InputState { Pointer = new(12.5f, 300.25f), PointerHeld = true },
            new InputState { Pointer = new(13.75f, 290f), PointerHeld = true, LeftHeld = true, StickX = -0.4f },
            new InputState { Pointer = new(13.75f, 290f), PointerReleased = true, ConfirmPressed = true, ConfirmHeld = true, BackHeld = true },
            new InputState { Pointer = new(100f, 100f), PointerReleased = true, RightHeld = true, ConfirmPressed = true, FocusLost = true },
            new InputState { Pointer = new(100f, 100f) },
            new InputState { Pointer = new(5f, 6f), PointerHeld = true },
            new InputState { Pointer = new(7f, 8f), PointerHeld = true, PointerReleased = true },
            new InputState { Pointer = new(7f, 8f) , PointerReleased = true },
        };
        var path = Path.GetTempFileName();
        try
        {
            // The recorder is disposed at the end of this loop, before the file is loaded, so that
            // everything written is in the file by then.
            using (var rec = new InputRecorder(path))
                for (var i = 0; i < steps.Length; i++) rec.Record(i + 1, steps[i]);
            var script = InputScript.Load(path);
            // Reused for the whole replay, so a flag that one step sets and the next fails to
            // clear shows up as a difference.
            var got = new InputState();
            for (var i = 0; i < steps.Length; i++)
            {
                script.Apply(i + 1, got);
                var w = steps[i];
                // The floats are compared exactly, so values such as -0.4 and 300.25 must survive
                // being written as text and read back.
                Assert.Equal((w.Pointer, w.PointerHeld, w.PointerReleased, w.BackHeld, w.LeftHeld, w.RightHeld, w.ConfirmHeld, w.ConfirmPressed, w.StickX, w.FocusLost),
                    (got.Pointer, got.PointerHeld, got.PointerReleased, got.BackHeld, got.LeftHeld, got.RightHeld, got.ConfirmHeld, got.ConfirmPressed, got.StickX, got.FocusLost));
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ActionLinesPressForOneStepAndHeldControlsPressWhenTheyGoDown()
    {
        // Three ways to act are mixed here: an action line presses the action directly, key-down
        // and back-down hold a control and press its action on the step it goes down, and
        // key-press and pad-press only report the button.
        var s = InputScript.Parse("2 action options\n2 action one-more-go\n3 key-down left\n5 key-up left\n5 key-press f1\n5 pad-press left-shoulder\n6 key-down enter\n6 back-down");
        var i = new InputState();
        s.Apply(1, i);
        Assert.True(i.Actions.IsEmpty);
        s.Apply(2, i);
        Assert.Equal("options one-more-go", i.Actions.ToString());
        s.Apply(3, i);
        Assert.Equal("steer-left", i.Actions.ToString());
        s.Apply(4, i);
        // Left is still held from step 3, but steer-left was pressed only on the step it went
        // down.
        Assert.True(i.LeftHeld);
        Assert.True(i.Actions.IsEmpty);
        s.Apply(5, i);
        // A key that went down reports itself; it presses nothing it is bound to.
        Assert.True(i.Actions.IsEmpty);
        Assert.Equal(new[] { DeskKey.F1 }, i.Keys.Keys());
        Assert.True(i.Pads.Has(PadButton.LeftShoulder));
        s.Apply(6, i);
        Assert.Equal("confirm back", i.Actions.ToString());
        // The key and pad reports of step 5 have lapsed, and key-down enter adds none of its own.
        Assert.True(i.Keys.IsEmpty && i.Pads.IsEmpty);
    }

    [Fact]
    public void RecordedActionsKeysAndPadsReplayAsTheyWere()
    {
        InputState S(Action<InputState> set) { var x = new InputState(); set(x); return x; }
        // Held controls run over two steps to test the press on going down: left is held in the
        // second and third states but steers only in the second, and back is held in the last two
        // but presses only in the first of them. A replay that pressed again for a held control
        // would add an action the recording lacks.
        var steps = new[]
        {
            S(x => { x.Actions.Add(DeskAction.Options); x.Keys.Add(DeskKey.O); }),
            S(x => { x.LeftHeld = true; x.Actions.Add(DeskAction.SteerLeft); x.Actions.Add(DeskAction.Ghost); }),
            S(x => { x.LeftHeld = true; x.Pads.Add(PadButton.Y); x.Pads.Add(PadButton.DpadDown); x.Actions.Add(DeskAction.Options); }),
            S(x => { x.ConfirmPressed = x.ConfirmHeld = true; x.Actions.Add(DeskAction.Confirm); x.Actions.Add(DeskAction.OneMoreGo); x.Keys.Add(DeskKey.Enter); x.Keys.Add(DeskKey.Up); }),
            S(x => { x.BackHeld = true; x.Actions.Add(DeskAction.Back); x.Actions.Add(DeskAction.Fullscreen); }),
            S(x => { x.BackHeld = true; x.Actions.Add(DeskAction.Runs); x.Actions.Add(DeskAction.Daily); x.Actions.Add(DeskAction.WatchReplay); x.Actions.Add(DeskAction.Help); }),
        };
        var path = Path.GetTempFileName();
        try
        {
            using (var rec = new InputRecorder(path))
                for (var i = 0; i < steps.Length; i++) rec.Record(i + 1, steps[i]);
            var script = InputScript.Load(path);
            var got = new InputState();
            for (var i = 0; i < steps.Length; i++)
            {
                script.Apply(i + 1, got);
                // Actions are compared as text, so a failure prints their names. The held flags
                // are left to the other recording test.
                Assert.Equal(steps[i].Actions.ToString(), got.Actions.ToString());
                Assert.Equal(steps[i].Keys, got.Keys);
                Assert.Equal(steps[i].Pads, got.Pads);
            }
        }
        finally { File.Delete(path); }
    }
}
