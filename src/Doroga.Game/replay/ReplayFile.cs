// Reading a whole replay: header, start, chunks; every way a file can be wrong ends in one sentence.
using System.Buffers.Binary;
using System.Text;
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>Everything a run starts from, so that it plays again on another machine from another data folder: the
/// virtual screen, the language, the settings the scene is built with, the stored values, and the whole state of the
/// game at the end of the step that pressed START. Bytes on disk: "STRT", the payload's length, the payload, CRC-32.</summary>
public sealed class ReplayStart
{
    internal static ReadOnlySpan<byte> Tag => "STRT"u8;
    /// <summary>The largest start block read.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>The session's seed (for the record; the state below carries the random generators as they were).</summary>
    public long Seed;
    /// <summary>The engine's step count when the run started (the file's steps count from here).</summary>
    public long StartStep;
    public int Width = 480, Height = 800;
    /// <summary>The system language's English name, as the game read it.</summary>
    public string Language = "English";
    /// <summary>Settings the scene is built with.</summary>
    public bool FocusPause = true, Feedback = true;
    /// <summary>The stored values (preferences) at the start.</summary>
    public SortedDictionary<string, int> Stored = new(StringComparer.Ordinal);
    /// <summary>The game's state (see StateSnapshot).</summary>
    public byte[] State = Array.Empty<byte>();

    public byte[] Encode()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Tag);
        w.Write(0);
        w.Write(Seed);
        w.Write(StartStep);
        w.Write(Width);
        w.Write(Height);
        w.Write(Language);
        w.Write((byte)((FocusPause ? 1 : 0) | (Feedback ? 2 : 0)));
        w.Write(Stored.Count);
        foreach (var (k, v) in Stored) { w.Write(k); w.Write(v); }
        w.Write(State.Length);
        w.Write(State);
        w.Flush();
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        var all = new byte[b.Length + 4];
        b.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(b.Length), Crc32.Of(b));
        return all;
    }

    /// <summary>Reads a payload; null when it does not make sense.</summary>
    internal static ReplayStart? Decode(byte[] p)
    {
        try
        {
            var r = new BinaryReader(new MemoryStream(p), Encoding.UTF8);
            var s = new ReplayStart
            {
                Seed = r.ReadInt64(), StartStep = r.ReadInt64(), Width = r.ReadInt32(), Height = r.ReadInt32(),
                Language = r.ReadString(),
            };
            var flags = r.ReadByte();
            s.FocusPause = (flags & 1) != 0; s.Feedback = (flags & 2) != 0;
            var n = r.ReadInt32();
            if (n < 0 || n > 1000) return null;
            for (var i = 0; i < n; i++) s.Stored[r.ReadString()] = r.ReadInt32();
            var len = r.ReadInt32();
            if (len < 0 || len > p.Length) return null;
            s.State = r.ReadBytes(len);
            if (s.State.Length != len || r.BaseStream.Position != p.Length) return null;
            if (s.Width < 120 || s.Height < 200 || s.Width > 8192 || s.Height > 8192) return null;
            return s;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException) { return null; }
    }
}

/// <summary>Why a file cannot be played.</summary>
public enum ReplayRefusal { None, NotReplay, Damaged, OtherVersion }

/// <summary>A replay read whole. Chunks after the first damaged one are left out: the file plays up to there.</summary>
public sealed class ReplayFile
{
    /// <summary>The largest file read (some hours of play take a few megabytes).</summary>
    public const int MaxFileBytes = 256 << 20;

    public required ReplayHeader Header;
    public required ReplayStart Start;
    public readonly List<ReplayChunk> Chunks = new();
    /// <summary>The frame before the first chunk's first (the input of the step that pressed START).</summary>
    public InputFrame Before;
    /// <summary>Null when the file ends cleanly after its last chunk; else why the rest could not be read.</summary>
    public string? Cut;

    /// <summary>Steps in the chunks that could be read.</summary>
    public int Steps => Chunks.Count == 0 ? 0 : Chunks[^1].LastStep;

    /// <summary>The input of step n (1..Steps).</summary>
    public InputFrame Frame(int step)
    {
        var c = Chunks[(step - 1) / ReplayChunk.StepsPerChunk];
        return c.Frames[step - c.FirstStep];
    }

