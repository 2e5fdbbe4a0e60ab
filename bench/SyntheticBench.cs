// "synthetic": the synthetic scene stepped headless; microseconds and bytes allocated per step, at one or more scales.
using System.Diagnostics;
using Doroga.Platform;

namespace Doroga.Bench;

/// <summary>
/// Run parses the arguments, Measure builds and steps one engine per scale, and Print reports each
/// result. Results keep the order of the scales given, which makes the first one the reference for
/// the ratios.
/// </summary>
static class SyntheticBench
{
    public const int WarmUp = 2000, DefaultSteps = 10_000;

    public readonly record struct Result(int Scale, int Triggers, double MedianUs, double P99Us, double BytesPerStep);

    /// <summary>synthetic [steps] [--scale K[,K…]]: several scales are measured one after another and compared with the first.</summary>
    public static int Run(string[] args)
    {
        var steps = DefaultSteps;
        var scales = new List<int> { 1 };
        for (var i = 0; i < args.Length; i++)
        {
            // A "--scale" with nothing after it fails this test, is no number either, and so ends
            // as an unknown argument.
            if (args[i] == "--scale" && i + 1 < args.Length)
            {
                // The default scale goes, so "--scale 4,16" measures just those two and compares
                // 16 with 4. A bad item returns at once, so the list is not empty when Measure
                // gets it.
                scales.Clear();
                foreach (var k in args[++i].Split(','))
                    if (int.TryParse(k, out var v) && v > 0) scales.Add(v);
                    else { Console.Error.WriteLine("synthetic: --scale takes whole numbers above 0, e.g. 1,4,16"); return 2; }
            }
            else if (int.TryParse(args[i], out var n) && n > 0) steps = n;
            else { Console.Error.WriteLine("synthetic: unknown argument " + args[i]); return 2; }
        }
        var results = Measure(scales, steps);
        foreach (var r in results) Print(r, results[0], steps);
        return 0;
    }

    /// <summary>Steps a scene of each scale, interleaved in blocks of 250 steps so that the machine's load falls on all
    /// of them alike; each gets `steps` measured steps after its warm-up.</summary>
    public static List<Result> Measure(IReadOnlyList<int> scales, int steps = DefaultSteps)
    {
        const int Block = 250;
        var engines = new Engine[scales.Count];
        var micros = new double[scales.Count][];
        var bytes = new long[scales.Count];
        for (var s = 0; s < scales.Count; s++)
        {
            engines[s] = Engine.Headless(seed: 1);
            SyntheticScene.Build(engines[s], scales[s]);
            for (var i = 0; i < WarmUp; i++) engines[s].Step(Engine.FixedDt);   // warm-up: JIT, grown buffers
            micros[s] = new double[steps];
        }
        for (var done = 0; done < steps; done += Block)
            for (var s = 0; s < scales.Count; s++)
            {
                var e = engines[s];
                var m = micros[s];
                // This counter covers the current thread alone, so memory allocated by other
                // threads during a step is not in the figure.
                var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                // The last block may be short: 600 steps run as 250, 250 and 100. Without the Min,
                // i would pass the end of m, which holds exactly one slot per step.
                for (var i = done; i < Math.Min(steps, done + Block); i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    e.Step(Engine.FixedDt);
                    // Frequency is ticks per second; multiplying by the double 1e6 first keeps
                    // fractions of a microsecond.
                    m[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                }
                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
        var results = new List<Result>();
        for (var s = 0; s < scales.Count; s++)
        {
            Array.Sort(micros[s]);
            // Both indexes rely on the sort above. For 10,000 steps they are 5000 and 9900,
            // leaving 99 slower steps above the p99; for a single step both are 0.
            results.Add(new Result(scales[s], engines[s].Scene.Triggers.Count, micros[s][steps / 2], micros[s][(int)(steps * 0.99)], (double)bytes[s] / steps));
        }
        return results;
    }

    public static void Print(Result r, Result first, int steps)
    {
        Console.WriteLine($"synthetic at scale {r.Scale}: {SyntheticScene.Objects * r.Scale} objects, {r.Triggers} triggers, {SyntheticScene.Sprites * r.Scale} sprites, {SyntheticScene.Labels * r.Scale} labels; {steps} steps after {WarmUp} warm-up");
        // A frame at 60 per second is 1e6 / 60, about 16,667 µs, so a median of 50 µs prints as
        // 0.30 %.
        Console.WriteLine($"  step median {r.MedianUs:F1} µs, p99 {r.P99Us:F1} µs ({r.MedianUs / (1e6 / 60) * 100:F2} % of a 16.7 ms frame); {r.BytesPerStep:F2} bytes allocated per step");
        if (r.Scale != first.Scale)
            Console.WriteLine($"  {r.MedianUs / first.MedianUs:F1} × the step at scale {first.Scale} for {(double)r.Scale / first.Scale:F0} × the scene");
    }
}
