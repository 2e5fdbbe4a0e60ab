// Benchmark harness: headless step timings and allocations, and drawing against a bare raylib loop.
// Scenarios by name; each is a static class with Run(string[] args).
var name = args.Length > 0 ? args[0] : "";
// The scenario gets only what follows its name, so "memory --more 5" hands MemoryBench "--more"
// and "5". With no arguments the name is empty and this is an empty array, so the slice is not
// attempted on nothing and the switch ends in the usage text.
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
// Names match exactly, capitals included. What a scenario returns becomes the process's exit code.
switch (name)
{
    case "synthetic": return Doroga.Bench.SyntheticBench.Run(rest);
    case "draw": return Doroga.Bench.DrawBench.Run(rest);
    case "world": return Doroga.Bench.WorldBench.Run(rest);
    case "run": return Doroga.Bench.RunBench.Run(rest);
    case "traffic": return Doroga.Bench.TrafficBench.Run(rest);
    case "startup": return Doroga.Bench.StartupBench.Run(rest);
    case "memory": return Doroga.Bench.MemoryBench.Run(rest);
    // The entry is RunScenario because FramesBench already has a nested record struct called Run,
    // and C# allows no method of the same name beside it.
    case "frames": return Doroga.Bench.FramesBench.RunScenario(rest);
    case "core": return Doroga.Bench.CoreBench.Run(rest);
    case "pace": return Doroga.Bench.PaceBench.Run(rest);
    case "all": return Doroga.Bench.AllBench.Run(rest);
    case "shots": return Doroga.Bench.ShotsBench.Run(rest);
    case "replay": return Doroga.Bench.ReplayBench.Run(rest);
    case "runs": return Doroga.Bench.RunsBench.Run(rest);
    case "volume": return Doroga.Bench.VolumeBench.Run(rest);
    case "restarts": return Doroga.Bench.RestartsBench.Run(rest);
    default:
        Console.Error.WriteLine("usage: dotnet run --project bench -c Release -- <scenario> [args]");
        Console.Error.WriteLine("scenarios: synthetic [steps] [--scale K,...], startup [runs] [--game PATH], memory [--minutes M] [--more N] [--game PATH], frames [steps], pace, core [rounds] (these five need a display; core also taskset), all [--quick] [--game PATH] (every scenario and the performance page's table; under xvfb-run -a), draw [frames] (needs a display: xvfb-run -a ...), world, run, traffic, shots DIR [SEED INPUT STEP NAME] (needs a display), volume [MONITOR] (needs a sound server and parecord), replay [hours], runs [replays], restarts [rounds] [--steps N] [--game DLL] [--baseline DLL] [--no-off] (the headless game over runs restarted every 10 s against a baseline build's Doroga.dll, and without the recorder)");
        // Exit code 2 means a bad command line, as MemoryBench also returns for an unknown
        // argument; 1 is what the window benchmarks here return when nothing could be measured.
        return 2;
}
