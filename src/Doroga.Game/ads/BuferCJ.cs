// Advert request flags: raised by the screens, cleared by the advert controller.
using Doroga.Platform;
namespace Doroga.Ads;

/// <summary>Advert requests carried from the game's scripts to the advert controller.</summary>
[Rules]
public static class BuferCJ
{
    /// <summary>Replace the banner with a new one.</summary>
    public static bool BannerLoad;
    /// <summary>Remove the banner.</summary>
    public static bool BannerDel;
    /// <summary>Show the banner at the top.</summary>
    public static bool BannerOn;
    /// <summary>Hide the banner.</summary>
    public static bool BannerOff;
    /// <summary>Load a new interstitial.</summary>
    public static bool FullLoad;
    /// <summary>Show the interstitial if it is ready.</summary>
    public static bool FullOn;
    /// <summary>Record consent to personalized adverts.</summary>
    public static bool ContinueOn;
    /// <summary>Record refusal of personalized adverts.</summary>
    public static bool NoThanksOn;

    internal static void ResetStatics()
    {
        BannerLoad = BannerDel = BannerOn = BannerOff = FullLoad = FullOn = ContinueOn = NoThanksOn = false;
    }
}
