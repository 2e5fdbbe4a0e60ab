// Traffic soak: ten simulated minutes of driving with seeded random steering, headless. Checks the traffic's bounds
// in every step and reports how often cars ran into one another, how many were drawn over one another on screen,
// how many stood braking behind another as a countdown ended, and how long any car stood still.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Wreck;

namespace Doroga.Bench;

/// <summary>
/// Run drives the whole game through static state: it resets the statics, builds the scene on a
/// headless engine, starts a run with StartRun, then advances a fixed step at a time with random
/// left and right input. After a step it takes the cars' trigger and picture corners once, and the
/// measurements that follow share them along with the values in BasicModule's slots. Contacts are
/// counted by comparing with the previous step, standstills by timers per car. A wrecked run is
/// restarted, so one soak covers many runs. Probe checks the bounds twice per step, and its break
/// count alone decides the exit code once the loop has finished.
/// </summary>
public static class TrafficBench
{
    const float Dt = Engine.FixedDt;
    const float StillSpeed = 1f;        // a car slower than this along the road stands still
    const double PlayerAftermath = 3;   // a contact this soon after the player hit one of the two is the player's doing

    /// <summary>traffic [minutes] [seed]: runs the soak; exit code 1 when a bound broke or a step threw.</summary>
    public static int Run(string[] args)
    {
        // The invariant culture makes "2.5" parse alike on every machine; a missing or unreadable
        // argument falls back to 10 minutes, or to seed 7 below.
        var minutes = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10f;
        var seed = args.Length > 1 && long.TryParse(args[1], out var sd) ? sd : 7;
        GameStatics.ResetAll();
        var engine = Engine.Headless(seed);
        var probe = new Probe();
        // The probe is attached through the build callback, so its Frame is called by the engine
        // as part of the step, while Run keeps the reference to read its figures.
        var ctx = GameScene.Build(engine, new GameSettings(), c => c.Scene.Create("TrafficProbe").Attach(probe));
        var cars = new GameObject[12];
        for (var i = 0; i < 12; i++) cars[i] = ctx.Scene.Get(Names.Cars[i]);
        var hasRoad = ctx.Scene.Find("Asfalt_Derevo1") != null;
        // Steering has its own generator, so its draws take nothing from the engine's. Its seed
        // follows from the run's (7 gives 7 * 31 + 1 = 218), so the same arguments repeat the same
        // steering.
        var steer = new GameRandom(seed * 31 + 1);
        var input = new InputState();
        // 60 seconds a minute at 60 steps a second: 10 minutes are 36000 steps. A fraction of a
        // step is cut off.
        var steps = (int)(minutes * 60 * 60);
        var corners = new Vector2[12 * 4];
        long overlapFrames = 0, overlapStarts = 0, stepsWithOverlap = 0, brakingFrames = 0, onScreenStarts = 0, rearEnds = 0;
        long trainHits = 0, railSteps = 0, chelHits = 0;
        var hazards = new List<BoxTrigger>();
        // Collected once, whether or not a trigger is active now; the loop asks each step whether
        // it is live.
        foreach (var t in ctx.Scene.Triggers)
            if (Names.PoezdIndex(t.Owner.Name) >= 0 || t.Owner.Name == Names.JD_Pereezd || Names.ChelIndex(t.Owner.Name) >= 0) hazards.Add(t);
        var hazardCorners = new Vector2[4];
        var player = ctx.Scene.Find(Names.MyCar);
        var playerCorners = new Vector2[4];
        var bumped = new double[12];
        // With no hit yet the time since the last one comes out as infinity, so it can't fall
        // within PlayerAftermath. A zero here would blame the player for contacts in the first
        // seconds.
        Array.Fill(bumped, double.NegativeInfinity);
        long afterPlayer = 0;
        var onHazard = new bool[12, Math.Max(1, hazards.Count)];
        var touching = new bool[12, 12];
        var still = new float[12];
        float longestStill = 0, longestStillOnScreen = 0;
        var stillOnScreen = new float[12];
        var longestCar = "";
        int maxStillAtOnce = 0, runs = 0;
        int firstGoBraking = -1, firstGoStill = -1, goBraking = 0, goStill = 0, goMost = 0;
        int goBehind = 0, goBehindMost = 0, startOverlaps = 0, startPictureOverlaps = 0;
        long pictureOverlapSteps = 0;
        float longestStillOutside = 0;
        var stillOutside = new float[12];
        var sensors = new BoxTrigger[12];
        // A car's sensor is the trigger of a separate object, named after the car plus a suffix;
        // it is not the body trigger used for contacts.
        for (var i = 0; i < 12; i++) sensors[i] = ctx.Scene.Get(Names.Cars[i] + Names.ShadowSuffix).Trigger!;
        var sensorCorners = new Vector2[4];
        var pictures = new Vector2[12 * 4];
        var crossings = new List<BoxTrigger>();
        foreach (var t in ctx.Scene.Triggers) if (t.Owner.Name == Names.JD_Pereezd) crossings.Add(t);
        float nextTurn = 0, mutedFor = 0;
        engine.Run(3);
        // Must be set before StartRun, which picks chuvUpr by it: 2 gives 50.
        BasicModule.controlCar = 2;
        StartRun(); runs++;
        var sw = Stopwatch.StartNew();
        try
        {
            for (var step = 0; step < steps; step++)
            {
                // One choice is held for 0.2 to 1.5 seconds, about 12 to 90 steps. Of the values
                // drawn, 0 holds left, 2 holds right and anything else holds neither.
                nextTurn -= Dt;
                if (nextTurn <= 0)
                {
                    var r = steer.Range(0, 3);
                    input.LeftHeld = r == 0; input.RightHeld = r == 2;
                    nextTurn = steer.Range(0.2f, 1.5f);
                }
                // Stands in for the road's acceleration when the scene has no road object: 300
                // units/s² up to 300, then 4 up to the cap of 800. That takes about 1 s and then
                // (800 - 300) / 4 = 125 s.
                if (!hasRoad && BasicModule.timeStart == 0 && BasicModule.isprCar > 0)
                    BasicModule.speedCar = MathF.Min(800, BasicModule.speedCar + (BasicModule.speedCar < 300 ? 300 : 4) * Dt);
                // Read before the step, so that afterwards the code can tell whether the game
                // moved the countdown itself and whether this very step ended it.
                var countdown = BasicModule.timeStart;
                // The exact comparison works because StartRun assigns 3 and the countdown has
                // moved on by the next step, so this picks out a run's first step.
                var placing = BasicModule.faza_Game == 2 && countdown == 3;
                engine.Step(Dt, input);
                // Without the run's countdown on screen the harness counts it down itself.
                if (countdown > 0 && BasicModule.timeStart == countdown) BasicModule.timeStart = MathF.Max(0, countdown - Dt);
                probe.CheckAfterStep(step);
                // Car i owns the four corners from i * 4. Both arrays have to be filled before the
                // checks below, which only read them.
                for (var i = 0; i < 12; i++) cars[i].Trigger!.WorldCorners(corners.AsSpan(i * 4, 4));
                for (var i = 0; i < 12; i++) PictureCorners(cars[i], pictures.AsSpan(i * 4, 4));
                if (placing)
                {
                    // The first step of a run: the cars stand on their start places.
                    for (var a = 0; a < 12; a++)
                        for (var b = a + 1; b < 12; b++)
                        {
                            if (Doroga.Platform.Scene.Intersects(corners.AsSpan(a * 4, 4), corners.AsSpan(b * 4, 4))) startOverlaps++;
                            if (Doroga.Platform.Scene.Intersects(pictures.AsSpan(a * 4, 4), pictures.AsSpan(b * 4, 4))) startPictureOverlaps++;
                        }
                }
                // Above zero before the step and zero after it: true once for each countdown that
                // runs out.
                if (countdown > 0 && BasicModule.timeStart == 0)
                {
                    // The countdown just ended: how many cars are braking (or already stopped) as the run sets off.
                    int braking = 0, stopped = 0;
                    for (var i = 0; i < 12; i++)
                    {
                        var s = BasicModule.SlotAt(i);
                        if (s.brakeCar) braking++;
                        if (MathF.Abs(s.speedCar) < StillSpeed) stopped++;
                    }
                    // -1 means not recorded yet, since 0 braking cars is a valid result. Later
                    // runs leave the first run's figures alone.
                    if (firstGoBraking < 0) { firstGoBraking = braking; firstGoStill = stopped; }
                    goBraking += braking; goStill += stopped; goMost = Math.Max(goMost, braking);
                    // Braking behind another: the braking car's sensor reaches another traffic car.
                    var behind = 0;
                    for (var i = 0; i < 12; i++)
                    {
                        if (!BasicModule.SlotAt(i).brakeCar) continue;
                        sensors[i].WorldCorners(sensorCorners);
                        // The break counts a braking car once, however many cars its sensor
                        // reaches.
                        for (var j = 0; j < 12; j++)
                            if (j != i && Doroga.Platform.Scene.Intersects(sensorCorners, corners.AsSpan(j * 4, 4))) { behind++; break; }
                    }
                    goBehind += behind; goBehindMost = Math.Max(goBehindMost, behind);
                }
                // The timer sits behind the && and so grows only in steps where isprCar and
                // speedCar are both zero; once it passes 2 seconds a new run starts.
                if (BasicModule.isprCar == 0 && BasicModule.speedCar == 0 && (mutedFor += Dt) > 2)
                {
                    // The game gets one step in phase 1 before StartRun puts it back to 2. This
                    // step comes on top of the loop's count, and CheckAfterStep isn't called for
                    // it.
                    BasicModule.faza_Game = 1; engine.Step(Dt, input);
                    StartRun(); runs++; mutedFor = 0;
                }

                // Has to come before the pair check, so that a car hit by the player in this same
                // step already counts as bumped. Without an active player car the old times stay.
                if (player?.Trigger is { } pt && player.ActiveInHierarchy)
                {
                    pt.WorldCorners(playerCorners);
                    for (var i = 0; i < 12; i++)
                        if (Doroga.Platform.Scene.Intersects(corners.AsSpan(i * 4, 4), playerCorners)) bumped[i] = engine.Time;
                }
                var any = false;
                // Starting b at a + 1 visits each of the 66 pairs once, so only the half of
                // touching with a < b is used.
                for (var a = 0; a < 12; a++)
                    for (var b = a + 1; b < 12; b++)
                    {
                        var hit = Doroga.Platform.Scene.Intersects(corners.AsSpan(a * 4, 4), corners.AsSpan(b * 4, 4));
                        if (hit)
                        {
                            overlapFrames++; any = true;
                            // Only the change from apart to touching is a new contact. A pair that
                            // overlaps for 10 steps in a row adds 1 to overlapStarts and 10 to
                            // overlapFrames.
                            if (!touching[a, b])
                            {
                                overlapStarts++;
                                var sa = BasicModule.SlotAt(a); var sb = BasicModule.SlotAt(b);
                                if (MathF.Abs(sa.yCar) < 400 && MathF.Abs(sb.yCar) < 400) onScreenStarts++;
                                // Cars are grouped by index in threes: 3 and 5 share group 1,
                                // while 2 and 3 do not match. They must also be less than 25 apart
                                // sideways, so a car changing lanes doesn't count as nose-to-tail.
                                if (a / 3 == b / 3 && MathF.Abs(sa.xCar - sb.xCar) < 25) rearEnds++;
                                // The later of the two hits decides: a hit at 10 s explains a
                                // contact at 12.9 s, but not one at 13 s.
                                if (engine.Time - Math.Max(bumped[a], bumped[b]) < PlayerAftermath) afterPlayer++;
                            }
                        }
                        // Written on a miss too, so that a pair which parts and meets again counts
                        // as a new contact.
                        touching[a, b] = hit;
                    }
                if (any) stepsWithOverlap++;
                var drawnOver = false;
                // Counts steps, not pairs: the first overlapping pair of visible cars ends both
                // loops.
                for (var a = 0; a < 12 && !drawnOver; a++)
                {
                    if (!OnScreen(cars[a])) continue;
                    for (var b = a + 1; b < 12; b++)
                        if (OnScreen(cars[b]) && Doroga.Platform.Scene.Intersects(pictures.AsSpan(a * 4, 4), pictures.AsSpan(b * 4, 4)))
                        { drawnOver = true; break; }
                }
                if (drawnOver) pictureOverlapSteps++;
                for (var h = 0; h < hazards.Count; h++)
                {
                    var t = hazards[h];
                    // A hazard that is switched off counts as not touched. Its corners are not
                    // refreshed then, so the test below must check live first.
                    var live = t.Enabled && t.Owner.ActiveInHierarchy;
                    if (live) t.WorldCorners(hazardCorners);
                    for (var i = 0; i < 12; i++)
                    {
                        var hit = live && Doroga.Platform.Scene.Intersects(corners.AsSpan(i * 4, 4), hazardCorners);
                        // Adds up every step on the rails, not just the first; the report
                        // multiplies by Dt to get car-seconds.
                        if (hit && t.Owner.Name == Names.JD_Pereezd && MathF.Abs(cars[i].WorldY) < 400) railSteps++;
                        // Only the start of a touch counts, and only on screen. A touch that began
                        // off screen is already in onHazard, so it isn't counted when it drifts
                        // into view.
                        if (hit && !onHazard[i, h] && MathF.Abs(cars[i].WorldY) < 400)
                        {
                            if (Names.PoezdIndex(t.Owner.Name) >= 0) trainHits++;
                            else if (Names.ChelIndex(t.Owner.Name) >= 0) chelHits++;
                        }
                        onHazard[i, h] = hit;
                    }
                }
                var stillNow = 0;
                for (var i = 0; i < 12; i++)
                {
                    var s = BasicModule.SlotAt(i);
                    if (s.brakeCar) brakingFrames++;
                    var onScreen = s.yCar > -400 && s.yCar < 400 && MathF.Abs(s.xCar) < 240;
                    if (MathF.Abs(s.speedCar) < StillSpeed) { still[i] += Dt; stillNow++; } else still[i] = 0;
                    // Leaving the screen resets this timer as moving does, whereas still runs on
                    // wherever the car is.
                    stillOnScreen[i] = MathF.Abs(s.speedCar) < StillSpeed && onScreen ? stillOnScreen[i] + Dt : 0;
                    if (still[i] > longestStill)
                    {
                        longestStill = still[i];
                        // Rewritten each step while the record grows, so it ends up describing the
                        // moment the longest standstill was last extended. A wrecked player takes
                        // precedence over a running countdown.
                        longestCar = $"{Names.Cars[i]} at y {s.yCar:0}, {(BasicModule.isprCar == 0 ? "player wrecked" : BasicModule.timeStart > 0 ? "countdown" : "driving")}";
                    }
                    longestStillOnScreen = MathF.Max(longestStillOnScreen, stillOnScreen[i]);
                    // Builds on stillOnScreen, so it must follow that update. Coming near a
                    // crossing sets it back to zero, so waiting there is neither counted nor
                    // carried over.
                    stillOutside[i] = stillOnScreen[i] > 0 && !NearCrossing(crossings, s.yCar) ? stillOutside[i] + Dt : 0;
                    longestStillOutside = MathF.Max(longestStillOutside, stillOutside[i]);
                }
                maxStillAtOnce = Math.Max(maxStillAtOnce, stillNow);
            }
        }
        catch (Exception e)
        {
            // Only exceptions from the loop land here; one thrown while building the scene leaves
            // Run. The summary is not printed in this case.
            Console.WriteLine("traffic soak: exception in step " + engine.StepCount + ": " + e);
            return 1;
        }
        // Taken from the whole steps actually looped over rather than from the argument; 36000
        // steps give 10 minutes.
        var simMin = steps * Dt / 60f;
        Console.WriteLine($"traffic soak: {minutes} simulated minutes, seed {seed}, {steps} steps in {sw.ElapsedMilliseconds} ms, road {(hasRoad ? "from the game" : "speed driven by the harness")}, runs {runs}");
        Console.WriteLine($"  bound breaks: {probe.Breaks} (angle {probe.MaxAbsUgol:0.#} max, x {probe.MaxAbsX:0.#} max, y {probe.MaxY:0.#} max, speed {probe.MinSpeed:0.#} min)");
        Console.WriteLine($"  car-to-car contacts: {overlapStarts} ({overlapStarts / simMin:0.0} per minute; {onScreenStarts} on screen, {rearEnds} nose-to-tail in a lane, {afterPlayer} within {PlayerAftermath} s of the player hitting one of them), {overlapFrames} pair-steps, {100.0 * stepsWithOverlap / steps:0.00}% of steps");
        Console.WriteLine($"  on screen, traffic touching a train: {trainHits}; on the rails: {railSteps * Dt:0.0} car-seconds; knocking down pedestrians: {chelHits}");
        Console.WriteLine($"  longest standstill: {longestStill:0.00} s ({longestCar}), on screen {longestStillOnScreen:0.00} s; most cars still at once: {maxStillAtOnce}; braking {100.0 * brakingFrames / (steps * 12.0):0.0}% of car-steps");
        Console.WriteLine($"  when the countdown ends: {firstGoBraking} braking and {firstGoStill} stopped in the first run; {goBraking} braking and {goStill} stopped over all {runs} runs (most braking at once {goMost})");
        Console.WriteLine($"  braking behind another car when the countdown ends: {goBehind} over {runs} runs ({(double)goBehind / runs:0.00} per run, most in one run {goBehindMost}); pairs overlapping on their start places: {startOverlaps} triggers, {startPictureOverlaps} pictures");
        Console.WriteLine($"  figures: contacts per 10 minutes {overlapStarts * 10 / simMin:0}; steps with two on-screen cars drawn over each other {pictureOverlapSteps} ({100.0 * pictureOverlapSteps / steps:0.00}%); longest standstill on screen outside level crossings {longestStillOutside:0.00} s");
        if (probe.Breaks > 0) Console.WriteLine("  first break: " + probe.FirstBreak);
        // Contacts, overlaps and standstills are only reported; however high they are, they don't
        // change the exit code.
        return probe.Breaks == 0 ? 0 : 1;
    }

