// The menu's eight labels: texts by language, sizes and places scaled, the record line, shown only in the menu.
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Checks the text, size, place and visibility of the menu's labels in a headless game. The tests
/// set the language, screen size, stored settings or static game values, step the game, and read
/// the labels back, because texts and visibility are brought up to date by a step. The record line
/// depends on both the chosen car type and that type's record, so it gets tests of its own.
/// </summary>
public class LabelTests
{
    /// <summary>
    /// The order matters: the texts read through this array are compared position by position with
    /// the expected lists.
    /// </summary>
    static readonly string[] Names = { "TextRekord", "TextSetCar", "TextSetControl", "TextSetSound", "TextSetMusic", "TextStart", "TextPolitika", "TextGDPR" };

    /// <summary>
    /// The match is exact and case-sensitive: "russian" falls back to English, as do an empty name
    /// and a language not listed. The last two texts are the same in both sets.
    /// </summary>
    [Theory]
    [InlineData("English", false)]
    [InlineData("German", false)]
    [InlineData("", false)]
    [InlineData("russian", false)]
    [InlineData("Russian", true)]
    [InlineData("Ukrainian", true)]
    [InlineData("Belarusian", true)]
    public void TheTextsFollowTheLanguage(string language, bool russian)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(), language: language);
        g.Step();
        var expected = russian
            ? new[] { "РЕКОРДА ЕЩЕ НЕТ", "ВЫБЕРИ АВТОМОБИЛЬ И ЕГО ЦВЕТ", "ВЫБЕРИ СПОСОБ УПРАВЛЕНИЯ", "ЗВУК", "МУЗЫКА", "СТАРТ", "PRIVACY POLICY", "ADS PERSONALIZATION" }
            : new[] { "NO RECORD YET", "CHOOSE THE CAR AND ITS COLOR", "CHOOSE A CAR CONTROL MODE", "SOUND", "MUSIC", "START", "PRIVACY POLICY", "ADS PERSONALIZATION" };
        Assert.Equal(expected, Array.ConvertAll(Names, n => g.Label(n).Text));
    }

    /// <summary>
    /// Font sizes and vertical offsets scale with height / 800, horizontal offsets with width /
    /// 480. Sizes are cut to whole numbers, not rounded: 25 × 1.5 = 37.5 gives 37, and 18 × 0.9875
    /// = 17.775 gives 17. Offsets keep their fractions.
    /// </summary>
    [Theory]
    // screen → font sizes of the 18-, 25- and 16-pixel labels; TextSetSound's and TextStart's offsets
    [InlineData(480, 800, 18, 25, 16, -100f, -154f, -295f)]
    [InlineData(720, 1200, 27, 37, 24, -150f, -231f, -442.5f)]
    [InlineData(500, 830, 18, 25, 16, -104.1667f, -159.775f, -306.0625f)]
    [InlineData(400, 790, 17, 24, 15, -83.3333f, -152.075f, -291.3125f)]
    public void SizesAndPlacesScaleWithTheScreen(int w, int h, int size18, int size25, int size16, float soundX, float soundY, float startY)
    {
        var g = MenuSteps.Sized(w, h, MenuSteps.Answered());
        g.Step();
        Assert.Equal(size18, g.Label("TextSetCar").FontSize);
        Assert.Equal(size25, g.Label("TextStart").FontSize);
        Assert.Equal(size16, g.Label("TextGDPR").FontSize);
        Assert.Equal(soundX, g.Label("TextSetSound").Offset.X, 3);
        Assert.Equal(soundY, g.Label("TextSetSound").Offset.Y, 3);
        Assert.Equal(startY, g.Label("TextStart").Offset.Y, 3);
        Assert.Equal(0f, g.Label("TextStart").Offset.X);
    }

    /// <summary>
    /// Metres are the stored value divided by 15 and cut down: 14 gives 0, 15 gives 1 and 150029
    /// gives 10001. Zero and negative values count as no record, whereas 1 is already a record, of
    /// 0 metres.
    /// </summary>
    [Theory]
    [InlineData("English", 0, "NO RECORD YET")]
    [InlineData("English", -45, "NO RECORD YET")]
    [InlineData("English", 1, "BEST RESULT 0 METERS")]
    [InlineData("English", 14, "BEST RESULT 0 METERS")]
    [InlineData("English", 15, "BEST RESULT 1 METERS")]
    [InlineData("English", 150029, "BEST RESULT 10001 METERS")]
    [InlineData("Russian", 0, "РЕКОРДА ЕЩЕ НЕТ")]
    [InlineData("Russian", 3000, "ВАШ РЕКОРД 200 МЕТРОВ")]
    public void TheRecordLineShowsTheChosenCarsRecordInMetres(string language, int record, string text)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(tip: 3), language: language);
        // Set after the game is built, because building one resets the static state; tip 3 makes
        // this the record on show.
        BasicModule.recordDistance3 = record;
        g.Step();
        Assert.Equal(text, g.Label("TextRekord").Text);
    }

    [Fact]
    public void TheRecordLineFollowsTheCarTypeOnTheNextFrame()
    {
        var store = MenuSteps.Answered(tip: 1);
        store.Set("recordDistance1", 300);
        store.Set("recordDistance2", 4500);
        var g = new TestGame(prefs: store);
        g.Step();
        Assert.Equal("BEST RESULT 20 METERS", g.Label("TextRekord").Text);
        // Moves the choice from type 1 to type 2, so the line goes from 300 / 15 = 20 to 4500 / 15
        // = 300. The later write to the static field shows that the line is worked out anew and
        // not only when the type changes.
        g.ReleaseAt(420, 535);
        g.Step();
        Assert.Equal("BEST RESULT 300 METERS", g.Label("TextRekord").Text);
        BasicModule.recordDistance2 = 6000;
        g.Step();
        Assert.Equal("BEST RESULT 400 METERS", g.Label("TextRekord").Text);
        // A car type outside 1..4 leaves the line as it was.
        BasicModule.tipCar = 9;
        g.Step();
        Assert.Equal("BEST RESULT 400 METERS", g.Label("TextRekord").Text);
    }

    [Fact]
    public void AllEightLabelsLeaveWithTheRunAndComeBackWithTheMenu()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        Assert.All(Names, n => Assert.True(g.Label(n).Visible));
        g.ReleaseAt(240, 88);
        g.Step();
        Assert.All(Names, n => Assert.False(g.Label(n).Visible));
        // Puts the phase back to the menu by hand, without going through the pause dialog.
        BasicModule.faza_Game = 1;
        g.Step();
        Assert.All(Names, n => Assert.True(g.Label(n).Visible));
    }
}
