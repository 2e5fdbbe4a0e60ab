// The options screen and the help card: where they open, that the game behind them gets none of their input, that
// a key bound elsewhere is refused and the defaults come back, that Escape and Enter always work inside, that the
// volumes and the language change at once, and that the help card pauses a run.
using Doroga.Core;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

public sealed class OptionsScreenTests
{
    static TestGame Menu()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Steps(2);
        return g;
    }

    static DeskScreens Screens(TestGame g) => g.Engine.Scene.Get("DeskScreens").GetScript<DeskScreens>()!;

    static void Press(TestGame g, DeskAction a) { g.Input.Actions.Add(a); g.Step(); }
    static void Key(TestGame g, DeskKey k) { g.Input.Keys.Add(k); g.Step(); }

    [Fact]
    public void OpensFromTheMenuAndThePauseDialogButNotWhileDriving()
    {
        var g = Menu();
        var s = Screens(g);
        Press(g, DeskAction.Options);
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
        Key(g, DeskKey.Escape);
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);

        Ui.RunStart.Perform(null, null);
        g.Step();
        Press(g, DeskAction.Options);
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);
        BasicModule.opros_Stop = true;
        g.Step();
        Press(g, DeskAction.Options);
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
        // The pause dialog's answer area is not reached through the screen.
        g.Input.Pointer = g.At(0.3f, 0.5f);
        g.Input.PointerHeld = true;
        g.Steps(3);
        Assert.True(BasicModule.opros_Stop);
        Assert.Equal(2, BasicModule.faza_Game);
    }

    [Fact]
    public void TheMenuBehindGetsNoInputAndAKeyHeldAtCloseStaysAway()
    {
        var g = Menu();
        var s = Screens(g);
        Press(g, DeskAction.Options);
        // Enter inside the options is not START; a click on START's place is not START either.
        g.Input.ConfirmPressed = g.Input.ConfirmHeld = true;
        g.Step();
        g.Input.ConfirmHeld = false;
        g.Click(0.5f, 0.11f);
        Assert.Equal(1, BasicModule.faza_Game);
        // Escape closes it; held on, it does not open the quit dialog behind.
        g.Input.Keys.Add(DeskKey.Escape);
        g.Input.BackHeld = true;
        g.Step();
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);
        g.Steps(5);
        Assert.False(BasicModule.flagExitGame);
        g.Input.BackHeld = false;
        g.Step();
        g.Input.BackHeld = true;
        g.Step();
        Assert.True(BasicModule.flagExitGame);
    }

    [Fact]
    public void AKeyBoundElsewhereIsRefusedWithAMessageAndTheDefaultsComeBack()
    {
        var g = Menu();
        var s = Screens(g);
        var b = g.Engine.Desk.Bindings;
        Press(g, DeskAction.Options);
        for (var i = 0; i < Screens(g).ControlsRow; i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Controls, s.Shown);
        // Steer left, first key: G is the ghost's.
        Key(g, DeskKey.Enter);
        Assert.True(s.Capturing);
        Key(g, DeskKey.G);
        Assert.False(s.Capturing);
        Assert.Contains("G IS TAKEN BY RACE MY RECORD", s.Message);
        Assert.Equal(DeskKey.Left, b.Key(DeskAction.SteerLeft, 0));
        // J is free.
        Key(g, DeskKey.Enter);
        Key(g, DeskKey.J);
        Assert.Equal(DeskKey.J, b.Key(DeskAction.SteerLeft, 0));
        // The pad column takes a pad button.
        Key(g, DeskKey.Right);
        Key(g, DeskKey.Right);
        Key(g, DeskKey.Enter);
        g.Input.Pads.Add(PadButton.LeftStick);
        g.Step();
        Assert.Equal(PadButton.LeftStick, b.Pad(DeskAction.SteerLeft, 0));
        // Restore defaults.
        for (var i = 0; i < DeskActions.Count; i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        Assert.True(b.SameAs(DeskBindings.Defaults()));
        Assert.Contains("DEFAULT KEYS RESTORED", s.Message);
    }

    [Fact]
    public void AKeyJustBoundToSteeringMovesNothingWhileItIsStillHeld()
    {
        var g = Menu();
        var s = Screens(g);
        Press(g, DeskAction.Options);
        for (var i = 0; i < Screens(g).ControlsRow; i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        // Steer left's second key becomes J.
        Key(g, DeskKey.Right);
        Key(g, DeskKey.Enter);
        Key(g, DeskKey.J);
        Assert.Equal(DeskKey.J, g.Engine.Desk.Bindings.Key(DeskAction.SteerLeft, 1));
        // J is still down on the next frames: now it steers left, which on this page is a step to the left.
        g.Input.LeftHeld = true;
        g.Input.Actions.Add(DeskAction.SteerLeft);
        g.Step();
        g.Input.Actions.Remove(DeskAction.SteerLeft);
        g.Step();
        Assert.Equal(1, s.Column);
        // Let go and pressed again, it is Left as any steering key is.
        g.Input.LeftHeld = false;
        g.Step();
        g.Input.LeftHeld = true;
        g.Input.Actions.Add(DeskAction.SteerLeft);
        g.Step();
        Assert.Equal(0, s.Column);
    }

    [Fact]
    public void EscapeAndEnterAlwaysWorkInsideWhateverConfirmAndBackAreBoundTo()
    {
        var g = Menu();
        var s = Screens(g);
        var b = g.Engine.Desk.Bindings;
        foreach (var a in new[] { DeskAction.Confirm, DeskAction.Back })
            for (var slot = 0; slot < DeskActions.Slots; slot++) { b.TrySetKey(a, slot, DeskKey.None); b.TrySetPad(a, slot, PadButton.None); }
        Press(g, DeskAction.Options);
        for (var i = 0; i < Screens(g).ControlsRow; i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Controls, s.Shown);
        Key(g, DeskKey.Escape);
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
        Key(g, DeskKey.Escape);
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);
    }

    [Fact]
    public void VolumesMoveInStepsOfTenWithinRangeAndEveryChangeIsSeenAtOnce()
    {
        var g = Menu();
        var d = g.Engine.Desk;
        Press(g, DeskAction.Options);
        var v = d.Version;
        Key(g, DeskKey.Left);
        Assert.Equal(90, d.MasterVolume);
        Assert.True(d.Version > v);
        for (var i = 0; i < 12; i++) Key(g, DeskKey.Left);
        Assert.Equal(0, d.MasterVolume);
        Key(g, DeskKey.Right);
        Assert.Equal(10, d.MasterVolume);
        Key(g, DeskKey.Down);
        Key(g, DeskKey.Left);
        Assert.Equal(90, d.MusicVolume);
        Assert.Equal(100, d.EffectsVolume);
        DeskSettings? saved = null;
        d.Save = x => saved = x;
        Key(g, DeskKey.Escape);
        Assert.Same(d, saved);
    }

    [Fact]
    public void ABannerAtTheTopMovesTheRoundButtonsAndTheChipsBelowItWhereTheyStillWork()
    {
        var g = Menu();
        var s = Screens(g);
        var h = g.Device.ScreenHeight;
        var bannerBottom = h / 2f - LocalAdService.BannerHeight(h);
        var images = new[] { "DeskGear", "DeskQuestion", "RunsChip0", "RunsChip1", "RunsChip2" }
            .Select(n => g.Engine.Scene.Get(n).Image!).ToArray();
        Assert.All(images, im => Assert.True(im.Rect.Y + im.Rect.Height > bannerBottom));
        // Leaving a run asks for a banner: it comes at the top.
        Doroga.Ads.BuferCJ.BannerLoad = true;
        g.Steps(2);
        Assert.NotNull(g.Ads.VisibleBanner);
        Assert.Equal(BannerPosition.Top, g.Ads.BannerPosition);
        Assert.All(images, im => Assert.True(im.Rect.Y + im.Rect.Height <= bannerBottom, $"{im.Owner.Name} under the banner"));
        var gear = images[0].Rect;
        g.Release((gear.X + gear.Width / 2 + g.Device.ScreenWidth / 2f) / g.Device.ScreenWidth, (gear.Y + gear.Height / 2 + h / 2f) / h);
        g.Step();
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
    }

    [Fact]
    public void TheLanguageChangesTheMenusTextsAtOnce()
    {
        var g = Menu();
        var start = g.Engine.Scene.Get("TextStart").Label!;
        var record = g.Engine.Scene.Get("TextRekord").Label!;
        Assert.Equal("START", start.Text);
        Assert.Equal("NO RECORD YET", record.Text);
        Press(g, DeskAction.Options);
        for (var i = 0; i < Screens(g).RowOf("language"); i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Left);
        Assert.Equal(LanguageChoice.Russian, g.Engine.Desk.Language);
        Key(g, DeskKey.Escape);
        g.Step();
        Assert.Equal("СТАРТ", start.Text);
        // The record line too, though the record it shows did not change.
        Assert.Equal("РЕКОРДА ЕЩЕ НЕТ", record.Text);
        Assert.Equal("Russian", BasicModule.Lanquage);
    }

    [Fact]
    public void EveryRowOfTheKeysPageIsReachedAndShownAsTheListScrolls()
    {
        var g = Menu();
        var s = Screens(g);
        Press(g, DeskAction.Options);
        for (var i = 0; i < Screens(g).ControlsRow; i++) Key(g, DeskKey.Down);
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Controls, s.Shown);
        var names = Enumerable.Range(0, DeskScreens.RowsShown(DeskOptions.Page)).Select(i => g.Engine.Scene.Get("DeskName" + i).Label!).ToArray();
        for (var row = 0; row < DeskScreens.ControlsRows; row++)
        {
            // The selected row is one of those shown, under the bar, with its own name.
            var shown = row - s.FirstShown;
            Assert.InRange(shown, 0, DeskScreens.ControlsShown - 1);
            Assert.True(names[shown].Visible);
            var want = row < DeskActions.Count ? DeskTexts.Action((DeskAction)row, false) : row == DeskActions.Count ? "RESTORE DEFAULT KEYS" : "BACK";
            Assert.Equal(want, names[shown].Text);
            Assert.Equal(g.Engine.Scene.Get("DeskRow").Image!.Rect.Y + g.Engine.Scene.Get("DeskRow").Image!.Rect.Height / 2 + 400, names[shown].Offset.Y + 400, 1);
            if (row < DeskScreens.ControlsRows - 1) Key(g, DeskKey.Down);
        }
        Assert.Equal(DeskScreens.ControlsRows - 1, s.Selected);
        Assert.True(g.Engine.Scene.Get("DeskMoreUp").Label!.Visible);
        Assert.False(g.Engine.Scene.Get("DeskMoreDown").Label!.Visible);
        // The last row is BACK, and it works.
        Key(g, DeskKey.Enter);
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
    }

    [Fact]
    public void TheHelpCardListsEveryActionAsBound()
    {
        var g = Menu();
        Assert.Null(g.Engine.Desk.Bindings.TrySetKey(DeskAction.ReplayFaster, 1, DeskKey.K));
        Press(g, DeskAction.Help);
        var names = g.Engine.Scene.Get("DeskHelpNames").Label!.Text.Split('\n');
        var keys = g.Engine.Scene.Get("DeskHelpKeys").Label!.Text.Split('\n');
        foreach (var a in DeskActions.All)
        {
            var i = Array.IndexOf(names, DeskTexts.Action(a, false));
            Assert.True(i >= 0, a.ToString());
            Assert.Equal(DeskTexts.Bound(g.Engine.Desk.Bindings, a, false), keys[i]);
        }
        Assert.Contains("UP, K · D-UP", keys);
    }

    [Fact]
    public void TheHelpCardPausesARunAndClosingItLeavesThePauseDialog()
    {
        var g = Menu();
        var s = Screens(g);
        Ui.RunStart.Perform(null, null);
        g.Steps(10);
        Press(g, DeskAction.Help);
        Assert.Equal(DeskScreens.Page.Help, s.Shown);
        Assert.True(BasicModule.opros_Stop);
        Assert.Contains("LEFT, A · D-LEFT, STICK", g.Engine.Scene.Get("DeskHelpKeys").Label!.Text);
        Key(g, DeskKey.Escape);
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);
        Assert.True(BasicModule.opros_Stop);
        Assert.Equal(2, BasicModule.faza_Game);
    }
}