    /// <summary>A car whose picture reaches into the screen.</summary>
    static bool OnScreen(GameObject car) => car.Sprite is { Visible: true } && MathF.Abs(car.WorldY) < 480 && MathF.Abs(car.WorldX) < 270;

    /// <summary>The body of a car's picture (its picture less a 2-unit margin), turned with the car, in world units.</summary>
    static void PictureCorners(GameObject car, Span<Vector2> c)
    {
        // Called for every car in each step, hidden ones included, so each car needs a sprite with
        // a current picture.
        var s = car.Sprite!.Current!;
        // The X scale serves both axes, so the box fits only cars scaled evenly.
        var k = car.Sprite.SizeScale * car.WorldScale.X;
        // The pivot is measured from the picture's left and top edges, while y here points up. A
        // picture 40 wide and 60 high with its pivot at (20, 30) and k = 1 gives -18 to 18 across
        // and -28 to 28 upwards. The margin is taken off before scaling.
        var left = (-s.PivotX + 2) * k; var right = (s.Width - s.PivotX - 2) * k;
        var top = (s.PivotY - 2) * k; var bottom = -(s.Height - s.PivotY - 2) * k;
        var p = car.WorldPosition;
        var (sin, cos) = MathF.SinCos(car.WorldRotation * MathF.PI / 180f);
        Vector2 At(float x, float y) => p + new Vector2(x * cos - y * sin, x * sin + y * cos);
        // The corners go round the rectangle, so neighbours in the span share an edge.
        c[0] = At(left, bottom); c[1] = At(right, bottom); c[2] = At(right, top); c[3] = At(left, top);
    }

