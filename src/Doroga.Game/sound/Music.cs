// The background track: a cheerful synth-pop loop of 32 bars (A, A', B, A'') with drums, bass, chords, arpeggio and lead.
using System.Runtime.CompilerServices;

namespace Doroga.Sound;

public static class Music
{
    /// <summary>Tempo, beats per minute (a sixteenth is then exactly 5250 samples).</summary>
    const int Bpm = 126;
    /// <summary>Samples per sixteenth note.</summary>
    const int Step = Synth.Rate * 60 / (Bpm * 4);
    /// <summary>Bars in the loop.</summary>
    const int Bars = 32;
    /// <summary>Samples in the loop.</summary>
    public const int LoopSamples = Bars * 16 * Step;
    /// <summary>Length of the loop, seconds.</summary>
    public const float Seconds = LoopSamples / (float)Synth.Rate;
    /// <summary>Peak level of the finished mix.</summary>
    const float Level = 0.55f;
    /// <summary>Drum kit level in the mix.</summary>
    const float DrumLevel = 0.5f;

    /// <summary>One chord per bar.</summary>
    static readonly string Chords =
        "C G Am F C G F G " +
        "C G Am F Dm G C C " +
        "F G Em Am Dm Em F G " +
        "C G Am F C G F G";

    /// <summary>The lead, one bar per entry: note:sixteenths, r for a rest.</summary>
    static readonly string[] Lead =
    {
        // A
        "E5:3 D5:1 C5:2 E5:2 G5:4 E5:4", "D5:2 D5:2 B4:2 D5:2 G5:6 r:2",
        "C5:2 E5:2 A5:3 G5:1 E5:4 C5:4", "A4:2 C5:2 F5:4 E5:2 D5:2 C5:4",
        "E5:3 D5:1 C5:2 E5:2 G5:4 C6:4", "B5:2 A5:2 G5:2 D5:2 B4:4 G4:4",
        "A4:2 C5:2 F5:3 E5:1 D5:2 C5:2 A4:4", "B4:4 D5:4 G5:6 r:2",
        // A'
        "G5:2 E5:2 C5:2 E5:2 G5:3 A5:1 G5:4", "D5:2 G5:2 B5:4 A5:2 G5:2 D5:4",
        "E5:2 A5:2 C6:3 B5:1 A5:4 E5:4", "F5:2 A5:2 C6:4 A5:2 G5:2 F5:4",
        "F5:3 E5:1 D5:2 F5:2 A5:4 F5:4", "G5:2 F5:2 E5:2 D5:2 B4:4 D5:4",
        "C5:4 E5:2 G5:2 C6:8", "r:4 G5:2 E5:2 C5:2 D5:2 E5:4",
        // B
        "A5:6 G5:2 F5:4 C5:4", "D5:4 G5:4 B5:6 A5:2",
        "G5:6 E5:2 B4:4 E5:4", "A5:3 B5:1 C6:4 B5:2 A5:2 E5:4",
        "F5:6 E5:2 D5:4 A5:4", "G5:6 A5:2 E5:4 B4:4",
        "C5:2 F5:2 A5:4 G5:2 F5:2 C6:4", "B5:4 A5:4 G5:4 D5:2 F5:2",
        // A''
        "E5:3 D5:1 C5:2 E5:2 G5:4 E5:2 G5:2", "D5:2 D5:2 B4:2 D5:2 G5:4 A5:2 B5:2",
        "C6:2 B5:2 A5:3 G5:1 E5:4 C5:4", "A4:2 C5:2 F5:4 E5:2 D5:2 C5:4",
        "E5:3 D5:1 C5:2 E5:2 G5:4 C6:4", "B5:2 A5:2 G5:2 D5:2 B4:4 G4:4",
        "A4:2 C5:2 F5:3 E5:1 D5:2 C5:2 A4:4", "B4:2 D5:2 G5:2 B5:2 D6:4 r:4",
    };

