// "restarts": the headless game over a long session where a run is restarted every 10 s (the menu's play, START,
// some steering, the run left for the next), as the game's own program plays it: wall time of the whole process, the
// game against a baseline build, interleaved over several rounds; medians and the ratio. With the recorder switched
// off too (DOROGA_REPLAYS=0), to tell the replays' share from the simulation's.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Doroga.Bench;

static class RestartsBench
{
    /// <summary>restarts [rounds] [--steps N] [--game DLL] [--baseline DLL] [--no-off]: DLL is a game's Doroga.dll (the
    /// game by default the one built beside the bench).</summary>
    public static int Run(string[] args)
    {
        var rounds = 5;
        long steps = 2_400_000;
        string? game = null, baseline = null;
        var off = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--baseline" && i + 1 < args.Length) baseline = args[++i];
            else if (args[i] == "--steps" && i + 1 < args.Length && long.TryParse(args[++i], out var s) && s > 0) steps = s;
            else if (args[i] == "--no-off") off = false;
            else if (int.TryParse(args[i], out var n) && n > 0) rounds = n;
            else { Console.Error.WriteLine("restarts: unknown argument " + args[i]); return 2; }
        }
        game ??= Path.Combine(AppContext.BaseDirectory, "Doroga.dll");
        foreach (var dll in new[] { game, baseline })
            if (dll != null && !File.Exists(dll)) { Console.Error.WriteLine("restarts: no such program: " + dll); return 2; }
        var root = Directory.CreateTempSubdirectory("doroga-bench-restarts-");
        try
        {
            var script = Path.Combine(root.FullName, "drive.txt");
            File.WriteAllText(script, Script(steps));
            var mine = new List<double>(); var theirs = new List<double>(); var quiet = new List<double>();
            var runs = 0;
            // One untimed session of each first: the disk's caches and the runtime's files are warm for all.
            var warm = Math.Min(steps, 60_000);
            foreach (var dll in new[] { game, baseline })
                if (dll != null && Play(dll, root.FullName, warm, script, true, out _) == null) { Console.Error.WriteLine("restarts: the game did not run: " + dll); return 1; }
            for (var r = 0; r < rounds; r++)
            {
                var a = Play(game, root.FullName, steps, script, true, out var kept);
                var b = baseline != null ? Play(baseline, root.FullName, steps, script, true, out _) : 0;
                var c = off ? Play(game, root.FullName, steps, script, false, out _) : 0;
                if (a == null || b == null || c == null) { Console.Error.WriteLine("restarts: a session did not end cleanly"); return 1; }
                mine.Add(a.Value); theirs.Add(b.Value); quiet.Add(c.Value);
                runs = kept;
                Console.WriteLine($"  round {r + 1}: game {a:F2} s" + (baseline != null ? $", baseline {b:F2} s" : "") + (off ? $", game without the recorder {c:F2} s" : ""));
            }
            double Med(List<double> x) { var c = x.ToList(); c.Sort(); return c.Count % 2 == 1 ? c[c.Count / 2] : (c[c.Count / 2 - 1] + c[c.Count / 2]) / 2; }
            Console.WriteLine($"restarts: {steps.ToString("N0", CultureInfo.InvariantCulture)} steps headless, a run restarted every 10 s ({steps / 600} runs; {runs} replays kept), medians of {rounds} rounds, interleaved");
            Console.WriteLine($"  game:     {Med(mine):F2} s ({steps / Med(mine) / 1000:F0}k steps a second)  {game}");
            if (off) Console.WriteLine($"  game without the recorder: {Med(quiet):F2} s; the recorder {100 * (Med(mine) / Med(quiet) - 1):F1} % of the session");
            if (baseline != null)
            {
                Console.WriteLine($"  baseline: {Med(theirs):F2} s ({steps / Med(theirs) / 1000:F0}k steps a second)  {baseline}");
                Console.WriteLine($"  game against baseline: {Med(theirs) / Med(mine):F2} × its speed" + (off ? $"; without the recorder {Med(theirs) / Med(quiet):F2} ×" : ""));
            }
            return 0;
        }
        finally
        {
            try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The session's input: the consent's tap, then every 600 steps the end screen's (or the menu's) tap, START,
    /// and left, right, left.</summary>
    static string Script(long steps)
    {
        var sb = new StringBuilder();
        sb.Append("30 pointer-down 240 130\n31 pointer-up 240 130\n");
        (int At, string What)[] run =
        {
            (60, "pointer-down 240 560"), (62, "pointer-up 240 560"), (120, "key-down enter"), (122, "key-up enter"),
            (220, "key-down left"), (250, "key-up left"), (390, "key-down right"), (450, "key-up right"),
            (540, "key-down left"), (560, "key-up left"),
        };
        for (long k = 0; k * 600 < steps; k++)
            foreach (var (at, what) in run)
                sb.Append((at + 600 * k).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n');
        return sb.ToString();
    }

    /// <summary>Plays one session in a fresh data folder; seconds from the process's start to its end, or null when it failed.</summary>
    static double? Play(string dll, string root, long steps, string script, bool record, out int kept)
    {
        kept = 0;
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--frames", steps.ToString(CultureInfo.InvariantCulture), "--input", script, "--data-dir", data })
            psi.ArgumentList.Add(a);
        if (!record) psi.Environment["DOROGA_REPLAYS"] = "0";
        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        err.Wait();
        if (p.ExitCode != 0) { Console.Error.WriteLine(err.Result); return null; }
        var replays = Path.Combine(data, "replays");
        kept = Directory.Exists(replays) ? Directory.GetFiles(replays).Length : 0;
        return s;
    }
}
