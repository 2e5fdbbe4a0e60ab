// Traffic sounds: five comic pedestrian bumps and the lighter crunch of traffic knocking into things.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

public static class TrafficSounds
{
    /// <summary>Length of each pedestrian bump, seconds.</summary>
    const float ChelSeconds = 0.4f;
    /// <summary>Length of the traffic knock, seconds.</summary>
    const float TrafficHitSeconds = 0.3f;

    public static void Register(SoundBank sounds)
    {
        sounds.Add("chel_hit1", ChelSeconds, () => Oof(Voice.Oof));
        sounds.Add("chel_hit2", ChelSeconds, () => Oof(Voice.Ow));
        sounds.Add("chel_hit3", ChelSeconds, () => Oof(Voice.Uh));
        sounds.Add("chel_hit4", ChelSeconds, () => Oof(Voice.Whoa));
        sounds.Add("chel_hit5", ChelSeconds, Bonk);
        sounds.Add("traffic_hit", TrafficHitSeconds, Effects.Knock);
    }

    /// <summary>A short cartoon voice: pitch glide, two vowels it slides between, and a breathy tail.</summary>
    /// <param name="Start">Onset, seconds.</param>
    /// <param name="Length">Voiced length, seconds.</param>
    /// <param name="Pitch0">Pitch at the start, Hz.</param>
    /// <param name="PitchPeak">Pitch at a quarter of the way, Hz.</param>
    /// <param name="Pitch1">Pitch at the end, Hz.</param>
    /// <param name="F1From">First formant at the start, Hz.</param>
    /// <param name="F2From">Second formant at the start, Hz.</param>
    /// <param name="F1To">First formant at the end, Hz.</param>
    /// <param name="F2To">Second formant at the end, Hz.</param>
    /// <param name="Breath">Level of the breathy "f" after the vowel.</param>
    /// <param name="Bump">Level of the soft body bump under the voice.</param>
    sealed record Voice(double Start, double Length, double Pitch0, double PitchPeak, double Pitch1,
        float F1From, float F2From, float F1To, float F2To, float Breath, float Bump)
    {
        public static readonly Voice Oof = new(0.02, 0.2, 210, 235, 140, 380, 850, 320, 760, 0.5f, 0.8f);
        public static readonly Voice Ow = new(0.015, 0.26, 300, 360, 210, 760, 1250, 360, 820, 0.1f, 0.6f);
        public static readonly Voice Uh = new(0.01, 0.12, 185, 200, 150, 620, 1180, 580, 1100, 0.25f, 1f);
        public static readonly Voice Whoa = new(0.03, 0.24, 360, 420, 250, 460, 1000, 420, 820, 0.15f, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Oof(Voice v)
    {
        var b = Synth.Buffer(ChelSeconds);
        var rnd = new Synth.Noise((uint)(v.Pitch0 * 7));
        Bumped(b, v.Bump, rnd);
        var f1 = Synth.Biquad.BandPass(v.F1From, 5f);
        var f2 = Synth.Biquad.BandPass(v.F2From, 7f);
        var f3 = Synth.Biquad.BandPass(2500f, 9f);
        var osc = new Synth.SawOsc();
        var soft = new Synth.LowPass(1400f);
        var vib = 0.0;
        var start = Synth.Samples(v.Start);
        var voiced = Synth.Samples(v.Length);
        var breathLen = Synth.Samples(0.09);
        var breathBp = Synth.Biquad.BandPass(1800f, 1.2f);
        for (var i = 0; i < voiced + breathLen && start + i < b.Length; i++)
        {
            var u = i / (double)voiced;
            var s = 0f;
            if (i < voiced)
            {
                var f = u < 0.25 ? v.Pitch0 + (v.PitchPeak - v.Pitch0) * u / 0.25 : v.PitchPeak + (v.Pitch1 - v.PitchPeak) * (u - 0.25) / 0.75;
                vib += 6.0 / Synth.Rate;
                f *= 1 + 0.015 * Synth.Sine(vib);
                if ((i & 15) == 0)
                {
                    var k = (float)Math.Min(1, u * 1.4);
                    f1.Set(2, v.F1From + (v.F1To - v.F1From) * k, 5f);
                    f2.Set(2, v.F2From + (v.F2To - v.F2From) * k, 7f);
                }
                var src = soft.Step(osc.Next((float)(f / Synth.Rate))) * 2f + 0.04f * rnd.Next();
                var env = Synth.Adsr(i / (double)Synth.Rate, v.Length * 0.6, 0.012, 0.03, 0.8, v.Length * 0.4);
                s = env * (1.0f * f1.Step(src) + 0.6f * f2.Step(src) + 0.15f * f3.Step(src));
            }
            var bt = (i - voiced * 0.7) / Synth.Rate;
            if (bt > 0) s += v.Breath * 0.25f * breathBp.Step(rnd.Next()) * Synth.Adsr(bt, 0.03, 0.01, 0.02, 0.7, 0.06);
            b[start + i] += s;
        }
        Synth.AddReverb(b, 0.08f, 0.5f, 0.5f, 0.5f);
        Synth.FadeOut(b, 0.08f);
        return Synth.Finish(b, 0.8f, 0.002f);
    }

    /// <summary>A soft padded bump: a low falling sine and a puff of muffled noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bumped(float[] b, float level, Synth.Noise rnd)
    {
        var lp = new Synth.LowPass(350f);
        double ph = 0;
        var n = Math.Min(b.Length, Synth.Samples(0.12));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            ph += (70 + 80 * Math.Exp(-t / 0.02)) / Synth.Rate;
            b[i] += level * (0.5f * Synth.Sine(ph) + 0.6f * lp.Step(rnd.Next())) * Synth.Perc(t, 0.002, 0.03);
        }
    }

    /// <summary>A cartoon bonk: a hollow wooden knock and a little falling "boing".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Bonk()
    {
        var b = Synth.Buffer(ChelSeconds);
        var rnd = new Synth.Noise(55);
        Bumped(b, 0.5f, rnd);
        Synth.AddMode(b, 0, 620, 0.7f, 0.05, 0.0008);
        Synth.AddMode(b, 0, 1710, 0.3f, 0.025, 0.0008);
        Synth.AddMode(b, 0, 2950, 0.12f, 0.012, 0.0005);
        var start = Synth.Samples(0.04);
        double ph = 0;
        var len = Synth.Samples(0.3);
        for (var i = 0; i < len && start + i < b.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            var f = (880 - 420 * t / 0.3) * (1 + 0.06 * Math.Sin(2 * Math.PI * 14 * t));
            ph += f / Synth.Rate;
            var p = ph - Math.Floor(ph);
            var env = Synth.Adsr(t, 0.18, 0.01, 0.05, 0.6, 0.12);
            b[start + i] += 0.35f * env * (Synth.Sine(p) + 0.2f * Synth.Sine(2 * p));
        }
        Synth.AddReverb(b, 0.08f, 0.5f, 0.5f, 0.5f);
        Synth.FadeOut(b, 0.06f);
        return Synth.Finish(b, 0.8f, 0.002f);
    }
}
