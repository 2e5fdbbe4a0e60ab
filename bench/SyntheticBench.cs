// "synthetic": the synthetic scene stepped headless; microseconds and bytes allocated per step.
using System.Diagnostics;
using Doroga.Platform;

namespace Doroga.Bench;

static class SyntheticBench
{
    public static int Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        var e = Engine.Headless(seed: 1);
        SyntheticScene.Build(e);
        for (var i = 0; i < 2000; i++) e.Step(Engine.FixedDt);   // warm-up: JIT, grown buffers
        var micros = new double[steps];
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            e.Step(Engine.FixedDt);
            micros[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(micros);
        var med = micros[steps / 2];
        var p99 = micros[(int)(steps * 0.99)];
        Console.WriteLine($"synthetic: {SyntheticScene.Objects} objects, {e.Scene.Triggers.Count} triggers, {e.Scene.Sprites.Count} sprites, {e.Scene.Labels.Count} labels; {steps} steps after 2000 warm-up");
        Console.WriteLine($"  step median {med:F1} µs, p99 {p99:F1} µs ({med / (1e6 / 60) * 100:F2} % of a 16.7 ms frame)");
        Console.WriteLine($"  allocated {(double)bytes / steps:F2} bytes per step ({bytes} bytes in total)");
        return 0;
    }
}
