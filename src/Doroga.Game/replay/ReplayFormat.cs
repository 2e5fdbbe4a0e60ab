// The replay file: a fixed header with the run's result, the run's start, then one chunk per second of play.
using System.Buffers.Binary;
using System.Text;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>The one number that says what a seeded run does. Raise it with any change that alters a run's steps
/// (rules, values, order of scripts, random draws, the start state's contents). A rule that changes keeps its old
/// form behind the number (<c>engine.SimulationVersion</c>), so replays of every version from Oldest on still play;
/// others are refused.</summary>
public static class SimulationVersion
{
    /// <summary>3: the sine and cosine of our own (ExactMath) instead of the system's.</summary>
    public const int Current = 3;
    /// <summary>The oldest version this build still plays.</summary>
    public const int Oldest = 2;

    public static bool Plays(int version) => version >= Oldest && version <= Current;
}

/// <summary>Free run or the road of the day.</summary>
public enum RunMode : byte { Free = 0, Daily = 1 }

/// <summary>How a recorded run ended.</summary>
public enum RunEnd : byte { Unknown = 0, EndScreen = 1, PauseQuit = 2, ProgramEnd = 3 }

/// <summary>The file's fixed header (256 bytes): who made it and the run's result, readable without simulating.
/// It is written at the start (Finished false) and again, whole, when the run ends.</summary>
public sealed class ReplayHeader
{
    public const int Size = 256;
    /// <summary>The file's first bytes: a binary marker, "DRP", and line ends that a text-mode copy would change.</summary>
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'D', (byte)'R', (byte)'P', 0x0D, 0x0A, 0x1A, 0x0A];
    public const ushort CurrentFormat = 1;

    public ushort Format = CurrentFormat;
    public int Simulation = SimulationVersion.Current;
    /// <summary>The run ended and the header holds its result; false in a file still written or cut off.</summary>
    public bool Finished;
    public RunMode Mode;
    /// <summary>Car type 1..4, colour 1..4, steering mode 1 wheel / 2 arrows.</summary>
    public byte Car, Colour, Steering;
    /// <summary>Stars of the end screen 0..5.</summary>
    public byte Stars;
    /// <summary>The run set a new record of its car type.</summary>
    public bool Record;
    /// <summary>The run is the best of its day's road (set by whoever keeps the daily bests).</summary>
    public bool DailyBest;
    public RunEnd End;
    /// <summary>The last step is the one that left the run (the end screen's press, the pause dialog's yes): it is
    /// checked, but a watcher stops before it, on the end screen or the dialog.</summary>
    public bool LastStepLeaves;
    /// <summary>Distance driven, world units (15 to the metre).</summary>
    public int Distance;
    /// <summary>Steps recorded after the start (60 to the second).</summary>
    public int Steps;
    /// <summary>When START was pressed, UTC.</summary>
    public DateTime StartedUtc = DateTime.UnixEpoch;
    /// <summary>The day of a daily road as yyyymmdd; 0 for a free run.</summary>
    public int Day;
    /// <summary>The record of the car type before the run, world units.</summary>
    public int RecordBefore;
    /// <summary>Hits taken and repairs picked up during the run.</summary>
    public int Hits, Repairs;
    /// <summary>Steps driven: from the end of the countdown until the wreck.</summary>
    public int DrivenSteps;
    /// <summary>The program that recorded it: version ("1.0.0") and commit.</summary>
    public string GameVersion = "", Commit = "";

    /// <summary>Metres as the end screen shows them.</summary>
    public int Metres => Distance / 15;

    /// <summary>A header of its own with the same values.</summary>
    public ReplayHeader Copy() => (ReplayHeader)MemberwiseClone();

    public void Write(Span<byte> b)
    {
        b[..Size].Clear();
        Magic.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b[8..], Format);
        BinaryPrimitives.WriteUInt16LittleEndian(b[10..], Size);
        BinaryPrimitives.WriteInt32LittleEndian(b[12..], Simulation);
        b[16] = (byte)(Finished ? 1 : 0);
        b[17] = (byte)Mode;
        b[18] = Car; b[19] = Colour; b[20] = Steering; b[21] = Stars;
        b[22] = (byte)((Record ? 1 : 0) | (DailyBest ? 2 : 0) | (LastStepLeaves ? 4 : 0));
        b[23] = (byte)End;
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], Distance);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], Steps);
        BinaryPrimitives.WriteInt64LittleEndian(b[32..], StartedUtc.Ticks);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], Day);
        BinaryPrimitives.WriteInt32LittleEndian(b[44..], RecordBefore);
        BinaryPrimitives.WriteInt32LittleEndian(b[48..], Hits);
        BinaryPrimitives.WriteInt32LittleEndian(b[52..], Repairs);
        BinaryPrimitives.WriteInt32LittleEndian(b[56..], DrivenSteps);
        PutText(b.Slice(96, 32), GameVersion);
        PutText(b.Slice(128, 48), Commit);
        BinaryPrimitives.WriteUInt32LittleEndian(b[(Size - 4)..], Crc32.Of(b[..(Size - 4)]));
    }

    /// <summary>The text's UTF-8 bytes, NUL-padded; a text too long is cut at a character boundary.</summary>
    static void PutText(Span<byte> to, string s)
    {
        var len = s.Length;
        while (len > 0 && Encoding.UTF8.GetByteCount(s.AsSpan(0, len)) > to.Length) len--;
        if (len > 0 && char.IsHighSurrogate(s[len - 1])) len--;
        Encoding.UTF8.GetBytes(s.AsSpan(0, len), to);
    }

    static string GetText(ReadOnlySpan<byte> from)
    {
        var end = from.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? from : from[..end]);
    }

    /// <summary>Reads a header; null and one sentence when the bytes are not a replay's header this program reads.
    /// A header of another format or simulation version is returned (the caller decides), with its numbers.</summary>
    public static ReplayHeader? Parse(ReadOnlySpan<byte> b, out string? problem)
    {
        problem = null;
        if (b.Length < 16 || !b[..8].SequenceEqual(Magic))
        {
            problem = b.Length == 0 ? "it is empty, not a replay." : b.Length < 8 && Magic[..b.Length].SequenceEqual(b) ? "it is cut off before its header ends." : "it is not a replay.";
            return null;
        }
        var h = new ReplayHeader { Format = BinaryPrimitives.ReadUInt16LittleEndian(b[8..]), Simulation = BinaryPrimitives.ReadInt32LittleEndian(b[12..]) };
        if (h.Format != CurrentFormat) return h;
        if (b.Length < Size) { problem = "it is cut off before its header ends."; return null; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(b[10..]) != Size
            || BinaryPrimitives.ReadUInt32LittleEndian(b[(Size - 4)..]) != Crc32.Of(b[..(Size - 4)]))
        {
            problem = "its header is damaged.";
            return null;
        }
        h.Finished = b[16] == 1;
        h.Mode = (RunMode)b[17];
        h.Car = b[18]; h.Colour = b[19]; h.Steering = b[20]; h.Stars = b[21];
        h.Record = (b[22] & 1) != 0; h.DailyBest = (b[22] & 2) != 0; h.LastStepLeaves = (b[22] & 4) != 0;
        h.End = (RunEnd)b[23];
        h.Distance = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        h.Steps = BinaryPrimitives.ReadInt32LittleEndian(b[28..]);
        var ticks = BinaryPrimitives.ReadInt64LittleEndian(b[32..]);
        h.StartedUtc = ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : DateTime.UnixEpoch;
        h.Day = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        h.RecordBefore = BinaryPrimitives.ReadInt32LittleEndian(b[44..]);
        h.Hits = BinaryPrimitives.ReadInt32LittleEndian(b[48..]);
        h.Repairs = BinaryPrimitives.ReadInt32LittleEndian(b[52..]);
        h.DrivenSteps = BinaryPrimitives.ReadInt32LittleEndian(b[56..]);
        h.GameVersion = GetText(b.Slice(96, 32));
        h.Commit = GetText(b.Slice(128, 48));
        return h;
    }

    /// <summary>What in the header no run of the game can have, in words; null when every value is in its range.</summary>
    public string? OutOfRange()
    {
        if (Car is < 1 or > 4) return $"car {Car} is no car of the game";
        if (Colour is < 1 or > 4) return $"colour {Colour} is no colour of the game";
        if (Steering is < 1 or > 2) return $"steering {Steering} is no steering of the game";
        if (Stars > 5) return $"{Stars} stars, and a run earns at most 5";
        if (!Enum.IsDefined(Mode)) return $"mode {(int)Mode} is no mode of the game";
        if (!Enum.IsDefined(End)) return $"end {(int)End} is no way a run ends";
        if (Mode == RunMode.Free ? Day != 0 : Day < 20000101 || DailyRoad.Parse(DailyRoad.Text(Day)) != Day) return $"day {Day} is no day of its mode";
        if (Distance < 0 || RecordBefore < 0 || Hits < 0 || Repairs < 0 || DrivenSteps < 0 || Steps < 0) return "it counts less than nothing";
        if (Steps > ReplayFile.MaxSteps) return $"{Steps} steps, more than the {ReplayFile.MaxSteps / 216000} hours of play a replay may hold";
        if (DrivenSteps > Steps && Finished) return $"{DrivenSteps} steps driven in {Steps}";
        return null;
    }

    /// <summary>Reads only the header of a file (for lists): null and one sentence when it is not one.</summary>
    public static ReplayHeader? ReadFrom(string path, out string? problem)
    {
        var buf = new byte[Size];
        int n;
        try
        {
            if (SafeFile.KindOf(path) != FileKind.Regular) { problem = "it is not a regular file."; return null; }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            n = f.ReadAtLeast(buf, Size, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ").";
            return null;
        }
        return Parse(buf.AsSpan(0, n), out problem);
    }
}

