// A link the device cannot open: a note with the address over the screen, in the game's language, for a few seconds,
// while the screen under it keeps working.
using Doroga.Core;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Ui;
using Xunit;

namespace Doroga.Tests.Menu;

public class LinkNoticeTests
{
    const string Url = "https://doroga.example/privacy";
    const string AdsUrl = "https://adverts.example/privacy";

    static TestGame Menu(string language, bool noOpener, bool failsLater)
    {
        var g = MenuSteps.Sized(480, 800, MenuSteps.Answered(), language, new GameSettings { PrivacyUrl = Url, AdsPrivacyUrl = AdsUrl });
        g.Device.NoOpener = noOpener;
        g.Device.OpenerFailsLater = failsLater;
        g.Steps(2);
        return g;
    }

    static LinkNotice Notice(TestGame g) => g.Obj("LinkNotice").GetScript<LinkNotice>()!;

    [Theory]
    // language, no opener at all, the opener fails afterwards -> a note, its first words
    [InlineData("English", true, false, true, "The page could not be opened.")]
    [InlineData("Russian", true, false, true, "Не удалось открыть страницу.")]
    [InlineData("English", false, true, true, "The page could not be opened.")]
    [InlineData("Russian", false, true, true, "Не удалось открыть страницу.")]
    [InlineData("English", false, false, false, "")]
    public void ThePrivacyLinkThatCannotOpenShowsItsAddress(string language, bool noOpener, bool failsLater, bool note, string words)
    {
        var g = Menu(language, noOpener, failsLater);
        g.ReleaseAt(120, 20);
        g.Step();
        var n = Notice(g);
        Assert.Equal(note ? Url : null, n.Shown);
        Assert.Equal(note, g.Label("LinkNotice").Visible);
        Assert.Equal(note, g.Image("LinkNotice").Visible);
        if (!note) return;
        Assert.StartsWith(words, g.Label("LinkNotice").Text);
        Assert.Equal(Url, g.Label("LinkNoticeAddress").Text);
        // The menu under it works as before: START begins the run.
        g.ReleaseAt(240, 88);
        Assert.Equal(2, BasicModule.faza_Game);
        // And the note goes after its seconds.
        g.Steps((int)(LinkNotice.Seconds / Doroga.Platform.Engine.FixedDt) + 2);
        Assert.Null(n.Shown);
        Assert.False(g.Label("LinkNotice").Visible);
    }

    [Fact]
    public void TheConsentScreensLinkToo_AndTheAnswerStillCounts()
    {
        var g = new TestGame(prefs: MenuSteps.Store(("soundOn", 1)), settings: new GameSettings { AdsPrivacyUrl = AdsUrl });
        g.Device.NoOpener = true;
        g.Step();
        g.ReleaseAt(240, 320);
        g.Step();
        Assert.Equal(AdsUrl, Notice(g).Shown);
        Assert.True(BasicModule.flagMenyGDPR);
        g.ReleaseAt(240, 140);
        Assert.Equal(1, BasicModule.GDPROk);
        Assert.False(BasicModule.flagMenyGDPR);
    }

    [Theory]
    [InlineData("https://doroga.example/privacy", "https://doroga.example/privacy")]
    // A long address breaks after a slash, no line longer than LineLength.
    [InlineData("file:///home/player/games/doroga-1.4/docs/ads-privacy.html", "file:///home/player/games/doroga-1.4/docs/\nads-privacy.html")]
    // With no slash late enough it breaks where the line is full.
    [InlineData("https://example.org/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "https://example.org/aaaaaaaaaaaaaaaaaaaaaa\naaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void LongAddressesAreBrokenIntoLines(string url, string wrapped)
    {
        var w = LinkNotice.Wrap(url);
        Assert.Equal(wrapped, w);
        Assert.All(w.Split('\n'), l => Assert.True(l.Length <= LinkNotice.LineLength));
        Assert.Equal(url, w.Replace("\n", ""));
    }
}
