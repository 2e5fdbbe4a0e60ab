// The menu's pictures: places on the screen, the car for the choice, the markers, the off marks, the music.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Checks the menu's pictures and its music in a headless game: where they sit, which picture is
/// chosen, when they show, and that decorations do not block taps. The tests start from stored
/// settings, change them by a release on the menu or by writing the static fields, then step the
/// game so that the scene catches up. Rectangles are measured from the middle of the screen, while
/// pointer positions count from the bottom-left corner, so on a 480 by 800 screen the two differ by
/// 240 and 400.
/// </summary>
public class MenuImageTests
{
    /// <summary>
    /// Turns a rectangle into a tuple, so that it can be compared with literal numbers in one
    /// assertion.
    /// </summary>
    static (float, float, float, float) R(ScreenRect r) => (r.X, r.Y, r.Width, r.Height);

    [Theory]
    [InlineData(480, 800, 1f, 1f)]
    [InlineData(720, 1280, 1.5f, 1.6f)]
    [InlineData(390, 844, 0.8125f, 1.055f)]
    public void EveryPictureSitsOnItsDesignRectangleScaled(int w, int h, float kw, float kh)
    {
        // Control mode 2 puts the marker at x = 7; mode 1 would put it at -193. The two scales are
        // independent, for example 390 / 480 = 0.8125 across and 844 / 800 = 1.055 up, so pictures
        // stretch with the screen's proportions.
        var g = MenuSteps.Sized(w, h, MenuSteps.Answered(control: 2, sound: 0, music: 0));
        g.Step();
        (float, float, float, float) S(float x, float y, float rw, float rh) => (x * kw, y * kh, rw * kw, rh * kh);
        Assert.Equal(S(-240, -400, 480, 800), R(g.Image("Meny").Rect));
        Assert.Equal(S(-115, 55, 230, 160), R(g.Image("ImageCar").Rect));
        Assert.Equal(S(7, -148, 186, 86), R(g.Image("MarkerControl").Rect));
        Assert.Equal(S(65, -260, 68, 68), R(g.Image("MusicOff").Rect));
        Assert.Equal(S(-135, -260, 68, 68), R(g.Image("SoundOff").Rect));
        Assert.Equal(S(-240, -400, 480, 800), R(g.Image("MenyGDPR").Rect));
        Assert.Equal(S(-240, -400, 480, 800), R(g.Image("ExitFon").Rect));
    }

