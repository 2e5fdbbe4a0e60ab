// The road's benchmark: ten simulated minutes of a run at full speed, headless, against a bare synthetic scene.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Wreck;

namespace Doroga.Bench;

/// <summary>Steps the whole game headless through a long run (kept alive) and reports allocations and step times.</summary>
public static class WorldBench
{
    const int WarmUpSteps = 600;
    const int DefaultMinutes = 10;

    public static int Run(string[] args)
    {
        var minutes = DefaultMinutes;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--minutes" && int.TryParse(args[i + 1], out var m) && m > 0) minutes = m;
        var steps = minutes * 60 * 60;

        GameStatics.ResetAll();
        var engine = Engine.Headless(seed: 42);
        GameScene.Build(engine, new GameSettings());
        engine.Run(2);
        StartRun();
        // Kept alive and at top speed, so elements are recycled as often as the road allows.
        var game = Measure(engine, steps, () => { BasicModule.isprCar = 20; BasicModule.speedCar = World.UprTrack.MaxSpeed; });
        var recycled = BasicModule.proDistance / 800;

        var bare = Synthetic();
        var baseline = Measure(bare, steps, null);

        Console.WriteLine($"world: {minutes} simulated minutes, {steps} steps of 1/60 s, distance {BasicModule.proDistance} units (~{recycled} elements)");
        Report("game scene", game);
        Report(BareName, baseline);
        Last = (game.MedianUs, baseline.MedianUs, game.P99Us, baseline.P99Us, game.MaxUs, game.BytesPerStep, baseline.BytesPerStep, steps, recycled);
        return game.BytesPerStep > 0 ? 1 : 0;
    }

    /// <summary>The run start's values, with the countdown already over.</summary>
    static void StartRun()
    {
        BasicModule.proDistance = 0;
        BasicModule.isprCar = 20;
        Vzriv.frame_Vzriv = 0;
        BasicModule.speedCar = 0;
        BasicModule.faza_Game = 2;
        BasicModule.timeStart = 0;
        BasicModule.ugolPovorota = 0;
        BasicModule.carX = 0;
        Smok1.sost_Object_New = true;
        BasicModule.soundOn = 1;
    }

    readonly record struct Result(double BytesPerStep, double MedianUs, double P99Us, double MaxUs);

    /// <summary>The baseline: a bare scene of like size with no game rules (not the synthetic scene).</summary>
    public const string BareName = "bare scene";

    /// <summary>The last run's figures, for the table of all scenarios.</summary>
    public static (double GameUs, double BareUs, double GameP99, double BareP99, double GameMax, double GameBytes, double BareBytes, int Steps, int Elements)? Last;

    static Result Measure(Engine engine, int steps, Action? perStep)
    {
        for (var i = 0; i < WarmUpSteps; i++) { perStep?.Invoke(); engine.Step(Engine.FixedDt); }
        var times = new long[steps];
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            perStep?.Invoke();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(Engine.FixedDt);
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        return new Result((double)bytes / steps, Us(times[steps / 2]), Us(times[(int)(steps * 0.99)]), Us(times[^1]));
    }

    static void Report(string what, Result r) =>
        Console.WriteLine($"{what,-16} bytes/step {r.BytesPerStep,8:0.##}   median {r.MedianUs,7:0.0} µs   p99 {r.P99Us,7:0.0} µs   max {r.MaxUs,8:0.0} µs");

    /// <summary>The bare scene: 300 objects, 120 sprites moving down and wrapping, 60 triggers, no game rules.</summary>
    static Engine Synthetic()
    {
        var e = Engine.Headless(seed: 7);
        var root = e.Scene.Create("root");
        for (var i = 0; i < 300; i++)
        {
            var o = e.Scene.Create("o" + i, root);
            o.LocalPosition = new Vector2(i % 10 * 40 - 200, i / 10 * 30 - 400);
            if (i < 120) o.AddSprite();
            if (i < 60) o.AddTrigger(new Vector2(30, 30));
            if (i < 120) o.Attach(new Mover(e, o));
        }
        e.Scene.Start();
        return e;
    }

    sealed class Mover : IFrame
    {
        readonly Engine _e;
        readonly GameObject _o;
        public Mover(Engine e, GameObject o) { _e = e; _o = o; }
        public void Frame()
        {
            var y = _o.LocalY - 400 * _e.Dt;
            _o.LocalY = y < -420 ? 420 : y;
        }
    }
}
