// The advert controller: its calls of the advert service, in order, for each request flag.
using Doroga.Ads;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Xunit;

namespace Doroga.Tests.Ads;

/// <summary>
/// Raises request flags on BuferCJ, runs one step of a TestGame and compares the calls recorded by
/// the advert service, as text and in order, with an expected list. StepCalls cuts one step's calls
/// out of the growing record, so its result holds nothing from creation or earlier steps. The flags
/// are static and the step that handles them clears them, so a test raises them again for a further
/// request. One test drives LocalAdService directly, with a clock of its own.
/// </summary>
public class ReklamaTests
{
    static readonly DateTime Now = new(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    static readonly long NowMs = (long)(Now - DateTime.UnixEpoch).TotalMilliseconds;

    static TestGame Game()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Device.UtcNow = Now.AddTicks(7777);   // a fraction of a millisecond is cut off
        return g;
    }

    /// <summary>The calls made during one step.</summary>
    static string[] StepCalls(TestGame g)
    {
        // The count is taken before the step: with three calls recorded at creation and one new
        // one, Skip(3) returns just the new one.
        var from = g.Ads.Calls.Count;
        g.Step();
        return g.Ads.Calls.Skip(from).ToArray();
    }

    [Fact]
    public void AtCreationTestAdvertsGoOffAndAnInterstitialStartsLoading()
    {
        var g = Game();
        Assert.Equal(new[] { "SetTestMode off", "CreateInterstitial", "LoadInterstitial Automatic" }, g.Ads.Calls.ToArray());
        Assert.False(g.Ads.TestMode);
        Assert.Empty(StepCalls(g));
        Assert.Null(g.Ads.VisibleBanner);
    }

    [Fact]
    public void OneFrameHandlesTheFlagsInTheirOrder()
    {
        var g = Game();
        // The long load time leaves the interstitial unready, so FullOn ends at the readiness
        // question.
        g.Ads.LoadSeconds = 1000;
        // BannerLoad is raised on two steps: the first creates a banner, so the second has one to
        // hide before creating its own.
        BuferCJ.BannerLoad = true;
        g.Step();
        BuferCJ.ContinueOn = BuferCJ.NoThanksOn = BuferCJ.BannerLoad = BuferCJ.FullOn = true;
        Assert.Equal(new[]
        {
            $"RecordConsent pas yes {NowMs}", $"RecordConsent pas no {NowMs}",
            "HideBanner", "CreateBanner my_banner", "ShowBanner Bottom", "ShowBanner Top",
            "IsInterstitialReady",
        }, StepCalls(g));
        Assert.False(BuferCJ.ContinueOn || BuferCJ.NoThanksOn || BuferCJ.BannerLoad || BuferCJ.FullOn);
        // The request that found no ready advert was dropped.
        Assert.Empty(StepCalls(g));
    }

    [Fact]
    public void AllEightFlagsOnOneFrame()
    {
        var g = Game();
        g.Steps(200);   // the interstitial is ready
        // No banner exists yet, so BannerLoad hides nothing first, and the HideBanner after its
        // two shows comes from another flag. FullLoad replaces the ready interstitial with one
        // that has only begun loading, which is why FullOn on the same frame asks and shows
        // nothing.
        BuferCJ.ContinueOn = BuferCJ.NoThanksOn = BuferCJ.BannerLoad = BuferCJ.BannerDel = true;
        BuferCJ.BannerOn = BuferCJ.BannerOff = BuferCJ.FullLoad = BuferCJ.FullOn = true;
        Assert.Equal(new[]
        {
            $"RecordConsent pas yes {NowMs}", $"RecordConsent pas no {NowMs}",
            "CreateBanner my_banner", "ShowBanner Bottom", "ShowBanner Top",
            "HideBanner",
            "CreateInterstitial", "LoadInterstitial Automatic",
            "IsInterstitialReady",
        }, StepCalls(g));
        Assert.False(g.Ads.InterstitialShowing);
    }

