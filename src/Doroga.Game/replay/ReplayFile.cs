// Reading a whole replay: header, start, chunks; every way a file can be wrong ends in one sentence.
using System.Buffers.Binary;
using System.Text;
using Doroga.Core;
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
        var buffer = Array.Empty<byte>();
        var n = Encode(ref buffer, State);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>Encodes the block into buffer (grown when it is too small) with the given state in place of State, and
    /// returns its length: the writers' thread keeps one buffer for every run's start.</summary>
    internal int Encode(ref byte[] buffer, ReadOnlySpan<byte> state)
    {
        var size = 4 + 4 + 8 + 8 + 4 + 4 + StringSize(Language) + 1 + 4 + 4 + state.Length + 4;
        foreach (var (k, _) in Stored) size += StringSize(k) + 4;
        if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];
        var b = buffer.AsSpan(0, size);
        Tag.CopyTo(b);
        var at = 4;
        BinaryPrimitives.WriteInt32LittleEndian(b[at..], size - 12); at += 4;
        BinaryPrimitives.WriteInt64LittleEndian(b[at..], Seed); at += 8;
        BinaryPrimitives.WriteInt64LittleEndian(b[at..], StartStep); at += 8;
        BinaryPrimitives.WriteInt32LittleEndian(b[at..], Width); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(b[at..], Height); at += 4;
        at += WriteString(b[at..], Language);
        b[at++] = (byte)((FocusPause ? 1 : 0) | (Feedback ? 2 : 0));
        BinaryPrimitives.WriteInt32LittleEndian(b[at..], Stored.Count); at += 4;
        foreach (var (k, v) in Stored)
        {
            at += WriteString(b[at..], k);
            BinaryPrimitives.WriteInt32LittleEndian(b[at..], v); at += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(b[at..], state.Length); at += 4;
        state.CopyTo(b[at..]); at += state.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(b[at..], Crc32.Of(b[..at]));
        return size;
    }

    // Strings as the reader's BinaryReader takes them: the UTF-8 length in 7-bit groups, then the bytes.
    static int StringSize(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        var prefix = 1;
        for (var v = (uint)n; v >= 0x80; v >>= 7) prefix++;
        return prefix + n;
    }

    static int WriteString(Span<byte> to, string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        var at = 0;
        var v = (uint)n;
        for (; v >= 0x80; v >>= 7) to[at++] = (byte)(v | 0x80);
        to[at++] = (byte)v;
        return at + Encoding.UTF8.GetBytes(s, to[at..]);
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
            if (n < 0 || n > BasicModule.Dannie.Length) return null;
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

    /// <summary>The stored value of this key the game knows, or null.</summary>
    public static StoredValue? Known(string key)
    {
        foreach (var v in BasicModule.Dannie) if (v.Key == key) return v;
        return null;
    }

    /// <summary>What is wrong with the stored values, in words; null when each is one the game knows, in its range.</summary>
    public string? Problem()
    {
        foreach (var (k, v) in Stored)
        {
            var known = Known(k);
            if (known == null) return $"its start holds a stored value the game does not know (\"{(k.Length > 40 ? k[..40] + "…" : k)}\")";
            if (!known.InRange(v)) return $"its start's stored {k} is {v}, and the game keeps it in {known.Min} to {known.Max}";
        }
        return null;
    }
}


/// <summary>Why a file cannot be played.</summary>
public enum ReplayRefusal { None, NotReplay, Damaged, OtherVersion }

/// <summary>A replay read whole. Chunks after the first damaged one are left out: the file plays up to there. What a
/// file may cost is bounded before anything is kept of its chunks: no more chunks than its header's steps need, no
/// more than MaxSteps of play in any file.</summary>
public sealed class ReplayFile
{
    /// <summary>The most steps a replay holds, 3 hours of play (a run that goes on longer is kept up to there): what one
    /// file may cost in memory, about 4.5 KB a second of play.</summary>
    public const int MaxSteps = 3 * 60 * 60 * 60;
    /// <summary>The chunks of MaxSteps.</summary>
    public const int MaxChunks = MaxSteps / ReplayChunk.StepsPerChunk;
    /// <summary>The largest file read: a header, the largest start and MaxChunks of the largest chunks.</summary>
    public const long MaxFileBytes = ReplayHeader.Size + 12L + ReplayStart.MaxBytes + (long)MaxChunks * ReplayChunk.MaxBytes;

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

    /// <summary>Reads a file; null with the refusal and one sentence (without the file's name) when it cannot be played.
    /// The file is read a block at a time: a file larger than a replay may be is refused before it is read.</summary>
    /// <param name="anySimulation">Read a replay of another simulation version too (for what its header and car samples
    /// say, a ghost's track: it cannot be played).</param>
    /// <param name="each">Given each chunk as it is read, instead of keeping them (a ghost takes only the car samples):
    /// one chunk object is used for all, and the file's Chunks stay empty.</param>
    public static ReplayFile? Read(string path, out ReplayRefusal refusal, out string? problem, bool anySimulation = false, Action<ReplayChunk>? each = null)
    {
        switch (SafeFile.OpenRead(path, out var stream, out var why))
        {
            case ReadOutcome.Missing:
                refusal = ReplayRefusal.NotReplay; problem = "there is no such file.";
                return null;
            case ReadOutcome.Refused:
                refusal = ReplayRefusal.NotReplay; problem = $"it cannot be read ({why}).";
                return null;
        }
        using var s = stream!;
        try
        {
            if (s.Length > MaxFileBytes)
            {
                refusal = ReplayRefusal.Damaged;
                problem = $"it is larger than any replay ({SafeFile.Describe(s.Length)}; {MaxSteps / 216000} hours of play take at most {MaxFileBytes >> 20} MiB).";
                return null;
            }
            return Parse(s, out refusal, out problem, anySimulation, each);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = ReplayRefusal.NotReplay; problem = $"it cannot be read ({e.Message}).";
            return null;
        }
    }

