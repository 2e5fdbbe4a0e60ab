// "pace": frames held to a fast screen. The game in its window at a forced 144 frames a second, driving: each presented
// frame's drawn road (the strip above the upper track element) is logged, and the spread of its frame-to-frame movement
// is set against its mean, drawn between steps and, for comparison, not. Then the idle menu's processor time against a
// bare raylib loop at the same frame rate (60 and 144). Needs a display (xvfb-run -a).
using System.Diagnostics;
using System.Globalization;

namespace Doroga.Bench;

static class PaceBench
{
    /// <summary>The road's movement per presented frame: mean, standard deviation, and how many frames moved less
    /// than a tenth of the mean (frames that repeat the one before); frames where the road's strip jumped are left out.</summary>
    public readonly record struct Motion(int Frames, double FramesPerSecond, double Mean, double Spread, int Still, int Jumps)
    {
        public double Relative => Mean > 0 ? Spread / Mean : double.NaN;
    }

    /// <summary>Processor seconds a second after start-up, and frames a second drawn.</summary>
    public readonly record struct Load(double Rate, double Game, double Bare, double GameFps, double BareFps)
    {
        public double Ratio => Game / Bare;
    }

    public readonly record struct Result(Motion Between, Motion Plain, List<Load> Idle);

    const double Rate = 144;

