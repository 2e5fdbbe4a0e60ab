// The shared state's object, made first so the settings are loaded before any other script starts; the values
// the trace reports.
using Doroga.Platform;

namespace Doroga.Core;

/// <summary>
/// Creates the object that carries BasicModule, then gives the trace registry a named reader for
/// each reported value. The readers are lambdas over BasicModule's static fields, so they return
/// the value at the moment they are called, not at registration. Resetting those statics therefore
/// needs no second registration.
/// </summary>
public static class CoreScene
{
    public static void Build(Engine e)
    {
        e.Scene.Create("BasicModule").Attach(new BasicModule(e));
        RegisterTrace(e.Trace);
    }

    static void RegisterTrace(TraceRegistry t)
    {
        // The key is a string of its own, so renaming a field leaves the reported name as it was.
        // The method has to match the field's type: Int, Float, Bool or Text. A flag such as
        // soundOn goes through Int because it is stored as a number.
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
    }
}