    public static ReplayFile? Parse(ReadOnlySpan<byte> b, out ReplayRefusal refusal, out string? problem, bool anySimulation = false)
    {
        using var s = new MemoryStream(b.ToArray(), writable: false);
        return Parse(s, out refusal, out problem, anySimulation, null);
    }

    static ReplayFile? Parse(Stream s, out ReplayRefusal refusal, out string? problem, bool anySimulation, Action<ReplayChunk>? each)
    {
        var buffer = new byte[Math.Max(ReplayHeader.Size, ReplayChunk.MaxBytes + 12)];
        var got = s.ReadAtLeast(buffer.AsSpan(0, ReplayHeader.Size), ReplayHeader.Size, throwOnEndOfStream: false);
        var h = ReplayHeader.Parse(buffer.AsSpan(0, got), out problem);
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
        refusal = ReplayRefusal.Damaged;
        if (h.OutOfRange() is { } wrong) { problem = $"its header is damaged: {wrong}."; return null; }
        var start = ReadStart(s, out problem);
        if (start == null) return null;
        if (start.Problem() is { } stored) { problem = stored + "."; return null; }

        // What the chunks may cost is known before any is kept: their count, from their blocks' lengths alone.
        var most = h.Finished ? (h.Steps + ReplayChunk.StepsPerChunk - 1) / ReplayChunk.StepsPerChunk : MaxChunks;
        var first = s.Position;
        var blocks = 0;
        while (s.Length - s.Position >= 8)
        {
            if (s.ReadAtLeast(buffer.AsSpan(0, 8), 8, throwOnEndOfStream: false) < 8 || !buffer.AsSpan(0, 4).SequenceEqual(ReplayChunk.Tag)) break;
            var len = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(4));
            if (len < 0 || len > ReplayChunk.MaxBytes) break;
            if (++blocks > most)
            {
                problem = h.Finished
                    ? $"it holds more chunks than the {h.Steps} steps its header says."
                    : $"it holds more than {MaxSteps / 216000} hours of play, more than a replay may.";
                return null;
            }
            s.Seek(len + 4, SeekOrigin.Current);
        }
        s.Position = first;

        var f = new ReplayFile { Header = h, Start = start };
        // The input of the START step is the first chunk's base: nothing held but where the pointer was.
        var last = f.Before;
        var steps = 0;
        var one = each != null ? new ReplayChunk() : null;
        var count = 0;
        while (s.Position < s.Length)
        {
            if (!Block(s, buffer, ReplayChunk.Tag, ReplayChunk.MaxBytes, out var len, out var blockProblem))
            {
                f.Cut = blockProblem ?? "is cut off";
                break;
            }
            var c = one ?? new ReplayChunk();
            // Chunks in order, each but the last a whole second.
            if (!c.Decode(buffer.AsSpan(8, len), ref last) || c.FirstStep != steps + 1 || (count > 0 && steps % ReplayChunk.StepsPerChunk != 0))
            {
                f.Cut = "is damaged";
                break;
            }
            steps = c.LastStep;
            count++;
            if (each != null) each(c);
            else f.Chunks.Add(c);
        }
        refusal = ReplayRefusal.None;
        problem = null;
        return f;
    }

    static ReplayStart? ReadStart(Stream s, out string? problem)
    {
        var tag = new byte[8];
        problem = "it is cut off before its start.";
        if (s.ReadAtLeast(tag, 8, throwOnEndOfStream: false) < 8) return null;
        problem = "its start is damaged.";
        if (!tag.AsSpan(0, 4).SequenceEqual(ReplayStart.Tag)) return null;
        var len = BinaryPrimitives.ReadInt32LittleEndian(tag.AsSpan(4));
        if (len < 0 || len > ReplayStart.MaxBytes) return null;
        if (s.Length - s.Position < len + 4L) { problem = "its start is cut off."; return null; }
        var all = new byte[8 + len + 4];
        tag.CopyTo(all, 0);
        if (s.ReadAtLeast(all.AsSpan(8), len + 4, throwOnEndOfStream: false) < len + 4) { problem = "its start is cut off."; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(all.AsSpan(8 + len)) != Crc32.Of(all.AsSpan(0, 8 + len))) return null;
        var start = ReplayStart.Decode(all.AsSpan(8, len).ToArray());
        if (start != null) problem = null;
        return start;
    }

    /// <summary>One tagged block into the buffer (its tag and length, payload from 8, CRC); false at the end of the
    /// stream (problem null: cut off) or when it is wrong.</summary>
    static bool Block(Stream s, byte[] buffer, ReadOnlySpan<byte> tag, int max, out int len, out string? problem)
    {
        len = 0;
        problem = null;
        var left = s.Length - s.Position;
        if (left < 8) { if (left > 0) problem = "is cut off"; return false; }
        s.ReadExactly(buffer, 0, 8);
        if (!buffer.AsSpan(0, 4).SequenceEqual(tag)) { problem = "is damaged"; return false; }
        len = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(4));
        if (len < 0 || len > max) { problem = "is damaged"; return false; }
        if (s.Length - s.Position < len + 4L) { problem = "is cut off"; return false; }
        s.ReadExactly(buffer, 8, len + 4);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(8 + len));
        if (crc != Crc32.Of(buffer.AsSpan(0, 8 + len))) { problem = "is damaged"; return false; }
        return true;
    }
}