    public static int Run(string[] args)
    {
        var r = Measure();
        if (r == null) return 1;
        Print(r.Value);
        return 0;
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"pace, driving at a forced {Rate:0} frames a second ({r.Between.FramesPerSecond:F1} drawn), the road's movement per presented frame over the last two seconds:");
        Console.WriteLine($"  drawn between steps: mean {r.Between.Mean:F3} units, spread (standard deviation) {r.Between.Spread:F3} = {r.Between.Relative:P1} of the mean, "
            + $"{r.Between.Still} of {r.Between.Frames} frames still, {r.Between.Jumps} jumps left out");
        Console.WriteLine($"  drawn at the latest step: mean {r.Plain.Mean:F3} units, spread {r.Plain.Spread:F3} = {r.Plain.Relative:P1} of the mean, "
            + $"{r.Plain.Still} of {r.Plain.Frames} frames still");
        foreach (var l in r.Idle)
            Console.WriteLine($"  idle menu at {l.Rate:0} frames a second: {l.Game:F3} processor seconds a second ({l.GameFps:F1} drawn), bare raylib loop {l.Bare:F3} ({l.BareFps:F1} drawn): ratio {l.Ratio:F2}");
    }

    public static Result? Measure()
    {
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, OperatingSystem.IsWindows() ? "Doroga.exe" : "Doroga");
        var bare = Path.Combine(dir, OperatingSystem.IsWindows() ? "Doroga.Bench.Bare.exe" : "Doroga.Bench.Bare");
        var root = Path.Combine(Path.GetTempPath(), "doroga-pace-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var data = Path.Combine(root, "data");
            // The consent answered and the pictures cached, so the runs below start on the menu.
            var consent = Path.Combine(root, "consent.txt");
            File.WriteAllText(consent, "30 pointer-down 240 130\n31 pointer-up 240 130\n");
            if (Game(game, data, consent, 200, new()) == null) { Console.Error.WriteLine("pace: the game did not run: " + game); return null; }
            var drive = Path.Combine(root, "drive.txt");
            File.WriteAllText(drive, "30 pointer-down 240 560\n32 pointer-up 240 560\n60 key-down enter\n62 key-up enter\n");
            const int steps = 720;
            Motion Drive(bool between)
            {
                var log = Path.Combine(root, between ? "between.txt" : "plain.txt");
                var env = new Dictionary<string, string> { ["DOROGA_FRAME_RATE"] = Rate.ToString(CultureInfo.InvariantCulture), ["DOROGA_FRAME_LOG"] = log };
                if (!between) env["DOROGA_BETWEEN_STEPS"] = "0";
                if (Game(game, data, drive, steps, env) == null) return default;
                return Analyse(File.ReadAllLines(log), 2.0, between);
            }
            var inBetween = Drive(true);
            var plain = Drive(false);
            var idle = new List<Load>();
            foreach (var rate in new[] { 60.0, Rate })
            {
                var games = new List<(double Cpu, double Fps)>();
                var bares = new List<(double Cpu, double Fps)>();
                for (var i = 0; i < 3; i++)
                {
                    var output = Game(game, data, null, 600, new() { ["DOROGA_FRAME_RATE"] = rate.ToString(CultureInfo.InvariantCulture) });
                    if (output != null && PaceLine(output) is { } g) games.Add(g);
                    if (Bare(bare, rate, 8) is { } b) bares.Add(b);
                }
                if (games.Count == 0 || bares.Count == 0) continue;
                games.Sort(); bares.Sort();
                var gm = games[games.Count / 2]; var bm = bares[bares.Count / 2];
                idle.Add(new Load(rate, gm.Cpu, bm.Cpu, gm.Fps, bm.Fps));
            }
            return new Result(inBetween, plain, idle);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The frame log's last seconds: the road strip's drawn height, frame by frame. A put-back strip (a jump of
    /// about a track element) is left out, and when drawn between steps so are the frames drawn where it landed.</summary>
    public static Motion Analyse(string[] lines, double lastSeconds, bool between)
    {
        var rows = new List<(double Ms, double Y, bool Between)>();
        foreach (var l in lines.Skip(1))
        {
            var f = l.Split(' ');
            if (f.Length < 5) continue;
            rows.Add((double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), f[4] == "1"));
        }
        if (rows.Count < 3) return default;
        var end = rows[^1].Ms;
        var moves = new List<double>();
        var jumps = 0;
        var first = -1;
        for (var i = 1; i < rows.Count; i++)
        {
            if (rows[i].Ms < end - lastSeconds * 1000) continue;
            if (first < 0) first = i;
            var d = rows[i - 1].Y - rows[i].Y;
            // Drawn between steps, a strip that jumped is drawn where it landed until the next step.
            if (Math.Abs(d) > 100 || between && !(rows[i].Between && rows[i - 1].Between)) { jumps++; continue; }
            moves.Add(d);
        }
        if (moves.Count == 0) return default;
        var mean = moves.Average();
        var sd = Math.Sqrt(moves.Sum(m => (m - mean) * (m - mean)) / moves.Count);
        var fps = (rows.Count - first) / ((end - rows[first].Ms) / 1000);
        return new Motion(moves.Count, fps, mean, sd, moves.Count(m => Math.Abs(m) < 0.1 * Math.Abs(mean)), jumps);
    }

    /// <summary>The --timing line on the pace: processor seconds a second and frames a second drawn.</summary>
    static (double, double)? PaceLine(string output)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, @"pace: .*? wanted, ([0-9.]+) drawn.*processor time after start-up ([0-9.]+) s a second");
        if (!m.Success) return null;
        return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    static (double, double)? Bare(string exe, double rate, int seconds)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "loop", ((int)rate).ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return null;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var fps = Array.IndexOf(w, "fps"); var cpu = Array.IndexOf(w, "cpu-per-second");
        if (p.ExitCode != 0 || fps < 0 || cpu < 0) return null;
        return (double.Parse(w[cpu + 1], CultureInfo.InvariantCulture), double.Parse(w[fps + 1], CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the game with --timing, the sound server pointed nowhere; what it printed, or null.</summary>
    static string? Game(string exe, string data, string? script, int steps, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "--data-dir", data, "--frames", steps.ToString(CultureInfo.InvariantCulture), "--timing", "--seed", "5" };
        if (script != null) { args.Add("--input"); args.Add(script); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/doroga-bench";
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd() + "\n";
        p.WaitForExit();
        text += err.Result;
        return p.ExitCode == 0 ? text : null;
    }
}
