// Our line on the end screen: shown with the rules' text and only then, in the player's bindings and language, with
// the pad's buttons while a pad is in use; the rules' text stays as it was.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Wreck;
using Xunit;

namespace Doroga.Tests.Run;

/// <summary>
/// Each test drives a headless game to its end screen and compares the whole text of the
/// EndKeysLine label. The car is wrecked by setting its condition to 0, the road coasts to a stop,
/// and the explosion's counter is then set to its last frame, so one more step brings the screen
/// up. That order matters, since the result text stays hidden while the road still moves.
/// </summary>
public sealed class EndKeysTests
{
    [Theory]
    [InlineData("English", false, false, "ENTER again · R watch · ESC menu")]
    [InlineData("English", true, false, "A again · X watch · B menu")]
    [InlineData("Russian", false, false, "ENTER ещё раз · R повтор · ESC меню")]
    [InlineData("English", false, true, "K again · W watch · Q menu")]
    [InlineData("English", true, true, "Y again · X watch · B menu")]
    public void TheEndScreenSaysItsKeysAsBound(string language, bool pad, bool rebound, string line)
    {
        var r = new RunGame(tip: 2, language: language);
        var label = r.Obj("EndKeysLine").Label!;
        var b = r.G.Engine.Desk.Bindings;
        if (rebound)
        {
            Assert.Null(b.TrySetKey(DeskAction.Confirm, 0, DeskKey.K));
            Assert.Null(b.TrySetKey(DeskAction.WatchReplay, 0, DeskKey.W));
            Assert.Null(b.TrySetKey(DeskAction.Back, 0, DeskKey.Q));
            Assert.Null(b.TrySetPad(DeskAction.Options, 0, PadButton.None));
            // Only Confirm gets a new pad button, so the rebound pad row expects Y for again but
            // still X and B.
            Assert.Null(b.TrySetPad(DeskAction.Confirm, 0, PadButton.Y));
        }
        r.Driving(0);
        Assert.False(label.Visible);
        BasicModule.isprCar = 0;
        r.StepUntil(() => BasicModule.speedCar == 0, 60);
        Vzriv.frame_Vzriv = 15;
        // Set just before the step that shows the line, which must already name the pad's buttons.
        r.Input.GamepadPresent = pad;
        r.Step();
        var end = r.Obj(Names.EndGame).Label!;
        Assert.True(end.Visible);
        Assert.True(label.Visible);
        Assert.Equal(line, label.Text);
        Assert.EndsWith(language == "Russian" ? "НАЖМИТЕ ДЛЯ ПРОДОЛЖЕНИЯ" : "TAP TO CONTINUE", end.Text);
        // Gone with the end screen.
        r.Input.GamepadPresent = false;
        r.Input.ConfirmPressed = r.Input.ConfirmHeld = true;
        // This step takes the press and ends the run; the label is hidden by the next one.
        r.Step();
        r.Input.ConfirmHeld = false;
        r.Step();
        Assert.False(label.Visible);
    }

    [Fact]
    public void TheBoardsLineComesUnderOursWhenTheBoardHasAnswered()
    {
        var r = new RunGame(tip: 2);
        var label = r.Obj("EndKeysLine").Label!;
        string? answer = null;
        // The lambda captures the variable, so assigning answer later changes what the label gets;
        // null adds no second line.
        r.Obj("EndKeysLine").GetScript<Doroga.Desk.EndKeys>()!.More = ru => answer;
        r.Driving(0);
        BasicModule.isprCar = 0;
        r.StepUntil(() => BasicModule.speedCar == 0, 60);
        Vzriv.frame_Vzriv = 15;
        r.Step();
        Assert.Equal("ENTER again · R watch · ESC menu", label.Text);
        answer = Doroga.Boards.BoardLink.Line(new Doroga.Boards.SendAnswer(Doroga.Boards.SendOutcome.Taken, "id", 20270104, 2, 412, 3), false);
        r.Step();
        Assert.Equal("ENTER again · R watch · ESC menu\nTODAY'S BOARD: #3 · CAR 2 · 412 M", label.Text);
    }
}
