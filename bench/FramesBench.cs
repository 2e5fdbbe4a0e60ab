// "frames": the game in its window for a scripted minute of menu and driving, twice: without an audio device (the sound
// server pointed nowhere) and with the one the machine has (PulseAudio's null sink on a machine without a sound card).
// Reports the game's own --timing account: bytes allocated per drawn frame and per step, the frame's parts, texture
// switches and draw calls. Needs a display (xvfb-run -a).
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Doroga.Bench;

static class FramesBench
{
    public readonly record struct Run(bool Audio, string Timing)
    {
        /// <summary>The line of --timing that starts with the given words, without the program's prefix.</summary>
        public string Line(string start) =>
            Timing.Split('\n').Select(l => l.StartsWith("doroga: ", StringComparison.Ordinal) ? l[8..] : l)
                .FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? "";
    }

    public static int RunScenario(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3600;
        var runs = Measure(steps);
        if (runs == null) return 1;
        foreach (var r in runs) Print(r);
        return 0;
    }

    public static void Print(Run r)
    {
        Console.WriteLine($"frames, {(r.Audio ? "with an audio device" : "without an audio device")}:");
        foreach (var l in r.Timing.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("  " + l);
    }

    public static List<Run>? Measure(int steps)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Doroga");
        var root = Path.Combine(Path.GetTempPath(), "doroga-frames-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(root);
            var script = Path.Combine(root, "drive.txt");
            File.WriteAllText(script, MemoryBench.Script(steps));
            var data = Path.Combine(root, "data");
            var prime = Game(game, data, script, 600, silent: true);
            if (prime == null) { Console.Error.WriteLine("frames: the game did not run: " + game); return null; }
            var runs = new List<Run>();
            foreach (var silent in new[] { true, false })
            {
                var output = Game(game, data, script, steps, silent);
                if (output == null) return null;
                runs.Add(new Run(!output.Contains("no audio device", StringComparison.Ordinal),
                    string.Join('\n', output.Split('\n').Where(l => l.StartsWith("doroga: ", StringComparison.Ordinal)))));
            }
            return runs;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs the game with --timing and returns what it printed; silent points the sound server nowhere.</summary>
    static string? Game(string exe, string data, string script, int steps, bool silent)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data, "--frames", steps.ToString(CultureInfo.InvariantCulture), "--input", script, "--timing" })
            psi.ArgumentList.Add(a);
        if (silent) psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/doroga-bench";
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        var text = new StringBuilder(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        text.Append(err.Result);
        return p.ExitCode == 0 ? text.ToString() : null;
    }
}
