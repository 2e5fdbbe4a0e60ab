// Bindings: the defaults bind no key twice, a key bound elsewhere is refused, the defaults come back.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks the fixed tables in DeskActions (names, numbers, default keys and pad buttons) and the
/// changes a DeskBindings object accepts on top of them. TrySetKey and TrySetPad answer with the
/// action that already holds the key or button, or with null when the change went in. The last test
/// keeps one object throughout, so its assertions depend on their order.
/// </summary>
public class DeskBindingTests
{
    [Fact]
    public void DefaultsBindNoKeyOrButtonTwice()
    {
        // An empty slot holds None, which is dropped before counting; otherwise two actions with
        // an empty second slot would look like a duplicate.
        var keys = DeskActions.All.SelectMany(a => new[] { DeskActions.DefaultKeys(a).First, DeskActions.DefaultKeys(a).Second }).Where(k => k != DeskKey.None).ToList();
        var pads = DeskActions.All.SelectMany(a => new[] { DeskActions.DefaultPads(a).First, DeskActions.DefaultPads(a).Second }).Where(b => b != PadButton.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
        // Every action can be reached from the keyboard.
        Assert.All(DeskActions.All, a => Assert.NotEqual(DeskKey.None, DeskActions.DefaultKeys(a).First));
    }

    [Theory]
    [InlineData("steer-left", "left")]
    [InlineData("watch-replay", "r")]
    [InlineData("one-more-go", "n")]
    [InlineData("fullscreen", "f11")]
    public void NamesReadBackAsTheActionAndKey(string action, string key)
    {
        Assert.True(DeskActions.TryParse(action, out var a));
        Assert.Equal(action, DeskActions.ScriptName(a));
        Assert.True(DeskActions.TryParseKey(key, out var k));
        // The key must sit in the action's first slot: steer-left also has A, but in its second,
        // so a row with "a" would fail here.
        Assert.Equal(k, DeskActions.DefaultKeys(a).First);
        Assert.Equal(key, DeskActions.KeyName(k));
    }

    // Replays hold each step's actions as bits by number: these numbers are what the recorded files mean.
    [Theory]
    [InlineData("steer-left", 0)]
    [InlineData("steer-right", 1)]
    [InlineData("confirm", 2)]
    [InlineData("back", 3)]
    [InlineData("fullscreen", 4)]
    [InlineData("options", 5)]
    [InlineData("help", 6)]
    [InlineData("watch-replay", 7)]
    [InlineData("ghost", 8)]
    [InlineData("daily", 9)]
    [InlineData("runs", 10)]
    [InlineData("one-more-go", 11)]
    public void AnActionKeepsTheNumberRecordedReplaysKnowItBy(string action, int number)
    {
        Assert.True(DeskActions.TryParse(action, out var a));
        Assert.Equal(number, (int)a);
    }

    [Fact]
    public void ActionNumbersRunOnWithoutAGapAndFitASet()
    {
        // Equal compares in sequence, so All must also list the actions by rising number, from 0
        // to Count - 1.
        Assert.Equal(Enumerable.Range(0, DeskActions.Count), DeskActions.All.Select(a => (int)a));
        Assert.True(DeskActions.Count <= 32, "an action set holds 32 actions");
    }

    [Fact]
    public void AKeyBoundElsewhereIsRefusedAndTheDefaultsComeBack()
    {
        var b = new DeskBindings();
        // D is SteerRight's by default, so SteerRight comes back and slot 1, the second, still
        // holds A.
        Assert.Equal(DeskAction.SteerRight, b.TrySetKey(DeskAction.SteerLeft, 1, DeskKey.D));
        Assert.Equal(DeskKey.A, b.Key(DeskAction.SteerLeft, 1));
        Assert.Equal(DeskAction.Confirm, b.TrySetPad(DeskAction.Ghost, 0, PadButton.A));
        Assert.Equal(PadButton.RightShoulder, b.Pad(DeskAction.Ghost, 0));
        // Its own slot again is no conflict; a free key moves in.
        Assert.Null(b.TrySetKey(DeskAction.SteerLeft, 1, DeskKey.A));
        Assert.Null(b.TrySetKey(DeskAction.SteerLeft, 1, DeskKey.J));
        Assert.Equal(DeskAction.SteerLeft, b.ActionOfKey(DeskKey.J));
        Assert.Null(b.ActionOfKey(DeskKey.A));
        // Shown to differ first, so the match after RestoreDefaults proves that the reset undid
        // the move to J.
        Assert.False(b.SameAs(DeskBindings.Defaults()));
        b.RestoreDefaults();
        Assert.True(b.SameAs(DeskBindings.Defaults()));
    }
}
