// Sounds of the player's car and its run: engines, squeal, hits, repair, explosion, helicopter, star chime.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

/// <summary>
/// Files the sounds of the run in the bank under the names that scene builders pass to Sounds.Get,
/// each with its length and a function that makes the samples when they are wanted. Engines come
/// from CarEngineVoices and most effects from Effects. The star chime is made here: StarDing lays
/// two Chime notes into one buffer, then adds room, fade and level.
/// </summary>
public static class CarSounds
{
    public static void Register(SoundBank sounds)
    {
        sounds.Add("car1_engine", CarEngineVoices.Seconds, () => CarEngineVoices.Make(CarEngineVoices.Hatchback));
        sounds.Add("car2_engine", CarEngineVoices.Seconds, () => CarEngineVoices.Make(CarEngineVoices.Saloon));
        sounds.Add("car3_engine", CarEngineVoices.Seconds, () => CarEngineVoices.Make(CarEngineVoices.Sports));
        sounds.Add("car4_engine", CarEngineVoices.Seconds, () => CarEngineVoices.Make(CarEngineVoices.Van));
        sounds.Add("tyre_squeal", 0.5f, Effects.Squeal);
        // The lambda fixes the weight at 1 and the noise seed at 17, giving the full thud and 30
        // grains.
        sounds.Add("car_hit", 0.4f, (float s) => Effects.Crunch(s, 1f, 17));
        sounds.Add("car_repair", 0.9f, Effects.Repair);
        sounds.Add("start_go", 0.45f, Effects.Go);
        sounds.Add("explosion", 1.6f, Effects.Explosion);
        sounds.Add("helicopter", 2.0f, Effects.Helicopter);
        sounds.Add("star_ding", StarSeconds, StarDing);
    }

    /// <summary>Length of the star chime, seconds.</summary>
    const float StarSeconds = 0.6f;

    /// <summary>A bright two-note chime (E6 then B6), bell partials and a light room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] StarDing()
    {
        var b = Synth.Buffer(StarSeconds);
        Chime(b, 0, Synth.Midi(88), 1f);
        // Starts 45 ms in, while the first note still rings, so the two overlap. Note 95 is seven
        // semitones above 88.
        Chime(b, Synth.Samples(0.045), Synth.Midi(95), 0.7f);
        Synth.AddReverb(b, 0.18f, 0.8f, 0.7f, 0.35f);
        Synth.FadeOut(b, 0.12f);
        return Synth.Finish(b, 0.85f, 0.001f);
    }

    /// <summary>
    /// Adds one note to what b already holds, from sample at on. The upper partials get weaker and
    /// die sooner the higher they lie, and the ratios 3.01 and 4.16 miss the whole multiples, which
    /// makes the ring bell-like.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Chime(float[] b, int at, double hz, float amp)
    {
        Synth.AddMode(b, at, hz, amp, 0.22, 0.003);
        Synth.AddMode(b, at, hz * 2.0, amp * 0.35f, 0.11, 0.0025);
        Synth.AddMode(b, at, hz * 3.01, amp * 0.18f, 0.06, 0.002);
        Synth.AddMode(b, at, hz * 4.16, amp * 0.10f, 0.03, 0.0015);
        Synth.AddMode(b, at, hz * 0.5, amp * 0.12f, 0.2, 0.004);
    }
}
