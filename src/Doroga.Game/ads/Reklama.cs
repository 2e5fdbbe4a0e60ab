// The advert controller: the only caller of the advert service; turns the request flags into its calls.
using Doroga.Platform;

namespace Doroga.Ads;

/// <summary>Advert controller script. Keeps at most one interstitial and one banner.</summary>
[Rules]
public sealed class Reklama : IStart, IFrame
{
    /// <summary>Consent type passed with every consent record.</summary>
    public const string ConsentType = "pas";
    /// <summary>Tag of every banner created.</summary>
    public const string BannerTag = "my_banner";

    readonly Engine _engine;
    /// <summary>The interstitial loaded for the next show, or null.</summary>
    public AdInterstitial? interstitial;
    /// <summary>The current banner, or null.</summary>
    public AdBanner? banner;

    public Reklama(Engine engine) { _engine = engine; }

    IAdService Service => _engine.Ads;

    public void Start()
    {
        Service.SetTestMode(false);
        LoadInterstitial();
    }

    /// <summary>Creates an untagged interstitial (dropping any earlier one) and starts loading it.</summary>
    public void LoadInterstitial()
    {
        interstitial = Service.CreateInterstitial();
        Service.LoadInterstitial(interstitial, AdKind.Automatic);
    }

    public void Frame()
    {
        if (BuferCJ.ContinueOn)
        {
            BuferCJ.ContinueOn = false;
            Service.RecordConsent(ConsentType, true, TimeStamp());
        }
        if (BuferCJ.NoThanksOn)
        {
            BuferCJ.NoThanksOn = false;
            Service.RecordConsent(ConsentType, false, TimeStamp());
        }
        if (BuferCJ.BannerLoad)
        {
            BuferCJ.BannerLoad = false;
            if (banner != null) { Service.HideBanner(banner); banner = null; }
            banner = Service.CreateBanner(BannerTag);
            Service.ShowBanner(banner, BannerPosition.Bottom);
            Service.ShowBanner(banner, BannerPosition.Top);
        }
        if (BuferCJ.BannerDel)
        {
            BuferCJ.BannerDel = false;
            if (banner != null) { Service.HideBanner(banner); banner = null; }
        }
        if (BuferCJ.BannerOn)
        {
            BuferCJ.BannerOn = false;
            if (banner != null) Service.ShowBanner(banner, BannerPosition.Top);
        }
        if (BuferCJ.BannerOff)
        {
            BuferCJ.BannerOff = false;
            if (banner != null) Service.HideBanner(banner);
        }
        if (BuferCJ.FullLoad)
        {
            BuferCJ.FullLoad = false;
            LoadInterstitial();
        }
        if (BuferCJ.FullOn)
        {
            // A request that finds no ready advert is dropped.
            BuferCJ.FullOn = false;
            if (interstitial != null && Service.IsInterstitialReady(interstitial))
            {
                Service.ShowInterstitial(interstitial);
                interstitial = null;
                LoadInterstitial();
            }
        }
    }

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC, truncated toward zero.</summary>
    long TimeStamp() => (_engine.Device.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
}
