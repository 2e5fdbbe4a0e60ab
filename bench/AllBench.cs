// "all": every scenario one after another, each printing its own account, then the performance page's table in
// markdown with the machine's core count and the commit. Needs a display for the window scenarios: run it under
// xvfb-run -a (software GL there). --quick shortens the long ones for a trial run (not for the performance page); --game PATH
// measures start-up and memory a second time with another build of the game (a published one).
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Doroga.Bench;

/// <summary>
/// Runs the scenarios one at a time in a fixed order and gathers pairs of scenario and figure in
/// one list, from which the markdown table is built at the end. Figures come in three ways: from
/// the result of a scenario's Measure, from the static Last that a scenario's Run leaves behind, or
/// cut out of printed text with the string helpers. A scenario that gives null adds no row and the
/// run goes on to the next. Capture swaps the console's output for the whole process while a
/// scenario runs, so scenarios must not be made to overlap.
/// </summary>
static class AllBench
{
    public static int Run(string[] args)
    {
        // With --quick the soak, memory and start-up figures come from shorter runs, while the
        // frame counts given to draw (2000) and frames (3600) stay as they are.
        var quick = args.Contains("--quick");
        // The commit measured is the one checked out when the run begins.
        var commit = Commit();
        // The path is the argument right after --game. When --game is the last argument, published
        // stays null and only the build beside the bench is measured.
        var at = Array.IndexOf(args, "--game");
        var published = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        // The minutes of the memory scenario come in two parts, minutes and then more, so a full
        // run lasts 3 + 10 = 13 and a quick one 1 + 1 = 2.
        double minutes = quick ? 1 : 3, more = quick ? 1 : 10, traffic = quick ? 2 : 10;
        var startupRuns = quick ? 3 : 5;
        var rows = new List<(string Scenario, string Figure)>();
        // Formats with a decimal point whatever the machine's culture, and with one decimal unless
        // a format is given.
        string F(double v, string f = "F1") => v.ToString(f, CultureInfo.InvariantCulture);

        Section("synthetic --scale 1,4,16");
        // Scale 1 must stay first in the list: syn[0] is the base that the other scales are
        // printed against and divided by, and Skip(1) below leaves it out of the comparison.
        var syn = SyntheticBench.Measure(new[] { 1, 4, 16 });
        foreach (var r0 in syn) SyntheticBench.Print(r0, syn[0], SyntheticBench.DefaultSteps);
        var s1 = syn[0];
        rows.Add(("`synthetic`: one step of a scene of the game's size (300 objects, 150 triggers, 200 sprites, 20 labels), "
            + $"{SyntheticBench.DefaultSteps:N0} steps after {SyntheticBench.WarmUp:N0} warm-up",
            $"median {F(s1.MedianUs)} µs, p99 {F(s1.P99Us)} µs; {F(s1.BytesPerStep, "F2")} bytes allocated per step"));
        rows.Add(("`synthetic --scale 1,4,16`: the same scene 4 and 16 times as large (as many tiles side by side, the same density), "
            + "interleaved in blocks of 250 steps",
            string.Join("; ", syn.Skip(1).Select(r => $"scale {r.Scale}: {F(r.MedianUs)} µs, {F(r.MedianUs / s1.MedianUs)} × the step at scale 1"))
            + " (at most 24 × for 16 ×)"));

        Section("world");
        // The text returned here is dropped, as the figures are read from WorldBench.Last
        // afterwards; Capture still echoes the account to the console.
        Capture(() => WorldBench.Run(Array.Empty<string>()));
        if (WorldBench.Last is { } w)
            rows.Add(($"`world`: the game's road and world scene, 10 simulated minutes ({w.Steps:N0} steps, about {w.Elements} road elements), "
                + $"against the {WorldBench.BareName} stepped in the same run (300 objects, 120 moving sprites, 60 triggers, no game rules)",
                $"median {F(w.GameUs)} µs against {F(w.BareUs)} µs (ratio {F(w.GameUs / w.BareUs, "F2")}), p99 {F(w.GameP99)} against {F(w.BareP99)} µs, "
                + $"longest step {F(w.GameMax / 1000, "F2")} ms; {F(w.GameBytes, "0.##")} and {F(w.BareBytes, "0.##")} bytes per step"));

        Section("run");
        // As with world, the run has to finish before RunBench.Last is read. The row casts
        // Allocated to double before dividing by Steps, since a whole-number division would lose
        // the fraction of a byte.
        Capture(() => RunBench.Run(Array.Empty<string>()));
        if (RunBench.Last is { } r)
            rows.Add(($"`run`: whole runs played by script (menu, countdown, driving until wrecked, back to the menu), {r.Runs} runs, "
                + $"{r.DrivenSeconds} s of driving, {r.Steps:N0} steps after the warm-up",
                $"median {F(r.MedianUs)} µs, p99 {F(r.P99Us)} µs, longest {F(r.MaxUs / 1000, "F2")} ms; {r.DrivingAllocated} bytes in the "
                + $"{r.DrivingSteps:N0} steps while driving, {F((double)r.Allocated / r.Steps, "F2")} bytes per step overall ({r.Allocated} bytes in all, "
                + $"at most {r.MaxStep} in one step, once per return to the menu)"));

        // Three seeds give three rows. --quick shortens each soak but keeps all three.
        foreach (var seed in new[] { 7, 8, 9 })
        {
            Section($"traffic {traffic} {seed}");
            // The traffic figures exist here only as text, so the scenario gets its arguments as a
            // command line would give them and the lines it prints are searched below.
            var text = Capture(() => TrafficBench.Run(new[] { traffic.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) }));
            // Trimming removes indentation and a carriage return, which would otherwise defeat the
            // StartsWith tests that follow.
            var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
            var head = lines.FirstOrDefault(l => l.StartsWith("traffic soak:", StringComparison.Ordinal)) ?? "";
            var breaks = lines.FirstOrDefault(l => l.StartsWith("bound breaks:", StringComparison.Ordinal)) ?? "";
            var figures = lines.FirstOrDefault(l => l.StartsWith("figures:", StringComparison.Ordinal)) ?? "";
            rows.Add(($"`traffic {traffic} {seed}`: traffic soak on the game's road", $"{head["traffic soak: ".Length..]}; {breaks}; {figures}"));
        }

        // Without a display the scenarios below are passed over, but the table is still printed
        // with the rows gathered so far.
        if (!Doroga.Platform.Desktop.RaylibHost.DisplayAvailable())
        {
            Console.Error.WriteLine("all: no display, the window scenarios are left out (run under xvfb-run -a)");
        }
        else
        {
            Section("draw");
            if (DrawBench.Measure(2000) is { } draws)
                foreach (var d in draws)
                {
                    DrawBench.Print(d);
                    rows.Add(($"`draw`, {d.Scene}: {d.Pictures} pictures and {d.Lines} text lines, {d.Frames:N0} frames each, against a bare raylib loop "
                        + "drawing the same pictures from the same atlases, and that loop with one texture per picture, interleaved",
                        $"drawing {F(d.EngineMs, "F3")} ms against {F(d.BareMs, "F3")} ms (ratio {F(d.Ratio, "F2")}), one texture per picture {F(d.OwnMs, "F3")} ms; "
                        + $"whole frame with present {F(d.EngineFrameMs, "F2")} against {F(d.BareFrameMs, "F2")} ms (ratio {F(d.EngineFrameMs / d.BareFrameMs, "F2")}), "
                        + $"one texture per picture {F(d.OwnFrameMs, "F2")} ms; texture switches {d.EngineSwitches} against {d.OwnSwitches}; "
                        + $"{F(d.BytesPerFrame, "F2")} bytes per frame"));
                }

            // The null entry stands for the build beside the bench and is handed on to Measure as
            // null. With --game the loop makes a second pass, so start-up and memory get a second
            // row each.
            foreach (var game in published != null ? new[] { (string?)null, published } : new string?[] { null })
            {
                // Headings and rows carry just the file name of the published build, not its full
                // path.
                var which = game == null ? "" : $" --game {Path.GetFileName(game)}";
                var build = game == null ? "the build beside the bench" : $"the published build ({Describe(game)})";
                Section($"startup {startupRuns}{which}");
                if (StartupBench.Measure(startupRuns, game) is { } st)
                {
                    StartupBench.Print(st);
                    rows.Add(($"`startup{which}`: the first frame of the game ({build}) after the process starts, medians of {st.Runs}, "
                        + "against a bare raylib program opening the same window and drawing one frame, interleaved",
                        $"bare {F(st.BareMs, "F0")} ms; first start (no picture cache) {F(st.FirstMs, "F0")} ms = {F(st.FirstRatio, "F2")} × (at most 3 ×); "
                        + $"cached start {F(st.CachedMs, "F0")} ms = {F(st.CachedRatio, "F2")} × (at most 2 ×)"));
                }

                Section($"memory --minutes {minutes} --more {more}{which}");
                if (MemoryBench.Measure(minutes, more, game) is { } m)
                {
                    MemoryBench.Print(m);
                    // Takes the number out of the timing text: "managed heap after start 12.3 MB"
                    // gives "12.3", and a text without those words gives "?".
                    var heap = Between(m.Timing, "managed heap after start ", " MB");
                    var driving = Line(m.Timing, "driving frames");
                    // Decided by the absence of a message: a timing text that doesn't mention a
                    // missing audio device is reported as having one.
                    var audio = m.Timing.Contains("no audio device", StringComparison.Ordinal) ? "without an audio device" : "with an audio device";
                    // The format "+0;-0" writes the sign of a difference, so a growth of 3.4 reads
                    // +3, one of -2 reads -2, and zero reads +0. The curve's last point, 13, is
                    // the end of a full run of 3 + 10 minutes.
                    rows.Add(($"`memory{which}`: the game ({build}) in its window (a cached start, {audio}), {F(minutes, "0.#")} minutes of scripted driving, then {F(more, "0.#")} more",
                        $"peak resident after {F(minutes, "0.#")} minutes {F(m.PeakMb, "F0")} MB against {F(m.BarePeakMb, "F0")} MB for a bare raylib window beside it, {F(m.OverBareMb, "+0;-0")} MB (at most +120); resident then {F(m.RssAtMinutesMb, "F0")} MB, "
                        + $"after {F(minutes + more, "0.#")} {F(m.RssAtEndMb, "F0")} MB (growth {F(m.RssAtEndMb - m.RssAtMinutesMb, "+0;-0")} MB, at most 5; "
                        + $"trend {F(m.TrendMbPerMinute, "+0.00;-0.00")} MB a minute; {MemoryBench.Curve(m, new[] { 0.5, 1, 3, 8, 13 })}); managed heap after start {heap} MB (at most 32); {driving}"));
                }
            }

            Section("frames");
            if (FramesBench.Measure(3600) is { } frames)
                foreach (var f in frames)
                {
                    FramesBench.Print(f);
                    // The allocation line is looked up by words anywhere in it, the other two by
                    // the name given to Line.
                    rows.Add(($"`frames`, {(f.Audio ? "with an audio device" : "without an audio device")}: the game in its window, "
                        + "a minute of scripted menu and driving, its own --timing account",
                        $"{f.Line("memory")}; {f.Line("driving frames")}; {Containing(f.Timing, "bytes allocated per frame")}"));
                }

            Section("pace");
            if (PaceBench.Measure() is { } pace)
            {
                PaceBench.Print(pace);
                var b = pace.Between; var p = pace.Plain;
                // Relative is a fraction of the mean movement, so it is multiplied by 100 for the
                // table: 0.08 reads 8.0 %.
                rows.Add(("`pace`: the game driving at a forced 144 frames a second, the road's drawn movement per presented frame over the last two seconds, "
                    + "drawn between steps and at the latest step; the idle menu's processor time against a bare raylib loop (250 pictures) at the same frame rate, medians of 3",
                    $"between steps: mean {F(b.Mean, "F3")} units a frame, spread {F(b.Relative * 100, "F1")} % of it (at most 10 %), {b.Still} of {b.Frames} frames still; "
                    + $"at the latest step: spread {F(p.Relative * 100, "F1")} %, {p.Still} of {p.Frames} frames still; "
                    + string.Join("; ", pace.Idle.Select(l => $"idle menu at {F(l.Rate, "0")} frames a second {F(l.Game, "F3")} against {F(l.Bare, "F3")} processor seconds a second (ratio {F(l.Ratio, "F2")}, at most 1.2)"))));
            }
        }

        var table = new StringBuilder();
        // The command is written with the word PATH in place of the real path. The date is taken
        // here in UTC, at the end of the run, while the commit was read at its start.
        table.AppendLine($"Measured by `xvfb-run -a dotnet run --project bench -c Release -- all{(quick ? " --quick" : "")}{(published != null ? " --game PATH" : "")}` on {Environment.ProcessorCount} cores, "
            + $"commit {commit}, {DateTime.UtcNow:yyyy-MM-dd}; figures are medians unless said otherwise.");
        table.AppendLine();
        table.AppendLine("| scenario | figure |");
        table.AppendLine("| --- | --- |");
        // A figure can quote a scenario's own output, where a bare pipe would end the table cell
        // early, so pipes are escaped.
        foreach (var (scenario, figure) in rows) table.AppendLine($"| {scenario} | {figure.Replace("|", "\\|")} |");
        Console.WriteLine();
        Console.WriteLine(table.ToString());
        return 0;
    }

    /// <summary>How a published build was made, from what lies beside it.</summary>
    static string Describe(string game)
    {
        var dir = Path.GetDirectoryName(game) ?? ".";
        // A build with the managed Doroga.dll beside its program is described as running on the
        // JIT; without that file it is described as native.
        return File.Exists(Path.Combine(dir, "Doroga.dll")) ? "self-contained, JIT" : "native ahead-of-time code";
    }

    static void Section(string name)
    {
        Console.WriteLine();
        Console.WriteLine("== " + name);
    }

    /// <summary>The line of a --timing account that holds the words, without the program's prefix.</summary>
    static string Containing(string timing, string words) =>
        timing.Split('\n').Select(l => l.StartsWith("doroga: ", StringComparison.Ordinal) ? l[8..] : l)
            .FirstOrDefault(l => l.Contains(words, StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Differs from Containing in that the words must open the line once the eight characters of
    /// "doroga: " are cut off. Gives an empty string when no line fits.
    /// </summary>
    static string Line(string timing, string start) =>
        timing.Split('\n').Select(l => l.StartsWith("doroga: ", StringComparison.Ordinal) ? l[8..] : l)
            .FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Returns what stands between the first occurrence of before and the next occurrence of after
    /// behind it, or "?" when either is missing, so the table still gets a cell.
    /// </summary>
    static string Between(string text, string before, string after)
    {
        var i = text.IndexOf(before, StringComparison.Ordinal);
        if (i < 0) return "?";
        i += before.Length;
        var j = text.IndexOf(after, i, StringComparison.Ordinal);
        return j < 0 ? "?" : text[i..j];
    }

    /// <summary>Runs a scenario that prints its account, echoing it and returning the text.</summary>
    static string Capture(Func<int> scenario)
    {
        // The former writer is put back in the finally block, so a scenario that throws doesn't
        // leave later output going into the buffer. The scenario's exit code is not looked at.
        var was = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(new Tee(was, sw));
        try { scenario(); }
        finally { Console.SetOut(was); }
        return sw.ToString();
    }

    /// <summary>
    /// Passes text to both writers and owns neither. Overloads not overridden here end up in
    /// Write(char) through the base class, so their text reaches both as well.
    /// </summary>
    sealed class Tee : TextWriter
    {
        readonly TextWriter _a, _b;
        public Tee(TextWriter a, TextWriter b) { _a = a; _b = b; }
        public override Encoding Encoding => _a.Encoding;
        public override void Write(char value) { _a.Write(value); _b.Write(value); }
        public override void Write(string? value) { _a.Write(value); _b.Write(value); }
        public override void WriteLine(string? value) { _a.WriteLine(value); _b.WriteLine(value); }
    }

    /// <summary>
    /// Gives the short hash, with a note when tracked files differ from it, such as "a1b2c3d (with
    /// changes)". It gives "unknown" when git can't be started, fails or prints nothing.
    /// </summary>
    static string Commit()
    {
        try
        {
            var psi = new ProcessStartInfo("git", "rev-parse --short HEAD") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return "unknown";
            // The output is read to its end before waiting, because a process blocked on a full
            // pipe would never exit.
            var sha = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            var dirty = "";
            // Status prints one line per changed tracked file, so any output at all means changes.
            // Untracked files are left out and don't mark the commit.
            var psi2 = new ProcessStartInfo("git", "status --porcelain --untracked-files=no") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using (var q = Process.Start(psi2))
                if (q != null && q.StandardOutput.ReadToEnd().Trim().Length > 0) dirty = " (with changes)";
            return p.ExitCode == 0 && sha.Length > 0 ? sha + dirty : "unknown";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return "unknown"; }
    }
}
