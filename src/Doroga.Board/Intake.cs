// What the board looks at before a replay goes to a worker: cheap checks that need no playing.
using System.Buffers.Binary;
using Doroga.Replay;

namespace Doroga.Board;

/// <summary>The outcome of the first look at a submitted body.</summary>
public enum IntakeVerdict { Taken, NotReplay, Refused }

public static class Intake
{
    /// <summary>Reads the header and walks the blocks by their lengths alone (no CRC, no decoding): a file of more
    /// chunks than its steps need, or of more steps than the board takes, is refused before anything is unpacked.</summary>
    public static (IntakeVerdict Verdict, string? Problem, ReplayHeader? Header) Look(ReadOnlySpan<byte> b, BoardOptions o)
    {
        var h = ReplayHeader.Parse(b, out var problem);
        if (h == null) return (IntakeVerdict.NotReplay, "The body " + Rest(problem), null);
        if (h.Format != ReplayHeader.CurrentFormat)
            return (IntakeVerdict.Refused, $"The replay is of file format {h.Format}; this board reads format {ReplayHeader.CurrentFormat}.", h);
        if (!Known(h.Simulation))
            return (IntakeVerdict.Refused, $"The replay is of simulation version {h.Simulation}; this board plays versions {SimulationVersion.Oldest} to {SimulationVersion.Current}.", h);
        if (!h.Finished) return (IntakeVerdict.Refused, "The replay is of a run that did not finish.", h);
        if (h.Mode != RunMode.Daily || h.Day == 0) return (IntakeVerdict.Refused, "The replay is not of the road of the day.", h);
        if (h.Steps < 1 || h.Steps > o.MaxSteps) return (IntakeVerdict.Refused, $"The run is longer than this board takes ({o.MaxSteps / 3600} minutes).", h);
        var chunks = 0;
        var at = ReplayHeader.Size;
        var need = (h.Steps + ReplayChunk.StepsPerChunk - 1) / ReplayChunk.StepsPerChunk;
        var first = true;
        while (at < b.Length)
        {
            if (b.Length - at < 12) return (IntakeVerdict.NotReplay, "The body is cut off inside a block.", h);
            var len = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            if (len < 0 || (long)b.Length - at < 12L + len) return (IntakeVerdict.NotReplay, "The body is cut off inside a block.", h);
            var tag = b.Slice(at, 4);
            if (first ? !tag.SequenceEqual("STRT"u8) : !tag.SequenceEqual("STEP"u8)) return (IntakeVerdict.NotReplay, "The body holds a block that is not a replay's.", h);
            if (!first && ++chunks > need) return (IntakeVerdict.Refused, $"The replay holds more chunks than its {h.Steps} steps fill.", h);
            first = false;
            at += 12 + len;
        }
        if (first) return (IntakeVerdict.NotReplay, "The body has no start.", h);
        if (chunks != need) return (IntakeVerdict.Refused, $"The replay holds {chunks} chunks, and its {h.Steps} steps fill {need}.", h);
        return (IntakeVerdict.Taken, null, h);
    }

    /// <summary>The simulation versions this build plays.</summary>
    static bool Known(int simulation) => SimulationVersion.Plays(simulation);

    static string Rest(string? p) => p == null ? "is not a replay." : p.StartsWith("it ", StringComparison.Ordinal) ? p[3..] : p;
}