/// <summary>The input of one step as the game took it: the engine's input state, and the actions pressed in it.</summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public float PointerX, PointerY, StickX;
    public ushort Flags;
    /// <summary>The keys and pad buttons that went down in this step, whatever they are bound to (a screen that reads
    /// keys of its own: the options' binding of a key). Empty in nearly every step.</summary>
    public KeySet Keys;
    public uint Pads;
    /// <summary>Actions pressed in this step, bit n for the action numbered n (DeskAction); the keys behind them are not kept,
    /// so a rebinding never changes a replay.</summary>
    public uint Actions;

    public const ushort PointerHeld = 1, PointerReleased = 2, BackHeld = 4, LeftHeld = 8, RightHeld = 16,
        ConfirmHeld = 32, ConfirmPressed = 64, GamepadPresent = 128, FocusLost = 256, PadLost = 512;
    const ushort AllFlags = 1023;

    public static InputFrame From(InputState s)
    {
        var f = default(InputFrame);
        f.Set(s);
        return f;
    }

    /// <summary>Takes the step's input in place (the recorder fills its chunk's slot so, without copies). The flags
    /// are put together without a branch: this runs once a step while a run is recorded.</summary>
    public void Set(InputState s)
    {
        Flags = (ushort)(B(s.PointerHeld) | B(s.PointerReleased) << 1 | B(s.BackHeld) << 2 | B(s.LeftHeld) << 3
            | B(s.RightHeld) << 4 | B(s.ConfirmHeld) << 5 | B(s.ConfirmPressed) << 6 | B(s.GamepadPresent) << 7
            | B(s.FocusLost) << 8 | B(s.PadLost) << 9);
        PointerX = s.Pointer.X; PointerY = s.Pointer.Y; StickX = s.StickX; Actions = s.Actions.Bits; Keys = s.Keys; Pads = s.Pads.Bits;
    }

    static int B(bool b) => b ? 1 : 0;

    /// <summary>Gives the step's input back as the game took it: every field Set keeps.</summary>
    public readonly void To(InputState s)
    {
        s.Pointer = new System.Numerics.Vector2(PointerX, PointerY);
        s.StickX = StickX;
        s.PointerHeld = (Flags & PointerHeld) != 0;
        s.PointerReleased = (Flags & PointerReleased) != 0;
        s.BackHeld = (Flags & BackHeld) != 0;
        s.LeftHeld = (Flags & LeftHeld) != 0;
        s.RightHeld = (Flags & RightHeld) != 0;
        s.ConfirmHeld = (Flags & ConfirmHeld) != 0;
        s.ConfirmPressed = (Flags & ConfirmPressed) != 0;
        s.GamepadPresent = (Flags & GamepadPresent) != 0;
        s.FocusLost = (Flags & FocusLost) != 0;
        s.PadLost = (Flags & PadLost) != 0;
        s.Actions.Bits = Actions;
        s.Keys = Keys;
        s.Pads.Bits = Pads;
    }

    public readonly bool Equals(InputFrame o) => Flags == o.Flags && Actions == o.Actions && Pads == o.Pads && Keys.Equals(o.Keys)
        && BitConverter.SingleToInt32Bits(PointerX) == BitConverter.SingleToInt32Bits(o.PointerX)
        && BitConverter.SingleToInt32Bits(PointerY) == BitConverter.SingleToInt32Bits(o.PointerY)
        && BitConverter.SingleToInt32Bits(StickX) == BitConverter.SingleToInt32Bits(o.StickX);
    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(PointerX, PointerY, StickX, Flags, Actions, Pads, Keys);

    /// <summary>Appends this frame against the one before: a byte saying what changed, then the changed values.
    /// Steps with nothing changed are counted by the caller (see ChunkCodec).</summary>
    internal readonly int WriteDelta(in InputFrame before, Span<byte> to)
    {
        byte what = 0;
        if (Flags != before.Flags) what |= 1;
        if (BitConverter.SingleToInt32Bits(PointerX) != BitConverter.SingleToInt32Bits(before.PointerX)
            || BitConverter.SingleToInt32Bits(PointerY) != BitConverter.SingleToInt32Bits(before.PointerY)) what |= 2;
        if (BitConverter.SingleToInt32Bits(StickX) != BitConverter.SingleToInt32Bits(before.StickX)) what |= 4;
        if (Actions != before.Actions) what |= 8;
        if (!Keys.Equals(before.Keys)) what |= 16;
        if (Pads != before.Pads) what |= 32;
        to[0] = what;
        var n = 1;
        if ((what & 1) != 0) { BinaryPrimitives.WriteUInt16LittleEndian(to[n..], Flags); n += 2; }
        if ((what & 2) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], PointerX);
            BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], PointerY);
            n += 8;
        }
        if ((what & 4) != 0) { BinaryPrimitives.WriteSingleLittleEndian(to[n..], StickX); n += 4; }
        if ((what & 8) != 0) { BinaryPrimitives.WriteUInt32LittleEndian(to[n..], Actions); n += 4; }
        if ((what & 16) != 0)
            for (var w = 0; w < KeySet.Words; w++) { BinaryPrimitives.WriteUInt64LittleEndian(to[n..], Keys.GetWord(w)); n += 8; }
        if ((what & 32) != 0) { BinaryPrimitives.WriteUInt32LittleEndian(to[n..], Pads); n += 4; }
        return n;
    }

    /// <summary>The largest WriteDelta output.</summary>
    internal const int MaxDelta = 1 + 2 + 8 + 4 + 4 + 8 * KeySet.Words + 4;

    /// <summary>Reads what WriteDelta wrote; false when the bytes are not a frame.</summary>
    internal static bool ReadDelta(ReadOnlySpan<byte> from, ref int at, ref InputFrame frame)
    {
        if (at >= from.Length) return false;
        var what = from[at++];
        if (what == 0 || what > 63) return false;
        int need = ((what & 1) != 0 ? 2 : 0) + ((what & 2) != 0 ? 8 : 0) + ((what & 4) != 0 ? 4 : 0) + ((what & 8) != 0 ? 4 : 0)
            + ((what & 16) != 0 ? 8 * KeySet.Words : 0) + ((what & 32) != 0 ? 4 : 0);
        if (at + need > from.Length) return false;
        if ((what & 1) != 0)
        {
            frame.Flags = BinaryPrimitives.ReadUInt16LittleEndian(from[at..]); at += 2;
            if ((frame.Flags & ~AllFlags) != 0) return false;
        }
        if ((what & 2) != 0)
        {
            frame.PointerX = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
            frame.PointerY = BinaryPrimitives.ReadSingleLittleEndian(from[(at + 4)..]);
            at += 8;
            if (!float.IsFinite(frame.PointerX) || !float.IsFinite(frame.PointerY)) return false;
        }
        if ((what & 4) != 0)
        {
            frame.StickX = BinaryPrimitives.ReadSingleLittleEndian(from[at..]); at += 4;
            if (!(frame.StickX >= -1 && frame.StickX <= 1)) return false;
        }
        if ((what & 8) != 0) { frame.Actions = BinaryPrimitives.ReadUInt32LittleEndian(from[at..]); at += 4; }
        if ((what & 16) != 0)
            for (var w = 0; w < KeySet.Words; w++) { frame.Keys.SetWord(w, BinaryPrimitives.ReadUInt64LittleEndian(from[at..])); at += 8; }
        if ((what & 32) != 0) { frame.Pads = BinaryPrimitives.ReadUInt32LittleEndian(from[at..]); at += 4; }
        return true;
    }
}