    /// <summary>A level crossing on the road from 100 units behind a car to 600 ahead of it: a queue for a train.</summary>
    static bool NearCrossing(List<BoxTrigger> crossings, float y)
    {
        foreach (var t in crossings)
        {
            if (!t.Owner.ActiveInHierarchy) continue;
            // Positive when the crossing is ahead. For a car at y 100, a crossing at 650 is 550
            // ahead and counts; one at 750 is 650 ahead and does not.
            var d = t.Owner.WorldY - y;
            if (d > -100 && d < 600) return true;
        }
        return false;
    }

    static void StartRun()
    {
        // These statics are the whole hand-over to the game. isprCar starts at 20, the top of the
        // range Probe accepts, and phase 2 is what switches Probe's checks on.
        BasicModule.proDistance = 0; BasicModule.isprCar = 20; Vzriv.frame_Vzriv = 0; BasicModule.speedCar = 0;
        BasicModule.faza_Game = 2; BasicModule.timeStart = 3; BasicModule.ugolPovorota = 0; BasicModule.carX = 0;
        Smok1.sost_Object_New = true;
        BasicModule.chuvUpr = BasicModule.controlCar == 1 ? 150 : 50;
    }

    /// <summary>Runs after every other script's frame step and before the overlaps: checks what the step produced.</summary>
    sealed class Probe : IFrame
    {
        /// <summary>
        /// Counts violations, not steps: a car beyond the x bound for one step can add two, one
        /// from each check.
        /// </summary>
        public int Breaks;
        public string FirstBreak = "";
        /// <summary>
        /// The absolute maxima can start at 0, but y and speed may be negative, so they start at
        /// the far ends and the first value read replaces them.
        /// </summary>
        public float MaxAbsUgol, MaxAbsX, MaxY = float.MinValue, MinSpeed = float.MaxValue;

