// Plays replays headless from their start alone and checks every checksum: what --verify runs.
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Replay;

/// <summary>How a check of one replay ended.</summary>
public enum CheckOutcome { Matches = 0, Differs = 1, Refused = 2 }

/// <summary>Checks replays: each in a game built afresh (its statics reset, its scene built with the replay's screen,
/// language, settings and stored values), put into the replay's start state and stepped with its input.</summary>
public static class ReplayCheck
{
    /// <summary>A game built for a replay's start, on the headless backend.</summary>
    /// <param name="extra">Objects of a test's own, made before the scene starts (a build with more on its screens).</param>
    /// <param name="simulation">The replay's simulation version: the steps follow its rules.</param>
    public static (Engine Engine, GameContext Ctx, RunState State) Build(ReplayStart start, Action<GameContext>? extra = null, int simulation = SimulationVersion.Current)
    {
        GameStatics.ResetAll();
        var device = new HeadlessDevice { ScreenWidth = start.Width, ScreenHeight = start.Height, SystemLanguage = start.Language };
        var prefs = new PreferenceStore();
        foreach (var (k, v) in start.Stored) prefs.Set(k, v);
        prefs.Commit();
        var engine = new Engine(start.Seed, device, prefs, new SilentAdService());
        var ctx = GameScene.Build(engine, new GameSettings { FocusPause = start.FocusPause, Feedback = start.Feedback }, extra);
        engine.SimulationVersion = simulation;
        return (engine, ctx, new RunState(ctx));
    }

