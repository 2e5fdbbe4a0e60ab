// Plays one submitted replay from its start alone and works out the run's result itself: what the board ranks.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;

namespace Doroga.Board;

/// <summary>What the board computed from a replay: the run's result when it verified, else why not (one sentence).</summary>
public sealed record CheckedRun
{
    public bool Verified { get; init; }
    public string? Error { get; init; }
    /// <summary>The day of the road driven, yyyymmdd.</summary>
    public int Day { get; init; }
    public int Car { get; init; }
    /// <summary>Distance driven, world units (15 to the metre).</summary>
    public int Distance { get; init; }
    /// <summary>Steps played, 60 to the second.</summary>
    public int Steps { get; init; }
    public int Simulation { get; init; }

    public static CheckedRun Refused(string why) => new() { Error = why };
}

/// <summary>The check: the file read whole, its start put into a game built afresh, every step played with its recorded
/// input, every checksum compared, and the result counted as the recorder counts it. The header is a claim: each of
/// its fields is compared with what the game reached, and the first that differs is named.</summary>
public static class RunCheck
{
    /// <summary>A start state no bigger than this once unpacked (a real one is well under a megabyte).</summary>
    public const int MaxStateBytes = 8 << 20;

    public static CheckedRun Check(byte[] bytes, int maxSteps)
    {
        var f = ReplayFile.Parse(bytes, out _, out var problem);
        if (f == null) return CheckedRun.Refused("the file " + Trim(problem));
        var h = f.Header;
        if (f.Cut != null) return CheckedRun.Refused($"the file is cut: after step {f.Steps} it {f.Cut}.");
        if (f.Chunks.Count == 0) return CheckedRun.Refused("the replay has no steps.");
        if (f.Steps > maxSteps) return CheckedRun.Refused($"the run is longer than the board takes ({maxSteps} steps).");
        if (!StateFits(f.Start.State)) return CheckedRun.Refused("its start state is damaged.");

        var (engine, _, state) = ReplayCheck.Build(f.Start, simulation: h.Simulation);
        try { state.Restore(f.Start.State); }
        catch (SnapshotMismatchException e) { return CheckedRun.Refused($"its start state does not fit this game ({e.Message})."); }

        // The start is the step that pressed START: a run on its first step, nothing driven yet, the car whole.
        if (BasicModule.faza_Game != 2 || BasicModule.proDistance != 0 || BasicModule.isprCar != 20)
            return CheckedRun.Refused("its start is not the start of a run.");
        if (!DailyRoad.On) return CheckedRun.Refused("it is not a run of the road of the day.");
        int day = DailyRoad.Day, car = BasicModule.tipCar, colour = BasicModule.cvetCar, steering = BasicModule.controlCar;

        var input = new InputState();
        int distance = 0, hits = 0, repairs = 0, driven = 0, condition = BasicModule.isprCar, step = 0;
        var ended = false;
        var end = RunEnd.Unknown;
        foreach (var c in f.Chunks)
        {
            for (var i = 0; i < c.Count; i++)
            {
                if (ended) return CheckedRun.Refused($"it goes on after its run ended at step {step}.");
                c.Frames[i].To(input);
                engine.Step(Engine.FixedDt, input);
                step++;
                if (BasicModule.faza_Game != 2)
                {
                    ended = true;
                    end = BasicModule.EndScreenUp ? RunEnd.EndScreen : RunEnd.PauseQuit;
                    continue;
                }
                var now = BasicModule.isprCar;
                if (now != condition)
                {
                    if (now < condition) hits++;
                    else repairs++;
                    condition = now;
                }
                if (BasicModule.Driving) driven++;
                distance = BasicModule.proDistance;
            }
            if (state.Checksum() != c.Checksum)
                return CheckedRun.Refused($"it differs from step {c.FirstStep} on: the game's state after step {c.LastStep} is not the recorded one.");
        }
        if (!ended) return CheckedRun.Refused("the run does not end in the replay.");

        var differs = FirstDifference(h, day, car, colour, steering, distance, step, hits, repairs, driven, end);
        if (differs != null) return CheckedRun.Refused($"its header says {differs}.");
        return new CheckedRun { Verified = true, Day = day, Car = car, Distance = distance, Steps = step, Simulation = h.Simulation };
    }

    /// <summary>The first field of the header that is not what the game reached, as "FIELD VALUE, the run VALUE".</summary>
    static string? FirstDifference(ReplayHeader h, int day, int car, int colour, int steering, int distance, int steps,
        int hits, int repairs, int driven, RunEnd end)
    {
        if (!h.Finished) return "the run is not finished";
        if (h.Mode != RunMode.Daily) return $"mode {h.Mode}, the run Daily";
        if (h.Day != day) return $"day {h.Day}, the run {day}";
        if (h.Car != car) return $"car {h.Car}, the run {car}";
        if (h.Colour != colour) return $"colour {h.Colour}, the run {colour}";
        if (h.Steering != steering) return $"steering {h.Steering}, the run {steering}";
        if (h.Distance != distance) return $"distance {h.Distance}, the run {distance}";
        if (h.Steps != steps) return $"steps {h.Steps}, the run {steps}";
        if (h.Hits != hits) return $"hits {h.Hits}, the run {hits}";
        if (h.Repairs != repairs) return $"repairs {h.Repairs}, the run {repairs}";
        if (h.DrivenSteps != driven) return $"driven steps {h.DrivenSteps}, the run {driven}";
        if (h.End != end) return $"end {h.End}, the run {end}";
        if (!h.LastStepLeaves) return "the last step stays in the run, the run leaves on it";
        return null;
    }

    /// <summary>The start state unpacks within MaxStateBytes (a bomb of a state costs no more than that).</summary>
    internal static bool StateFits(byte[] state)
    {
        try
        {
            using var z = new System.IO.Compression.BrotliStream(new MemoryStream(state), System.IO.Compression.CompressionMode.Decompress);
            var buf = new byte[1 << 16];
            long total = 0;
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
                if ((total += n) > MaxStateBytes) return false;
            return total > 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException) { return false; }
    }

    static string Trim(string? problem)
    {
        var p = problem ?? "cannot be read.";
        return p.StartsWith("it ", StringComparison.Ordinal) ? p[3..] : p;
    }
}
