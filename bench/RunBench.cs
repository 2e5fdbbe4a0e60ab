// A whole run headless, as fast as it goes: menu, countdown, three minutes of driving into the walls with a repair bay
// in the middle, the wreck and the end screen. Reports bytes allocated per step after warm-up and step times.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.World;

namespace Doroga.Bench;

public static class RunBench
{
    const float Dt = Engine.FixedDt;
    /// <summary>Seconds of driving after the countdown; warm-up seconds not measured.</summary>
    const int DriveSeconds = 180, WarmSeconds = 10;

    public static int Run(string[] args)
    {
        GameScene.ResetStatics();
        var engine = Engine.Headless(seed: 7);
        GameScene.Build(engine, new GameSettings(), ctx =>
        {
            Obstacle(ctx, Names.SkalaL, -230, 60);
            Obstacle(ctx, Names.SkalaP, 230, 60);
            Obstacle(ctx, Names.AServis_Box, 0, 20);
            if (ctx.Scene.Find("Asfalt_Derevo1") == null) ctx.Scene.Create("BenchRoad").Attach(new BenchRoad(engine));
        });
        BasicModule.tipCar = 1; BasicModule.cvetCar = 1; BasicModule.controlCar = 2; BasicModule.soundOn = 1; BasicModule.GDPROk = 1;
        var input = new InputState();

        var times = new List<double>(60 * (DriveSeconds + 60));
        long allocated = 0, measured = 0, maxStep = 0;
        void Step(bool measure)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt, input);
            var t1 = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread() - a0;
            input.PointerReleased = false; input.ConfirmPressed = false; input.FocusLost = false;
            if (!measure) return;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            allocated += a; measured++;
            if (a > maxStep) maxStep = a;
        }

        for (var i = 0; i < 120; i++) Step(false);                     // the menu
        StartRun();
        while (BasicModule.timeStart > 0) Step(false);                 // the countdown
        var hits = 0;
        for (var i = 0; i < DriveSeconds * 60; i++)
        {
            // A six-second weave: left, straight, right, straight.
            var phase = i % 360;
            input.LeftHeld = phase < 110;
            input.RightHeld = phase >= 180 && phase < 290;
            var before = BasicModule.speedCar;
            Step(i >= WarmSeconds * 60);
            if (BasicModule.speedCar < before - 10) hits++;
        }
        var alive = BasicModule.isprCar;
        input.RightHeld = false;
        input.LeftHeld = true;
        for (var i = 0; i < 60 * 120 && BasicModule.isprCar > 0; i++) Step(true);
        input.LeftHeld = false;
        for (var i = 0; i < 60 * 10 && !(BasicModule.speedCar == 0 && Vzriv.frame_Vzriv > 14); i++) Step(true);
        for (var i = 0; i < 180; i++) Step(true);                      // the end screen with its stars
        var distance = BasicModule.proDistance;
        input.PointerHeld = true; input.Pointer = new Vector2(240, 560);
        Step(true);
        input.PointerHeld = false;
        for (var i = 0; i < 60; i++) Step(true);

        times.Sort();
        Console.WriteLine($"run: {DriveSeconds} s of driving, {hits} bounces off the walls, condition {alive} before the final crash, " +
                          $"{distance / 15} m, back in the menu: {BasicModule.faza_Game == 1}");
        Console.WriteLine($"steps measured: {measured} (after {WarmSeconds} s warm-up)");
        Console.WriteLine($"allocated: {allocated} bytes in total, {(double)allocated / measured:F2} bytes per step, largest step {maxStep} bytes");
        Console.WriteLine($"step time: median {times[times.Count / 2]:F1} µs, p99 {times[(int)(times.Count * 0.99)]:F1} µs, max {times[^1]:F1} µs");
        return 0;
    }

    static void Obstacle(GameContext ctx, string name, float x, float width)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = new Vector2(x, 0);
        o.AddTrigger(new Vector2(width, 1000));
    }

    /// <summary>The run start of the menu's START area.</summary>
    static void StartRun()
    {
        BasicModule.proDistance = 0;
        BasicModule.isprCar = 20;
        Vzriv.frame_Vzriv = 0;
        BasicModule.speedCar = 0;
        BasicModule.faza_Game = 2;
        BasicModule.timeStart = 3;
        BasicModule.ugolPovorota = 0;
        BasicModule.carX = 0;
        Smok1.sost_Object_New = true;
        BasicModule.chuvUpr = BasicModule.controlCar == 1 ? 150 : 50;
    }

    /// <summary>The road's speed rule while the scene has no road of its own.</summary>
    sealed class BenchRoad(Engine e) : IFrame
    {
        public void Frame()
        {
            if (BasicModule.faza_Game != 2 || BasicModule.opros_Stop) return;
            ref var s = ref BasicModule.speedCar;
            if (BasicModule.timeStart != 0 || BasicModule.isprCar < 1) { if (s <= 0) s = 0; else s -= 300 * e.Dt; }
            else
            {
                if (s < 300) s += 300 * e.Dt;
                else if (s < 800) s += 7 * e.Dt;
                if (s > 800) s = 800;
            }
            BasicModule.proDistance = (int)(BasicModule.proDistance + s * e.Dt);
        }
    }
}
