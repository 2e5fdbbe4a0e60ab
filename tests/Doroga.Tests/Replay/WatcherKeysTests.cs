// The replay watcher's controls: actions as bound (rebindable on the keys page), the badge's place, length and keys,
// and the options and help card opened over a replay, which waits meanwhile.
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

/// <summary>
/// Plays a recorded run back and feeds the watcher hand-made input states, then reads its step,
/// speed, labels and pages. Watching records a run, starts its replay and brings it to step 720;
/// all but the bindings test begin there. Input goes straight to the watcher's Tick, and the Tick
/// helper makes a press and its release out of two such calls. The caller owns the rig that
/// Watching returns and must dispose it.
/// </summary>
public sealed class WatcherKeysTests
{
    static (ReplayRig Rig, ReplayWatcher W) Watching(Action<DeskSettings>? save = null)
    {
        var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 60 * 20);
        rig.PressOnTheEndScreen();
        // Hooked up only after the recorded run is over, so a count kept by the caller starts with
        // the replay.
        if (save != null) rig.R.Engine.Desk.Save = save;
        Assert.True(rig.Desk.WatchLast());
        var w = rig.Desk.Watching!;
        // Twelve seconds at 60 steps a second: at normal speed an empty input moves the replay one
        // step a tick. Being this far in leaves room for a jump of 300 steps back.
        for (var i = 0; i < 60 * 12; i++) w.Tick(new InputState());
        Assert.Equal(60 * 12, w.Step);
        return (rig, w);
    }

    static InputState With(Action<InputState> set)
    {
        var s = new InputState();
        set(s);
        return s;
    }

    /// <summary>
    /// The second, empty tick lets the press go. The replay may move in both ticks, so an unpaused
    /// one at normal speed ends two steps further on.
    /// </summary>
    static void Tick(ReplayWatcher w, Action<InputState> set)
    {
        w.Tick(With(set));
        w.Tick(new InputState());
    }

    /// <summary>
    /// At double speed the two ticks give 2 + 2 = 4 steps, at half speed 1 between them. A jump
    /// back ends at 720 - 300 + 2 = 422. Pausing gives 0, so it must already hold in the tick of
    /// the press.
    /// </summary>
    [Theory]
    // what is pressed → paused, speed, steps moved from step 720 in the two ticks (a jump is 300 steps)
    [InlineData("replay-pause", true, 1f, 0)]
    [InlineData("confirm", true, 1f, 0)]
    [InlineData("replay-faster", false, 2f, 4)]
    [InlineData("replay-slower", false, 0.5f, 1)]
    [InlineData("replay-back", false, 1f, -300 + 2)]
    [InlineData("steer-left", false, 1f, -300 + 2)]
    [InlineData("replay-ahead", false, 1f, 300 + 2)]
    [InlineData("steer-right", false, 1f, 300 + 2)]
    [InlineData("key:up", false, 1f, 2)]           // keys and buttons count only through their actions
    [InlineData("key:space", false, 1f, 2)]
    [InlineData("pad:dpad-up", false, 1f, 2)]
    [InlineData("pad:a", false, 1f, 2)]
    public void TheWatchersControlsAreActions(string pressed, bool paused, float speed, int moved)
    {
        var (rig, w) = Watching();
        using var _ = rig;
        var from = w.Step;
        Tick(w, s =>
        {
            // Both prefixes are four characters long, hence the same cut. The parse is asserted
            // because a misspelt key would press nothing and still move the two steps its row
            // expects.
            if (pressed.StartsWith("key:", StringComparison.Ordinal)) { Assert.True(DeskActions.TryParseKey(pressed[4..], out var k)); s.Keys.Add(k); }
            else if (pressed.StartsWith("pad:", StringComparison.Ordinal)) { Assert.True(DeskActions.TryParsePad(pressed[4..], out var b)); s.Pads.Add(b); }
            else { Assert.True(DeskActions.TryParse(pressed, out var a)); s.Actions.Add(a); }
        });
        // Read after the release, so pause and speed must outlast the press itself.
        Assert.Equal((paused, speed), (w.Paused, w.Speed));
        Assert.Equal(from + moved, w.Step);
    }

    [Fact]
    public void TheWatchersActionsHaveKeysAndAreOnTheKeysPage()
    {
        var b = DeskBindings.Defaults();
        foreach (var a in new[] { DeskAction.ReplayPause, DeskAction.ReplaySlower, DeskAction.ReplayFaster, DeskAction.ReplayBack, DeskAction.ReplayAhead })
        {
            Assert.NotEqual(DeskKey.None, b.Key(a, 0));
            // The lookup must work both ways: the action's first key has to lead back to that same
            // action.
            Assert.Equal(a, b.ActionOfKey(b.Key(a, 0)));
            Assert.True((int)a < DeskScreens.ControlsRows - 2);
        }
        Assert.Equal(DeskAction.ReplaySlower, b.ActionOfPad(PadButton.DpadDown));
        Assert.Equal(DeskAction.ReplayFaster, b.ActionOfPad(PadButton.DpadUp));
    }

    [Fact]
    public void TheBadgeShowsWhereTheReplayIsItsLengthAndItsKeysAsBound()
    {
        var (rig, w) = Watching();
        using var _ = rig;
        var badge = rig.R.Obj("ReplayBadge").Label!;
        var keys = rig.R.Obj("ReplayKeys").Label!;
        var total = w.Steps / 60;
        // Whole seconds, split into minutes and two-digit seconds: 4500 steps are 75 seconds,
        // shown as 1:15.
        Assert.Contains($"0:12 / {total / 60}:{total % 60:00}", badge.Text);
        Assert.StartsWith("P PAUSE · ↓ ↑ SPEED\nPG UP PG DN ±5 S · ESC LEAVE", keys.Text);
        Assert.Null(rig.R.Engine.Desk.Bindings.TrySetKey(DeskAction.ReplayPause, 0, DeskKey.K));
        // The label is read again only after a tick, and GamepadPresent in that tick's input
        // decides whether key or pad names are shown.
        w.Tick(With(s => s.GamepadPresent = false));
        Assert.StartsWith("K PAUSE", keys.Text);
        w.Tick(With(s => s.GamepadPresent = true));
        Assert.StartsWith("R3 PAUSE · D-DOWN D-UP SPEED\nD-LEFT D-RIGHT ±5 S · B LEAVE", keys.Text);
    }

    /// <summary>On the watched run's end screen the badge's keys make way for the card, and the card's line of ours
    /// names the watcher's keys, not one more go.</summary>
    [Fact]
    public void TheWatchedEndScreenSaysTheWatchersKeys()
    {
        var (rig, w) = Watching();
        using var _ = rig;
        var keys = rig.R.Obj("ReplayKeys").Label!;
        // The step limit ends the loop if the end screen never comes, and leaves one step for the
        // tick below.
        var end = rig.R.Obj("EndKeysLine").Label!;
        while (!Doroga.Core.BasicModule.EndScreenUp && w.Step < w.Steps - 1) w.Tick(new InputState());
        w.Tick(new InputState());
        Assert.True(Doroga.Core.BasicModule.EndScreenUp);
        Assert.False(keys.Visible);
        Assert.True(end.Visible);
        Assert.Equal("PG UP 5 s back · ESC leave the replay", end.Text);
    }

    [Theory]
    [InlineData("options", DeskScreens.Page.Options)]
    [InlineData("help", DeskScreens.Page.Help)]
    public void TheOptionsAndHelpOpenOverAReplayWhichWaits(string action, DeskScreens.Page page)
    {
        var saves = 0;
        var (rig, w) = Watching(_ => saves++);
        using var _ = rig;
        var screens = rig.R.Obj("DeskScreens").GetScript<DeskScreens>()!;
        Assert.True(DeskActions.TryParse(action, out var a));
        Tick(w, s => s.Actions.Add(a));
        Assert.Equal(page, screens.Shown);
        // Taken once the page is up; the thirty ticks after it must not move the replay at all.
        var at = w.Step;
        for (var i = 0; i < 30; i++) w.Tick(new InputState());
        Assert.Equal(at, w.Step);
        Assert.True(w.Paused);
        var volume = rig.R.Engine.Desk.MasterVolume;
        if (page == DeskScreens.Page.Options)
        {
            // The player's own change over the replay is the player's: kept when the replay is left.
            Tick(w, s => s.Keys.Add(DeskKey.Left));
            // Left is pressed with no row chosen first, so this relies on the page opening on the
            // master volume.
            Assert.Equal(volume - DeskSettings.Step, rig.R.Engine.Desk.MasterVolume);
        }
        Tick(w, s => s.Keys.Add(DeskKey.Escape));
        Assert.Equal(DeskScreens.Page.Closed, screens.Shown);
        // The key that closed the page does not also leave the replay.
        Assert.NotNull(rig.Desk.Watching);
        Tick(w, s => s.Actions.Add(DeskAction.ReplayPause));
        w.Tick(new InputState());
        Assert.True(w.Step > at);
        Tick(w, s => { s.Actions.Add(DeskAction.Back); });
        Assert.Null(rig.Desk.Watching);
        Assert.Equal(page == DeskScreens.Page.Options ? volume - DeskSettings.Step : volume, rig.R.Engine.Desk.MasterVolume);
        // One save for the volume change, and none for opening a page, closing it or leaving the
        // replay.
        Assert.Equal(page == DeskScreens.Page.Options ? 1 : 0, saves);
    }
}
