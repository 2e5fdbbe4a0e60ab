// Shared set-ups for the road's tests: a game past its pre-warm, a run started, an element put at a height.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.World;
using Doroga.Wreck;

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
        BasicModule.proDistance = 0;
        BasicModule.isprCar = 20;
        Vzriv.frame_Vzriv = 0;
        BasicModule.speedCar = 0;
        BasicModule.faza_Game = 2;
        BasicModule.timeStart = 3;
        BasicModule.ugolPovorota = 0;
        BasicModule.carX = 0;
        Smok1.sost_Object_New = true;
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

/// <summary>Silent audio that counts the voices started per clip name.</summary>
internal sealed class CountingAudio : IAudioOut
{
    int _next;
    public readonly Dictionary<string, int> Started = new();
    public int Count(string clip) => Started.TryGetValue(clip, out var n) ? n : 0;

    public int StartVoice(SoundClip clip, float volume, float pitch, bool loop)
    {
        Started[clip.Name] = Count(clip.Name) + 1;
        return ++_next;
    }

    public void SetVoice(int voice, float volume, float pitch) { }
    public void StopVoice(int voice) { }
}
