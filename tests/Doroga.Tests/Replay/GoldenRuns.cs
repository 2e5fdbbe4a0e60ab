// The runs the golden replays are made of: a driver that steers by the game's state toward lanes and edges it picks
// from its own seed, and a probe that says which of the rules a replay exercises.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;

namespace Doroga.Tests.Replay;

/// <summary>One golden run: the simulation version it was made with, the game's seed, the car, colour and steering
/// chosen, the driver's seed, whether the pause dialog is opened and answered with "no" on the way, and whether the
/// driver steers with the pad's stick instead of the keys.</summary>
public sealed record GoldenRun(string Name, int Simulation, long Seed, int Car, int Colour, int Steering, int DriverSeed, bool Pause, bool Stick = false)
{
    /// <summary>Its line in runs.txt.</summary>
    public string Line => $"{Simulation} {Name[(Name.IndexOf("run", StringComparison.Ordinal) + 3)..][..3]}{(Stick ? " stick" : "")}";
    public string Path => System.IO.Path.Combine(GoldenRuns.Folder, Name + ReplayKeeper.Extension);
}

public static class GoldenRuns
{
    /// <summary>A candidate run by its number: the car, the steering mode and the colour go round; the first has a pause.
    /// The files of simulation version 2 keep their old names; later ones begin with their version.</summary>
    public static GoldenRun Candidate(int i, int simulation = SimulationVersion.Current, bool stick = false)
    {
        var car = i % 4 + 1;
        var steering = i / 4 % 2 + 1;
        var name = $"{(simulation == 2 ? "" : $"v{simulation}-")}run{i:000}-car{car}-{(steering == 1 ? "wheel" : "arrows")}{(stick ? "-stick" : "")}{(i % 8 == 0 ? "-pause" : "")}";
        return new GoldenRun(name, simulation, 1000 + 97 * i, car, (i + i / 4) % 4 + 1, steering, 7 * i + 3, i % 8 == 0, stick);
    }

    /// <summary>The runs committed in tests/golden, of every simulation version kept (lines "VERSION NUMBER [stick]"
    /// of runs.txt; the numbers chosen by Choose to cover the rules together).</summary>
    public static GoldenRun[] All => File.ReadAllLines(System.IO.Path.Combine(Folder, "runs.txt"))
        .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Select(w => Candidate(int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(w[0], System.Globalization.CultureInfo.InvariantCulture), w.Length > 2 && w[2] == "stick")).ToArray();

    /// <summary>The committed runs of the simulation version this build makes.</summary>
    public static GoldenRun[] Current => All.Where(r => r.Simulation == SimulationVersion.Current).ToArray();

    /// <summary>Makes candidates and keeps a few that cover together what the most of them cover: each next one the
    /// candidate that adds the most not yet covered. Returns the chosen with their coverage and bytes.</summary>
    public static List<(GoldenRun Run, SortedSet<string> Covers, byte[] Bytes)> Choose(int candidates)
    {
        var made = new List<(GoldenRun Run, SortedSet<string> Covers, byte[] Bytes)>();
        for (var i = 0; i < candidates; i++)
        {
            var run = Candidate(i);
            var bytes = Make(run);
            made.Add((run, Coverage(ReplayFile.Parse(bytes, out _, out _)!), bytes));
        }
        var chosen = Cover(made);
        // And a run steered with the stick in each steering mode: of the first few, the one that covers the most.
        foreach (var steering in new[] { 1, 2 })
        {
            var best = Enumerable.Range(0, Math.Min(candidates, 32)).Select(i => Candidate(i, stick: true)).Where(r => r.Steering == steering)
                .Select(r => { var b = Make(r); return (Run: r, Covers: Coverage(ReplayFile.Parse(b, out _, out _)!), Bytes: b); })
                .OrderByDescending(m => m.Covers.Count).ThenBy(m => m.Bytes.Length).First();
            chosen.Add(best);
        }
        return chosen;
    }