    [Fact]
    public void AReadyInterstitialIsShownAndTheNextOneLoadsAtOnce()
    {
        var g = Game();
        g.Steps(200);
        BuferCJ.FullOn = true;
        // Showing uses up the held interstitial, so its successor is created and loaded in the
        // same step, without FullLoad being raised.
        Assert.Equal(new[] { "IsInterstitialReady", "ShowInterstitial", "CreateInterstitial", "LoadInterstitial Automatic" }, StepCalls(g));
        Assert.True(g.Ads.InterstitialShowing);
        g.Ads.CloseInterstitial();
        // The new one is still loading: the next request shows nothing and starts no second load.
        BuferCJ.FullOn = true;
        Assert.Equal(new[] { "IsInterstitialReady" }, StepCalls(g));
        g.Steps(200);
        BuferCJ.FullOn = true;
        Assert.Contains("ShowInterstitial", StepCalls(g));
    }

    [Fact]
    public void AShownAdvertsHandleServesTheNextOneFreshAndWithoutAllocating()
    {
        // The service reads the time through the lambda, which captures this variable, so
        // assigning it moves the clock.
        var now = 0.0;
        var ads = new Doroga.Platform.LocalAdService(() => now) { LoadSeconds = 1, KeepCalls = false, HouseAdverts = true };
        var waiting = ads.CreateInterstitial();
        ads.LoadInterstitial(waiting, Doroga.Platform.AdKind.Automatic);
        // One that was never shown may still be held: it is not handed out again.
        var first = ads.CreateInterstitial();
        Assert.NotSame(waiting, first);
        ads.LoadInterstitial(first, Doroga.Platform.AdKind.Automatic);
        now = 2;
        ads.ShowInterstitial(first);
        // The number is copied now because first and next turn out to be one object, and reading
        // first.Id later would give the new number.
        var id = first.Id;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var next = ads.CreateInterstitial();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, next);
        Assert.Equal(0, allocated);
        Assert.True(next.Id > id);
        // Fresh: not ready until loaded and its time has come, and it can be shown again.
        Assert.False(ads.IsInterstitialReady(next));
        ads.LoadInterstitial(next, Doroga.Platform.AdKind.Automatic);
        Assert.False(ads.IsInterstitialReady(next));
        // The load was requested at 2 and takes 1 second, so the advert is ready by 4.
        now = 4;
        Assert.True(ads.IsInterstitialReady(next));
        ads.CloseInterstitial();
        ads.ShowInterstitial(next);
        Assert.True(ads.InterstitialShowing);
    }

    [Fact]
    public void BannerRequestsWithoutABannerDoNothing()
    {
        var g = Game();
        // Creation makes no banner, so these requests cause no service call, yet they are cleared
        // rather than kept for a later banner.
        BuferCJ.BannerOn = BuferCJ.BannerOff = BuferCJ.BannerDel = true;
        Assert.Empty(StepCalls(g));
        Assert.False(BuferCJ.BannerOn || BuferCJ.BannerOff || BuferCJ.BannerDel);
    }

    [Fact]
    public void BannerOffHidesButKeepsTheBannerForBannerOn()
    {
        var g = Game();
        BuferCJ.BannerLoad = true;
        g.Step();
        var banner = g.Ads.VisibleBanner;
        Assert.NotNull(banner);
        Assert.Equal(Doroga.Platform.BannerPosition.Top, g.Ads.BannerPosition);
        BuferCJ.BannerOff = true;
        Assert.Equal(new[] { "HideBanner" }, StepCalls(g));
        Assert.Null(g.Ads.VisibleBanner);
        BuferCJ.BannerOn = true;
        Assert.Equal(new[] { "ShowBanner Top" }, StepCalls(g));
        Assert.Same(banner, g.Ads.VisibleBanner);
    }

    [Fact]
    public void LeavingTwoRunsGivesTwoBannersTheFirstHiddenFirst()
    {
        var g = Game();
        g.Step();
        for (var run = 0; run < 2; run++)
        {
            g.ReleaseAt(240, 88);
            g.Steps(5);
            g.Input.BackHeld = true;
            g.Step();
            g.Input.BackHeld = false;
            g.HoldAt(150, 400);
            g.PointerUp();
            g.Steps(2);
        }
        // Other calls are filtered out. The first run has no earlier banner to hide, so two runs
        // give three entries, not four.
        var banners = g.Ads.Calls.Where(c => c is "CreateBanner my_banner" or "HideBanner").ToArray();
        Assert.Equal(new[] { "CreateBanner my_banner", "HideBanner", "CreateBanner my_banner" }, banners);
        Assert.Equal(Doroga.Platform.BannerPosition.Top, g.Ads.BannerPosition);
    }
}
