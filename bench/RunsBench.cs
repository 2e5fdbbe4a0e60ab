// The runs and records screen with a full folder: how long the key that opens it takes with a hundred replays kept,
// against reading those replays whole (what a list that simulated or parsed them would start from).
using System.Diagnostics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Scene;

namespace Doroga.Bench;

/// <summary>
/// Measures how long the step that opens the runs screen takes with a folder full of replays, set
/// against reading those same files whole. It drives a headless game through three short runs so
/// that real replays land in a temporary folder, then copies them up to the wanted count. The
/// opening and the reading are timed in separate loops over that one folder, and their medians are
/// printed with the ratio. The folder is deleted on the way out, also after the early return.
/// </summary>
public static class RunsBench
{
    public static int Run(string[] args)
    {
        // A missing, non-numeric or non-positive argument falls back to 100.
        var count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100;
        var dir = Directory.CreateTempSubdirectory("doroga-bench-runs-");
        try
        {
            GameStatics.ResetAll();
            var engine = Engine.Headless(seed: 5);
            var ctx = GameScene.Build(engine, new GameSettings());
            BasicModule.tipCar = 2; BasicModule.controlCar = 2; BasicModule.GDPROk = 1;
            var keeper = new ReplayKeeper(Path.Combine(dir.FullName, "replays"));
            var desk = GameScene.Replays(ctx, keeper, "bench", "bench");
            var book = RunBook.Join(ctx, desk, keeper);
            var input = new InputState();
            void Step() { engine.Step(Engine.FixedDt, input); input.EndStep(); }
            // A few real runs of a minute, then copies of them up to the count.
            for (var r = 0; r < 3; r++)
            {
                for (var i = 0; i < 60; i++) Step();
                input.ConfirmPressed = true; Step(); input.ConfirmPressed = false;
                // The weave repeats every 300 steps: i / 50 % 6 gives left for steps 50 to 149,
                // right for 200 to 249, and straight otherwise.
                for (var i = 0; i < 3600; i++) { input.LeftHeld = i / 50 % 6 is 1 or 2; input.RightHeld = i / 50 % 6 == 4; Step(); }
                input.LeftHeld = input.RightHeld = false;
                input.BackHeld = true; Step(); input.BackHeld = false; Step();
                input.Pointer = new System.Numerics.Vector2(engine.Device.ScreenWidth * 0.3f, engine.Device.ScreenHeight * 0.5f);
                input.PointerHeld = true; Step(); input.PointerHeld = false; input.PointerReleased = true; Step();
                // Ends as soon as the menu phase is back, and after 30 steps at the latest, so the
                // loop cannot hang.
                for (var i = 0; i < 30 && BasicModule.faza_Game != 1; i++) Step();
            }
            desk.Dispose();
            var made = keeper.List();
            // Numbering starts after the real runs: with 3 made and 100 wanted, copies 0003 to
            // 0099 are written, taking the sources in turn. A count at or below the number made
            // adds none.
            for (var i = made.Count; i < count; i++)
                File.Copy(made[i % made.Count].Path, Path.Combine(keeper.Dir!, $"copy-{i:0000}{ReplayKeeper.Extension}"));
            var all = keeper.List();
            var bytes = all.Sum(e => e.Bytes);
            var screen = ctx.Scene.Get("RunsScreen").GetScript<RunsScreen>()!;

            // Sorts the caller's list in place; 41 and 7 samples are odd counts, so indexes 20 and
            // 3 are true middles.
            double Med(List<double> x) { x.Sort(); return x[x.Count / 2]; }
            var open = new List<double>();
            for (var k = 0; k < 41; k++)
            {
                var t = Stopwatch.GetTimestamp();
                input.Actions.Add(DeskAction.Runs); Step(); input.Actions.Remove(DeskAction.Runs);
                open.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // Checked after the clock is read, so a step that opened nothing ends the bench
                // instead of passing as a fast one.
                if (!screen.Open) { Console.WriteLine("the runs screen did not open"); return 1; }
                // Escape and the empty step after it fall outside the timed span.
                input.Keys.Add(DeskKey.Escape); Step(); input.Keys = default; Step();
            }
            var whole = new List<double>();
            for (var k = 0; k < 7; k++)
            {
                var t = Stopwatch.GetTimestamp();
                foreach (var e in all) ReplayFile.Read(e.Path, out _, out _);
                whole.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"{all.Count} replays kept ({bytes / 1024} KiB), {screen.Rows.Count} lines listed");
            Console.WriteLine($"the step that opens the runs screen: median {Med(open):F2} ms over {open.Count} opens");
            Console.WriteLine($"reading the same replays whole: median {Med(whole):F2} ms; the screen opens in {100 * Med(open) / Med(whole):F1} % of that");
            return 0;
        }
        finally { dir.Delete(true); }
    }
}
