// The car engines' hums: a firing-pulse train with exhaust resonances and combustion noise, rendered around a loop.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

/// <summary>The sound of one engine type.</summary>
/// <param name="FiringHz">Firing pulses per second at pitch 1 (a whole number of pulses per loop).</param>
/// <param name="Cylinders">Cylinders: each keeps its own slight loudness, so the firing rolls.</param>
/// <param name="BumpWidth">Width of the low pressure bump of a firing, as a share of the firing period.</param>
/// <param name="ResonanceHz">Exhaust resonances at pitch 1, Hz.</param>
/// <param name="ResonanceLevel">Level of each resonance.</param>
/// <param name="ResonanceDecay">Decay time of each resonance, seconds.</param>
/// <param name="LoudnessSpread">Random spread of each firing's loudness, 0..1.</param>
/// <param name="TimingSpread">Random spread of each firing's timing, share of a period.</param>
/// <param name="NoiseLevel">Level of the combustion noise riding on each firing.</param>
/// <param name="NoiseHz">Centre of the combustion noise band, Hz.</param>
/// <param name="NoiseQ">Sharpness of the combustion noise band.</param>
/// <param name="ToneHz">Final low-pass, Hz.</param>
/// <param name="Seed">Noise seed.</param>
public sealed record EngineVoice(double FiringHz, int Cylinders, double BumpWidth,
    double[] ResonanceHz, float[] ResonanceLevel, double[] ResonanceDecay,
    float LoudnessSpread, double TimingSpread, float NoiseLevel, float NoiseHz, float NoiseQ, float ToneHz, uint Seed);

public static class CarEngineVoices
{
    /// <summary>Loop length of every engine, seconds.</summary>
    public const float Seconds = 2.0f;
    /// <summary>Peak level: the engine sounds all run long, so it sits under the one-shot effects.</summary>
    const float Level = 0.45f;

    /// <summary>Hatchback: a small four-cylinder buzz, nasal and a little busy.</summary>
    public static readonly EngineVoice Hatchback = new(110, 4, 0.35,
        new[] { 520.0, 1350.0, 2900.0 }, new[] { 0.8f, 0.45f, 0.12f }, new[] { 0.004, 0.0025, 0.0012 },
        0.12f, 0.02, 0.22f, 2200f, 0.9f, 4200f, 101);

    /// <summary>Saloon: a smooth, round six-cylinder hum.</summary>
    public static readonly EngineVoice Saloon = new(80, 6, 0.55,
        new[] { 240.0, 610.0, 1300.0 }, new[] { 1.0f, 0.5f, 0.12f }, new[] { 0.007, 0.004, 0.002 },
        0.05f, 0.008, 0.08f, 900f, 0.8f, 2400f, 202);

    /// <summary>Sports car: a raspy, bright high-revving engine; deep burble at its low idle pitch.</summary>
    public static readonly EngineVoice Sports = new(225, 6, 0.3,
        new[] { 700.0, 1650.0, 3400.0 }, new[] { 1.0f, 0.6f, 0.25f }, new[] { 0.003, 0.0018, 0.001 },
        0.18f, 0.025, 0.3f, 3000f, 0.7f, 7000f, 303);

    /// <summary>Van: a diesel with a hard knock on every firing and a rough low body.</summary>
    public static readonly EngineVoice Van = new(140, 4, 0.45,
        new[] { 380.0, 950.0, 2400.0 }, new[] { 0.9f, 0.4f, 0.3f }, new[] { 0.005, 0.003, 0.0009 },
        0.15f, 0.03, 0.45f, 3800f, 1.4f, 5500f, 404);

    /// <summary>Makes a seamless loop of the engine: whole firings, everything that spills past the end wraps to the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Make(EngineVoice v)
    {
        var b = Synth.Buffer(Seconds);
        var n = b.Length;
        var rnd = new Synth.Noise(v.Seed);
        var firings = (int)Math.Round(v.FiringHz * Seconds);
        firings -= firings % v.Cylinders;
        var period = n / (double)firings;

        // One pulse shape, scaled per firing.
        var len = (int)Math.Min(n / 2, Math.Max(period * 3, v.ResonanceDecay.Max() * 6 * Synth.Rate));
        var pulse = new float[len];
        var bump = Math.Max(4, (int)(period * v.BumpWidth));
        for (var i = 0; i < bump; i++) pulse[i] = 0.9f * MathF.Sin(MathF.PI * i / bump);
        for (var m = 0; m < v.ResonanceHz.Length; m++)
            Synth.AddMode(pulse, 0, v.ResonanceHz[m], v.ResonanceLevel[m], v.ResonanceDecay[m], 0.0004);
        // Combustion noise burst, band-passed.
        var noise = new float[len];
        var bp = Synth.Biquad.BandPass(v.NoiseHz, v.NoiseQ);
        var nlen = Math.Min(len, (int)(period * 0.8));
        for (var i = 0; i < nlen; i++) noise[i] = bp.Step(rnd.Next()) * Synth.Perc(i / (double)Synth.Rate, 0.0003, period / Synth.Rate * 0.18);

        var cyl = new float[v.Cylinders];
        for (var c = 0; c < cyl.Length; c++) cyl[c] = 1f + 0.08f * rnd.Next();
        for (var k = 0; k < firings; k++)
        {
            var start = (int)Math.Round(k * period + v.TimingSpread * period * rnd.Next());
            var a = cyl[k % v.Cylinders] * (1f + v.LoudnessSpread * rnd.Next());
            var an = v.NoiseLevel * (0.6f + 0.4f * rnd.Unit());
            for (var i = 0; i < len; i++)
            {
                var j = start + i; j %= n; if (j < 0) j += n;
                b[j] += a * pulse[i] + an * noise[i];
            }
        }

        // Steady breath under the firings, then the final tone: both run twice around the loop.
        var hiss = Synth.Biquad.BandPass(v.NoiseHz * 0.5f, 0.7f);
        var hissSrc = new float[n];
        for (var i = 0; i < n; i++) hissSrc[i] = rnd.Next();
        for (var i = 0; i < n; i++) hiss.Step(hissSrc[i]);
        for (var i = 0; i < n; i++) b[i] += 0.04f * hiss.Step(hissSrc[i]);
        var lp1 = Synth.Biquad.LowPass(v.ToneHz, 0.6f);
        var hp = Synth.Biquad.HighPass(30f, 0.7f);
        lp1.Loop(b);
        hp.Loop(b, n);
        Synth.RemoveDc(b);
        return Synth.Normalize(b, Level);
    }
}
