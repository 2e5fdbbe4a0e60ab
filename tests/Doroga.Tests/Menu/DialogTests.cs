// The quit dialog (answered by a release) and the pause dialog (answered by a held pointer), with the back key.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Checks the two yes/no dialogs that the back key raises: quitting from the menu and leaving a
/// run. InMenu and Paused bring a game to the starting point, OpenQuit presses and lets go of the
/// back key, and the tests then answer by pointer and read the static flags, the quit request and
/// the click sound. The quit dialog takes a release and the pause dialog a held pointer, so the two
/// need different input steps. Label and picture visibility is read a step after the flags, since
/// it follows them.
/// </summary>
public class DialogTests
{
    /// <summary>
    /// The single step lets the menu settle on its first frame before input arrives.
    /// </summary>
    static TestGame InMenu(int sound = 1, string language = "English")
    {
        var g = new TestGame(prefs: MenuSteps.Answered(sound: sound), language: language);
        g.Step();
        return g;
    }

    /// <summary>
    /// Starts a run with a release on the start area, then taps the back key. The key is let go
    /// before returning, because while it is down it keeps asking for the pause and a "no" would
    /// have no lasting effect. The assertion stops a test early if the run never paused.
    /// </summary>
    static TestGame Paused(int sound = 1, string language = "English")
    {
        var g = InMenu(sound, language);
        g.ReleaseAt(240, 88);
        g.Steps(10);
        g.Input.BackHeld = true;
        g.Step();
        g.Input.BackHeld = false;
        g.Step();
        Assert.True(BasicModule.opros_Stop);
        return g;
    }

    /// <summary>
    /// One step with the key down raises the request; the second, with it up, makes sure that a
    /// later "no" is not undone by a key still held.
    /// </summary>
    static void OpenQuit(TestGame g)
    {
        g.Input.BackHeld = true;
        g.Step();
        g.Input.BackHeld = false;
        g.Step();
    }

    [Theory]
    [InlineData("English", "QUIT GAME?\n\nYES       NO")]
    [InlineData("Russian", "ВЫЙТИ ИЗ ИГРЫ?\n\nДА       НЕТ")]
    [InlineData("Belarusian", "ВЫЙТИ ИЗ ИГРЫ?\n\nДА       НЕТ")]
    public void TheBackKeyInTheMenuPutsUpTheQuitDialog(string language, string text)
    {
        var g = InMenu(language: language);
        Assert.False(g.Label("ExitGame").Visible);
        Assert.False(g.Image("ExitFon").Visible);
        OpenQuit(g);
        Assert.True(g.Label("ExitGame").Visible);
        Assert.True(g.Image("ExitFon").Visible);
        Assert.Equal(text, g.Label("ExitGame").Text);
        Assert.Equal(30, g.Label("ExitGame").FontSize);
    }

    /// <summary>
    /// The answer area is open at its edges: y between 344 and 440, "yes" for x between 96 and 240,
    /// "no" between 240 and 384. The middle line x = 240 therefore answers nothing. A "yes" leaves
    /// the dialog requested, as the headless device only records that quitting was asked.
    /// </summary>
    [Theory]
    // pointer, released (else only held) → quit asked, dialog still requested, click
    [InlineData(150, 400, true, true, true, true)]     // yes
    [InlineData(97, 345, true, true, true, true)]
    [InlineData(330, 400, true, false, false, true)]   // no
    [InlineData(383, 439, true, false, false, true)]
    [InlineData(240, 400, true, false, true, false)]   // x = 0.5 W
    [InlineData(96, 400, true, false, true, false)]    // x = 0.2 W
    [InlineData(384, 400, true, false, true, false)]   // x = 0.8 W
    [InlineData(150, 344, true, false, true, false)]   // y = 0.43 H
    [InlineData(150, 440, true, false, true, false)]   // y = 0.55 H
    [InlineData(150, 400, false, false, true, false)]  // held on yes: no answer yet
    [InlineData(330, 400, false, false, true, false)]
    public void TheQuitDialogAnswersOnARelease(float x, float y, bool released, bool quit, bool stillUp, bool click)
    {
        var g = InMenu();
        OpenQuit(g);
        if (released) g.ReleaseAt(x, y); else g.HoldAt(x, y);
        Assert.Equal(quit, g.Device.QuitRequested);
        Assert.Equal(stillUp, BasicModule.flagExitGame);
        Assert.Equal(click, g.Clicked("ExitGame"));
        g.PointerUp();
        Assert.Equal(stillUp, g.Label("ExitGame").Visible);
        Assert.Equal(stillUp, g.Image("ExitFon").Visible);
    }

