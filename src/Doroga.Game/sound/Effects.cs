// Effect sounds of the run: squeal, crunches, repair, explosion, helicopter rotor, train horn.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

/// <summary>
/// Computes effect sounds sample by sample from summed sines, filtered noise and ringing modes. A
/// method fills a Synth.Buffer of the asked length, shapes it with envelopes, in most cases adds
/// reverb or a fade, and sets the level at the end. Helicopter differs because it loops: its pulses
/// wrap round the end and its filters run around the buffer. Knock reworks the result of Crunch.
/// Noise comes from seeded generators, so adding, removing or moving a call to one changes the
/// random values of all later steps in that sound.
/// </summary>
public static class Effects
{
    /// <summary>
    /// A double, so that i / Sr gives seconds with their fraction whatever the type of Synth.Rate.
    /// </summary>
    const double Sr = Synth.Rate;

    /// <summary>Tyre squeal: two rubber tones near 1 and 1.5 kHz that waver, stutter with the stick-slip of the tread
    /// and ride on a hiss of scrubbed rubber.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Squeal(float seconds)
    {
        var b = Synth.Buffer(seconds);
        var rnd = new Synth.Noise(71);
        var jitter = new Synth.LowPass(18f);
        var jitter2 = new Synth.LowPass(25f);
        var rough = new Synth.LowPass(140f);
        var hiss = Synth.Biquad.BandPass(2300f, 2.5f);
        double ph = 0, ph2 = 0, slip = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / Sr;
            // Both tones sink by 15 % over the sound: 1150 Hz ends near 978 Hz, before the jitter.
            var fall = 1 - 0.15 * t / seconds;
            var f = 1150 * fall * (1 + 1.5 * jitter.Step(rnd.Next()));
            var f2 = 1690 * fall * (1 + 1.5 * jitter2.Step(rnd.Next()));
            // The phase is summed step by step, in cycles, instead of computed as f * t. A
            // wavering frequency then bends the pitch without a jump in the wave.
            ph += f / Sr; ph2 += f2 / Sr;
            slip += (95 + 30 * Math.Sin(t * 13)) / Sr;
            // Only the fraction of the phase is kept; the overtones use whole multiples of it, so
            // the wrap from 1 to 0 makes no step in them.
            var p = ph - Math.Floor(ph);
            var tone = Synth.Sine(p) + 0.3f * Synth.Sine(2 * p + 0.1) + 0.1f * Synth.Sine(3 * p + 0.3);
            var tone2 = 0.45f * Synth.Sine(ph2);
            // Stick-slip: the tone chatters at about a hundred times a second.
            var stick = 0.75f + 0.25f * Synth.Sine(slip) + 4f * rough.Step(rnd.Next());
            var env = Synth.Adsr(t, seconds - 0.14, 0.025, 0.08, 0.8, 0.13);
            b[i] = env * (0.7f * (tone + tone2) * stick + 0.45f * hiss.Step(rnd.Next()));
        }
        return Synth.Finish(b, 0.8f);
    }

    /// <summary>A collision: a low thud, a burst of crunching grains and a few ringing panel modes.</summary>
    /// <param name="weight">1 for the player's heavy hit, smaller for lighter knocks (higher, shorter, less thud).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crunch(float seconds, float weight, uint seed)
    {
        var b = Synth.Buffer(seconds);
        var rnd = new Synth.Noise(seed);
        var n = b.Length;
        // Thud: a falling sine and a puff of low noise.
        var body = new Synth.LowPass(500f + 600f * (1 - weight));
        double ph = 0;
        // Weight sets where the thud starts and settles: 1 falls from 100 towards 42 Hz, while
        // 0.45, as used by Knock, falls from 149.5 towards 64 Hz.
        var f0 = 100 + 90 * (1 - weight); var f1 = 42 + 40 * (1 - weight);
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            ph += (f1 + (f0 - f1) * Math.Exp(-t / 0.04)) / Sr;
            var env = Synth.Perc(t, 0.002, 0.05 + 0.04 * weight);
            b[i] += weight * Synth.Sine(ph) * env + 0.9f * body.Step(rnd.Next()) * Synth.Perc(t, 0.001, 0.03 + 0.02 * weight);
        }
        // Crunch: short band-passed noise grains, thinning out.
        var grains = (int)(16 + 14 * weight);
        var span = seconds * 0.5;
        var bp = Synth.Biquad.BandPass(3000f, 2f);
        for (var g = 0; g < grains; g++)
        {
            var u = rnd.Unit();
            // Squaring u crowds the grains towards the start: u = 0.5 lands a quarter of the way
            // into the span. With 0.4 s the span is 0.2 s, so that grain starts at 0.05 s. The
            // same u lowers the level below, so late grains are also quieter.
            var at = (int)(u * u * span * Sr);
            var len = (int)((0.002 + 0.006 * rnd.Unit()) * Sr);
            bp.Set(2, 1400f + 4200f * rnd.Unit(), 1.5f + 2f * rnd.Unit());
            var a = 0.9f * (1f - 0.7f * u) * (0.5f + 0.5f * rnd.Unit());
            for (var i = 0; i < len && at + i < n; i++)
                b[at + i] += a * bp.Step(rnd.Next()) * MathF.Sin(MathF.PI * i / len);
        }
        // Bent panel: inharmonic ringing.
        double[] modes = { 430, 1130, 1890, 2710, 3520 };
        // Each mode starts 1 ms after the one before and is weaker. A light hit rings higher and
        // shorter: the factor is 1 at weight 1 and 1.165 at 0.45, with up to 3 % of random
        // detuning on top.
        for (var m = 0; m < modes.Length; m++)
            Synth.AddMode(b, Synth.Samples(0.001 * m), modes[m] * (1.3 - 0.3 * weight) * (0.97 + 0.06 * rnd.Unit()),
                0.1f / (1 + 0.4f * m), 0.05 + 0.05 * weight, 0.001, rnd.Unit());
        Synth.AddReverb(b, 0.15f, 0.6f, 0.6f, 0.4f);
        Synth.FadeOut(b, seconds * 0.3f);
        return Synth.Finish(b, 0.85f, 0.001f);
    }

    /// <summary>A traffic car's knock: the light crunch driven hard into a soft clipper, so that at the low volume it is
    /// played at it still cuts through the engine's hum: denser, not longer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Knock(float seconds)
    {
        var b = Crunch(seconds, 0.45f, 41);
        const float drive = 5f;
        var norm = MathF.Tanh(drive);
        // Dividing by tanh(5) keeps full scale at 1 while quiet parts are lifted: 0.1 becomes
        // about 0.46, and 0.85 comes close to 1. The result depends on the input level, so the
        // clipper relies on Crunch having set it.
        for (var i = 0; i < b.Length; i++) b[i] = MathF.Tanh(drive * b[i]) / norm;
        // Crunch has faded its end already, but the clipper raises that quiet tail again, so it
        // needs a second fade.
        Synth.FadeOut(b, seconds * 0.4f);
        return Synth.Finish(b, 0.9f, 0.001f);
    }

    /// <summary>The start's "go": a bright two-note chirp that rises an octave, over a soft thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Go(float seconds)
    {
        var b = Synth.Buffer(seconds);
        double ph = 0, ph2 = 0, thump = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / Sr;
            // The pitch doubles at 70 ms. Because ph and ph2 run on through the change, the wave
            // stays unbroken; ph2 keeps a fifth above, at 990 and then 1980 Hz.
            var f = t < 0.07 ? 660 : 1320;
            ph += f / Sr; ph2 += 1.5 * f / Sr;
            thump += (60 + 90 * Math.Exp(-t / 0.03)) / Sr;
            var env = Synth.Adsr(t, seconds - 0.12, 0.004, 0.04, 0.75, 0.12);
            b[i] = env * (0.7f * Synth.Sine(ph) + 0.25f * Synth.Sine(ph2) + 0.12f * Synth.Sine(3 * ph))
                 + 0.6f * Synth.Sine(thump) * Synth.Perc(t, 0.002, 0.06);
        }
        Synth.AddReverb(b, 0.1f, 0.5f, 0.5f, 0.35f);
        return Synth.Finish(b, 0.8f, 0.002f);
    }

    /// <summary>Repair: a wrench ratchets a few turns, then a bright "done" ding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Repair(float seconds)
    {
        var b = Synth.Buffer(seconds);
        var rnd = new Synth.Noise(5);
        var bp = Synth.Biquad.BandPass(3600f, 3f);
        for (var k = 0; k < 7; k++)
        {
            // Seven clicks, about 62 ms apart. The 0.01 s offset leaves room for a negative jitter
            // on the first, and the last falls near 0.38 s, clear of the ding at 0.5 s.
            var at = Synth.Samples(0.01 + k * 0.062 + 0.004 * rnd.Next());
            var a = 1.1f + 0.3f * rnd.Unit();
            var len = Synth.Samples(0.003);
            for (var i = 0; i < len && at + i < b.Length; i++)
                b[at + i] += a * bp.Step(rnd.Next()) * (1f - i / (float)len);
            Synth.AddMode(b, at, 2250 + 60 * rnd.Next(), 0.22f * a, 0.009);
            Synth.AddMode(b, at, 5150 + 90 * rnd.Next(), 0.12f * a, 0.005);
            Synth.AddMode(b, at, 880, 0.25f * a, 0.012);
        }
        var ding = Synth.Samples(0.5);
        Synth.AddMode(b, ding, 1760, 0.6f, 0.2, 0.002);
        Synth.AddMode(b, ding, 3520, 0.2f, 0.09, 0.002);
        Synth.AddMode(b, ding, 4860, 0.08f, 0.04, 0.001);
        // The second note comes 70 ms after the first and about a fifth higher. These times are
        // fixed and do not scale with seconds, so the length has to stay well above 0.57 s for the
        // ding to be heard.
        var ding2 = ding + Synth.Samples(0.07);
        Synth.AddMode(b, ding2, 2637, 0.45f, 0.16, 0.002);
        Synth.AddMode(b, ding2, 5274, 0.1f, 0.06, 0.002);
        Synth.AddReverb(b, 0.2f, 0.8f, 0.7f, 0.35f);
        Synth.FadeOut(b, 0.12f);
        return Synth.Finish(b, 0.85f, 0.001f);
    }

    /// <summary>Explosion: a crack, a deep falling boom, a rolling rumble and debris raining down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Explosion(float seconds)
    {
        var b = Synth.Buffer(seconds);
        var n = b.Length;
        var rnd = new Synth.Noise(99);
        var lp = Synth.Biquad.LowPass(3000f, 0.7f);
        var brown = 0f;
        var rumbleLp = Synth.Biquad.LowPass(110f, 0.8f);
        var crackHp = new Synth.HighPass(1500f);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            // Retuned at every 32nd sample, which spares working out the filter for each one. The
            // cutoff drops from 3380 Hz towards 180 Hz, so the blast darkens as it dies. Sample 0
            // is included, so the 3000 Hz given at creation is replaced before the first step.
            if ((i & 31) == 0) lp.Set(0, (float)(180 + 3200 * Math.Exp(-t / 0.12)), 0.8f);
            var w = rnd.Next();
            ph += (26 + 70 * Math.Exp(-t / 0.09)) / Sr;
            var boom = Synth.Sine(ph) * Synth.Perc(t, 0.004, 0.35);
            var blast = lp.Step(w) * Synth.Perc(t, 0.002, 0.3);
            // A leaky sum of the noise: it favours low frequencies, and the factor 0.995 pulls it
            // back towards zero so that it cannot drift away.
            brown = 0.995f * brown + 0.05f * w;
            var rumble = rumbleLp.Step(brown) * (float)(Math.Min(1, t / 0.06) * Math.Exp(-t / 0.7));
            var crack = crackHp.Step(w) * Synth.Perc(t, 0.0005, 0.006);
            b[i] = 0.9f * boom + 1.0f * blast + 2.6f * rumble + 0.3f * crack;
        }
        // Debris: clinks and small thuds, thinning out.
        var bp = Synth.Biquad.BandPass(900f, 1f);
        for (var g = 0; g < 34; g++)
        {
            var u = rnd.Unit();
            // Starts lie between 0.12 and 1.22 s and crowd towards the front: u = 0.5 gives 0.395
            // s. The level below falls with t0 but stays above zero over this range.
            var t0 = 0.12 + u * u * 1.1;
            var at = Synth.Samples(t0);
            var a = 0.07f * (1.2f - (float)t0 / 1.3f);
            // Every third piece is a noise thud and the others are a pair of ringing clinks, so 12
            // thuds and 22 clinks.
            if (g % 3 == 0)
            {
                var len = Synth.Samples(0.012);
                bp.Set(2, 500f + 700f * rnd.Unit(), 1.2f);
                for (var i = 0; i < len && at + i < n; i++) b[at + i] += 1.6f * a * bp.Step(rnd.Next()) * MathF.Sin(MathF.PI * i / len);
            }
            else
            {
                Synth.AddMode(b, at, 1800 + 4200 * rnd.Unit(), a, 0.008 + 0.02 * rnd.Unit(), 0.0005);
                Synth.AddMode(b, at, 2600 + 5000 * rnd.Unit(), a * 0.5f, 0.006, 0.0005);
            }
        }
        Synth.AddReverb(b, 0.25f, 1.2f, 0.8f, 0.45f);
        Synth.FadeOut(b, 0.3f);
        return Synth.Finish(b, 0.88f, 0.001f);
    }

    /// <summary>Helicopter: blade thumps with a slap, a buzzing tail rotor and a faint turbine whine; a seamless loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Helicopter(float seconds)
    {
        var b = Synth.Buffer(seconds);
        var n = b.Length;
        var rnd = new Synth.Noise(123);
        // A whole number of thumps must fit the loop or the beat would stumble at the seam: 2 s
        // gives 23. The period stays fractional and each start is rounded by itself, so rounding
        // errors do not add up.
        var thumps = (int)Math.Round(11.5 * seconds);
        var period = n / (double)thumps;
        var len = (int)(period * 0.9);
        var whop = new float[len];
        var slap = new float[len];
        var bpLow = Synth.Biquad.BandPass(180f, 1.2f);
        var bpHi = Synth.Biquad.BandPass(1400f, 1.5f);
        double ph = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i / Sr;
            ph += (55 + 35 * Math.Exp(-t / 0.02)) / Sr;
            whop[i] = (0.9f * Synth.Sine(ph) + 1.6f * bpLow.Step(rnd.Next())) * Synth.Perc(t, 0.006, 0.028);
            slap[i] = bpHi.Step(rnd.Next()) * Synth.Perc(t, 0.001, 0.008);
        }
        for (var k = 0; k < thumps; k++)
        {
            var start = (int)Math.Round(k * period);
            var a = k % 2 == 0 ? 1f : 0.82f;
            // The modulo carries the tail of a late thump round to the start of the buffer, where
            // it will be heard when the loop repeats.
            for (var i = 0; i < len; i++) b[(start + i) % n] += a * whop[i] + 0.5f * a * slap[i];
        }
        // Tail rotor buzz: a whole number of cycles per loop.
        var tail = (int)Math.Round(61 * seconds);
        var tp = n / (double)tail;
        var buzzLen = (int)(tp * 0.5);
        for (var k = 0; k < tail; k++)
        {
            var start = (int)Math.Round(k * tp);
            for (var i = 0; i < buzzLen; i++) b[(start + i) % n] += 0.12f * MathF.Sin(MathF.PI * i / buzzLen) * (0.8f + 0.2f * rnd.Next());
        }
        var whine = (int)Math.Round(1500 * seconds);
        for (var i = 0; i < n; i++)
        {
            // Counted in whole cycles per buffer, so the sine meets itself at the seam. At 2 s
            // there are 3000 cycles, and the second tone has 4500; an odd count would leave that
            // second tone half a cycle off.
            var p = (double)i * whine / n;
            b[i] += 0.02f * Synth.Sine(p) + 0.012f * Synth.Sine(p * 1.5);
        }
        var hiss = new float[n];
        for (var i = 0; i < n; i++) hiss[i] = rnd.Next();
        var hl = Synth.Biquad.LowPass(900f, 0.7f);
        // Filtered around the loop, not once from silence, so that the filter's start-up does not
        // show at the seam. The tone and hp passes below do the same for the whole mix.
        hl.Loop(hiss);
        for (var i = 0; i < n; i++) b[i] += 0.08f * hiss[i];
        var tone = Synth.Biquad.LowPass(5000f, 0.7f);
        var hp = Synth.Biquad.HighPass(35f, 0.7f);
        tone.Loop(b);
        hp.Loop(b);
        Synth.RemoveDc(b);
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>Diesel horn: two reedy tones a minor third apart that swell in, beat a little and echo off the fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TrainHorn(float seconds)
    {
        var b = Synth.Buffer(seconds);
        var n = b.Length;
        var rnd = new Synth.Noise(31);
        double[] notes = { 311.1, 370.0 };
        var osc = new Synth.SawOsc[6];
        // SawOsc is a struct, so the elements exist without being created and must be used in
        // place: advancing a copy would leave the stored phase behind. Random phases keep the six
        // saws from starting in step.
        for (var k = 0; k < osc.Length; k++) osc[k].Phase = rnd.Unit();
        var formant = Synth.Biquad.BandPass(1050f, 1.1f);
        var body = Synth.Biquad.LowPass(2000f, 0.7f);
        var flutter = new Synth.LowPass(8f);
        var hold = seconds - 0.3;
        for (var i = 0; i < n; i++)
        {
            var t = i / Sr;
            var bend = 1 - 0.035 * Math.Exp(-t / 0.05) + 0.002 * flutter.Step(rnd.Next());
            var s = 0f;
            for (var k = 0; k < osc.Length; k++)
            {
                // Three saws per note: k / 3 picks the note and k % 3 the detuning of -0.35 %,
                // none or +0.35 %. So k = 5 is the 370 Hz note tuned slightly up, and the small
                // differences make the beating.
                var detune = 1 + ((k % 3) - 1) * 0.0035;
                s += osc[k].Next((float)(notes[k / 3] * detune * bend / Sr));
            }
            var env = Synth.Adsr(t, hold, 0.06, 0.1, 0.85, 0.25);
            var x = s * env;
            b[i] = body.Step(0.6f * formant.Step(x) + 0.25f * x);
        }
        // Echo off the fields, darker.
        var d = Synth.Samples(0.13);
        var echo = new Synth.LowPass(1500f);
        // The echo reads an untouched copy. Reading from b would feed earlier echoes back in and
        // give a chain of repeats instead of one. Starting at d keeps i - d from going below zero.
        var dry = (float[])b.Clone();
        for (var i = d; i < n; i++) b[i] += 0.22f * echo.Step(dry[i - d]);
        Synth.AddReverb(b, 0.2f, 1.1f, 0.75f, 0.4f);
        Synth.FadeOut(b, 0.08f);
        return Synth.Finish(b, 0.85f);
    }
}
