// The always-present objects: the shared state (made first, so the settings are loaded before any other
// script starts) and the advert controller; the values the trace reports.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Scene;

/// <summary>
/// Creates the BasicModule object and then the Reklama object, and lists the game's shared values
/// with the engine's trace. GameScene.Build calls this ahead of the other scene builders, so the
/// scripts made by those find BasicModule already attached. The values live in static fields of
/// BasicModule and BuferCJ, and the trace only reads them through the functions registered here.
/// </summary>
public static class CoreScene
{
    public static void Build(GameContext ctx)
    {
        var e = ctx.Engine;
        var basic = ctx.Scene.Create("BasicModule");
        basic.Attach(new BasicModule(e));
        var reklama = ctx.Scene.Create("Reklama");
        reklama.Attach(new Reklama(e));
        // Passes on the registry alone: the registered functions read statics, so they need
        // neither of the two objects made above.
        RegisterTrace(e.Trace);
    }

    static void RegisterTrace(TraceRegistry t)
    {
        // A lambda is registered, not a number, so a read gives the field's value at that moment.
        // The name is a separate string: renaming the field leaves the reported name as it was.
        t.Int("faza_Game", () => BasicModule.faza_Game);
        t.Float("timeStart", () => BasicModule.timeStart);
        t.Float("chuvUpr", () => BasicModule.chuvUpr);
        t.Int("proDistance", () => BasicModule.proDistance);
        t.Int("isprCar", () => BasicModule.isprCar);
        t.Float("speedCar", () => BasicModule.speedCar);
        t.Float("ugolPovorota", () => BasicModule.ugolPovorota);
        t.Float("carX", () => BasicModule.carX);
        t.Bool("opros_Stop", () => BasicModule.opros_Stop);
        t.Bool("flagExitGame", () => BasicModule.flagExitGame);
        t.Bool("flagMenyGDPR", () => BasicModule.flagMenyGDPR);
        t.Bool("saveDan", () => BasicModule.saveDan);
        t.Int("tipCar", () => BasicModule.tipCar);
        t.Int("cvetCar", () => BasicModule.cvetCar);
        t.Int("controlCar", () => BasicModule.controlCar);
        t.Int("soundOn", () => BasicModule.soundOn);
        t.Int("musicOn", () => BasicModule.musicOn);
        t.Int("GDPROk", () => BasicModule.GDPROk);
        t.Int("recordDistance1", () => BasicModule.recordDistance1);
        t.Int("recordDistance2", () => BasicModule.recordDistance2);
        t.Int("recordDistance3", () => BasicModule.recordDistance3);
        t.Int("recordDistance4", () => BasicModule.recordDistance4);
        t.Text("Lanquage", () => BasicModule.Lanquage);
        // These names carry the class as a prefix, which the BasicModule values above do without.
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