    [Fact]
    public void AnAnswerOverAColourSwatchDoesNotChangeTheColour()
    {
        var g = InMenu();
        OpenQuit(g);
        // The point lies both in the "no" half and on a colour swatch beneath it. The release that
        // closes the dialog must not reach the swatch, so colour 2 stays; after a further step the
        // same release picks colour 3.
        g.ReleaseAt(290, 420); // "no", over colour 3
        Assert.False(BasicModule.flagExitGame);
        Assert.Equal(2, BasicModule.cvetCar);
        Assert.False(BasicModule.saveDan);
        g.Step();
        g.ReleaseAt(290, 420);
        Assert.Equal(3, BasicModule.cvetCar);
    }

    [Fact]
    public void TheBackKeyHeldThroughANoKeepsTheQuitDialogUp()
    {
        var g = InMenu();
        g.Input.BackHeld = true;
        g.Step();
        // The held key raises the request again after each "no", so the dialog does not flicker
        // off however often it is answered. Only a "no" given with the key up closes it.
        for (var i = 0; i < 5; i++)
        {
            g.ReleaseAt(330, 400);
            Assert.True(g.Label("ExitGame").Visible);
        }
        g.Input.BackHeld = false;
        g.ReleaseAt(330, 400);
        g.Step();
        Assert.False(g.Label("ExitGame").Visible);
        Assert.False(BasicModule.flagExitGame);
    }

    [Fact]
    public void QuittingWritesTheSettingsFirst()
    {
        var store = MenuSteps.Answered();
        var g = new TestGame(prefs: store);
        g.Step();
        OpenQuit(g);
        // Changes the store directly once the dialog is up, so that a value is pending when "yes"
        // is released; the store must no longer be dirty by the time the quit has been requested.
        store.Set("tipCar", 3);
        g.ReleaseAt(150, 400);
        Assert.True(g.Device.QuitRequested);
        Assert.False(store.Dirty);
    }

    [Theory]
    [InlineData("English", "EXIT IN MENU\n\nYES       NO")]
    [InlineData("Ukrainian", "ВЫЙТИ В МЕНЮ\n\nДА       НЕТ")]
    public void TheBackKeyInARunPausesIt(string language, string text)
    {
        var g = Paused(language: language);
        Assert.True(g.Label("StopGame").Visible);
        Assert.True(g.Obj("StopGame").Sprite!.Visible);
        Assert.Equal(text, g.Label("StopGame").Text);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.False(BasicModule.flagExitGame);
    }

    /// <summary>
    /// The area reaches slightly lower than the quit dialog's: its lower edge is 0.42 of the
    /// height, so y = 337 answers and 336 does not. "Yes" takes the phase from 2 back to 1 and
    /// raises both advert flags, while "no" only ends the pause.
    /// </summary>
    [Theory]
    // pointer, held (else only released) → phase, still paused, advert requests, click
    [InlineData(150, 400, true, 1, false, true, true)]     // yes
    [InlineData(97, 337, true, 1, false, true, true)]
    [InlineData(330, 400, true, 2, false, false, true)]    // no
    [InlineData(383, 439, true, 2, false, false, true)]
    [InlineData(240, 400, true, 2, true, false, false)]    // x = 0.5 W
    [InlineData(150, 336, true, 2, true, false, false)]    // y = 0.42 H
    [InlineData(150, 440, true, 2, true, false, false)]    // y = 0.55 H
    [InlineData(150, 400, false, 2, true, false, false)]   // a release alone does not answer
    public void ThePauseDialogAnswersOnAHeldPointer(float x, float y, bool held, int phase, bool paused, bool adverts, bool click)
    {
        var g = Paused();
        // A distance that would beat the empty record, so that a record stored on leaving would
        // show up in recordDistance2.
        BasicModule.proDistance = 99999;
        if (held) g.HoldAt(x, y); else g.ReleaseAt(x, y);
        Assert.Equal(phase, BasicModule.faza_Game);
        Assert.Equal(paused, BasicModule.opros_Stop);
        Assert.Equal(adverts, BuferCJ.FullOn);
        Assert.Equal(adverts, BuferCJ.BannerLoad);
        Assert.Equal(click, g.Clicked("StopGame"));
        // Leaving stores no record and keeps the run's values.
        Assert.Equal(99999, BasicModule.proDistance);
        Assert.Equal(0, BasicModule.recordDistance2);
        g.PointerUp();
        Assert.Equal(paused, g.Label("StopGame").Visible);
    }

