// Small steps the menu tests share: stores with given keys, pointer actions in pixels, object lookups.
using System.Numerics;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;

namespace Doroga.Tests.Menu;

internal static class MenuSteps
{
    /// <summary>A memory store holding the given keys.</summary>
    public static PreferenceStore Store(params (string Key, int Value)[] values)
    {
        var s = new PreferenceStore();
        foreach (var (k, v) in values) s.Set(k, v);
        s.Commit();
        return s;
    }

    /// <summary>A store of a player who has answered the consent question, with the given choices.</summary>
    public static PreferenceStore Answered(int tip = 2, int cvet = 2, int control = 1, int sound = 1, int music = 0) =>
        Store(("tipCar", tip), ("cvetCar", cvet), ("controlCar", control), ("soundOn", sound), ("musicOn", music), ("GDPROk", 1));

    /// <summary>One step in which the pointer goes up at pixel (x, y) from the bottom-left corner.</summary>
    public static void ReleaseAt(this TestGame g, float x, float y)
    {
        g.Input.Pointer = new Vector2(x, y);
        g.Input.PointerHeld = false;
        g.Input.PointerReleased = true;
        g.Step();
    }

    /// <summary>One step with the pointer held at pixel (x, y).</summary>
    public static void HoldAt(this TestGame g, float x, float y)
    {
        g.Input.Pointer = new Vector2(x, y);
        g.Input.PointerHeld = true;
        g.Input.PointerReleased = false;
        g.Step();
    }

    /// <summary>Lets the pointer go without a release over anything (it is moved off the screen).</summary>
    public static void PointerUp(this TestGame g)
    {
        g.Input.PointerHeld = false;
        g.Input.PointerReleased = false;
        g.Step();
    }

    public static GameObject Obj(this TestGame g, string name) => g.Engine.Scene.Get(name);
    public static ScreenImage Image(this TestGame g, string name) => g.Obj(name).Image!;
    public static ScreenLabel Label(this TestGame g, string name) => g.Obj(name).Label!;
    public static bool Clicked(this TestGame g, string name) => g.Obj(name).Sound!.IsPlaying;

    /// <summary>A game on a screen of the given size.</summary>
    public static TestGame Sized(int w, int h, PreferenceStore prefs, string language = "English", GameSettings? settings = null)
    {
        return new TestGame(prefs: prefs, language: language, settings: settings, beforeStart: ctx =>
        {
            var d = (HeadlessDevice)ctx.Engine.Device;
            d.ScreenWidth = w;
            d.ScreenHeight = h;
        });
    }
}