/// <summary>Where the player's car was after a step: for a ghost and for lists, without simulating.</summary>
public struct CarSample
{
    /// <summary>The car's x, world units; its heading, degrees (positive = nose left).</summary>
    public float X, Angle;
    /// <summary>Distance driven, world units.</summary>
    public int Distance;
}

/// <summary>One second of play (or less, at the end): the steps' input, where the car was every few steps, and a
/// checksum of the game's state after the last step. Bytes on disk: "STEP", the payload's length, the payload, and a
/// CRC-32 of all of it before the CRC. Payload: first step (counting from 1 after the start), step count, checksum,
/// sample count, the samples (the car after every SampleEvery-th step), then the input: a byte per step that changed
/// something (what changed, 1..63: flags, pointer, stick, actions, keys, pad buttons) and its values, or 0x80 + n for n + 1 steps with the input as before.</summary>
public sealed class ReplayChunk
{
    public const int StepsPerChunk = 60;
    /// <summary>A power of two (the writer counts by it with a mask).</summary>
    public const int SampleEvery = 4;
    internal static ReadOnlySpan<byte> Tag => "STEP"u8;

    public int FirstStep;
    public int Count;
    /// <summary>The game's state after step FirstStep + Count - 1.</summary>
    public ulong Checksum;
    public readonly InputFrame[] Frames = new InputFrame[StepsPerChunk];
    public readonly CarSample[] Samples = new CarSample[StepsPerChunk / SampleEvery + 1];
    public int SampleCount;

