// Small synthesis toolkit: oscillators, noise, envelopes, filters, mixing. Clips are built from these.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

/// <summary>Building blocks for synthesised sounds. All buffers are mono at 44.1 kHz.</summary>
public static class Synth
{
    public const int Rate = Doroga.Platform.SoundClip.SampleRate;
    const double Tau = 2 * Math.PI;

    /// <summary>Number of samples in a clip of the given length (the clip's duration is this count / Rate).</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    public static float Sine(double phase) => (float)Math.Sin(phase * Tau);
    /// <summary>A cheap sine of a phase in turns (parabolic approximation, within 0.1 %).</summary>
    public static float FastSin(float phase)
    {
        var x = phase - MathF.Floor(phase) - 0.5f;
        var y = 8f * x - 16f * x * MathF.Abs(x);
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return -y;
    }

    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase + 0.5)));
    public static float Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1f : -1f;
    public static float Triangle(double phase) { var p = phase - Math.Floor(phase); return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); }

    /// <summary>Band-limiting correction for a step at phase 0 of an oscillator advancing dt per sample.</summary>
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Anti-aliased sawtooth oscillator (phase 0..1, frequency in cycles per sample).</summary>
    public struct SawOsc
    {
        public float Phase;
        public float Next(float dt)
        {
            var v = 2f * Phase - 1f - Blep(Phase, dt);
            Phase += dt; if (Phase >= 1f) Phase -= 1f;
            return v;
        }
    }

    /// <summary>Anti-aliased pulse oscillator with a duty cycle.</summary>
    public struct PulseOsc
    {
        public float Phase;
        public float Next(float dt, float duty)
        {
            var v = Phase < duty ? 1f : -1f;
            v += Blep(Phase, dt);
            var t2 = Phase - duty; if (t2 < 0f) t2 += 1f;
            v -= Blep(t2, dt);
            Phase += dt; if (Phase >= 1f) Phase -= 1f;
            return v;
        }
    }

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

    /// <summary>A clickless percussive envelope: a short linear attack, then an exponential decay with the given time constant.</summary>
    public static float Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return (float)(t / attack);
        return (float)Math.Exp(-(t - attack) / decay);
    }

    /// <summary>A deterministic noise source.</summary>
    public sealed class Noise
    {
        uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 1u : seed; }
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s / (float)uint.MaxValue) * 2f - 1f; }
        /// <summary>A uniform value in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>One-pole low-pass filter.</summary>
    public sealed class LowPass
    {
        float _y; float _a;
        public LowPass(float cutoffHz) { _a = Coef(cutoffHz); }
        public static float Coef(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        public void SetCutoff(float cutoffHz) => _a = Coef(cutoffHz);
        public float Step(float x) { _y += _a * (x - _y); return _y; }
    }

    /// <summary>One-pole high-pass filter.</summary>
    public sealed class HighPass
    {
        readonly LowPass _lp;
        public HighPass(float cutoffHz) { _lp = new LowPass(cutoffHz); }
        public float Step(float x) => x - _lp.Step(x);
    }

    /// <summary>Second-order filter (low-pass, high-pass or band-pass) with a resonance Q.</summary>
    public sealed class Biquad
    {
        float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Biquad LowPass(float hz, float q = 0.707f) => new Biquad().Set(0, hz, q);
        public static Biquad HighPass(float hz, float q = 0.707f) => new Biquad().Set(1, hz, q);
        /// <summary>Band-pass with unit gain at the centre.</summary>
        public static Biquad BandPass(float hz, float q) => new Biquad().Set(2, hz, q);

        /// <summary>Retunes the filter (kind 0 low-pass, 1 high-pass, 2 band-pass), keeping its state.</summary>
        public Biquad Set(int kind, float hz, float q)
        {
            var w = 2f * MathF.PI * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate;
            var cw = MathF.Cos(w); var alpha = MathF.Sin(w) / (2f * q);
            var a0 = 1f + alpha;
            float b0, b1, b2;
            switch (kind)
            {
                case 0: b0 = (1f - cw) / 2f; b1 = 1f - cw; b2 = b0; break;
                case 1: b0 = (1f + cw) / 2f; b1 = -(1f + cw); b2 = b0; break;
                default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
            }
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = -2f * cw / a0; _a2 = (1f - alpha) / a0;
            return this;
        }

        /// <summary>Filters a loop in place: a warm-up lap on its last samples first, so the loop still joins.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Loop(float[] b, int warm = Rate / 4)
        {
            warm = Math.Min(warm, b.Length);
            for (var i = b.Length - warm; i < b.Length; i++) Step(b[i]);
            for (var i = 0; i < b.Length; i++) b[i] = Step(b[i]);
        }

        public float Step(float x)
        {
            var y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }

    /// <summary>A decaying sine partial: a struck mode of a bar, bell or panel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddMode(float[] b, int start, double hz, float amp, double decay, double attack = 0.001, double phase = 0)
    {
        var n = Math.Min(b.Length - start, (int)(decay * 7 * Rate));
        var w = Tau * hz / Rate;
        var ga = Math.Max(1, (int)(attack * Rate));
        var k = Math.Exp(-1.0 / (decay * Rate));
        // Recursive sine: s[n+1] = 2cos(w) s[n] - s[n-1]
        double c = 2 * Math.Cos(w), s1 = Math.Sin(phase * Tau - w), s0 = Math.Sin(phase * Tau), env = amp;
        for (var i = 0; i < n; i++)
        {
            var g = i < ga ? i / (double)ga : 1.0;
            b[start + i] += (float)(s0 * env * g);
            var s2 = c * s0 - s1; s1 = s0; s0 = s2;
            env *= k;
        }
    }

    /// <summary>Schroeder reverb: four damped combs into two all-passes. Feed it a dry signal; it returns the wet one.</summary>
    public sealed class Reverb
    {
        readonly float[][] _comb; readonly int[] _ci = new int[4]; readonly float[] _damp = new float[4];
        readonly float[][] _ap; readonly int[] _ai = new int[2];
        readonly float _fb, _d;

        public Reverb(float size = 1f, float feedback = 0.78f, float damping = 0.3f)
        {
            int[] cl = { 1557, 1617, 1491, 1422 };
            int[] al = { 556, 341 };
            _comb = new float[4][];
            for (var i = 0; i < 4; i++) _comb[i] = new float[Math.Max(8, (int)(cl[i] * size))];
            _ap = new float[2][];
            for (var i = 0; i < 2; i++) _ap[i] = new float[Math.Max(8, (int)(al[i] * size))];
            _fb = feedback; _d = damping;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Step(float x)
        {
            var o = 0f;
            for (var i = 0; i < 4; i++)
            {
                var line = _comb[i]; var j = _ci[i];
                var y = line[j];
                _damp[i] = y + _d * (_damp[i] - y);
                line[j] = x + _fb * _damp[i];
                _ci[i] = j + 1 == line.Length ? 0 : j + 1;
                o += y;
            }
            o *= 0.25f;
            for (var i = 0; i < 2; i++)
            {
                var line = _ap[i]; var j = _ai[i];
                var bv = line[j];
                var y = bv - 0.5f * o;
                line[j] = o + 0.5f * bv;
                _ai[i] = j + 1 == line.Length ? 0 : j + 1;
                o = y;
            }
            return o;
        }

        /// <summary>Turns a loop into its reverberation in place, tails from the end coming round at the start.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Loop(float[] b, int warm)
        {
            warm = Math.Min(warm, b.Length);
            for (var i = b.Length - warm; i < b.Length; i++) Step(b[i]);
            for (var i = 0; i < b.Length; i++) b[i] = Step(b[i]);
        }
    }

    /// <summary>Adds a reverberated copy of the buffer to itself (tail cut at the buffer's end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] AddReverb(float[] b, float wet, float size = 1f, float feedback = 0.78f, float damping = 0.3f)
    {
        var r = new Reverb(size, feedback, damping);
        for (var i = 0; i < b.Length; i++) b[i] += wet * r.Step(b[i]);
        return b;
    }

    /// <summary>Removes the mean, so a clip carries no DC offset.</summary>
    public static float[] RemoveDc(float[] b)
    {
        double s = 0;
        foreach (var v in b) s += v;
        var m = (float)(s / b.Length);
        for (var i = 0; i < b.Length; i++) b[i] -= m;
        return b;
    }

    /// <summary>Peak absolute sample value.</summary>
    public static float Peak(float[] b)
    {
        var m = 0f;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>Scales a buffer so its peak is the given level.</summary>
    public static float[] Normalize(float[] b, float peak = 0.9f)
    {
        var m = Peak(b);
        if (m > 0) for (var i = 0; i < b.Length; i++) b[i] *= peak / m;
        return b;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click.</summary>
    public static float[] Fade(float[] b, float seconds = 0.005f)
    {
        var n = Math.Min(b.Length / 2, (int)(seconds * Rate));
        for (var i = 0; i < n; i++) { var g = i / (float)n; g *= g * (3f - 2f * g); b[i] *= g; b[b.Length - 1 - i] *= g; }
        return b;
    }

    /// <summary>Fade-out over the last part of a clip (smooth curve).</summary>
    public static float[] FadeOut(float[] b, float seconds)
    {
        var n = Math.Min(b.Length, (int)(seconds * Rate));
        for (var i = 0; i < n; i++) { var g = i / (float)n; b[b.Length - 1 - i] *= g * g * (3f - 2f * g); }
        return b;
    }

    /// <summary>Standard finishing: no DC, peak at the level, clickless ends.</summary>
    public static float[] Finish(float[] b, float peak = 0.85f, float fade = 0.004f)
    {
        RemoveDc(b);
        Fade(b, fade);
        return Normalize(b, peak);
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
