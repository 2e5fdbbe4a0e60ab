// The menu's tap areas: what a release does at each place, bounds exact, on the design screen and a larger one.
using Doroga.Core;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Checks what a pointer release, or the Enter key, does to the menu in each state: plain menu,
/// sound off, consent or quit question up, and run in progress. Each test builds a game on a store
/// from MenuSteps.Answered, steps it so that the menu is running, sends the input and then reads
/// the static BasicModule fields. Those fields belong to whichever game was stepped last, so a test
/// reads them right after its own steps. In faza_Game, 1 is the menu and 2 is the run.
/// </summary>
public class MenuTapTests
{
    /// <summary>
    /// Set as the game's PrivacyUrl, so that the test can recognise the opened page as the
    /// configured one.
    /// </summary>
    const string Url = "https://doroga.example/privacy";

    /// <summary>What the menu state looks like after one release: settings, phase, requests, links, click.</summary>
    static string Outcome(TestGame g) =>
        $"tip{BasicModule.tipCar} cvet{BasicModule.cvetCar} ctrl{BasicModule.controlCar} snd{BasicModule.soundOn} mus{BasicModule.musicOn}" +
        $" faza{BasicModule.faza_Game} gdpr{(BasicModule.flagMenyGDPR ? 1 : 0)} save{(BasicModule.saveDan ? 1 : 0)}" +
        $" url{g.Device.OpenedUrls.Count} click{(g.Clicked("Meny") ? 1 : 0)}";

    /// <summary>
    /// This is the state MenuSteps.Answered() gives with its default arguments, before any tap. If
    /// those defaults change, this text and the expected outcomes below must change with them.
    /// </summary>
    const string Nothing = "tip2 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save0 url0 click0";

