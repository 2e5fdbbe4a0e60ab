// The options' online board page: off until its own sentence is agreed to, a name typed or picked with the pad,
// forgetting asked twice and answered when the board answers, and a sentence of its own when no board is named.
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

public sealed class BoardPageTests
{
    sealed class Seat : IBoardSeat
    {
        public string Host => "board.example";
        public bool On { get; set; }
        public string Name { get; set; } = "";
        public TaskCompletionSource<bool> Answer = new();
        public int Forgets;
        public void TakePart(bool on) => On = on;
        public void Rename(string name) => Name = name;
        public Task<bool> Forget() { Forgets++; return Answer.Task; }
    }

    static (TestGame G, DeskScreens S) Open(IBoardSeat? seat)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Steps(2);
        var s = g.Engine.Scene.Get("DeskScreens").GetScript<DeskScreens>()!;
        s.Board = seat;
        g.Input.Actions.Add(DeskAction.Options);
        g.Step();
        for (var i = 0; i < s.BoardRow; i++) Key(g, DeskKey.Down);
        return (g, s);
    }

    static void Key(TestGame g, DeskKey k) { g.Input.Keys.Add(k); g.Step(); }
    static void Pad(TestGame g, PadButton b) { g.Input.Pads.Add(b); g.Step(); }
    static string Message(TestGame g) => g.Engine.Scene.Get("DeskMessage").Label!.Text;
    static string Value(TestGame g, int row) => g.Engine.Scene.Get("DeskValue" + row).Label!.Text;

    [Fact]
    public void TakingPartNeedsAYesToItsOwnSentenceAndTheNameIsTypedOrPicked()
    {
        var seat = new Seat();
        var (g, s) = Open(seat);
        Assert.Equal("OFF >", Value(g, s.BoardRow));
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Board, s.Shown);
        // The first Enter says what goes where; only the second turns it on.
        Key(g, DeskKey.Enter);
        Assert.False(seat.On);
        Assert.Contains("board.example", Message(g));
        Assert.Contains("FREE RUNS NEVER", Message(g));
        Key(g, DeskKey.Enter);
        Assert.True(seat.On);
        // Moving away forgets a question asked: OFF, then ON again needs its yes again.
        Key(g, DeskKey.Enter);
        Assert.False(seat.On);
        Key(g, DeskKey.Enter);
        Key(g, DeskKey.Down);
        Key(g, DeskKey.Up);
        Key(g, DeskKey.Enter);
        Assert.False(seat.On);

        // The name: typed (A and D type letters, though they steer), a letter picked with the pad, one deleted.
        Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        foreach (var k in new[] { DeskKey.D, DeskKey.A, DeskKey.S, DeskKey.H, DeskKey.A })
        {
            g.Input.Keys.Add(k);
            g.Step();
        }
        Pad(g, PadButton.DpadLeft);
        Pad(g, PadButton.DpadRight);
        Pad(g, PadButton.DpadUp);
        Pad(g, PadButton.DpadUp);
        Assert.Equal("DASHC_", Value(g, 1));
        Assert.Equal("", seat.Name);
        Pad(g, PadButton.A);
        Assert.Equal("DASHC", seat.Name);
        Assert.Equal(DeskScreens.Page.Board, s.Shown);
        Key(g, DeskKey.Escape);
        Assert.Equal((DeskScreens.Page.Options, s.BoardRow), (s.Shown, s.Selected));
    }

    [Fact]
    public void ForgettingIsAskedTwiceAndSaysWhatTheBoardAnswered()
    {
        var seat = new Seat { On = true, Name = "Tess" };
        var (g, s) = Open(seat);
        Key(g, DeskKey.Enter);
        Key(g, DeskKey.Down);
        Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        Assert.Equal(0, seat.Forgets);
        Key(g, DeskKey.Enter);
        Assert.Equal(1, seat.Forgets);
        Assert.Contains("ASKING", Message(g));
        g.Steps(3);
        Assert.Contains("ASKING", Message(g));
        seat.Answer.SetResult(false);
        g.Steps(2);
        Assert.Contains("CANNOT BE REACHED", Message(g));
    }

    [Fact]
    public void WithoutABoardTheRowSaysSoAndOpensNothing()
    {
        var (g, s) = Open(null);
        Assert.Equal("NOT SET", Value(g, s.BoardRow));
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
        Assert.Contains("--board", Message(g));
    }
}
