// The advert controller's object and the request flags the trace reports.
using Doroga.Platform;

namespace Doroga.Ads;

public static class AdsScene
{
    public static void Build(Engine e)
    {
        // Attached before the scripts of the world and screens, so a request raised in their frame
        // step waits for this controller's next one.
        e.Scene.Create("Reklama").Attach(new Reklama(e));
        var t = e.Trace;
        // Passed as functions so that the trace reads the flag's current value, not its value at
        // build time.
        t.Bool("BuferCJ.BannerLoad", () => BuferCJ.BannerLoad);
        t.Bool("BuferCJ.BannerDel", () => BuferCJ.BannerDel);
        t.Bool("BuferCJ.BannerOn", () => BuferCJ.BannerOn);
        t.Bool("BuferCJ.BannerOff", () => BuferCJ.BannerOff);
        t.Bool("BuferCJ.FullLoad", () => BuferCJ.FullLoad);
        t.Bool("BuferCJ.FullOn", () => BuferCJ.FullOn);
        t.Bool("BuferCJ.ContinueOn", () => BuferCJ.ContinueOn);
        t.Bool("BuferCJ.NoThanksOn", () => BuferCJ.NoThanksOn);
    }
}
