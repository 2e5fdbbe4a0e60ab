// Every synthesised clip: exact length, level, loops that join, music that does not repeat itself.
using Doroga.Platform;
using Doroga.Scene;
using Xunit;

namespace Doroga.Tests.Sound;

/// <summary>
/// Tests the game's clips as plain arrays of samples, with no playback. Each test gets its clip
/// through Clip, which synthesises it on first use and keeps the samples in Made; tests of the same
/// clip share one array and must only read it. One theory runs over the whole clip list for length
/// and level, while the others take named clips and measure the loop seam, long repeats or likeness
/// within a family. Rms, LongestRepeat and Autocorrelation do the measuring, and LongestRepeat is
/// itself checked on a track built to repeat.
/// </summary>
public class SoundClipTests
{
    const int Rate = SoundClip.SampleRate;
    static readonly Dictionary<string, float[]> Made = new();

    /// <summary>The game's own clip, synthesised once for all tests.</summary>
    static (SoundClip Clip, float[] Samples) Clip(string name)
    {
        var clip = GameScene.GetContent().Sounds.Get(name);
        // The lock covers both the lookup and the synthesis, so tests running in parallel neither
        // corrupt the dictionary nor synthesise a clip twice.
        lock (Made)
        {
            if (!Made.TryGetValue(name, out var s)) Made[name] = s = clip.Synthesize();
            return (clip, s);
        }
    }

    public static TheoryData<string> AllClips()
    {
        // The data holds names, and the theory looks each clip up again; a clip added to
        // Sounds.All is tested with no change here.
        var d = new TheoryData<string>();
        foreach (var c in GameScene.GetContent().Sounds.All) d.Add(c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void ClipHasItsDeclaredLengthAndALevelWithoutClipping(string name)
    {
        var (clip, s) = Clip(name);
        // Duration is widened to double before the product and then rounded to the nearest sample,
        // so a synthesiser that truncated could come out one sample short.
        Assert.Equal((int)Math.Round(clip.Duration * (double)Rate), s.Length);
        double sq = 0; var peak = 0f;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
            sq += v * v;
        }
        Assert.InRange(peak, 0.2f, 0.9f);
        // The peak alone would pass a clip with one click in silence; the RMS over the full length
        // catches that.
        Assert.True(Math.Sqrt(sq / s.Length) > 0.02, "clip is nearly silent");
    }

    [Theory]
    [InlineData("car1_engine")]
    [InlineData("car2_engine")]
    [InlineData("car3_engine")]
    [InlineData("car4_engine")]
    [InlineData("helicopter")]
    [InlineData("music")]
    public void LoopJoinsWithoutAJumpOrADip(string name)
    {
        var s = Clip(name).Samples;
        var n = s.Length;
        var steps = new float[n - 1];
        double sum = 0;
        for (var i = 0; i < n; i++) sum += s[i];
        for (var i = 1; i < n; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile of the steps between neighbours: the jump from the last sample back
        // to the first may be no larger than a step the clip itself makes about once in a hundred.
        // The limit thus scales with the clip's loudness and brightness.
        var typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[n - 1]) <= typical, $"seam jump {MathF.Abs(s[0] - s[n - 1])} against {typical}");
        Assert.True(Math.Abs(sum / n) < 0.002, "DC offset");
        // The seam keeps the clip's level: a loop faded out and in at its ends would dip at every repeat.
        var w = Rate / 250;
        // A 4 ms window laid across the seam: the clip's last w / 2 samples followed by its first
        // ones, as a repeat would play them.
        var joined = new float[w];
        Array.Copy(s, n - w / 2, joined, 0, w / 2);
        Array.Copy(s, 0, joined, w / 2, w - w / 2);
        var levels = new List<double>();
        for (var i = 0; i + w <= n; i += w / 2) levels.Add(Rms(s, i, w));
        levels.Sort();
        // Compared with windows of the same length taken every half window. After sorting, Count /
        // 20 is the 5 % point: with 1000 windows the seam must be at least as loud as levels[50].
        Assert.True(Rms(joined, 0, w) >= levels[levels.Count / 20], "level dips at the seam");
    }

    [Fact]
    public void MusicLastsHalfAMinuteWithoutRepeatingABlockInIt()
    {
        var (clip, s) = Clip("music");
        // This must come before the repeat check, which reads 30 * Rate samples and would run past
        // the end of a shorter clip.
        Assert.True(clip.Duration >= 30f);
        Assert.True(LongestRepeat(s, 30 * Rate) < 6.0, "the first 30 s repeat a long block");
    }