    /// <summary>
    /// Areas are fractions of the screen, and both ends lie outside. The left arrow spans x 0 to
    /// 0.25 W and y 0.60 to 0.74 H: at 480 x 800 that is 0 to 120 and 480 to 592, so (119, 591)
    /// hits while x = 120 or y = 592 misses. At 960 x 1600 the same edge moves to x = 240, so 239
    /// hits. Only a changed setting asks for a save; START, the privacy link and the consent link
    /// leave save at 0.
    /// </summary>
    [Theory]
    // screen, pointer in pixels from the bottom-left corner, outcome
    [InlineData(480, 800, 60, 535, "tip1 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]   // previous car
    [InlineData(480, 800, 119, 591, "tip1 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    [InlineData(480, 800, 120, 535, Nothing)]                                                     // x = 0.25 W
    [InlineData(480, 800, 60, 480, Nothing)]                                                      // y = 0.60 H
    [InlineData(480, 800, 60, 592, Nothing)]                                                      // y = 0.74 H
    [InlineData(480, 800, 0, 535, Nothing)]                                                       // x = 0
    [InlineData(480, 800, 420, 535, "tip3 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]  // next car
    [InlineData(480, 800, 361, 481, "tip3 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    [InlineData(480, 800, 360, 535, Nothing)]                                                     // x = 0.75 W
    [InlineData(480, 800, 240, 535, Nothing)]                                                     // on the car picture
    [InlineData(480, 800, 90, 400, "tip2 cvet1 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]   // colour 1
    [InlineData(480, 800, 49, 439, "tip2 cvet1 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    [InlineData(480, 800, 48, 400, Nothing)]                                                      // x = 0.10 W
    [InlineData(480, 800, 90, 440, Nothing)]                                                      // y = 0.55 H
    [InlineData(480, 800, 90, 376, Nothing)]                                                      // y = 0.47 H
    [InlineData(480, 800, 190, 400, Nothing)]                                                     // colour 2 is the current one
    [InlineData(480, 800, 290, 400, "tip2 cvet3 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]  // colour 3
    [InlineData(480, 800, 390, 400, "tip2 cvet4 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]  // colour 4
    [InlineData(480, 800, 140, 400, Nothing)]                                                     // between swatches 1 and 2
    [InlineData(480, 800, 130, 300, Nothing)]                                                     // mode 1 is the current one
    [InlineData(480, 800, 340, 300, "tip2 cvet2 ctrl2 snd1 mus0 faza1 gdpr0 save1 url0 click1")]  // mode 2
    [InlineData(480, 800, 340, 257, "tip2 cvet2 ctrl2 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    [InlineData(480, 800, 340, 256, Nothing)]                                                     // y = 0.32 H
    [InlineData(480, 800, 340, 336, Nothing)]                                                     // y = 0.42 H
    [InlineData(480, 800, 240, 300, Nothing)]                                                     // between the modes
    [InlineData(480, 800, 130, 180, "tip2 cvet2 ctrl1 snd0 mus0 faza1 gdpr0 save1 url0 click0")]  // sound off is silent
    [InlineData(480, 800, 130, 137, "tip2 cvet2 ctrl1 snd0 mus0 faza1 gdpr0 save1 url0 click0")]
    [InlineData(480, 800, 130, 136, Nothing)]                                                     // y = 0.17 H
    [InlineData(480, 800, 130, 216, Nothing)]                                                     // y = 0.27 H
    [InlineData(480, 800, 340, 180, "tip2 cvet2 ctrl1 snd1 mus1 faza1 gdpr0 save1 url0 click1")]  // music
    [InlineData(480, 800, 240, 88, "tip2 cvet2 ctrl1 snd1 mus0 faza2 gdpr0 save0 url0 click1")]   // START, no save
    [InlineData(480, 800, 240, 57, "tip2 cvet2 ctrl1 snd1 mus0 faza2 gdpr0 save0 url0 click1")]
    [InlineData(480, 800, 240, 119, "tip2 cvet2 ctrl1 snd1 mus0 faza2 gdpr0 save0 url0 click1")]
    [InlineData(480, 800, 240, 56, Nothing)]                                                      // y = 0.07 H
    [InlineData(480, 800, 240, 120, Nothing)]                                                     // y = 0.15 H
    [InlineData(480, 800, 120, 20, "tip2 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save0 url1 click1")]   // privacy policy
    [InlineData(480, 800, 360, 20, "tip2 cvet2 ctrl1 snd1 mus0 faza1 gdpr1 save0 url0 click1")]   // advert consent
    [InlineData(480, 800, 240, 20, Nothing)]                                                      // x = 0.5 W
    [InlineData(480, 800, 120, 40, Nothing)]                                                      // y = 0.05 H
    [InlineData(480, 800, 120, 0, Nothing)]                                                       // y = 0
    [InlineData(960, 1600, 239, 1070, "tip1 cvet2 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    [InlineData(960, 1600, 240, 1070, Nothing)]
    [InlineData(960, 1600, 480, 176, "tip2 cvet2 ctrl1 snd1 mus0 faza2 gdpr0 save0 url0 click1")]
    [InlineData(960, 1600, 480, 240, Nothing)]
    [InlineData(600, 1000, 360, 550, Nothing)]                                                    // y = 0.55 H
    [InlineData(600, 1000, 360, 549, "tip2 cvet3 ctrl1 snd1 mus0 faza1 gdpr0 save1 url0 click1")]
    public void AReleaseActsOnTheAreaItLandsIn(int w, int h, float x, float y, string outcome)
    {
        var g = MenuSteps.Sized(w, h, MenuSteps.Answered(), settings: new GameSettings { PrivacyUrl = Url });
        g.Steps(2);
        g.ReleaseAt(x, y);
        // Comparing the whole state as one text also catches side effects, such as a tap that
        // changes a second setting or asks for a save it should not.
        Assert.Equal(outcome, Outcome(g));
        // The outcome holds only the number of opened links, so the address is checked separately.
        if (outcome.Contains("url1")) Assert.Equal(Url, g.Device.OpenedUrls[0]);
    }

    /// <summary>
    /// Each arrow checks only the end it moves towards. Next gives 1 once the sum passes 4, so 4
    /// and 9 both become 1, but -1 becomes 0. Previous gives 4 once the result falls below 1, so 1
    /// and -1 both become 4, but 9 becomes 8 and stays out of range.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 4)]
    [InlineData(4, 420, 1)]
    [InlineData(9, 420, 1)]
    [InlineData(9, 60, 8)]
    [InlineData(-1, 60, 4)]
    [InlineData(-1, 420, 0)]
    [InlineData(0, 420, 1)]
    public void TheCarArrowsWrapAround(int tip, float x, int expected)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(tip: tip));
        g.Step();
        g.ReleaseAt(x, 535);
        Assert.Equal(expected, BasicModule.tipCar);
    }

    /// <summary>
    /// A toggle treats 1 as on and other values as off, so a tap turns 5 or 3 into 1. The music tap
    /// is silent because sound 5 still counts as off; the sound tap clicks because sound is already
    /// 1 when the click is decided.
    /// </summary>
    [Fact]
    public void OutOfRangeTogglesGoOnAndSoundComesBackWithAClick()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(sound: 5, music: 3));
        g.Step();
        Assert.True(g.Image("SoundOff").Visible);
        g.ReleaseAt(340, 180);
        Assert.Equal(1, BasicModule.musicOn);
        Assert.False(g.Clicked("Meny"));
        g.Steps(30);
        g.ReleaseAt(130, 180);
        Assert.Equal(1, BasicModule.soundOn);
        Assert.True(g.Clicked("Meny"));
    }

    [Fact]
    public void WithSoundOffNoAreaClicks()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(sound: 0));
        g.Step();
        // Each point would change something on this menu, so silence cannot come from a missed
        // tap. The sound button is left out because it would turn the sound on, and START because
        // it would leave the menu.
        foreach (var (x, y) in new[] { (60f, 535f), (420f, 535f), (390f, 400f), (340f, 300f), (340f, 180f), (360f, 20f) })
        {
            g.ReleaseAt(x, y);
            Assert.False(g.Clicked("Meny"));
            // The last point opens the consent screen, which would swallow later releases.
            // Clearing the flag on each pass keeps the points independent of their order.
            BasicModule.flagMenyGDPR = false;
            g.Step();
        }
    }

    /// <summary>
    /// START at (240, 88) and colour 4 at (390, 400) both act on the bare menu, so unchanged values
    /// here show that the consent screen took the release.
    /// </summary>
    [Theory]
    [InlineData(240, 88)]
    [InlineData(420, 650)]
    [InlineData(390, 400)]
    public void WhileTheConsentScreenIsUpTheMenuIgnoresReleases(float x, float y)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        BasicModule.flagMenyGDPR = true;
        // This step lets the scene react to the flag before the release arrives.
        g.Step();
        g.ReleaseAt(x, y);
        // The consent picture lies over the whole menu and takes the release.
        Assert.Equal((2, 2, 1), (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.faza_Game));
    }

    [Theory]
    // consent up, quit dialog up → run started
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void EnterPressesStartOnlyWhenTheMenuWouldTakeATap(bool consent, bool quit, bool started)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        BasicModule.flagMenyGDPR = consent;
        BasicModule.flagExitGame = quit;
        g.Step();
        g.Input.ConfirmPressed = true;
        g.Step();
        Assert.Equal(started ? 2 : 1, BasicModule.faza_Game);
    }

    /// <summary>
    /// The press that leaves the end screen is still set on the first menu frame. If the menu took
    /// it, one key press would both close the end screen and start a new run, so only a press on a
    /// later frame counts.
    /// </summary>
    [Fact]
    public void EnterOnTheFrameTheMenuComesBackDoesNotStartARunAtOnce()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        g.ReleaseAt(240, 88);
        g.Steps(10);
        BasicModule.faza_Game = 1;   // as the end screen's press leaves the run
        g.Input.ConfirmPressed = true;
        g.Step();
        Assert.Equal(1, BasicModule.faza_Game);
        g.Input.ConfirmPressed = true;
        g.Step();
        Assert.Equal(2, BasicModule.faza_Game);
    }

    [Fact]
    public void AReleaseInTheRunPhaseDoesNothingToTheMenu()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        g.ReleaseAt(240, 88);
        g.Step();
        // Colour 4 and the previous-car arrow would both change a setting in the menu phase; here
        // the game is already in the run after START.
        g.ReleaseAt(390, 400);
        g.ReleaseAt(60, 535);
        Assert.Equal((2, 2), (BasicModule.tipCar, BasicModule.cvetCar));
    }
}
