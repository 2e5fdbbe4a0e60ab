// Replays: what recording costs a step (the recorder's own time against the step's, and its allocations), and how long
// watching the run just ended takes to start after a long session (runs one after another for two hours of play).
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Scene;

namespace Doroga.Bench;

public static class ReplayBench
{
    const float Dt = Engine.FixedDt;

    public static int Run(string[] args)
    {
        var hours = args.Length > 0 && double.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 2.0;
        var dir = Directory.CreateTempSubdirectory("doroga-bench-replays-");
        try { return Measure(hours, dir.FullName); }
        finally { dir.Delete(true); }
    }

    static int Measure(double hours, string dir)
    {
        GameStatics.ResetAll();
        var engine = Engine.Headless(seed: 7);
        var ctx = GameScene.Build(engine, new GameSettings(), c =>
        {
            Wall(c, Names.SkalaL, -230);
            Wall(c, Names.SkalaP, 230);
        });
        BasicModule.tipCar = 1; BasicModule.cvetCar = 1; BasicModule.controlCar = 2; BasicModule.soundOn = 1; BasicModule.GDPROk = 1;
        var desk = new ReplayDesk(ctx, new ReplayKeeper(Path.Combine(dir, "replays")), "bench", "bench");
        // The recorder's own time: its handler timed apart from the rest of the step.
        var recorder = engine.AfterStep!;
        long recTicks = 0;
        engine.AfterStep = () =>
        {
            var t = Stopwatch.GetTimestamp();
            recorder();
            recTicks += Stopwatch.GetTimestamp() - t;
        };
        var endText = ctx.Scene.Get(Names.EndGame).Label!;
        var input = new InputState();
        var stepUs = new List<double>(1 << 20);
        var recUs = new List<double>(1 << 20);
        long drivingAlloc = 0, drivingSteps = 0;
        var total = (long)(hours * 3600 * 60);
        int inMenu = 0, onEnd = 0, driven = 0, runs = 0;
        var sw = Stopwatch.StartNew();
        for (long s = 0; s < total; s++)
        {
            input.LeftHeld = input.RightHeld = input.PointerHeld = false;
            if (BasicModule.faza_Game == 1)
            {
                if (++inMenu == 60) { input.ConfirmPressed = true; runs++; }
                onEnd = 0;
            }
            else if (BasicModule.isprCar > 0 && BasicModule.timeStart == 0)
            {
                inMenu = 0;
                var phase = driven++ % 360;
                input.LeftHeld = phase < 30 || driven % 7200 > 6600;   // a crash at the end of two minutes
                input.RightHeld = phase >= 180 && phase < 210;
            }
            else if (endText.Visible && ++onEnd > 180 && s < total - 600)
            {
                input.PointerHeld = true;
                input.Pointer = new Vector2(240, 560);
            }
            var driving = BasicModule.Driving;
            recTicks = 0;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt, input);
            var t1 = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread() - a0;
            input.EndStep();
            if (s < 600) continue;
            if (driving && BasicModule.Driving)
            {
                stepUs.Add((t1 - t0 - recTicks) * 1e6 / Stopwatch.Frequency);
                recUs.Add(recTicks * 1e6 / Stopwatch.Frequency);
                drivingAlloc += a;
                drivingSteps++;
            }
        }
        var session = sw.Elapsed.TotalSeconds;
        // The session ends on an end screen: the key watches the run just ended.
        var onEndScreen = endText.Visible && BasicModule.faza_Game == 2;
        var w0 = Stopwatch.GetTimestamp();
        input.Actions.Add(DeskAction.WatchReplay);
        engine.Step(Dt, input);
        input.EndStep();
        var watcher = desk.Watching;
        var pipe = new StepPipeline(engine, new HostOptions());
        pipe.Step(new InputState());
        var w1 = Stopwatch.GetTimestamp();
        var watchMs = (w1 - w0) * 1000.0 / Stopwatch.Frequency;
        var watchedStep = watcher?.Step ?? -1;
        watcher?.Leave();
        desk.Dispose();

        double Median(List<double> l) { var c = l.ToArray(); Array.Sort(c); return c.Length == 0 ? 0 : c[c.Length / 2]; }
        var stepMedian = Median(stepUs);
        var stepMean = stepUs.Count == 0 ? 0 : stepUs.Average();
        var recMedian = Median(recUs);
        var recMean = recUs.Count == 0 ? 0 : recUs.Average();
        var files = Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay");
        var bytes = files.Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"{hours:0.##} h of play in {session:F1} s: {runs} runs, {desk.Recorded} recorded, {files.Length} kept ({bytes / 1024} KiB)");
        Console.WriteLine($"driving steps measured: {stepUs.Count}; step without the recorder: median {stepMedian:F2} µs, mean {stepMean:F2} µs");
        Console.WriteLine($"recorder: median {recMedian:F3} µs, mean {recMean:F3} µs a step (its chunk's checksum once a second included) = {100 * recMean / stepMean:F2} % of a step (median {100 * recMedian / stepMedian:F2} %)");
        Console.WriteLine($"allocated while driving with the recorder on: {drivingAlloc} bytes in {drivingSteps} steps");
        Console.WriteLine($"watching the run just ended (on its end screen: {onEndScreen}): {watchMs:F1} ms from the key's step to the replay's first step played (step {watchedStep})");
        return 0;
    }

    static void Wall(GameContext ctx, string name, float x)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = new Vector2(x, 0);
        o.AddTrigger(new Vector2(60, 1000));
    }
}
