// "startup": the first game frame after the process starts, on a first start (an empty data folder: no picture cache)
// and on a cached start, against a bare raylib program that opens the same window and draws one frame, all in the same
// run and interleaved. Needs a display (xvfb-run -a). Each time is taken from just before the process is started to
// the monotonic clock the child prints when its first frame is presented.
using System.Diagnostics;
using System.Globalization;

namespace Doroga.Bench;

static class StartupBench
{
    public readonly record struct Result(int Runs, double BareMs, double FirstMs, double CachedMs, string FirstTiming, string CachedTiming)
    {
        public double FirstRatio => FirstMs / BareMs;
        public double CachedRatio => CachedMs / BareMs;
    }

    /// <summary>startup [runs] [--game PATH]: PATH is the game's program (default: the one built beside the bench).</summary>
    public static int Run(string[] args)
    {
        var runs = 5;
        string? game = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (int.TryParse(args[i], out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine("startup: unknown argument " + args[i]); return 2; }
        }
        var r = Measure(runs, game);
        if (r == null) return 1;
        Print(r.Value);
        return 0;
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"startup: first game frame after the process starts, medians of {r.Runs} runs, interleaved");
        Console.WriteLine($"  bare raylib window, one frame: {r.BareMs:F0} ms");
        Console.WriteLine($"  first start (no picture cache): {r.FirstMs:F0} ms = {r.FirstRatio:F2} × bare");
        Console.WriteLine($"  cached start:                   {r.CachedMs:F0} ms = {r.CachedRatio:F2} × bare");
        Console.WriteLine("  the game's own account of its median first start:");
        foreach (var l in r.FirstTiming.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("    " + l);
        Console.WriteLine("  and of its median cached start:");
        foreach (var l in r.CachedTiming.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("    " + l);
    }

    public static Result? Measure(int runs, string? game = null)
    {
        var dir = AppContext.BaseDirectory;
        game ??= Path.Combine(dir, OperatingSystem.IsWindows() ? "Doroga.exe" : "Doroga");
        var bare = Path.Combine(dir, OperatingSystem.IsWindows() ? "Doroga.Bench.Bare.exe" : "Doroga.Bench.Bare");
        var root = Path.Combine(Path.GetTempPath(), "doroga-startup-" + Environment.ProcessId);
        try
        {
            // The cached start's folder: one longer run first makes every picture and writes the cache.
            var cached = Path.Combine(root, "cached");
            if (Launch(game, GameArgs(cached, 600), out _) == null) { Console.Error.WriteLine("startup: the game did not start: " + game); return null; }
            var bareMs = new List<double>(); var firstMs = new List<(double, string)>(); var cachedMs = new List<(double, string)>();
            for (var i = 0; i < runs; i++)
            {
                var b = Launch(bare, new[] { "480", "800" }, out _);
                var f = Launch(game, GameArgs(Path.Combine(root, "first" + i), 1), out var fo);
                var c = Launch(game, GameArgs(cached, 1), out var co);
                if (b == null || f == null || c == null) { Console.Error.WriteLine("startup: a run printed no first frame"); return null; }
                bareMs.Add(b.Value); firstMs.Add((f.Value, fo)); cachedMs.Add((c.Value, co));
            }
            bareMs.Sort(); firstMs.Sort((x, y) => x.Item1.CompareTo(y.Item1)); cachedMs.Sort((x, y) => x.Item1.CompareTo(y.Item1));
            var mf = firstMs[runs / 2]; var mc = cachedMs[runs / 2];
            return new Result(runs, bareMs[runs / 2], mf.Item1, mc.Item1, Timing(mf.Item2), Timing(mc.Item2));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string[] GameArgs(string dataDir, int frames) =>
        new[] { "--data-dir", dataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--timing", "--lang", "en" };

    /// <summary>The game's own start-up lines from its --timing output.</summary>
    static string Timing(string output)
    {
        var lines = output.Split('\n').Where(l => l.StartsWith("doroga: ", StringComparison.Ordinal) && !l.Contains("ticks", StringComparison.Ordinal));
        return string.Join('\n', lines);
    }

    /// <summary>Starts a program and returns milliseconds from just before its start to the first frame it reports.</summary>
    static double? Launch(string exe, string[] args, out string output)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi);
        output = "";
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = text + err.Result;
        foreach (var line in output.Split('\n'))
        {
            var k = line.IndexOf("first-frame-ticks ", StringComparison.Ordinal);
            if (k < 0) continue;
            if (long.TryParse(line[(k + 18)..].Trim(), out var ticks)) return (ticks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return null;
    }
}
