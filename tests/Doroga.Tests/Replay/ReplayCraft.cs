// A replay taken apart and put together again with something changed, every CRC made anew: how a forged or damaged
// file is made that only playing it (or reading its values) can find out.
using System.Buffers.Binary;
using Doroga.Replay;

namespace Doroga.Tests.Replay;

public sealed class ReplayCraft
{
    public ReplayHeader Header;
    public ReplayStart Start;
    public List<ReplayChunk> Chunks;
    /// <summary>Blocks put after the chunks as they stand (made with Block).</summary>
    public List<byte[]> Tail = new();

    ReplayCraft(ReplayFile f)
    {
        Header = f.Header;
        Start = f.Start;
        Chunks = f.Chunks;
    }

    public static ReplayCraft Of(byte[] bytes)
    {
        var f = ReplayFile.Parse(bytes, out _, out var problem);
        if (f == null) throw new InvalidDataException(problem);
        return new ReplayCraft(f);
    }

    public static ReplayCraft Golden(string name) => Of(File.ReadAllBytes(Path.Combine(GoldenRuns.Folder, name + ReplayKeeper.Extension)));

    /// <summary>The file: the header (its CRC made by Write), the start, each chunk against the last frame before it.</summary>
    public byte[] Bytes()
    {
        var ms = new MemoryStream();
        var h = new byte[ReplayHeader.Size];
        Header.Write(h);
        ms.Write(h);
        ms.Write(Start.Encode());
        var buf = new byte[ReplayChunk.MaxBytes];
        var before = default(InputFrame);
        foreach (var c in Chunks)
        {
            ms.Write(buf, 0, c.Encode(buf, before));
            before = c.Frames[c.Count - 1];
        }
        foreach (var t in Tail) ms.Write(t);
        return ms.ToArray();
    }

    /// <summary>A tagged block: the tag, the payload's length, the payload, the CRC of all of it.</summary>
    public static byte[] Block(ReadOnlySpan<byte> tag, ReadOnlySpan<byte> payload)
    {
        var b = new byte[8 + payload.Length + 4];
        tag.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), payload.Length);
        payload.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8 + payload.Length), Crc32.Of(b.AsSpan(0, 8 + payload.Length)));
        return b;
    }

    /// <summary>A chunk's payload made by hand: first step, count, checksum, samples (x, heading, distance), input bytes.</summary>
    public static byte[] ChunkPayload(int first, int count, ulong checksum, CarSample[] samples, params byte[] input)
    {
        var p = new byte[16 + samples.Length * 12 + input.Length];
        BinaryPrimitives.WriteInt32LittleEndian(p, first);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(4), (ushort)count);
        BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(6), checksum);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(14), (ushort)samples.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(p.AsSpan(16 + i * 12), samples[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(p.AsSpan(20 + i * 12), samples[i].Angle);
            BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(24 + i * 12), samples[i].Distance);
        }
        input.CopyTo(p, 16 + samples.Length * 12);
        return p;
    }

    /// <summary>A chunk split in two at a step (a short chunk in the middle), the second half's checksum unknown.</summary>
    public void Split(int index, int at)
    {
        var c = Chunks[index];
        var a = new ReplayChunk { FirstStep = c.FirstStep, Count = at, Checksum = c.Checksum };
        var b = new ReplayChunk { FirstStep = c.FirstStep + at, Count = c.Count - at, Checksum = c.Checksum };
        for (var i = 0; i < c.Count; i++) (i < at ? a.Frames : b.Frames)[i < at ? i : i - at] = c.Frames[i];
        var k = 0;
        for (var s = c.FirstStep; s <= c.LastStep; s++)
            if (s % ReplayChunk.SampleEvery == 0)
            {
                var to = s < b.FirstStep ? a : b;
                to.Samples[to.SampleCount++] = c.Samples[k++];
            }
        Chunks[index] = a;
        Chunks.Insert(index + 1, b);
    }
}
