// The options' volumes through the real mixer: a steady tone played as an effect and as music at each volume, recorded
// from the sound server's monitor of the output (PulseAudio's null sink: parecord --device=nul.monitor), and the level
// of each part read back. 50 % should come out 6 dB below 100 %.
using System.Diagnostics;
using Doroga.Platform;
using Doroga.Platform.Desktop;

namespace Doroga.Bench;

static class VolumeBench
{
    const int Rate = 44100;
    const float PartSeconds = 1.5f, GapSeconds = 0.6f;

    public static int Run(string[] args)
    {
        var device = args.Length > 0 ? args[0] : "nul.monitor";
        var raw = Path.Combine(Path.GetTempPath(), $"doroga-volume-{Environment.ProcessId}.raw");
        Process rec;
        try
        {
            rec = Process.Start(new ProcessStartInfo("parecord", $"--device={device} --format=s16le --rate={Rate} --channels=2 --raw {raw}") { UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"volume: parecord could not be started ({e.Message}); it comes with Debian's pulseaudio-utils");
            return 1;
        }
        Thread.Sleep(500);
        var audio = new RaylibAudio();
        if (!audio.Open()) { rec.Kill(); Console.Error.WriteLine("volume: no audio device"); return 1; }
        // A 440 Hz tone at a quarter of full scale: far below the limiter's ceiling, so nothing but the volume moves it.
        float[] Tone() { var f = new float[Rate * 2]; for (var i = 0; i < f.Length; i++) f[i] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / Rate); return f; }
        var effect = new SoundClip("tone", 2f, Tone);
        var music = new SoundClip("tone-music", 2f, Tone) { IsMusic = true };
        foreach (var c in new[] { effect, music })
        {
            var f = c.Synthesize();
            var pcm = new short[f.Length];
            for (var i = 0; i < f.Length; i++) pcm[i] = (short)(f[i] * 32767);
            audio.Load(c, pcm);
        }
        var parts = new (string Name, SoundClip Clip, float Master, float Music, float Effects)[]
        {
            ("effects 100 %", effect, 1, 1, 1), ("effects 50 %", effect, 1, 1, 0.5f),
            ("music 100 %", music, 1, 1, 1), ("music 50 %", music, 1, 0.5f, 1),
            ("master 100 %", effect, 1, 1, 1), ("master 50 %", effect, 0.5f, 1, 1),
        };
        // The sound server may drop what is played while its stream starts: a first stretch of silence, then the parts.
        Pump(audio, 1.5f);
        foreach (var p in parts)
        {
            audio.SetVolumes(p.Master, p.Music, p.Effects);
            var v = audio.StartVoice(p.Clip, 1f, 1f, loop: true);
            Pump(audio, PartSeconds);
            audio.StopVoice(v);
            Pump(audio, GapSeconds);
        }
        Pump(audio, 0.5f);
        audio.Close();
        rec.Kill();
        rec.WaitForExit();
        var levels = Levels(File.ReadAllBytes(raw));
        File.Delete(raw);
        if (levels.Count != parts.Length)
        {
            Console.Error.WriteLine($"volume: {levels.Count} sounding parts recorded ({string.Join(", ", levels.Select(l => l.ToString("0.0")))} dBFS), {parts.Length} played (is {device} the game's output?)");
            return 1;
        }
        Console.WriteLine("| part | RMS (dBFS) | against 100 % |");
        Console.WriteLine("| --- | --- | --- |");
        for (var i = 0; i < parts.Length; i++)
            Console.WriteLine($"| {parts[i].Name} | {levels[i]:0.00} | {(i % 2 == 1 ? $"{levels[i] - levels[i - 1]:+0.00;-0.00} dB" : "")} |");
        return 0;
    }

    static void Pump(RaylibAudio audio, float seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) { audio.Update(); Thread.Sleep(5); }
    }

    /// <summary>The RMS of each sounding stretch (50 ms windows above −50 dBFS), from its middle 80 %.</summary>
    static List<double> Levels(byte[] bytes)
    {
        var n = bytes.Length / 2;
        var s = new short[n];
        Buffer.BlockCopy(bytes, 0, s, 0, n * 2);
        const int W = Rate / 20 * 2;
        var windows = new List<double>();
        for (var at = 0; at + W <= n; at += W)
        {
            double sum = 0;
            for (var i = at; i < at + W; i++) sum += (double)s[i] * s[i];
            windows.Add(10 * Math.Log10(Math.Max(1e-12, sum / W / (32768.0 * 32768.0))));
        }
        var result = new List<double>();
        for (var i = 0; i < windows.Count;)
        {
            if (windows[i] < -50) { i++; continue; }
            var j = i;
            while (j < windows.Count && windows[j] >= -50) j++;
            var len = j - i;
            if (len >= 10)
            {
                double sum = 0; var k = 0;
                for (var w = i + len / 10; w < j - len / 10; w++) { sum += Math.Pow(10, windows[w] / 10); k++; }
                result.Add(10 * Math.Log10(sum / k));
            }
            i = j;
        }
        return result;
    }
}