    /// <summary>Bass figures (start, length in sixteenths, interval above the root): bouncy for A, driving for B.</summary>
    static readonly int[][] BassA = { new[] { 0, 3, 0 }, new[] { 3, 1, 0 }, new[] { 4, 2, 12 }, new[] { 6, 2, 0 }, new[] { 8, 3, 0 }, new[] { 11, 1, 0 }, new[] { 12, 2, 7 }, new[] { 14, 2, 12 } };
    static readonly int[][] BassB = { new[] { 0, 2, 0 }, new[] { 2, 2, 0 }, new[] { 4, 2, 12 }, new[] { 6, 2, 0 }, new[] { 8, 2, 0 }, new[] { 10, 2, 7 }, new[] { 12, 2, 12 }, new[] { 14, 2, 7 } };

    public static void Register(SoundBank sounds)
    {
        sounds.Add("music", Seconds, Make).IsMusic = true;
    }

    /// <summary>Section of a bar: 0 = A, 1 = A', 2 = B, 3 = A''.</summary>
    static int Section(int bar) => bar / 8;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Make()
    {
        var mix = new float[LoopSamples];
        var send = new float[LoopSamples];
        var chords = Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var drums = new Drums();
        // Bass, chord and arpeggio notes repeat often: each distinct one is rendered once.
        var made = new Dictionary<(int, int, int), float[]>();
        float[] Once(int kind, int a, int b, Func<float[]> render)
        {
            if (!made.TryGetValue((kind, a, b), out var note)) made[(kind, a, b)] = note = render();
            return note;
        }
        for (var bar = 0; bar < Bars; bar++)
        {
            var at = bar * 16 * Step;
            var sec = Section(bar);
            var (root, tones) = Chord(chords[bar]);
            var chordKey = tones[0] * 144 + tones[1] * 12 + tones[2];
            DrumBar(mix, send, drums, bar, at, sec);
            foreach (var f in sec == 2 ? BassB : BassA)
            {
                var note = BassRoot(root) + f[2];
                Mix(mix, at + f[0] * Step, Once(0, note, f[1], () => Bass(f[1] * Step, note)), 1f);
            }
            if (sec == 2)
            {
                var pad = Once(1, chordKey, 0, () => Pad(16 * Step, tones));
                Mix(mix, at, pad, 1f);
                Mix(send, at, pad, 1f);
                var stab = Once(2, chordKey, 12, () => Stab(2 * Step, tones, 12));
                for (var s = 4; s < 16; s += 8) { Mix(mix, at + s * Step, stab, 0.6f); Mix(send, at + s * Step, stab, 0.36f); }
            }
            else
            {
                var stab = Once(2, chordKey, 0, () => Stab(2 * Step, tones, 0));
                for (var s = 2; s < 16; s += 4) { Mix(mix, at + s * Step, stab, 1f); Mix(send, at + s * Step, stab, 0.6f); }
            }
            if (sec == 1 || sec == 3)
            {
                var order = bar % 2 == 0 ? ArpUp : ArpWeave;
                for (var s = 0; s < 16; s++)
                {
                    var k = order[s % 8];
                    var note = k == 3 ? ChordTone(tones[0]) + 36 : ChordTone(tones[k]) + 24;
                    Mix(mix, at + s * Step, Once(3, note, 0, () => Arp(note)), s % 4 == 0 ? 1f : 0.7f);
                }
            }
            var pos = 0;
            foreach (var tok in Lead[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var c = tok.IndexOf(':');
                var len = int.Parse(tok.AsSpan(c + 1));
                if (tok[0] != 'r')
                {
                    var pitch = NoteNumber(tok.AsSpan(0, c));
                    var note = Once(4, pitch, len, () => LeadNote(len * Step, pitch));
                    var dark = Once(5, pitch, len, () => Darker(note));
                    var p = at + pos * Step;
                    Mix(mix, p, note, 1f);
                    Mix(send, p, note, 0.5f);
                    if (sec == 3)
                    {
                        // The last section lifts: a glockenspiel doubles the tune an octave up.
                        var bell = Once(6, pitch, 0, () => Bell(pitch + 12));
                        Mix(mix, p, bell, 1f);
                        Mix(send, p, bell, 0.8f);
                    }
                    // Dotted-eighth echoes, each darker and quieter.
                    for (var e = 1; e <= 3; e++)
                    {
                        var q = p + e * 3 * Step;
                        if (q >= LoopSamples) q -= LoopSamples;
                        var g = 0.3f * MathF.Pow(0.38f, e - 1);
                        Mix(mix, q, dark, g);
                        Mix(send, q, dark, 0.25f * g);
                    }
                }
                pos += len;
            }
        }

        // A room on the send; it runs around the loop so the tail wraps.
        var room = new Synth.Reverb(1.1f, 0.8f, 0.35f);
        room.Loop(send, Synth.Rate * 2);
        for (var i = 0; i < mix.Length; i++) mix[i] += 0.3f * send[i];
        Synth.RemoveDc(mix);
        return Synth.Normalize(mix, Level);
    }

    /// <summary>Arpeggio orders: 0..2 are the chord tones two octaves up, 3 the root three octaves up.</summary>
    static readonly int[] ArpUp = { 0, 1, 2, 3, 2, 1, 2, 3 };
    static readonly int[] ArpWeave = { 0, 2, 1, 3, 0, 2, 1, 3 };

    /// <summary>Adds a note into the loop at a place; what rings past the end comes round at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mix(float[] b, int at, float[] note, float gain)
    {
        var n = Math.Min(note.Length, b.Length - at);
        for (var i = 0; i < n; i++) b[at + i] += gain * note[i];
        for (var i = n; i < note.Length; i++) b[at + i - b.Length] += gain * note[i];
    }

    // ---- score helpers ----

    static int NoteNumber(ReadOnlySpan<char> s)
    {
        int[] pcs = { 9, 11, 0, 2, 4, 5, 7 };
        var pc = pcs[s[0] - 'A'];
        var i = 1;
        if (s[i] == '#') { pc++; i++; }
        else if (s[i] == 'b') { pc--; i++; }
        return 12 * (s[i] - '0' + 1) + pc;
    }

    static (int Root, int[] Tones) Chord(string name)
    {
        var root = NoteNumber((name[..1] + "4").AsSpan()) % 12;
        var minor = name.EndsWith('m');
        return (root, new[] { root, (root + (minor ? 3 : 4)) % 12, (root + 7) % 12 });
    }

    /// <summary>Bass root between E2 and D#3.</summary>
    static int BassRoot(int pc) => pc >= 4 ? 36 + pc : 48 + pc;

    /// <summary>Chord tone between G3 and F#4, so the chords move smoothly.</summary>
    static int ChordTone(int pc) => 55 + ((pc - 7 + 12) % 12);

    // ---- instruments: each renders one note from its start ----

    static float Dt(double midi) => (float)(Synth.Midi(midi) / Synth.Rate);

    /// <summary>Lead: a quarter-duty pulse with a slightly detuned saw, gentle vibrato after the attack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] LeadNote(int len, int note)
    {
        var total = len + Synth.Samples(0.07);
        var b = new float[total];
        var a = new Synth.PulseOsc(); var s = new Synth.SawOsc { Phase = 0.3f };
        var dt = Dt(note); var dt2 = Dt(note + 0.07);
        var lp = new Synth.LowPass(3200f);
        var vibDelay = Synth.Samples(0.12);
        var hold = Math.Max(1, len - Synth.Samples(0.02));
        const float decay = 0.99971434f; // e^(-1/3500): the note settles from its attack to its held level
        float level = 1f, vibPh = 0f, held = 1f;
        for (var i = 0; i < total; i++)
        {
            var vib = 1f;
            if (i > vibDelay) { vibPh += 5.5f / Synth.Rate; vib += 0.004f * Synth.FastSin(vibPh); }
            float env;
            if (i < 220) env = i / 220f;
            else if (i < hold) { level *= decay; env = held = 0.72f + 0.28f * level; }
            else env = held * (1f - (i - hold) / (float)(total - hold));
            b[i] = lp.Step(0.6f * a.Next(dt * vib, 0.25f) + 0.4f * s.Next(dt2 * vib)) * env * 0.2f;
        }
        return b;
    }

    /// <summary>A darker copy of a note, for its echoes.</summary>
    static float[] Darker(float[] note)
    {
        var b = new float[note.Length];
        var lp = new Synth.LowPass(2200f);
        for (var i = 0; i < b.Length; i++) b[i] = lp.Step(note[i]);
        return b;
    }

    /// <summary>Glockenspiel: a struck bar's partials.</summary>
    static float[] Bell(int note)
    {
        var b = new float[Synth.Samples(0.6)];
        var hz = Synth.Midi(note);
        Synth.AddMode(b, 0, hz, 0.05f, 0.18, 0.002);
        Synth.AddMode(b, 0, hz * 2.76, 0.015f, 0.06, 0.0015);
        Synth.AddMode(b, 0, hz * 5.4, 0.005f, 0.025, 0.001);
        return Synth.FadeOut(b, 0.1f);
    }

    /// <summary>Bass: a plucked, filtered saw over a sine an octave down in weight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Bass(int len, int note)
    {
        var total = len + Synth.Samples(0.03);
        var b = new float[total];
        var o = new Synth.SawOsc(); var sub = 0f;
        var dt = Dt(note);
        var lp = Synth.Biquad.LowPass(1200f, 1.1f);
        var hold = Math.Max(1, len - Synth.Samples(0.015));
        for (var i = 0; i < total; i++)
        {
            if ((i & 63) == 0) lp.Set(0, 380f + 1300f * MathF.Exp(-i / 3000f), 1.1f);
            sub += dt;
            var env = i < 100 ? i / 100f : i < hold ? 1f : 1f - (i - hold) / (float)(total - hold);
            b[i] = (lp.Step(o.Next(dt)) + 0.5f * Synth.FastSin(sub)) * env * 0.2f;
        }
        return b;
    }

    /// <summary>Chord stab: the triad on pairs of detuned saws, a quick pluck settling to a soft hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Stab(int len, int[] tones, int octave)
    {
        var total = len + Synth.Samples(0.05);
        var b = new float[total];
        Span<Synth.SawOsc> osc = stackalloc Synth.SawOsc[6];
        Span<float> dt = stackalloc float[6];
        for (var k = 0; k < 3; k++)
        {
            var note = ChordTone(tones[k]) + octave;
            dt[2 * k] = Dt(note - 0.08); dt[2 * k + 1] = Dt(note + 0.08);
            osc[2 * k + 1].Phase = 0.5f;
        }
        var lp = new Synth.LowPass(2400f);
        const float decay = 0.99975003f; // e^(-1/4000)
        var level = 1f;
        for (var i = 0; i < total; i++)
        {
            float env;
            if (i < 130) env = i / 130f;
            else { level *= decay; env = 0.3f + 0.7f * level; }
            if (i >= len) env *= 1f - (i - len) / (float)(total - len);
            var x = 0f;
            for (var k = 0; k < 6; k++) x += osc[k].Next(dt[k]);
            b[i] = lp.Step(x) * env * 0.09f;
        }
        return b;
    }

    /// <summary>Pad: the triad held on detuned saws, darker, fading in and out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Pad(int len, int[] tones)
    {
        var rel = Synth.Samples(0.3);
        var total = len + rel;
        var b = new float[total];
        Span<Synth.SawOsc> osc = stackalloc Synth.SawOsc[6];
        Span<float> dt = stackalloc float[6];
        for (var k = 0; k < 3; k++)
        {
            var note = ChordTone(tones[k]);
            dt[2 * k] = Dt(note - 0.1); dt[2 * k + 1] = Dt(note + 0.1);
            osc[2 * k + 1].Phase = 0.37f;
        }
        var lp = new Synth.LowPass(1300f);
        var att = Synth.Samples(0.15);
        for (var i = 0; i < total; i++)
        {
            var env = i < att ? i / (float)att : i < len ? 1f : 1f - (i - len) / (float)rel;
            var x = 0f;
            for (var k = 0; k < 6; k++) x += osc[k].Next(dt[k]);
            b[i] = lp.Step(x) * env * 0.05f;
        }
        return b;
    }

    /// <summary>Arpeggio tick: a thin eighth-duty pulse blip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Arp(int note)
    {
        var b = new float[Synth.Samples(0.09)];
        var o = new Synth.PulseOsc();
        var dt = Dt(note);
        var level = 1f;
        for (var i = 0; i < b.Length; i++)
        {
            float env;
            if (i < 60) env = i / 60f; else { level *= 0.99909132f; env = level; } // e^(-1/1100)
            b[i] = o.Next(dt, 0.125f) * env * 0.09f;
        }
        return Synth.FadeOut(b, 0.01f);
    }

    /// <summary>Drum sounds, rendered once and mixed in where the pattern wants them.</summary>
    sealed class Drums
    {
        public readonly float[] Kick, Snare, Hat, OpenHat, Crash;

        public Drums()
        {
            var rnd = new Synth.Noise(2024);
            Kick = new float[Synth.Samples(0.32)];
            double ph = 0;
            for (var i = 0; i < Kick.Length; i++)
            {
                var t = i / (double)Synth.Rate;
                ph += (46 + 120 * Math.Exp(-t / 0.03)) / Synth.Rate;
                Kick[i] = 0.85f * Synth.Sine(ph) * Synth.Perc(t, 0.001, 0.11) + 0.2f * rnd.Next() * Synth.Perc(t, 0.0002, 0.002);
            }
            Synth.FadeOut(Kick, 0.03f);
            Snare = new float[Synth.Samples(0.25)];
            var sbp = Synth.Biquad.BandPass(3200f, 0.8f);
            var shp = new Synth.HighPass(800f);
            ph = 0;
            for (var i = 0; i < Snare.Length; i++)
            {
                var t = i / (double)Synth.Rate;
                ph += (185 + 40 * Math.Exp(-t / 0.01)) / Synth.Rate;
                Snare[i] = 0.35f * Synth.Sine(ph) * Synth.Perc(t, 0.001, 0.04) + 0.55f * shp.Step(sbp.Step(rnd.Next()) + 0.3f * rnd.Next()) * Synth.Perc(t, 0.001, 0.065);
            }
            Synth.FadeOut(Snare, 0.04f);
            Hat = Cymbal(rnd, 0.06, 0.012, 7500f);
            OpenHat = Cymbal(rnd, 0.3, 0.09, 7000f);
            Crash = Cymbal(rnd, 1.6, 0.55, 4500f);
        }

        static float[] Cymbal(Synth.Noise rnd, double seconds, double decay, float hz)
        {
            var b = new float[Synth.Samples(seconds)];
            var hp = Synth.Biquad.HighPass(hz, 0.9f);
            var hp2 = new Synth.HighPass(hz * 0.8f);
            for (var i = 0; i < b.Length; i++)
            {
                var t = i / (double)Synth.Rate;
                b[i] = hp2.Step(hp.Step(rnd.Next())) * Synth.Perc(t, 0.0005, decay);
            }
            return Synth.FadeOut(b, (float)seconds * 0.3f);
        }
    }

    static void Hit(float[] b, int at, float[] sample, float level) => Mix(b, at, sample, level * DrumLevel);

    static void DrumBar(float[] mix, float[] send, Drums d, int bar, int at, int sec)
    {
        var fill = bar % 8 == 7;
        // Kick: syncopated in the A sections, four on the floor in B.
        if (sec == 2) for (var s = 0; s < 16; s += 4) Hit(mix, at + s * Step, d.Kick, 0.9f);
        else
        {
            Hit(mix, at, d.Kick, 0.9f);
            Hit(mix, at + 8 * Step, d.Kick, 0.9f);
            if (!fill) Hit(mix, at + 11 * Step, d.Kick, 0.6f);
        }
        Hit(mix, at + 4 * Step, d.Snare, 0.7f);
        Hit(send, at + 4 * Step, d.Snare, 0.25f);
        if (fill)
        {
            for (var s = 12; s < 16; s++) Hit(mix, at + s * Step, d.Snare, 0.35f + 0.1f * (s - 12));
        }
        else
        {
            Hit(mix, at + 12 * Step, d.Snare, 0.7f);
            Hit(send, at + 12 * Step, d.Snare, 0.25f);
        }
        // Hats: eighths, sixteenths in B, an open hat before the bar line every other bar.
        var every = sec == 2 ? 1 : 2;
        for (var s = 0; s < 16; s += every)
        {
            if (s == 14 && bar % 2 == 1 && !fill) { Hit(mix, at + s * Step, d.OpenHat, 0.22f); continue; }
            var lvl = s % 4 == 2 ? 0.3f : s % 2 == 0 ? 0.2f : 0.13f;
            Hit(mix, at + s * Step, d.Hat, lvl);
        }
        if (bar == 0 || bar == 16) Hit(mix, at, d.Crash, 0.28f);
    }
}