public sealed class OptionsScreenMouseTests
{
    [Fact]
    public void TheGearOpensItAndClicksChangeValuesAndClose()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Steps(2);
        var s = g.Engine.Scene.Get("DeskScreens").GetScript<DeskScreens>()!;
        var d = g.Engine.Desk;
        // The gear at the top right (design 186..230, 346..390 from the centre).
        g.ReleaseAt(448, 768);
        g.Step();
        Assert.Equal(DeskScreens.Page.Options, s.Shown);
        // Master volume's row (design y 650): left of the value's middle lowers it, right raises it.
        g.ReleaseAt(300, 650);
        g.ReleaseAt(300, 650);
        g.ReleaseAt(420, 650);
        Assert.Equal(90, d.MasterVolume);
        // Shake's row lowered; flashes toggled by a click anywhere on the value.
        g.ReleaseAt(300, 650 - 3 * 52);
        Assert.Equal(90, d.Shake);
        g.ReleaseAt(420, 650 - 4 * 52);
        Assert.False(d.Flashes);
        // BACK closes, and the click does not reach the menu behind.
        var tip = BasicModule.tipCar;
        g.ReleaseAt(100, 650 - 8 * 52);
        Assert.Equal(DeskScreens.Page.Closed, s.Shown);
        Assert.Equal(tip, BasicModule.tipCar);
        Assert.Equal(1, BasicModule.faza_Game);
    }
}
