// "core": the driving frame on one core with software GL (Mesa's llvmpipe with one drawing thread, everything pinned to
// the first core by taskset): the game's own --timing account of a scripted minute against the draw scenario's bare
// raylib loop drawing a driving frame's pictures into a render texture and that into the window, in turns, a few
// rounds each. Needs a display (xvfb-run -a), Linux and taskset.
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Doroga.Bench;

static class CoreBench
{
    public readonly record struct Result(int Rounds, List<double> Game, List<double> Bare, string Switches)
    {
        public double GameMs => Median(Game);
        public double BareMs => Median(Bare);
        public double Ratio => GameMs / BareMs;
    }

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        var r = Measure(rounds);
        if (r == null) return 1;
        Print(r.Value);
        return 0;
    }

    public static void Print(Result r)
    {
        string L(List<double> l) => string.Join(", ", l.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine($"core: one core, software GL (llvmpipe, one thread), {r.Rounds} rounds in turns");
        Console.WriteLine($"  the game's driving frames, whole frame median of the rounds {r.GameMs:F2} ms ({L(r.Game)})");
        Console.WriteLine($"  the bare loop drawing a driving frame, whole frame with present {r.BareMs:F2} ms ({L(r.Bare)})");
        Console.WriteLine($"  ratio {r.Ratio:F2} (at most 1.1); the game's texture switches {r.Switches}");
    }

    public static Result? Measure(int rounds)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("core: needs Linux and taskset"); return null; }
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Doroga");
        var bench = Path.Combine(dir, "Doroga.Bench");
        var root = Path.Combine(Path.GetTempPath(), "doroga-core-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var script = Path.Combine(root, "drive.txt");
            File.WriteAllText(script, MemoryBench.Script(3600));
            var data = Path.Combine(root, "data");
            // A first start makes the pictures' cache and answers the consent.
            if (Launch(game, new[] { "--data-dir", data, "--frames", "600", "--input", script }, pinned: false) == null)
            {
                Console.Error.WriteLine("core: the game did not run: " + game);
                return null;
            }
            List<double> g = new(), b = new();
            var switches = "";
            for (var round = 0; round < rounds; round++)
            {
                var timing = Launch(game, new[] { "--data-dir", data, "--frames", "3600", "--input", script, "--timing" }, pinned: true);
                var line = timing?.Split('\n').FirstOrDefault(l => l.Contains("driving frames", StringComparison.Ordinal));
                var m = line == null ? null : Regex.Match(line, @"whole frame median ([0-9.]+) ms");
                if (m == null || !m.Success) { Console.Error.WriteLine("core: the game gave no driving frames"); return null; }
                g.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                var sw = Regex.Match(line!, @"texture switches median [0-9]+ \(max [0-9]+\)");
                if (sw.Success) switches = sw.Value["texture switches ".Length..];
                var draw = Launch(bench, new[] { "draw", "1000" }, pinned: true);
                var at = draw?.IndexOf("a driving frame of the game", StringComparison.Ordinal) ?? -1;
                var bm = at < 0 ? null : Regex.Match(draw![at..], @"whole frame with present: engine [0-9.]+ ms, bare loop ([0-9.]+) ms");
                if (bm == null || !bm.Success) { Console.Error.WriteLine("core: the draw scenario gave no bare loop"); return null; }
                b.Add(double.Parse(bm.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            return new Result(rounds, g, b, switches);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Median(List<double> l)
    {
        if (l.Count == 0) return 0;
        var a = l.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    /// <summary>Runs a program (on the first core with one-thread software GL when pinned) and returns what it printed,
    /// or null when it failed.</summary>
    static string? Launch(string exe, string[] args, bool pinned)
    {
        var psi = new ProcessStartInfo(pinned ? "taskset" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (pinned) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add("0"); psi.ArgumentList.Add(exe); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["LP_NUM_THREADS"] = "1";
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text + err.Result : null;
    }
}
