// Menu sounds: the button click.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

public static class MenuSounds
{
    /// <summary>Length of the click, seconds.</summary>
    const float ClickSeconds = 0.08f;

    public static void Register(SoundBank sounds)
    {
        sounds.Add("click", ClickSeconds, Click);
    }

    /// <summary>A soft wooden tick: a short falling sine blip, an overtone and a tiny bright transient.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Click()
    {
        var b = Synth.Buffer(ClickSeconds);
        var noise = new Synth.Noise(11);
        var bp = Synth.Biquad.BandPass(4200f, 1.2f);
        double ph = 0, ph2 = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            var f = 1250 + 650 * Math.Exp(-t / 0.004);
            ph += f / Synth.Rate; ph2 += 2.63 * f / Synth.Rate;
            var body = Synth.Sine(ph) * Synth.Perc(t, 0.0008, 0.011);
            var over = 0.35f * Synth.Sine(ph2) * Synth.Perc(t, 0.0005, 0.005);
            var tick = 0.5f * bp.Step(noise.Next()) * Synth.Perc(t, 0.0003, 0.0015);
            b[i] = body + over + tick;
        }
        return Synth.Finish(b, 0.8f, 0.002f);
    }
}