        /// <summary>
        /// Called from inside the engine's step, where the loop's index isn't known, so a break
        /// found here is reported as step -1.
        /// </summary>
        public void Frame() => Check(false, -1);
        public void CheckAfterStep(int step) => Check(true, step);

        void Check(bool afterOverlaps, int step)
        {
            // Outside phase 2 nothing is checked, and the maxima stay as they are.
            if (BasicModule.faza_Game != 2) return;
            for (var i = 0; i < 12; i++)
            {
                var s = BasicModule.SlotAt(i);
                // The angle is measured and judged only before the overlaps are handled; what they
                // do to it is not held to the 45 degree bound.
                if (!afterOverlaps) MaxAbsUgol = MathF.Max(MaxAbsUgol, MathF.Abs(s.ugolCar));
                MaxAbsX = MathF.Max(MaxAbsX, MathF.Abs(s.xCar));
                MaxY = MathF.Max(MaxY, s.yCar);
                MinSpeed = MathF.Min(MinSpeed, s.speedCar);
                // The limits themselves are allowed. Written as what must hold, so a NaN fails its
                // comparison and counts as a break.
                var ok = (afterOverlaps || MathF.Abs(s.ugolCar) <= 45) && MathF.Abs(s.xCar) <= 350 && s.yCar <= 1000 && s.speedCar >= -100;
                if (!ok) Break($"{Names.Cars[i]} x {s.xCar} y {s.yCar} speed {s.speedCar} angle {s.ugolCar} (step {step})");
            }
            if (BasicModule.isprCar < 0 || BasicModule.isprCar > 20) Break("isprCar " + BasicModule.isprCar);
        }

        void Break(string what)
        {
            // The old count is compared, so only the first break keeps its text while the later
            // ones are just counted.
            if (Breaks++ == 0) FirstBreak = what;
        }
    }
}
