// Shared set-ups for the road's tests: a game past its pre-warm, a run started, an element put at a height.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.World;

namespace Doroga.Tests.World;

internal static class WorldSetup
{
    /// <summary>A game in the menu after the two pre-warm frames.</summary>
    public static TestGame Menu(long seed = 1, IAudioOut? audio = null)
    {
        var g = new TestGame(seed, audio: audio);
        g.Steps(2);
        return g;
    }

    /// <summary>The run start's values, then one step: the road is laid out and the countdown holds it.</summary>
    public static TestGame Run(long seed = 1, IAudioOut? audio = null)
    {
        var g = Menu(seed, audio);
        TestGame.StartRun();
        g.Step();
        return g;
    }

    /// <summary>The run past its countdown.</summary>
    public static TestGame Driving(long seed = 1)
    {
        var g = Run(seed);
        BasicModule.timeStart = 0;
        return g;
    }

    /// <summary>Shows an element object at a height by putting its slot there (the road must not scroll it away).</summary>
    public static GameObject Show(TestGame g, string name, float y)
    {
        var o = g.Ctx.Scene.Get(name);
        o.SetActive(true);
        var slot = o.GetScript<UprTrackElement>()!.Slot;
        if (slot == 1) UprTrack.Element_D1Y = y; else UprTrack.Element_D2Y = y;
        o.WorldY = y;
        return o;
    }

    public static UprTrack Track(TestGame g) => g.Ctx.Scene.Get("UprTrack").GetScript<UprTrack>()!;
}