    [Fact]
    public void APointerAlreadyHeldOnYesAnswersAsTheDialogComesUp()
    {
        var g = InMenu();
        g.ReleaseAt(240, 88);
        g.Steps(5);
        g.Input.BackHeld = true;
        // Key and pointer are down together here for the first time, and this one call must both
        // raise the dialog and answer it: the pause dialog reads the pointer's state, not a new
        // press.
        g.HoldAt(150, 400);
        Assert.Equal(1, BasicModule.faza_Game);
        Assert.False(BasicModule.opros_Stop);
        Assert.True(BuferCJ.FullOn);
    }

    [Fact]
    public void TheBackKeyHeldThroughANoKeepsTheRunPaused()
    {
        var g = Paused();
        g.Input.BackHeld = true;
        // As long as the key is down, a "no" must not let the run go on between two frames; the
        // phase stays 2 throughout.
        for (var i = 0; i < 5; i++)
        {
            g.HoldAt(330, 400);
            Assert.True(g.Label("StopGame").Visible);
            Assert.Equal(2, BasicModule.faza_Game);
        }
        g.Input.BackHeld = false;
        g.HoldAt(330, 400);
        Assert.False(BasicModule.opros_Stop);
        g.PointerUp();
        Assert.False(g.Label("StopGame").Visible);
    }

    [Fact]
    public void AWreckedCarCannotBePaused()
    {
        var g = InMenu();
        g.ReleaseAt(240, 88);
        // With isprCar at 0 the back key is ignored for as long as it is held: neither the pause
        // nor the quit dialog is requested.
        BasicModule.isprCar = 0;
        g.Input.BackHeld = true;
        g.Steps(10);
        Assert.False(BasicModule.opros_Stop);
        Assert.False(g.Label("StopGame").Visible);
        Assert.False(BasicModule.flagExitGame);
    }

    [Fact]
    public void LeavingARunOverASwatchDoesNotAlsoChangeTheColour()
    {
        var g = Paused();
        g.HoldAt(110, 420);   // "yes", over colour 1
        // The second hold comes when the phase is already 1, so the menu sees the pointer still
        // down over the swatch. The release ending that same press must be ignored, or leaving a
        // run would also repaint the car; the next tap counts again.
        g.HoldAt(110, 420);
        Assert.Equal(1, BasicModule.faza_Game);
        g.ReleaseAt(110, 420);
        Assert.Equal(2, BasicModule.cvetCar);
        Assert.False(BasicModule.saveDan);
        g.Step();
        g.ReleaseAt(110, 420); // a fresh tap there works
        Assert.Equal(1, BasicModule.cvetCar);
    }

    [Fact]
    public void WithSoundOffBothDialogsAnswerSilently()
    {
        var g = Paused(sound: 0);
        g.HoldAt(330, 400);
        Assert.False(BasicModule.opros_Stop);
        Assert.False(g.Clicked("StopGame"));
        g.PointerUp();
        // The "no" above ended the pause, so the key is pressed again to pause the run a second
        // time, now for a "yes". That leads back to the menu, where the quit dialog can be tried
        // in the same game.
        g.Input.BackHeld = true;
        g.Step();
        g.Input.BackHeld = false;
        g.HoldAt(150, 400);
        Assert.Equal(1, BasicModule.faza_Game);
        Assert.False(g.Clicked("StopGame"));
        g.PointerUp();
        OpenQuit(g);
        g.ReleaseAt(330, 400);
        Assert.False(BasicModule.flagExitGame);
        Assert.False(g.Clicked("ExitGame"));
    }

    /// <summary>
    /// Size and offset both follow the height. At 720 by 1280 the factor is 1.6, giving 30 × 1.6 =
    /// 48 and 100 × 1.6 = 160, where the width's 1.5 would give size 45. At a height of 830 the
    /// size 31.125 becomes 31, while the offset keeps its fraction. Neither dialog has to be open
    /// for its text to be laid out.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 30, 100f)]
    [InlineData(720, 1280, 48, 160f)]
    [InlineData(500, 830, 31, 103.75f)]
    public void BothDialogTextsSitAboveTheMiddleScaledWithTheScreen(int w, int h, int size, float y)
    {
        var g = MenuSteps.Sized(w, h, MenuSteps.Answered());
        g.Step();
        foreach (var name in new[] { "StopGame", "ExitGame" })
        {
            Assert.Equal(size, g.Label(name).FontSize);
            Assert.Equal(0f, g.Label(name).Offset.X, 3);
            Assert.Equal(y, g.Label(name).Offset.Y, 3);
        }
    }
}
