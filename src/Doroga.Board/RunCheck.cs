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

/// <summary>The check: the file read whole and played by the game's own verifier (every checksum, every car sample,
/// the header's result against the result the run reached), and the start looked at as it is played: the first step is
/// a run of the road of the day, with nothing driven and the car whole. The result ranked is the one the run reached.</summary>
public static class RunCheck
{
    /// <summary>A start state no bigger than this once unpacked (a real one is well under a megabyte).</summary>
    public const int MaxStateBytes = 8 << 20;

    public static CheckedRun Check(byte[] bytes, int maxSteps)
    {
        var f = ReplayFile.Parse(bytes, out _, out var problem);
        if (f == null) return CheckedRun.Refused("the file " + Trim(problem));
        if (f.Cut != null) return CheckedRun.Refused($"the file is cut: after step {f.Steps} it {f.Cut}.");
        if (f.Chunks.Count == 0) return CheckedRun.Refused("the replay has no steps.");
        if (f.Steps > maxSteps) return CheckedRun.Refused($"the run is longer than the board takes ({maxSteps} steps).");
        if (!f.Header.Finished) return CheckedRun.Refused("the run did not finish.");
        if (!StateFits(f.Start.State)) return CheckedRun.Refused("its start state is damaged.");

        string? start = null;
        var verdict = ReplayCheck.Check(f, (step, _) =>
        {
            // The step after START: a run on its first step, nothing driven yet, the car whole, the road of the day on.
            if (step != 1) return;
            if (BasicModule.faza_Game != 2 || BasicModule.proDistance != 0 || BasicModule.isprCar != 20)
                start = "its start is not the start of a run.";
            else if (!DailyRoad.On) start = "it is not a run of the road of the day.";
        });
        if (start != null) return CheckedRun.Refused(start);
        if (verdict.Outcome != CheckOutcome.Matches || verdict.Result is not { } r)
            return CheckedRun.Refused(Trim(verdict.Message));
        if (r.Mode != RunMode.Daily || r.Day == 0) return CheckedRun.Refused("it is not a run of the road of the day.");
        // Ended on its end screen (left, or closed there to be watched), or left by the pause dialog's yes.
        if (!r.Finished || !(r.End == RunEnd.EndScreen || (r.End == RunEnd.PauseQuit && r.LastStepLeaves)))
            return CheckedRun.Refused("the run does not end in the replay.");
        return new CheckedRun { Verified = true, Day = r.Day, Car = r.Car, Distance = r.Distance, Steps = r.Steps, Simulation = f.Header.Simulation };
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
