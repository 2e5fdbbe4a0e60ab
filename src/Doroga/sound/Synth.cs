// Small synthesis toolkit: oscillators, noise, envelopes, filters, mixing. Clips are built from these.
namespace Doroga.Sound;

/// <summary>Building blocks for synthesised sounds. All buffers are mono at 44.1 kHz.</summary>
public static class Synth
{
    public const int Rate = Doroga.Platform.SoundClip.SampleRate;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Sine(double phase) => (float)Math.Sin(phase * 2 * Math.PI);
    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase + 0.5)));
    public static float Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1f : -1f;
    public static float Triangle(double phase) { var p = phase - Math.Floor(phase); return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); }

    /// <summary>Attack-decay-sustain-release level at time t (seconds) of a note lasting len seconds.</summary>
    public static float Adsr(double t, double len, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        if (t < a) return (float)(t / a);
        if (t < a + d) return (float)(1 - (1 - s) * (t - a) / d);
        if (t < len) return (float)s;
        if (t < len + r) return (float)(s * (1 - (t - len) / r));
        return 0;
    }

    /// <summary>A deterministic noise source.</summary>
    public sealed class Noise
    {
        uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 1u : seed; }
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s / (float)uint.MaxValue) * 2f - 1f; }
    }

    /// <summary>One-pole low-pass filter.</summary>
    public sealed class LowPass
    {
        float _y; readonly float _a;
        public LowPass(float cutoffHz) { _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate); }
        public float Step(float x) { _y += _a * (x - _y); return _y; }
    }

    /// <summary>One-pole high-pass filter.</summary>
    public sealed class HighPass
    {
        readonly LowPass _lp;
        public HighPass(float cutoffHz) { _lp = new LowPass(cutoffHz); }
        public float Step(float x) => x - _lp.Step(x);
    }

    /// <summary>Scales a buffer so its peak is the given level.</summary>
    public static float[] Normalize(float[] b, float peak = 0.9f)
    {
        var m = 0f;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        if (m > 0) for (var i = 0; i < b.Length; i++) b[i] *= peak / m;
        return b;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click (and loops seamlessly when the ends match).</summary>
    public static float[] Fade(float[] b, float seconds = 0.005f)
    {
        var n = Math.Min(b.Length / 2, (int)(seconds * Rate));
        for (var i = 0; i < n; i++) { var g = i / (float)n; b[i] *= g; b[b.Length - 1 - i] *= g; }
        return b;
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