    /// <summary>Reads a file; null with the refusal and one sentence (without the file's name) when it cannot be played.</summary>
    /// <param name="anySimulation">Read a replay of another simulation version too (for what its header and car samples
    /// say, a ghost's track: it cannot be played).</param>
    public static ReplayFile? Read(string path, out ReplayRefusal refusal, out string? problem, bool anySimulation = false)
    {
        byte[] bytes;
        switch (SafeFile.TryRead(path, MaxFileBytes, out var read, out var why))
        {
            case ReadOutcome.Missing:
                refusal = ReplayRefusal.NotReplay; problem = "there is no such file.";
                return null;
            case ReadOutcome.Refused:
                refusal = ReplayRefusal.NotReplay; problem = $"it cannot be read ({why}).";
                return null;
            default:
                bytes = read;
                break;
        }
        return Parse(bytes, out refusal, out problem, anySimulation);
    }

    public static ReplayFile? Parse(ReadOnlySpan<byte> b, out ReplayRefusal refusal, out string? problem, bool anySimulation = false)
    {
        var h = ReplayHeader.Parse(b, out problem);
        if (h == null)
        {
            refusal = problem!.EndsWith("not a replay.", StringComparison.Ordinal) ? ReplayRefusal.NotReplay : ReplayRefusal.Damaged;
            return null;
        }
        if (h.Format != ReplayHeader.CurrentFormat)
        {
            refusal = ReplayRefusal.OtherVersion;
            problem = $"it is a replay of file format {h.Format}, and this program reads format {ReplayHeader.CurrentFormat}.";
            return null;
        }
        if (!SimulationVersion.Plays(h.Simulation) && !anySimulation)
        {
            refusal = ReplayRefusal.OtherVersion;
            problem = $"it was recorded with simulation version {h.Simulation}{(h.GameVersion.Length > 0 ? $" (Doroga {h.GameVersion})" : "")}, and this program plays simulation versions {SimulationVersion.Oldest} to {SimulationVersion.Current}.";
            return null;
        }
        var at = ReplayHeader.Size;
        if (!Block(b, ref at, ReplayStart.Tag, ReplayStart.MaxBytes, out var payload, out var blockProblem))
        {
            refusal = ReplayRefusal.Damaged;
            problem = blockProblem == null ? "it is cut off before its start." : $"its start {blockProblem}.";
            return null;
        }
        var start = ReplayStart.Decode(payload.ToArray());
        if (start == null) { refusal = ReplayRefusal.Damaged; problem = "its start is damaged."; return null; }
        var f = new ReplayFile { Header = h, Start = start };
        // The input of the START step is the first chunk's base: nothing held but where the pointer was.
        var last = f.Before;
        while (at < b.Length)
        {
            if (!Block(b, ref at, ReplayChunk.Tag, ReplayChunk.MaxBytes, out payload, out blockProblem))
            {
                f.Cut = blockProblem ?? "is cut off";
                break;
            }
            var c = new ReplayChunk();
            if (!c.Decode(payload, ref last) || c.FirstStep != f.Steps + 1 || (f.Chunks.Count > 0 && f.Chunks[^1].Count != ReplayChunk.StepsPerChunk))
            {
                f.Cut = "is damaged";
                break;
            }
            f.Chunks.Add(c);
        }
        refusal = ReplayRefusal.None;
        problem = null;
        return f;
    }

    /// <summary>One tagged block; false at the end of the bytes (problem null: cut off) or when it is wrong.</summary>
    static bool Block(ReadOnlySpan<byte> b, ref int at, ReadOnlySpan<byte> tag, int max, out ReadOnlySpan<byte> payload, out string? problem)
    {
        payload = default;
        problem = null;
        if (b.Length - at < 8) { if (b.Length > at) problem = "is cut off"; return false; }
        if (!b.Slice(at, 4).SequenceEqual(tag)) { problem = "is damaged"; return false; }
        var len = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
        if (len < 0 || len > max) { problem = "is damaged"; return false; }
        if ((long)b.Length - at < 8L + len + 4) { problem = "is cut off"; return false; }
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8 + len)..]);
        if (crc != Crc32.Of(b.Slice(at, 8 + len))) { problem = "is damaged"; return false; }
        payload = b.Slice(at + 8, len);
        at += 8 + len + 4;
        return true;
    }
}
