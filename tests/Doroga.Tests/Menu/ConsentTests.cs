// The consent screen: up on a fresh install, answered once, reopened from the menu, passed to the advert service.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Drives the consent screen through a headless game and checks what an answer leaves behind in the
/// static game flags, the preference store, the advert service and the opened addresses. Fresh
/// builds a game whose store holds only the sound setting, so the screen comes up on its own, and
/// the tests then release the pointer at pixel positions on a 480 by 800 screen. Flags are read
/// straight after the release, but the picture only after one more step, because its visibility
/// follows the flag.
/// </summary>
public class ConsentTests
{
    const string AdsUrl = "https://adverts.example/privacy";

    /// <summary>
    /// Leaves GDPROk out of the store, which is what makes the install count as fresh. The step at
    /// the end lets the scene react to that before a test looks at it.
    /// </summary>
    static TestGame Fresh(int sound = 1, string language = "English")
    {
        var g = new TestGame(prefs: MenuSteps.Store(("soundOn", sound)), language: language,
            settings: new GameSettings { AdsPrivacyUrl = AdsUrl });
        g.Step();
        return g;
    }

    /// <summary>
    /// Whole milliseconds since the Unix epoch; the cast drops any fraction instead of rounding it.
    /// </summary>
    static long Ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

    [Theory]
    [InlineData("English", "MenyGDPR_en")]
    [InlineData("Russian", "MenyGDPR_ru")]
    [InlineData("Ukrainian", "MenyGDPR_ru")]
    [InlineData("German", "MenyGDPR_en")]
    public void AFreshInstallOpensOnTheConsentScreenInTheLanguage(string language, string picture)
    {
        var g = Fresh(language: language);
        var im = g.Image("MenyGDPR");
        Assert.True(im.Visible);
        Assert.Equal(picture, im.Picture!.Name);
        Assert.Equal(g.Engine.Scene.ImageUnder(g.At(0.5f, 0.5f)), im);
        Assert.True(im.Order > g.Label("TextStart").Order);
        // The menu does not react until it is answered.
        g.ReleaseAt(420, 535);
        // The same release in an open menu moves car type 1 on to 2, so a value still at 1 shows
        // that the screen swallowed it.
        Assert.Equal(1, BasicModule.tipCar);
    }

    /// <summary>
    /// The bounds are exclusive: x = 49 and 431 answer while 48 and 432 do not, and y = 96 belongs
    /// to neither the accept band above it nor the decline band below it.
    /// </summary>
    [Theory]
    // pointer → consent recorded (null: none), screen still up, url opened
    [InlineData(240, 140, true, false, false)]   // accept
    [InlineData(49, 167, true, false, false)]
    [InlineData(240, 60, false, false, false)]   // decline
    [InlineData(431, 33, false, false, false)]
    [InlineData(240, 320, null, true, true)]     // the advert network's policy
    [InlineData(240, 96, null, true, false)]     // y = 0.12 H: neither
    [InlineData(48, 140, null, true, false)]     // x = 0.1 W
    [InlineData(432, 60, null, true, false)]     // x = 0.9 W
    [InlineData(240, 168, null, true, false)]    // y = 0.21 H
    [InlineData(240, 32, null, true, false)]     // y = 0.04 H
    [InlineData(240, 280, null, true, false)]    // y = 0.35 H
    [InlineData(240, 360, null, true, false)]    // y = 0.45 H
    [InlineData(240, 600, null, true, false)]
    public void AnAnswerIsPassedOnAndClosesTheScreen(float x, float y, bool? granted, bool stillUp, bool url)
    {
        var g = Fresh();
        // The extra 9999 ticks are 0.9999 ms, so a time stamp that rounded up would give 892 ms
        // and fail against the expected 891.
        g.Device.UtcNow = new DateTime(2026, 3, 4, 5, 6, 7, 891, DateTimeKind.Utc).AddTicks(9999);
        g.ReleaseAt(x, y);
        Assert.Equal(stillUp, BasicModule.flagMenyGDPR);
        Assert.Equal(granted.HasValue ? 1 : 0, BasicModule.GDPROk);
        Assert.Equal(granted.HasValue || url, g.Clicked("MenyGDPR"));
        Assert.Equal(url ? new[] { AdsUrl } : Array.Empty<string>(), g.Device.OpenedUrls.ToArray());
        g.Step();
        Assert.Equal(stillUp, g.Image("MenyGDPR").Visible);
        if (granted is { } yes)
        {
            Assert.Equal(new[] { ("pas", yes, Ms(new DateTime(2026, 3, 4, 5, 6, 7, 891, DateTimeKind.Utc))) }, g.Ads.Consents.ToArray());
            Assert.Equal(1, g.Engine.Prefs.Get("GDPROk"));
        }
        else
        {
            Assert.Empty(g.Ads.Consents);
            Assert.Equal(0, g.Engine.Prefs.Get("GDPROk"));
        }
        Assert.False(BuferCJ.ContinueOn || BuferCJ.NoThanksOn);
    }

    [Fact]
    public void AReopenedScreenSendsANewAnswerWithANewTimeStamp()
    {
        // Two answers must give two entries in order, each stamped with the device clock at its
        // own release; the clock is moved five minutes on between them to tell them apart.
        var g = Fresh();
        var t0 = g.Device.UtcNow;
        g.ReleaseAt(240, 140);
        g.Steps(3);
        Assert.False(g.Image("MenyGDPR").Visible);
        g.ReleaseAt(360, 20);   // the menu's consent area
        g.Step();
        Assert.True(g.Image("MenyGDPR").Visible);
        g.Device.UtcNow = t0.AddMinutes(5);
        g.ReleaseAt(240, 60);
        g.Step();
        Assert.Equal(new[] { ("pas", true, Ms(t0)), ("pas", false, Ms(t0.AddMinutes(5))) }, g.Ads.Consents.ToArray());
        Assert.False(g.Image("MenyGDPR").Visible);
        Assert.False(BasicModule.flagMenyGDPR);
    }

    [Fact]
    public void WithSoundOffTheAnswersAreSilent()
    {
        var g = Fresh(sound: 0);
        g.ReleaseAt(240, 320);
        Assert.False(g.Clicked("MenyGDPR"));
        g.ReleaseAt(240, 140);
        Assert.False(g.Clicked("MenyGDPR"));
        Assert.Equal(1, BasicModule.GDPROk);
    }

    [Fact]
    public void TheScreenIsNotShownInARun()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        g.ReleaseAt(240, 88);
        // Forces the request during a run: the flag alone must not bring the picture up outside
        // the menu.
        BasicModule.flagMenyGDPR = true;
        g.Step();
        Assert.False(g.Image("MenyGDPR").Visible);
    }
}
