// "memory": the game in its window, driven by a script for a few minutes (runs started, steered, wrecked, started
// again), its resident memory read from /proc every few seconds: the peak after the first minutes, then the growth over
// the minutes after. Needs a display (xvfb-run -a) and Linux's /proc. The game's own --timing account comes with it.
// Beside it, for as many minutes as the peak is read after, the bare raylib program holds a window of the same size
// open (cleared each frame): the peak is read against that one's.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Doroga.Bench;

static class MemoryBench
{
    public readonly record struct Result(double Minutes, double More, double PeakMb, double RssAtMinutesMb, double RssAtEndMb,
        double TrendMbPerMinute, double MaxAfterMb, string Timing, List<(double Seconds, double RssMb)> Samples, double BarePeakMb = 0)
    {
        /// <summary>The peak over the bare window's, MB (0 when the bare window was not measured).</summary>
        public double OverBareMb => BarePeakMb > 0 ? PeakMb - BarePeakMb : 0;
    }

    /// <summary>memory [--minutes M] [--more N] [--game PATH]: M minutes of driving, then N more.</summary>
    public static int Run(string[] args)
    {
        double minutes = 3, more = 10;
        string? game = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--more" && i + 1 < args.Length) more = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else { Console.Error.WriteLine("memory: unknown argument " + args[i]); return 2; }
        }
        var r = Measure(minutes, more, game);
        if (r == null) return 1;
        Print(r.Value);
        return 0;
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"memory: the game in its window, {r.Minutes:0.#} minutes of scripted driving, then {r.More:0.#} more (a cached start)");
        Console.WriteLine($"  peak resident after {r.Minutes:0.#} minutes {r.PeakMb:F0} MB; resident then {r.RssAtMinutesMb:F0} MB, after {r.Minutes + r.More:0.#} minutes {r.RssAtEndMb:F0} MB"
            + $" (highest meanwhile {r.MaxAfterMb:F0} MB; trend {r.TrendMbPerMinute:+0.00;-0.00} MB a minute)");
        if (r.BarePeakMb > 0)
            Console.WriteLine($"  a bare raylib window's peak resident after {r.Minutes:0.#} minutes {r.BarePeakMb:F0} MB: the game's is {r.OverBareMb:+0;-0} MB over it (at most +120)");
        Console.WriteLine("  " + Curve(r, new[] { 0.25, 0.5, 1, 2, 3, 5, 8, 13, 20, 30 }, " MB"));
        Console.WriteLine("  the game's own account:");
        foreach (var l in r.Timing.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("    " + l);
    }

    /// <summary>Input for the whole run: the consent answered, START, a weave left and right, and every ten seconds a
    /// press on the end screen and START again (both do nothing while a run is on).</summary>
    public static string Script(int steps)
    {
        var sb = new StringBuilder("# scripted driving for the memory benchmark\n30 pointer-down 240 130\n31 pointer-up 240 130\n");
        for (var c = 60; c < steps; c += 600)
        {
            sb.Append(c).Append(" pointer-down 240 560\n").Append(c + 2).Append(" pointer-up 240 560\n");
            sb.Append(c + 60).Append(" key-down enter\n").Append(c + 62).Append(" key-up enter\n");
            sb.Append(c + 160).Append(" key-down left\n").Append(c + 190).Append(" key-up left\n");
            sb.Append(c + 330).Append(" key-down right\n").Append(c + 390).Append(" key-up right\n");
            sb.Append(c + 480).Append(" key-down left\n").Append(c + 500).Append(" key-up left\n");
        }
        return sb.ToString();
    }

    /// <summary>Where the resident memory stood at a few minutes of the run: growth that stops shows as a curve that
    /// flattens.</summary>
    public static string Curve(Result r, double[] minutes, string unit = "")
    {
        var marks = new List<string>();
        foreach (var m in minutes)
        {
            if (m > r.Minutes + r.More) break;
            var at = r.Samples.FindLast(x => x.Seconds <= m * 60);
            if (at.Seconds > 0)
                marks.Add($"{m.ToString("0.##", CultureInfo.InvariantCulture)} min {at.RssMb.ToString("F0", CultureInfo.InvariantCulture)}{unit}");
        }
        return "resident at " + string.Join(", ", marks);
    }

    public static Result? Measure(double minutes, double more, string? game = null)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("memory: needs /proc (Linux)"); return null; }
        game ??= Path.Combine(AppContext.BaseDirectory, "Doroga");
        var root = Path.Combine(Path.GetTempPath(), "doroga-memory-" + Environment.ProcessId);
        try
        {
            var data = Path.Combine(root, "data");
            // A first run makes the pictures' cache and answers the consent, so the measured one is a cached start.
            var script = Path.Combine(root, "drive.txt");
            var steps = (int)((minutes + more) * 60 * 60) + 120;
            Directory.CreateDirectory(root);
            File.WriteAllText(script, Script(steps));
            using (var prime = Start(game, new[] { "--data-dir", data, "--frames", "600", "--input", script }))
            {
                prime.WaitForExit();
                if (prime.ExitCode != 0) { Console.Error.WriteLine("memory: the game did not run: " + game); return null; }
            }
            // The bare window beside it, its peak read when it closes after the same minutes.
            var barePath = Path.Combine(AppContext.BaseDirectory, "Doroga.Bench.Bare");
            using var bare = File.Exists(barePath) ? Start(barePath, new[] { "hold", (minutes * 60).ToString(CultureInfo.InvariantCulture) }) : null;
            var bareOut = bare?.StandardOutput.ReadToEndAsync();
            using var p = Start(game, new[] { "--data-dir", data, "--frames", steps.ToString(CultureInfo.InvariantCulture), "--input", script, "--timing" });
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var samples = new List<(double, double)>();
            var clock = Stopwatch.StartNew();
            double peakAt = 0, rssAt = 0;
            var taken = false;
            while (!p.WaitForExit(2000))
            {
                var (rss, hwm) = Status(p.Id);
                if (rss <= 0) continue;
                var t = clock.Elapsed.TotalSeconds;
                samples.Add((t, rss / 1024.0));
                if (!taken && t >= minutes * 60) { peakAt = hwm / 1024.0; rssAt = rss / 1024.0; taken = true; }
            }
            if (!taken || samples.Count < 2) { Console.Error.WriteLine("memory: the game ended before " + minutes + " minutes"); return null; }
            var after = samples.Where(s => s.Item1 >= minutes * 60).ToList();
            var end = after[^1].Item2;
            var max = after.Max(s => s.Item2);
            // Least squares over the minutes after the first ones: MB per minute.
            double n = after.Count, sx = after.Sum(s => s.Item1 / 60), sy = after.Sum(s => s.Item2);
            double sxx = after.Sum(s => s.Item1 / 60 * (s.Item1 / 60)), sxy = after.Sum(s => s.Item1 / 60 * s.Item2);
            var trend = n > 1 && n * sxx - sx * sx > 0 ? (n * sxy - sx * sy) / (n * sxx - sx * sx) : 0;
            string timing;
            lock (output) timing = string.Join('\n', output.ToString().Split('\n').Where(l => l.StartsWith("doroga: ", StringComparison.Ordinal)));
            double barePeak = 0;
            if (bare != null && bareOut != null)
            {
                bare.WaitForExit();
                foreach (var l in bareOut.Result.Split('\n'))
                    if (l.StartsWith("bare-hold peak-kb ", StringComparison.Ordinal)) barePeak = long.Parse(l[18..].Trim(), CultureInfo.InvariantCulture) / 1024.0;
            }
            return new Result(minutes, more, peakAt, rssAt, end, trend, max, timing, samples, barePeak);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Process Start(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
    }

    /// <summary>Resident and peak resident memory of a process, kB (0 when it is gone).</summary>
    static (long Rss, long Hwm) Status(int pid)
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (rss, hwm);
    }

    static long Kb(string line) => long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
}
