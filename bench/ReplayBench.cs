// Replays: what recording costs (the same sessions played with and without the recorder, step times compared, and
// the recorder's allocations), and how long watching the run just ended takes to start after a long session of runs.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Scene;

namespace Doroga.Bench;

/// <summary>
/// Plays scripted sessions of the headless game from one seed, some with the replay recorder and
/// some without, and prints the difference. Run orders the sessions and does the arithmetic;
/// Session builds a fresh game, plays it and hands back its Figures, with a Whole inside for the
/// steps outside driving. The game's state is partly static (GameStatics, BasicModule), so sessions
/// must follow one another and never overlap.
/// </summary>
public static class ReplayBench
{
    const float Dt = Engine.FixedDt;

    public static int Run(string[] args)
    {
        // A missing or unreadable number means 2 hours. The first three measured sessions then
        // last one hour each and the final one two.
        var hours = args.Length > 0 && double.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 2.0;
        var dir = Directory.CreateTempSubdirectory("doroga-bench-replays-");
        try
        {
            // Warm-up (long enough for the code to settle at its last tier), then the sessions in turn: without, with,
            // without, with the recorder.
            Session(false, 0.25, dir.FullName, false);
            // The recorder's own code is warmed too; both warm-up results are dropped. A quarter
            // of an hour is 0.25 * 3600 * 60 = 54,000 steps.
            Session(true, 0.25, dir.FullName, false);
            var a1 = Session(false, hours / 2, dir.FullName, false);
            var b1 = Session(true, hours / 2, dir.FullName, false);
            var a2 = Session(false, hours / 2, dir.FullName, false);
            // This one runs the full length because the figures for watching after a long session,
            // the runs and the replays kept come from it alone.
            var b2 = Session(true, hours, dir.FullName, true);
            var off = a1.Steps.Concat(a2.Steps).ToArray();
            // The last session is twice as long, so only as many of its driving steps are taken as
            // b1 has. Both sides then cover the same stretch of play; without the cut the means
            // would compare different driving.
            var on = b1.Steps.Concat(b2.Steps.Take(b1.Steps.Count)).ToArray();
            // Sorts a copy, because the callers' arrays are used again. For an even count it takes
            // the upper middle value: 1, 2, 3, 4 gives 3. An empty array has no median here,
            // unlike in MedL and MedD below.
            double Med(double[] x) { var c = (double[])x.Clone(); Array.Sort(c); return c[c.Length / 2]; }
            Console.WriteLine($"driving steps measured: {off.Length} without the recorder, {on.Length} with it (the same runs)");
            Console.WriteLine($"step: median {Med(off):F3} µs without, {Med(on):F3} µs with; mean {off.Average():F3} µs without, {on.Average():F3} µs with");
            Console.WriteLine($"whole steps with against without (timers included, noisy): {100 * (on.Average() / off.Average() - 1):F2} % (means), {100 * (Med(on) / Med(off) - 1):F2} % (medians)");
            // The recorder's cost a step: its hooks' time with it, less the empty hooks' time without it (the timers).
            var timer = (a1.RecorderUs + a2.RecorderUs) / 2;
            // For example, empty hooks at 0.05 and 0.07 µs give a timer cost of 0.06; recorded
            // hooks at 0.16 and 0.18 average 0.17, leaving 0.11 µs, printed as 110 ns.
            var rec = (b1.RecorderUs + b2.RecorderUs) / 2 - timer;
            var hooksOff = a1.Hooks.Concat(a2.Hooks).ToArray();
            var hooksOn = b1.Hooks.Concat(b2.Hooks.Take(b1.Hooks.Count)).ToArray();
            // The checksum falls on about one step in sixty, so it hardly moves a median: this
            // difference is the cost of an ordinary step, while the means above include the
            // checksum's share.
            var recMed = Med(hooksOn) - Med(hooksOff);
            Console.WriteLine($"the recorder (both hooks: the step's input as it begins, the rest as it ends, checksums included): " +
                $"mean {rec * 1000:F1} ns a step after the timers' {timer * 1000:F1} ns (empty hooks timed alike) = " +
                $"{100 * rec / Med(off):F2} % of a step's median, {100 * rec / off.Average():F2} % of its mean");
            Console.WriteLine($"the recorder in a step without a checksum: median {recMed * 1000:F1} ns after the timers' {Med(hooksOff) * 1000:F1} ns = {100 * recMed / Med(off):F2} % of a step's median");
            // Every step, run starts and ends included (the menu's steps too): the recorder's hooks against all steps' time.
            var wOff = (a1.Whole.RecorderUs + a2.Whole.RecorderUs) / 2;
            // The two sessions weigh the same although b2 is longer, and b2 is not cut to b1's
            // length here, since Whole holds averages and not single steps.
            var wOn = (b1.Whole.RecorderUs + b2.Whole.RecorderUs) / 2 - wOff;
            var wStep = (a1.Whole.StepUs + a2.Whole.StepUs) / 2;
            Console.WriteLine($"the recorder counting run starts and ends (every step of the sessions): {wOn * 1000:F1} ns a step after the timers' {wOff * 1000:F1} ns = " +
                $"{100 * wOn / wStep:F2} % of a step's mean ({wStep:F3} µs without the recorder)");
            // A short session may have no run starting or ending in its second half, so an empty
            // list gives 0.
            long MedL(List<long> x) { if (x.Count == 0) return 0; var c = x.ToList(); c.Sort(); return c[c.Count / 2]; }
            var starts = b1.Whole.StartBytes.Concat(b2.Whole.StartBytes).ToList();
            var ends = b1.Whole.EndBytes.Concat(b2.Whole.EndBytes).ToList();
            Console.WriteLine($"allocated by a run's start step (second halves, {starts.Count} starts): median {MedL(starts)} bytes, most {(starts.Count > 0 ? starts.Max() : 0)}; " +
                $"without the recorder {MedL(a1.Whole.StartBytes.Concat(a2.Whole.StartBytes).ToList())}");
            Console.WriteLine($"allocated by a run's last step ({ends.Count} ends): median {MedL(ends)} bytes, most {(ends.Count > 0 ? ends.Max() : 0)}; " +
                $"without the recorder {MedL(a1.Whole.EndBytes.Concat(a2.Whole.EndBytes).ToList())}");
            double MedD(List<double> x) { if (x.Count == 0) return 0; var c = x.ToList(); c.Sort(); return c[c.Count / 2]; }
            Console.WriteLine($"the recorder in a run's start step: median {MedD(b1.Whole.StartUs.Concat(b2.Whole.StartUs).ToList()):F1} µs; in its last step: median {MedD(b1.Whole.EndUs.Concat(b2.Whole.EndUs).ToList()):F1} µs (timers included)");
            // The two sessions differ in length, which is why the figure is given per run.
            Console.WriteLine($"held after the runs, from the session's middle to its end: {b2.Whole.HeldPerRun:F0} bytes a run with the recorder, {a2.Whole.HeldPerRun:F0} without");
            Console.WriteLine($"checksum: {b1.Summed.Objects} objects and {b1.Summed.Triggers} triggers, {b1.ChecksumUs:F2} µs once a second");
            Console.WriteLine($"allocated while driving with the recorder on: {b1.Allocated + b2.Allocated} bytes in {b1.Steps.Count + b2.Steps.Count} steps");
            Console.WriteLine($"{hours:0.##} h of play ({b2.Runs} runs, {b2.Kept} replays kept, {b2.KeptBytes / 1024} KiB), then on the end screen the key: " +
                $"{b2.WatchMs:F1} ms from the key's step to the replay's first step played ({b2.WatchNote})");
            return 0;
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Steps and Hooks are in µs and run in parallel, one entry for a step that was driving both
    /// before and after. RecorderUs is the mean of Hooks; without a recorder it is the cost of
    /// timing empty hooks.
    /// </summary>
    sealed record Figures(List<double> Steps, List<double> Hooks, long Allocated, double RecorderUs, double ChecksumUs, (int Objects, int Triggers) Summed,
        int Runs, int Kept, long KeptBytes, double WatchMs, string WatchNote, Whole Whole);

    /// <summary>Every step of a session, run starts and ends included: all steps' time and the recorder's in them, the
    /// bytes the steps that start and end a run allocate (from the session's second half, past the warm-up), and the
    /// bytes still held per run between the middle and the end of the session.</summary>
    sealed record Whole(long Steps, double StepUs, double RecorderUs, List<long> StartBytes, List<long> EndBytes, double HeldPerRun, List<double> StartUs, List<double> EndUs);

    static Figures Session(bool record, double hours, string dir, bool watch)
    {
        // Static state outlives a session, so it is reset before the engine and scene are built;
        // the fixed seed then lets sessions with and without the recorder play alike.
        GameStatics.ResetAll();
        var engine = Engine.Headless(seed: 7);
        var ctx = GameScene.Build(engine, new GameSettings(), c =>
        {
            Wall(c, Names.SkalaL, -230);
            Wall(c, Names.SkalaP, 230);
        });
        BasicModule.tipCar = 1; BasicModule.cvetCar = 1; BasicModule.controlCar = 2; BasicModule.soundOn = 1; BasicModule.GDPROk = 1;
        var folder = Path.Combine(dir, "replays");
        // Sessions share this folder, so it is emptied first; the files counted at the end are
        // then this session's only.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        // Must come before the hooks are wrapped below: only what already hangs on BeforeStep and
        // AfterStep at that point is timed.
        var desk = record ? GameScene.Replays(ctx, new ReplayKeeper(folder), "bench", "bench") : null;
        // Every session starts from a collected heap: the last session's scene is gone, this one's objects packed.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // The second collection takes what the finalizers have just let go of.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long recTicks = 0;
        {
            // The recorder's two hooks (the step's input as it begins, the rest as it ends) are timed; without the
            // recorder empty hooks are timed the same way: the timers' own cost, to take off.
            var before = engine.BeforeStep ?? (_ => { });
            var after = engine.AfterStep ?? (() => { });
            engine.BeforeStep = i =>
            {
                var t = Stopwatch.GetTimestamp();
                before(i);
                recTicks += Stopwatch.GetTimestamp() - t;
            };
            engine.AfterStep = () =>
            {
                var t = Stopwatch.GetTimestamp();
                after();
                recTicks += Stopwatch.GetTimestamp() - t;
            };
        }
        var endText = ctx.Scene.Get(Names.EndGame).Label!;
        var input = new InputState();
        // Room for 1,048,576 entries is taken up front, about 4.85 hours of steps. Up to there the
        // lists do not grow between the two heap readings, so their growth is not mistaken for
        // memory held by runs.
        var steps = new List<double>(1 << 20);
        var hooks = new List<double>(1 << 20);
        long allocated = 0, recAll = 0, measured = 0;
        long wholeTicks = 0, wholeRec = 0;
        var startBytes = new List<long>(); var endBytes = new List<long>();
        var startUs = new List<double>(); var endUs = new List<double>();
        long heldMiddle = 0; var runsMiddle = 0;
        var total = (long)(hours * 3600 * 60);
        int inMenu = 0, onEnd = 0, driven = 0, runs = 0;
        // Sets the input for the coming step from the game's state: in the menu, driving, or on
        // the end screen. With crash it steers left without pause and does not leave the end
        // screen.
        void Drive(bool crash)
        {
            input.LeftHeld = input.RightHeld = input.PointerHeld = false;
            if (BasicModule.faza_Game == 1)
            {
                // The counter passes 60 once in a stay in the menu, so start is pressed once, a
                // second in. It goes back to zero only when driving begins.
                if (++inMenu == 60) { input.ConfirmPressed = true; runs++; }
                onEnd = 0;
            }
            else if (BasicModule.isprCar > 0 && BasicModule.timeStart == 0)
            {
                inMenu = 0;
                // A six-second weave: left for steps 0 to 29 of 360, right for 180 to 209. The
                // counter runs on across runs, so a run begun while driven % 7200 is above 6600
                // starts with left held.
                var phase = driven++ % 360;
                input.LeftHeld = crash || phase < 30 || driven % 7200 > 6600;   // a crash after two minutes
                input.RightHeld = !crash && phase >= 180 && phase < 210;
            }
            else if (!crash && endText.Visible && ++onEnd > 180)
            {
                input.PointerHeld = true;
                input.Pointer = new Vector2(240, 560);
            }
        }
        for (long s = 0; s < total; s++)
        {
            // The heap is read at the middle, after the same collections as at the end, so that
            // what is built up early in the session does not count as held by the runs.
            if (s == total / 2)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                heldMiddle = GC.GetTotalMemory(false);
                runsMiddle = runs;
            }
            Drive(false);
            // Both values are taken before the step, to be compared with those after it. recTicks
            // is cleared here too, because the hooks only add to it.
            var driving = BasicModule.Driving;
            var faza = BasicModule.faza_Game;
            recTicks = 0;
            // Counts this thread's allocations only. The reading encloses the two timestamps, so
            // its own cost stays out of the step's time.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt, input);
            var t1 = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread() - a0;
            input.EndStep();
            wholeTicks += t1 - t0;
            wholeRec += recTicks;
            // faza is the value before the step: a step that leaves 1 goes to the start lists, any
            // other change to the end lists.
            if (s > total / 2 && faza != BasicModule.faza_Game)
            {
                (faza == 1 ? startBytes : endBytes).Add(a);
                (faza == 1 ? startUs : endUs).Add(recTicks * 1e6 / Stopwatch.Frequency);
            }
            // A step that enters or leaves driving is dropped from the driving figures, but its
            // time is already in wholeTicks.
            if (!driving || !BasicModule.Driving) continue;
            steps.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            hooks.Add(recTicks * 1e6 / Stopwatch.Frequency);
            allocated += a;
            recAll += recTicks;
            measured++;
        }
        double checksumUs = 0;
        if (desk != null)
        {
            var t = Stopwatch.GetTimestamp();
            // A thousand calls are timed together and divided: 2.5 ms for all of them is 2.5 µs a
            // checksum. It sums the scene as the session left it.
            for (var i = 0; i < 1000; i++) desk.State.Checksum();
            checksumUs = (Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency / 1000;
        }
        double watchMs = 0;
        var note = "";
        if (watch && desk != null)
        {
            // One more run to its end screen, then the key.
            for (var s = 0; s < 60 * 600 && !(endText.Visible && BasicModule.faza_Game == 2 && onEnd > 60); s++)
            {
                // Drive does not count onEnd while crash is set, so the line after it does; the
                // loop needs more than 60 such steps to stop. Should no end screen come, it gives
                // up after 36,000 steps, ten minutes of play.
                Drive(crash: BasicModule.faza_Game == 2);
                if (endText.Visible) onEnd++;
                engine.Step(Dt, input);
                input.EndStep();
            }
            // The time covers the step that takes the key, the making of the pipeline and its
            // first step. Watching is read in between and may be null, which the note then
            // reports.
            var w0 = Stopwatch.GetTimestamp();
            input.Actions.Add(DeskAction.WatchReplay);
            engine.Step(Dt, input);
            input.EndStep();
            var watcher = desk.Watching;
            new StepPipeline(engine, new HostOptions()).Step(new InputState());
            watchMs = (Stopwatch.GetTimestamp() - w0) * 1000.0 / Stopwatch.Frequency;
            note = watcher == null ? "the key did not start watching" : $"at step {watcher.Step} of {watcher.Steps}, the run's start {desk.LastHeader?.StartedUtc:HH:mm:ss} after {engine.Time / 3600:F2} h of play";
            // The replay is left after the timing but before the heap is read.
            watcher?.Leave();
        }
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // With 120,000 bytes more than at the middle and 30 runs begun since, this gives 4,000
        // bytes a run. It can be negative, and is 0 when no run began in the second half.
        var heldPerRun = runs > runsMiddle ? (GC.GetTotalMemory(false) - heldMiddle) / (double)(runs - runsMiddle) : 0;
        // Keeps the scene reachable until the last heap reading. Otherwise the collector could
        // free it early, and the difference from the middle would come out too small.
        GC.KeepAlive(ctx);
        var whole = new Whole(total, wholeTicks * 1e6 / Stopwatch.Frequency / total, wholeRec * 1e6 / Stopwatch.Frequency / total, startBytes, endBytes, heldPerRun, startUs, endUs);
        // The desk is closed before the files are counted, so replays written up to then are
        // included.
        desk?.Dispose();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.replay") : Array.Empty<string>();
        return new Figures(steps, hooks, allocated, measured == 0 ? 0 : recAll * 1e6 / Stopwatch.Frequency / measured, checksumUs,
            desk?.State.Summed ?? default, runs, files.Length, files.Sum(f => new FileInfo(f).Length), watchMs, note, whole);
    }

    static void Wall(GameContext ctx, string name, float x)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = new Vector2(x, 0);
        o.AddTrigger(new Vector2(60, 1000));
    }
}