    /// <summary>Plays a replay and compares its checksums, its car samples and its header's result with what the run
    /// reached. The outcome, one sentence (without the file's name), and when the file was played to its end the result
    /// the game reached and the digest of its checksums (what a board ranks: never the header's claim).</summary>
    /// <param name="afterStep">Called after every step with its number and the engine (a probe of a test).</param>
    public static ReplayVerdict Check(ReplayFile file, Action<int, Engine>? afterStep = null, Action<GameContext>? extra = null)
    {
        if (file.Chunks.Count == 0)
            return new(CheckOutcome.Refused, file.Cut != null ? $"it {file.Cut} before its first second: there is nothing to check." : "it holds no steps: there is nothing to check.");
        var (engine, ctx, state) = Build(file.Start, extra, file.Header.Simulation);
        try { state.Restore(file.Start.State); }
        catch (SnapshotMismatchException e)
        {
            return new(CheckOutcome.Refused, $"its start state does not fit this build of the game ({e.Message}), though it says simulation version {file.Header.Simulation}.");
        }
        // The result counted as the recorder counted it, from the same start.
        var tally = new RunTally(() => RunTally.StarsOf(ctx));
        var input = new InputState();
        var matched = 0;
        // A digest of every checksum played, so two builds' answers can be compared line by line.
        var digest = 14695981039346656037UL;
        foreach (var c in file.Chunks)
        {
            var sample = 0;
            for (var i = 0; i < c.Count; i++)
            {
                var step = c.FirstStep + i;
                if (tally.Closed)
                    return new(CheckOutcome.Differs, $"differs from its header: the run {Left(tally.Result)} at step {step - 1}, and the file goes on to step {file.Steps}.");
                c.Frames[i].To(input);
                var actions = input.Actions.Bits;
                engine.Step(Engine.FixedDt, input);
                afterStep?.Invoke(step, engine);
                tally.Step(actions);
                if (step % ReplayChunk.SampleEvery == 0)
                {
                    // The ghost's track is the path the run drove.
                    var car = RunTally.Car();
                    var s = c.Samples[sample++];
                    if (Bits(s.X) != Bits(car.X) || Bits(s.Angle) != Bits(car.Angle) || s.Distance != car.Distance)
                        return new(CheckOutcome.Differs, $"differs from step {c.FirstStep} on: the car's sample after step {step} is not where the car was (x {F(s.X)} for {F(car.X)}, heading {F(s.Angle)} for {F(car.Angle)}, distance {s.Distance} for {car.Distance}).");
                }
            }
            var sum = state.Checksum();
            digest = (digest ^ sum) * 1099511628211UL;
            if (sum != c.Checksum)
                return new(CheckOutcome.Differs, $"differs from step {c.FirstStep} on: the game's state after step {c.LastStep} is not the recorded one (steps 1 to {c.FirstStep - 1} match); it differs in {state.SummedParts()}.");
            matched++;
        }
        var steps = file.Steps;
        if (file.Cut != null)
            return new(CheckOutcome.Refused, $"its first {steps} steps match, and then it {file.Cut}.");
        var h = file.Header;
        RunResult reached;
        if (h.Finished)
        {
            // A file whose last chunks are missing says more steps than it holds: a cut file, whatever its header says.
            if (h.Steps > steps)
                return new(CheckOutcome.Refused, $"its first {steps} steps match, and then it is cut off: its header says the run was closed after {h.Steps} steps.");
            if (h.Steps < steps)
                return new(CheckOutcome.Differs, $"differs from its header: the header says {h.Steps} steps, the file holds {steps}.");
            reached = tally.Close(RunEnd.ProgramEnd);
        }
        else
        {
            // Not closed: the header is the one written at the start, with nothing of the result yet.
            reached = new RunResult();
            var t = tally.Result;
            (reached.Mode, reached.Day, reached.Car, reached.Colour, reached.Steering, reached.RecordBefore) = (t.Mode, t.Day, t.Car, t.Colour, t.Steering, t.RecordBefore);
            if (h.Steps != 0)
                return new(CheckOutcome.Differs, $"differs from its header: the header says {h.Steps} steps, and that the run was not closed.");
        }
        if (reached.Against(h) is { } wrong)
            return new(CheckOutcome.Differs, $"differs from its header: {wrong}.", reached, digest);
        var unfinished = h.Finished ? "" : tally.Closed ? " (the run left at its last step, and the header was not written again)" : " (the run was not closed: the recording stops there)";
        return new(CheckOutcome.Matches, $"{steps} steps, {matched} checksums match (digest {digest:x16}){unfinished}.", reached, digest);
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    static string Left(RunResult r) => r.LastStepLeaves ? (r.End == RunEnd.EndScreen ? "left its end screen" : "left by the pause dialog") : "was closed on its end screen to be watched";

    /// <summary>--verify: checks every file, one line each; exit 0 when all match, 1 when one differs, 2 when one
    /// cannot be checked (a simulation version this build never knew, another format, damaged, cut off, not a replay).</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output, TextWriter errors)
    {
        var worst = CheckOutcome.Matches;
        foreach (var path in files)
        {
            CheckOutcome outcome;
            string message;
            var f = ReplayFile.Read(path, out _, out var problem);
            if (f == null) (outcome, message) = (CheckOutcome.Refused, $"cannot be checked: {problem}");
            else
            {
                try { (outcome, message) = Check(f); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A replay is the player's file: whatever it holds, the answer is a sentence.
                    (outcome, message) = (CheckOutcome.Refused, $"cannot be checked: playing it failed ({e.GetType().Name}: {e.Message}).");
                }
            }
            (outcome == CheckOutcome.Matches ? output : errors).WriteLine($"{path}: {message}");
            if (outcome > worst) worst = outcome;
        }
        return (int)worst;
    }
}

/// <summary>What a check of one replay found: the outcome and one sentence; when the file played to its end, the result
/// the game reached (Result, whatever the header says) and the digest of the checksums played.</summary>
public sealed class ReplayVerdict
{
    public CheckOutcome Outcome { get; }
    public string Message { get; }
    /// <summary>The result reached by playing the file; null when it could not be played to its end.</summary>
    public RunResult? Result { get; }
    public ulong Digest { get; }

    public ReplayVerdict(CheckOutcome outcome, string message, RunResult? result = null, ulong digest = 0)
    {
        Outcome = outcome; Message = message; Result = result; Digest = digest;
    }

    public void Deconstruct(out CheckOutcome outcome, out string message) { outcome = Outcome; message = Message; }
}
