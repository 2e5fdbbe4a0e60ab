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

    /// <summary>Plays a replay and compares its checksums. Returns the outcome and one sentence (without the file's name).</summary>
    /// <param name="afterStep">Called after every step with its number and the engine (a probe of a test).</param>
    public static (CheckOutcome Outcome, string Message) Check(ReplayFile file, Action<int, Engine>? afterStep = null, Action<GameContext>? extra = null)
    {
        var (engine, _, state) = Build(file.Start, extra, file.Header.Simulation);
        try { state.Restore(file.Start.State); }
        catch (SnapshotMismatchException e)
        {
            return (CheckOutcome.Refused, $"its start state does not fit this build of the game ({e.Message}), though it says simulation version {file.Header.Simulation}.");
        }
        var input = new InputState();
        var matched = 0;
        // A digest of every checksum played, so two builds' answers can be compared line by line.
        var digest = 14695981039346656037UL;
        foreach (var c in file.Chunks)
        {
            for (var i = 0; i < c.Count; i++)
            {
                c.Frames[i].To(input);
                engine.Step(Engine.FixedDt, input);
                afterStep?.Invoke(c.FirstStep + i, engine);
            }
            var sum = state.Checksum();
            digest = (digest ^ sum) * 1099511628211UL;
            if (sum != c.Checksum)
                return (CheckOutcome.Differs, $"differs from step {c.FirstStep} on: the game's state after step {c.LastStep} is not the recorded one (steps 1 to {c.FirstStep - 1} match).");
            matched++;
        }
        var steps = file.Steps;
        if (file.Cut != null)
            return (CheckOutcome.Refused, $"its first {steps} steps match, and then it {file.Cut}.");
        var unfinished = file.Header.Finished ? "" : " (the run was not closed: the recording stops there)";
        return (CheckOutcome.Matches, $"{steps} steps, {matched} checksums match (digest {digest:x16}){unfinished}.");
    }

    /// <summary>--verify: checks every file, one line each; exit 0 when all match, 1 when one differs, 2 when one
    /// cannot be checked (another version or format, damaged, cut off, not a replay).</summary>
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