    [Fact]
    public void RepeatCheckFindsABlockPlayedTwice()
    {
        // A lazier track: its first 15 s played twice.
        var s = Clip("music").Samples;
        var half = 15 * Rate;
        var lazy = new float[2 * half];
        Array.Copy(s, 0, lazy, 0, half);
        Array.Copy(s, 0, lazy, half, half);
        // With Rate a multiple of 100, the copy lines up at a lag of 1500 frames and gives about
        // 15 s. The very first frame may miss, as it has no sample before it to take a difference
        // from, so the bound stays below 15.
        Assert.True(LongestRepeat(lazy, lazy.Length) >= 14.0);
    }

    [Theory]
    [InlineData("car1_engine", "car2_engine", "car3_engine", "car4_engine")]
    [InlineData("chel_hit1", "chel_hit2", "chel_hit3", "chel_hit4", "chel_hit5")]
    public void SoundsOfAFamilyAreDistinct(params string[] names)
    {
        // Autocorrelation over the first 8192 samples carries pitch and timbre; copies would match it exactly.
        var shapes = names.Select(n => Autocorrelation(Clip(n).Samples)).ToArray();
        for (var a = 0; a < names.Length; a++)
            for (var b = a + 1; b < names.Length; b++)
            {
                double dot = 0;
                // Both shapes have unit length, so the dot product is their cosine: 1 for
                // identical shapes, whatever the loudness of the clips.
                for (var i = 0; i < shapes[a].Length; i++) dot += shapes[a][i] * shapes[b][i];
                Assert.True(dot < 0.8, $"{names[a]} and {names[b]} sound alike ({dot:F2})");
            }
    }

    static double[] Autocorrelation(float[] s)
    {
        // Lag 0 is left out, since it holds only the energy. The inner sum stops at 8192 - 800 =
        // 7392 so that each lag adds the same number of products and the highest index read is
        // 7391 + 800 = 8191. A clip shorter than 8192 samples would throw.
        const int len = 8192, lags = 800;
        var r = new double[lags];
        double norm = 0;
        for (var l = 1; l <= lags; l++)
        {
            double acc = 0;
            for (var i = 0; i < len - lags; i++) acc += s[i] * s[i + l];
            r[l - 1] = acc;
            norm += acc * acc;
        }
        norm = Math.Sqrt(norm);
        for (var l = 0; l < lags; l++) r[l] /= norm;
        return r;
    }

    static double Rms(float[] s, int from, int count)
    {
        double q = 0;
        for (var i = from; i < from + count; i++) q += s[i] * s[i];
        return Math.Sqrt(q / count);
    }

    /// <summary>Longest stretch, in seconds, that the start of the signal plays again at some later offset:
    /// 10 ms frames compared by loudness and brightness within 3 %.</summary>
    static double LongestRepeat(float[] s, int samples)
    {
        const int frame = Rate / 100;
        var frames = samples / frame;
        var loud = new double[frames];
        var bright = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            double a = 0, b = 0;
            for (var i = f * frame; i < (f + 1) * frame; i++)
            {
                a += s[i] * s[i];
                // The RMS of sample differences rises with frequency, so it stands for brightness
                // without a spectrum.
                var d = i > 0 ? s[i] - s[i - 1] : 0;
                b += d * d;
            }
            loud[f] = Math.Sqrt(a / frame);
            bright[f] = Math.Sqrt(b / frame);
        }
        // 0.100 and 0.103 match, as 0.003 is within 0.00309 + 0.0001. The small constant lets
        // nearly silent frames match each other.
        static bool Same(double x, double y) => Math.Abs(x - y) <= 0.03 * Math.Max(x, y) + 1e-4;
        var best = 0;
        // Each lag compares the whole signal with itself shifted, so a repeat may begin anywhere,
        // and one mismatched frame ends the run. A long steady sound also counts, because it
        // matches itself at lag 1. The cost grows with the square of the frame count.
        for (var lag = 1; lag < frames; lag++)
        {
            var run = 0;
            for (var f = 0; f + lag < frames; f++)
            {
                if (Same(loud[f], loud[f + lag]) && Same(bright[f], bright[f + lag])) { run++; if (run > best) best = run; }
                else run = 0;
            }
        }
        return best / 100.0;
    }
}