    /// <summary>
    /// The first of the two last letters follows the type (L, D, G, A for 1 to 4) and the second
    /// the colour (K, J, S, Z). The mixed pairs 4, 1 and 1, 4 would catch the two being swapped.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "imageCarLK")]
    [InlineData(2, 2, "imageCarDJ")]
    [InlineData(3, 3, "imageCarGS")]
    [InlineData(4, 4, "imageCarAZ")]
    [InlineData(4, 1, "imageCarAK")]
    [InlineData(1, 4, "imageCarLZ")]
    public void TheCarPictureIsTheChosenTypeInTheChosenColour(int tip, int cvet, string picture)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(tip: tip, cvet: cvet));
        g.Step();
        Assert.Equal(picture, g.Image("ImageCar").Picture!.Name);
        Assert.True(g.Image("ImageCar").Visible);
    }

    /// <summary>
    /// Type and colour must both lie in 1 to 4. Each row breaks just one of them, and the picture
    /// for type 3 in colour 2 has to stay instead of being cleared or causing a failure.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(-1, 2)]
    [InlineData(2, 0)]
    [InlineData(2, 5)]
    public void AChoiceOutsideTheTableLeavesThePictureAsItWas(int tip, int cvet)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(tip: 3, cvet: 2));
        g.Step();
        BasicModule.tipCar = tip;
        BasicModule.cvetCar = cvet;
        g.Steps(3);
        Assert.Equal("imageCarGJ", g.Image("ImageCar").Picture!.Name);
    }

    [Fact]
    public void TheDecorationsLetReleasesThroughToTheMenu()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(sound: 0));
        g.Step();
        var scene = g.Engine.Scene;
        // The points lie on the car, the control marker and the two off marks. For example, the
        // sound mark spans x from 105 to 173 and y from 140 to 208, with its centre at 139, 174.
        // The menu picture underneath must be the one found there, or its buttons would be dead
        // wherever a decoration covers them.
        foreach (var (x, y) in new[] { (240f, 535f), (130f, 300f), (139f, 174f), (339f, 174f) })
            Assert.Same(g.Image("Meny"), scene.ImageUnder(new System.Numerics.Vector2(x, y)));
        g.ReleaseAt(139, 174);   // on the sound-off mark
        Assert.Equal(1, BasicModule.soundOn);
    }

    [Fact]
    public void TheMarkerFollowsTheModeAndKeepsItsPlaceForOtherValues()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(control: 1));
        g.Step();
        Assert.Equal((-193f, -148f, 186f, 86f), R(g.Image("MarkerControl").Rect));
        g.ReleaseAt(340, 300);
        g.Step();
        Assert.Equal((7f, -148f, 186f, 86f), R(g.Image("MarkerControl").Rect));
        // No mode has this value, so the marker stays at the place of mode 2, the last valid one.
        BasicModule.controlCar = 7;
        g.Step();
        Assert.Equal((7f, -148f, 186f, 86f), R(g.Image("MarkerControl").Rect));
    }

    [Theory]
    // colour tapped, design pointer → ring rectangle
    [InlineData(1, 89, 408, -200f)]
    [InlineData(2, 190, 408, -99f)]
    [InlineData(3, 291, 408, 2f)]
    [InlineData(4, 392, 408, 103f)]
    public void TheColourRingSitsOverTheChosenSwatch(int cvet, float x, float y, float ringX)
    {
        // Starts from a colour other than the one tapped, so the ring has to move to pass.
        var g = MenuSteps.Sized(720, 1280, MenuSteps.Answered(cvet: cvet == 1 ? 4 : 1));
        g.Step();
        g.ReleaseAt(x * 1.5f, y * 1.6f);
        Assert.Equal(cvet, BasicModule.cvetCar);
        // The release changes the colour; the ring is read only after this further step.
        g.Step();
        var ring = g.Image("MarkerCvet");
        Assert.True(ring.Visible);
        Assert.Equal((ringX * 1.5f, -32f * 1.6f, 98f * 1.5f, 80f * 1.6f), R(ring.Rect));
        // The ring's centre is the tapped swatch's, and it lets the taps through to the menu.
        Assert.Equal(x * 1.5f, 360f + ring.Rect.X + ring.Rect.Width / 2, 3);
        Assert.Equal(y * 1.6f, 640f + ring.Rect.Y + ring.Rect.Height / 2, 3);
        Assert.Same(g.Image("Meny"), g.Engine.Scene.ImageUnder(new System.Numerics.Vector2(x * 1.5f, y * 1.6f)));
        // Any other value leaves it where it was.
        BasicModule.cvetCar = 9;
        g.Step();
        Assert.Equal(ringX * 1.5f, ring.Rect.X);
    }

    [Fact]
    public void TheColourRingStartsOnTheFirstSwatchForAnOutOfRangeColour()
    {
        // With no earlier valid colour to keep, the ring needs a starting place: that of colour 1.
        // Its lower order also keeps it beneath the consent screen and the quit dialog's
        // background.
        var g = new TestGame(prefs: MenuSteps.Answered(cvet: 0));
        g.Step();
        Assert.Equal((-200f, -32f, 98f, 80f), R(g.Image("MarkerCvet").Rect));
        Assert.True(g.Image("MarkerCvet").Order < g.Image("MenyGDPR").Order);
        Assert.True(g.Image("MarkerCvet").Order < g.Image("ExitFon").Order);
    }

    [Fact]
    public void AnOutOfRangeModeStartsWithTheMarkerOnTheWheel()
    {
        // Mode 7 at the start gives the same place as mode 1, whereas a bad value set later keeps
        // the last place.
        var g = new TestGame(prefs: MenuSteps.Answered(control: 7));
        g.Step();
        Assert.Equal((-193f, -148f, 186f, 86f), R(g.Image("MarkerControl").Rect));
    }

    /// <summary>
    /// Sound counts as on only at 1, so the stored 5 shows the mark just as 0 does.
    /// </summary>
    [Theory]
    // sound, music → marks shown after the first frame
    [InlineData(1, 1, false, false)]
    [InlineData(0, 0, true, true)]
    [InlineData(5, 1, true, false)]
    [InlineData(1, 0, false, true)]
    public void TheOffMarksShowWhileTheSettingIsOff(int sound, int music, bool soundMark, bool musicMark)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(sound: sound, music: music));
        // Before the first frame: the sound mark's latch starts hidden, the music mark's shown.
        Assert.False(g.Image("SoundOff").Visible);
        Assert.True(g.Image("MusicOff").Visible);
        g.Step();
        Assert.Equal(soundMark, g.Image("SoundOff").Visible);
        Assert.Equal(musicMark, g.Image("MusicOff").Visible);
        // Starting a run hides both marks even when the settings are off.
        g.ReleaseAt(240, 88);
        g.Step();
        Assert.False(g.Image("SoundOff").Visible);
        Assert.False(g.Image("MusicOff").Visible);
    }

    [Fact]
    public void MusicPlaysInMenuAndRunAndStopsOnTheFrameAfterItIsSwitchedOff()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(music: 1));
        var music = g.Obj("FonMusic").Sound!;
        Assert.False(music.MainPlaying);
        g.Step();
        Assert.True(music.MainPlaying);
        Assert.True(music.Loop);
        Assert.Equal("music", music.Clip!.Name);
        // Taps the music switch. The release changes only the setting, and the player is still
        // running right after it; the following step stops it.
        g.ReleaseAt(340, 180);
        Assert.True(music.MainPlaying);
        g.Step();
        Assert.False(music.MainPlaying);
        g.ReleaseAt(340, 180);
        g.Step();
        Assert.True(music.MainPlaying);
        g.ReleaseAt(240, 88);
        // A long run after the start, to show that the looping music is not stopped by leaving the
        // menu or by time passing.
        g.Steps(3000);
        Assert.True(music.MainPlaying);
    }

    [Fact]
    public void TheMenuPicturesHideInARunAndReturnWithTheMenu()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        string[] names = { "Meny", "ImageCar", "MarkerControl", "MarkerCvet" };
        Assert.All(names, n => Assert.True(g.Image(n).Visible));
        g.ReleaseAt(240, 88);
        // The pictures are still up at the end of the release that starts the run, and hide one
        // step later.
        Assert.All(names, n => Assert.True(g.Image(n).Visible));
        g.Step();
        Assert.All(names, n => Assert.False(g.Image(n).Visible));
        BasicModule.faza_Game = 1;
        g.Step();
        Assert.All(names, n => Assert.True(g.Image(n).Visible));
    }
}
