// Whole runs headless, as fast as they go: menu, START, countdown, driving into the walls, traffic and whatever the road
// brings, the wreck, the end screen with its stars, the press back to the menu — again and again until three
// simulated minutes of driving are done. Reports bytes allocated per step after warm-up and step times.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Bench;

public static class RunBench
{
    const float Dt = Engine.FixedDt;
    /// <summary>Steps of driving wanted in all; steps of warm-up not measured.</summary>
    const int DriveSteps = 180 * 60, WarmSteps = 10 * 60;
    /// <summary>The weave, in steps: left for Hold, straight, right for Hold, straight; one cycle is Cycle steps.</summary>
    const int Hold = 30, Cycle = 360;

    /// <summary>The last run's figures, for the table of all scenarios.</summary>
    public static (int Runs, int DrivenSeconds, int Steps, double MedianUs, double P99Us, double MaxUs, long Allocated, long MaxStep, long DrivingAllocated, long DrivingSteps)? Last;

    public static int Run(string[] args)
    {
        GameStatics.ResetAll();
        var engine = Engine.Headless(seed: 7);
        var ctx = GameScene.Build(engine, new GameSettings(), c =>
        {
            Wall(c, Names.SkalaL, -230);
            Wall(c, Names.SkalaP, 230);
        });
        BasicModule.tipCar = 1; BasicModule.cvetCar = 1; BasicModule.controlCar = 2; BasicModule.soundOn = 1; BasicModule.GDPROk = 1;
        var endText = ctx.Scene.Get(Names.EndGame).Label!;
        var input = new InputState();

        var times = new List<double>(DriveSteps * 2);
        long allocated = 0, maxStep = 0, steps = 0, drivingAlloc = 0, drivingSteps = 0;
        void Step()
        {
            var driving = BasicModule.faza_Game == 2 && BasicModule.isprCar > 0;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt, input);
            var t1 = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread() - a0;
            input.EndStep();
            if (++steps <= WarmSteps) return;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            allocated += a;
            if (a > maxStep) maxStep = a;
            if (driving) { drivingAlloc += a; drivingSteps++; }
        }

        int driven = 0, runs = 0, bestMetres = 0, inMenu = 0, onEnd = 0;
        var lastRun = false;
        while (true)
        {
            input.LeftHeld = input.RightHeld = input.PointerHeld = false;
            if (BasicModule.faza_Game == 1)
            {
                if (lastRun && inMenu > 60) break;
                // A second in the menu, then Enter presses START.
                if (++inMenu == 60 && !lastRun) { input.ConfirmPressed = true; runs++; }
                onEnd = 0;
            }
            else if (BasicModule.isprCar > 0 && BasicModule.timeStart == 0)
            {
                inMenu = 0;
                var phase = driven++ % Cycle;
                if (driven >= DriveSteps) { lastRun = true; input.LeftHeld = true; }   // the final crash
                else
                {
                    input.LeftHeld = phase < Hold;
                    input.RightHeld = phase >= Cycle / 2 && phase < Cycle / 2 + Hold;
                }
            }
            else if (endText.Visible && ++onEnd > 180)
            {
                // Three seconds of the end screen and its stars, then a press in its upper part.
                bestMetres = Math.Max(bestMetres, BasicModule.proDistance / 15);
                input.PointerHeld = true;
                input.Pointer = new Vector2(240, 560);
            }
            Step();
        }

        times.Sort();
        Console.WriteLine($"{runs} runs, {driven / 60} s of driving in all, best {bestMetres} m, back in the menu: {BasicModule.faza_Game == 1}");
        Console.WriteLine($"steps measured: {times.Count} (after {WarmSteps} warm-up steps)");
        Console.WriteLine($"allocated: {allocated} bytes in total, {(double)allocated / times.Count:F2} bytes per step, largest step {maxStep} bytes");
        Console.WriteLine($"while driving (countdown included): {drivingAlloc} bytes in {drivingSteps} steps; the rest comes once per return to the menu");
        Console.WriteLine($"step time: median {times[times.Count / 2]:F1} µs, p99 {times[(int)(times.Count * 0.99)]:F1} µs, max {times[^1]:F1} µs");
        Last = (runs, driven / 60, times.Count, times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1], allocated, maxStep, drivingAlloc, drivingSteps);
        return 0;
    }

    static void Wall(GameContext ctx, string name, float x)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = new Vector2(x, 0);
        o.AddTrigger(new Vector2(60, 1000));
    }
}