    public int LastStep => FirstStep + Count - 1;

    /// <summary>The car samples of the steps first .. first + count - 1: one after each step numbered a multiple of SampleEvery.</summary>
    public static int SamplesIn(int first, int count) => (first + count - 1) / SampleEvery - (first - 1) / SampleEvery;

    /// <summary>The largest chunk on disk.</summary>
    public const int MaxBytes = 4 + 4 + 4 + 2 + 8 + 2 + (StepsPerChunk / SampleEvery + 1) * 12 + StepsPerChunk * InputFrame.MaxDelta + 4;

    /// <summary>Writes the chunk into the buffer (MaxBytes long at least), the input against the frame before it;
    /// returns the bytes written. Allocates nothing.</summary>
    public int Encode(Span<byte> to, in InputFrame before)
    {
        Tag.CopyTo(to);
        var n = 8;
        BinaryPrimitives.WriteInt32LittleEndian(to[n..], FirstStep); n += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(to[n..], (ushort)Count); n += 2;
        BinaryPrimitives.WriteUInt64LittleEndian(to[n..], Checksum); n += 8;
        BinaryPrimitives.WriteUInt16LittleEndian(to[n..], (ushort)SampleCount); n += 2;
        for (var i = 0; i < SampleCount; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], Samples[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], Samples[i].Angle);
            BinaryPrimitives.WriteInt32LittleEndian(to[(n + 8)..], Samples[i].Distance);
            n += 12;
        }
        var last = before;
        var same = 0;
        for (var i = 0; i < Count; i++)
        {
            if (Frames[i].Equals(last)) { same++; continue; }
            n = FlushSame(to, n, ref same);
            n += Frames[i].WriteDelta(last, to[n..]);
            last = Frames[i];
        }
        n = FlushSame(to, n, ref same);
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], n - 8);
        BinaryPrimitives.WriteUInt32LittleEndian(to[n..], Crc32.Of(to[..n]));
        return n + 4;
    }

    static int FlushSame(Span<byte> to, int n, ref int same)
    {
        while (same > 0)
        {
            var k = Math.Min(same, 128);
            to[n++] = (byte)(0x80 + k - 1);
            same -= k;
        }
        return n;
    }

    /// <summary>Reads a chunk's payload (after the tag and length, CRC checked by the caller); false when it does not
    /// make sense. The last frame before it is given and left at this chunk's last frame.</summary>
    public bool Decode(ReadOnlySpan<byte> p, ref InputFrame last)
    {
        if (p.Length < 16) return false;
        FirstStep = BinaryPrimitives.ReadInt32LittleEndian(p);
        Count = BinaryPrimitives.ReadUInt16LittleEndian(p[4..]);
        Checksum = BinaryPrimitives.ReadUInt64LittleEndian(p[6..]);
        SampleCount = BinaryPrimitives.ReadUInt16LittleEndian(p[14..]);
        // A sample after every SampleEvery-th step of the run, no more and no fewer.
        if (FirstStep < 1 || FirstStep > ReplayFile.MaxSteps || Count < 1 || Count > StepsPerChunk || SampleCount != SamplesIn(FirstStep, Count)) return false;
        var at = 16;
        if (at + SampleCount * 12 > p.Length) return false;
        for (var i = 0; i < SampleCount; i++, at += 12)
        {
            ref var c = ref Samples[i];
            c.X = BinaryPrimitives.ReadSingleLittleEndian(p[at..]);
            c.Angle = BinaryPrimitives.ReadSingleLittleEndian(p[(at + 4)..]);
            c.Distance = BinaryPrimitives.ReadInt32LittleEndian(p[(at + 8)..]);
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Angle) || c.Distance < 0) return false;
        }
        var filled = 0;
        while (filled < Count)
        {
            if (at >= p.Length) return false;
            var b = p[at];
            if (b >= 0x80)
            {
                at++;
                var k = b - 0x80 + 1;
                if (filled + k > Count) return false;
                for (var i = 0; i < k; i++) Frames[filled++] = last;
                continue;
            }
            if (!InputFrame.ReadDelta(p, ref at, ref last)) return false;
            Frames[filled++] = last;
        }
        return at == p.Length;
    }
}

/// <summary>CRC-32 (the zip polynomial), for the header and every block.</summary>
public static class Crc32
{
    /// <summary>The byte-at-a-time table, and seven more for the bytes 1..7 places further on (eight bytes a turn).</summary>
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (var i = 0; i < 256; i++)
            for (var k = 1; k < 8; k++)
                t[k * 256 + i] = t[(k - 1) * 256 + i] >> 8 ^ t[t[(k - 1) * 256 + i] & 0xFF];
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        var t = Table;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            var lo = BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) ^ c;
            var hi = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + (lo >> 8 & 0xFF)] ^ t[5 * 256 + (lo >> 16 & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
                ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + (hi >> 8 & 0xFF)] ^ t[256 + (hi >> 16 & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