    /// <summary>Each next one the candidate that adds the most not yet covered, until none adds anything.</summary>
    static List<(GoldenRun Run, SortedSet<string> Covers, byte[] Bytes)> Cover(List<(GoldenRun Run, SortedSet<string> Covers, byte[] Bytes)> made)
    {
        var chosen = new List<(GoldenRun Run, SortedSet<string> Covers, byte[] Bytes)>();
        var covered = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            var best = made.Where(m => !chosen.Contains(m)).OrderByDescending(m => m.Covers.Count(c => !covered.Contains(c))).ThenBy(m => m.Bytes.Length).FirstOrDefault();
            if (best.Run == null || best.Covers.All(covered.Contains)) break;
            chosen.Add(best);
            covered.UnionWith(best.Covers);
        }
        return chosen;
    }

    /// <summary>The folder of the committed replays (beside the tests' sources).</summary>
    public static string Folder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var g = Path.Combine(d.FullName, "tests", "golden");
                if (Directory.Exists(g)) return g;
            }
            throw new DirectoryNotFoundException("tests/golden not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Drives one run from START to its end screen and returns its replay's bytes (only runs of the version
    /// this build simulates can be made).</summary>
    public static byte[] Make(GoldenRun run)
    {
        if (run.Simulation != SimulationVersion.Current)
            throw new InvalidOperationException($"{run.Name} is a run of simulation version {run.Simulation}: this build makes version {SimulationVersion.Current}.");
        var rig = new TestGameForGolden(run);
        return rig.Drive();
    }

    sealed class TestGameForGolden
    {
        readonly GoldenRun _run;
        readonly RunGame _r;
        readonly ReplayDesk _desk;
        readonly Random _driver;

        public TestGameForGolden(GoldenRun run)
        {
            _run = run;
            var prefs = new PreferenceStore();
            prefs.Set("GDPROk", 1);
            prefs.Set("tipCar", run.Car);
            prefs.Set("cvetCar", run.Colour);
            prefs.Set("controlCar", run.Steering);
            prefs.Commit();
            _r = new RunGame(tip: run.Car, cvet: run.Colour, control: run.Steering, prefs: prefs, seed: run.Seed);
            _desk = GameScene.Replays(_r.G.Ctx, new ReplayKeeper(null), "golden", run.Name);
            _driver = new Random(run.DriverSeed);
        }

        public byte[] Drive()
        {
            var r = _r;
            r.Steps(90);
            r.G.Release(0.5f, 0.11f);
            float target = 45;
            var next = 0;
            var paused = false;
            var myCar = r.Obj(Names.MyCar);
            var condition = BasicModule.isprCar;
            for (var step = 0; step < 60 * 60 * 20 && BasicModule.isprCar > 0; step++)
            {
                // After a hit, away to a lane.
                if (BasicModule.isprCar < condition) target = Places[_driver.Next(4)];
                condition = BasicModule.isprCar;
                if (step >= next)
                {
                    // Lanes mostly, the edges (houses, walls, sand, the service's box) now and then.
                    target = Places[_driver.Next(Places.Length)];
                    next = step + (MathF.Abs(target) > 180 ? 90 : 60 + _driver.Next(240));
                }
                if (_run.Pause && !paused && step == 60 * 25)
                {
                    paused = true;
                    r.Input.Clear();
                    r.Input.BackHeld = true; r.Step();
                    r.Input.BackHeld = false; r.Steps(50);
                    r.Input.Pointer = r.G.At(0.65f, 0.48f);
                    r.Input.PointerHeld = true; r.Step();
                    r.Input.PointerHeld = false; r.Input.PointerReleased = true; r.Step();
                    r.Input.Clear();
                    continue;
                }
                var carY = myCar.WorldY;
                Steer(r.Input, _run.DriverSeed % 3 == 0 && Pedestrian(carY) is { } p ? p : Free(target, carY), _run.Stick, _run.Steering, step);
                r.Step();
            }
            r.Input.Clear();
            var end = r.Obj(Names.EndGame).Label!;
            r.StepUntil(() => end.Visible, 60 * 20);
            r.Steps(240);
            // The end screen's press closes the replay.
            r.Input.Pointer = r.G.At(0.5f, 0.7f);
            r.Input.PointerHeld = true; r.Step();
            r.Input.PointerHeld = false; r.Input.PointerReleased = true; r.Step();
            r.Input.Clear();
            _desk.Dispose();
            return _desk.LastBytes!;
        }

        /// <summary>The x of a pedestrian standing on the road ahead, if any (some drivers go for them).</summary>
        float? Pedestrian(float carY)
        {
            float? best = null;
            foreach (var name in Names.Chel)
            {
                var o = _r.Obj(name);
                if (!o.ActiveInHierarchy || o.Trigger is not { Enabled: true }) continue;
                var y = o.WorldY;
                if (y < carY + 30 || y > carY + 500 || MathF.Abs(o.WorldX) > 150) continue;
                if (best == null || MathF.Abs(o.WorldX - BasicModule.carX) < MathF.Abs(best.Value - BasicModule.carX)) best = o.WorldX;
            }
            return best;
        }

        static readonly float[] Places = { -140, -45, 45, 140, -140, -45, 45, 140, -190, 190, -190, 190 };

        /// <summary>The wanted place, or when traffic is ahead there, the free place nearest to the car.</summary>
        float Free(float target, float carY)
        {
            bool Blocked(float x)
            {
                for (var i = 0; i < 12; i++)
                {
                    var s = BasicModule.SlotAt(i);
                    if (s.yCar > carY - 70 && s.yCar < carY + 330 && MathF.Abs(s.xCar - x) < 58) return true;
                }
                return false;
            }
            var lo = MathF.Min(target, BasicModule.carX);
            var hi = MathF.Max(target, BasicModule.carX);
            var clear = true;
            for (var x = lo; x <= hi && clear; x += 10) clear = !Blocked(x);
            if (clear && !Blocked(target)) return target;
            var best = target;
            var bestD = float.MaxValue;
            for (var x = -170f; x <= 170f; x += 10)
            {
                if (Blocked(x)) continue;
                var d = MathF.Abs(x - BasicModule.carX);
                if (d < bestD) { bestD = d; best = x; }
            }
            return best;
        }

        /// <summary>Steers toward a target x: a wanted heading from the distance (positive = nose left, toward
        /// smaller x), the keys pressed while the heading is off it by more than a little. With the stick: in wheel
        /// mode it is held where the wheel should go (resting now and then, and by the dead zone near the middle); in
        /// arrow mode pushed past where it acts as an arrow, or rested short of it.</summary>
        static void Steer(InputState s, float target, bool stick, int steering, int step)
        {
            var want = Math.Clamp((BasicModule.carX - target) * 0.3f, -30f, 30f);
            var a = BasicModule.ugolPovorota;
            if (!stick)
            {
                s.LeftHeld = a < want - 2;
                s.RightHeld = a > want + 2;
                return;
            }
            s.LeftHeld = s.RightHeld = false;
            // The stick's wobble of a real hand: a little of it in every step.
            var wobble = ((step * 7919) % 13 - 6) * 0.004f;
            if (steering == 1)
                s.StickX = step % 400 < 40 ? wobble : Math.Clamp(-want / 50f + wobble, -1f, 1f);
            else
                s.StickX = a < want - 2 ? -0.55f - wobble : a > want + 2 ? 0.55f + wobble : wobble * 10;
        }
    }

    /// <summary>What a replay exercises, found by playing it: the kinds of object the player's car touched while it
    /// could react, and the moments of the run.</summary>
    public static SortedSet<string> Coverage(ReplayFile file)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal) { "car" + file.Header.Car, file.Header.Steering == 1 ? "wheel" : "arrows" };
        Engine? engine = null;
        GameObject? car = null, heli = null;
        var corners = new System.Numerics.Vector2[4];
        var other = new System.Numerics.Vector2[4];
        var knocked = new bool[Names.Chel.Length];
        var (o, message) = ReplayCheck.Check(file, (step, e) =>
        {
            engine ??= e;
            car ??= engine.Scene.Get(Names.MyCar);
            heli ??= engine.Scene.Get(Names.Vertolet);
            if (BasicModule.opros_Stop) seen.Add("pause");
            if (BasicModule.isprCar == 0) seen.Add("wreck");
            if (BasicModule.faza_Game == 2 && BasicModule.EndScreenUp) seen.Add("end screen");
            if (heli.ActiveInHierarchy && heli.Sprite is { Visible: true }) seen.Add("helicopter");
            // A pedestrian knocked over beside the car (its trigger goes off in the step it is hit).
            for (var i = 0; i < knocked.Length; i++)
            {
                var now = Doroga.Traffic.Chel.sbitChel[i];
                if (now && !knocked[i] && MathF.Abs(engine.Scene.Get(Names.Chel[i]).WorldX - car.WorldX) < 80
                    && MathF.Abs(engine.Scene.Get(Names.Chel[i]).WorldY - car.WorldY) < 120) seen.Add("pedestrian");
                knocked[i] = now;
            }
            if (BasicModule.faza_Game != 2 || BasicModule.isprCar == 0 || car.Trigger is not { } t || !t.Enabled) return;
            t.WorldCorners(corners);
            foreach (var ot in engine.Scene.Triggers)
            {
                if (ot == t || !ot.Enabled || !ot.Owner.ActiveInHierarchy) continue;
                if ((ot.Layer & t.Mask) == 0 || (t.Layer & ot.Mask) == 0) continue;
                ot.WorldCorners(other);
                if (!Doroga.Platform.Scene.Intersects(corners, other)) continue;
                if (Kind(ot.Owner.Name) is { } k) seen.Add(k);
            }
        });
        if (o != CheckOutcome.Matches) throw new InvalidOperationException(message);
        return seen;
    }

    /// <summary>The kind of object a name is, for the player's car's reactions; null for what it does not react to.</summary>
    public static string? Kind(string n)
    {
        if (Names.CarIndex(n) >= 0) return "traffic";
        if (Names.PoezdIndex(n) >= 0) return "train";
        if (Names.ChelIndex(n) >= 0) return "pedestrian";
        if (Names.KrishaIndex(n) >= 0) return "tunnel roof";
        return n switch
        {
            Names.Pesok => "sand",
            Names.AServis_Box => "repair",
            Names.Tunel or Names.TunelCol => "tunnel wall",
            Names.AMost or Names.AMostCol or Names.GMost or Names.GMostCol => "bridge",
            Names.Dom_L1 or Names.Dom_L2 or Names.Dom_L3 or Names.Dom_P1 or Names.Dom_P2 or Names.Dom_P3 => "house",
            Names.AServis_DomL or Names.AServis_DomP => "service",
            Names.Nasip or Names.NasipCol => "embankment",
            Names.SkalaL or Names.SkalaP => "rock",
            Names.Derevo_S1 or Names.Derevo_S2 => "tree",
            _ => null,
        };
    }

    /// <summary>Every kind the rules know, and the moments: what the golden replays must cover together.</summary>
    public static readonly string[] Rules =
    {
        "traffic", "train", "pedestrian", "tunnel roof", "sand", "repair", "tunnel wall", "bridge", "house", "service",
        "embankment", "rock", "tree", "pause", "wreck", "end screen", "helicopter", "wheel", "arrows", "car1", "car2", "car3", "car4",
    };
}
