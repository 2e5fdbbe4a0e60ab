// Replays changed the way a cheat would: fields rewritten and every CRC made right again, blocks cut or repeated.
using System.Buffers.Binary;
using System.IO.Compression;
using Doroga.Replay;

namespace Doroga.Board.Tests.Fixtures;

public static class Forge
{
    /// <summary>The replay with its header changed by `edit` and the header's CRC made right.</summary>
    public static byte[] Header(byte[] replay, Action<byte[]> edit)
    {
        var b = (byte[])replay.Clone();
        edit(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(ReplayHeader.Size - 4), Crc32.Of(b.AsSpan(0, ReplayHeader.Size - 4)));
        return b;
    }

    public static byte[] Int(byte[] replay, int at, int value) => Header(replay, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value));

    /// <summary>The blocks after the header: where each starts and its whole length.</summary>
    public static List<(int At, int Length)> Blocks(byte[] b)
    {
        var list = new List<(int, int)>();
        for (var at = ReplayHeader.Size; at < b.Length;)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4)) + 12;
            list.Add((at, len));
            at += len;
        }
        return list;
    }

    /// <summary>A middle chunk claiming a state after its steps other than the one they reach (its CRC made right).</summary>
    public static byte[] WrongChecksum(byte[] replay)
    {
        var b = (byte[])replay.Clone();
        var blocks = Blocks(b);
        var (at, len) = blocks[blocks.Count / 2];
        var sum = at + 8 + 4 + 2;
        b[sum] ^= 0x5A;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + len - 4), Crc32.Of(b.AsSpan(at, len - 4)));
        return b;
    }

    /// <summary>The replay without its last chunks, its header claiming the steps that are left: a run cut where it
    /// had not ended.</summary>
    public static byte[] Cut(byte[] replay, int chunks)
    {
        var blocks = Blocks(replay);
        var keep = blocks[^(chunks + 1)];
        var b = replay.AsSpan(0, keep.At + keep.Length).ToArray();
        return Int(b, 28, (blocks.Count - 1 - chunks) * ReplayChunk.StepsPerChunk);
    }

    /// <summary>The last chunk repeated many times over.</summary>
    public static byte[] ManyChunks(byte[] replay, int times)
    {
        var blocks = Blocks(replay);
        var last = replay.AsSpan(blocks[^1].At, blocks[^1].Length).ToArray();
        var ms = new MemoryStream();
        ms.Write(replay);
        for (var i = 0; i < times; i++) ms.Write(last);
        return ms.ToArray();
    }

    /// <summary>The replay with a start whose state unpacks to `bytes` of zeros (a few kilobytes packed).</summary>
    public static byte[] Bomb(byte[] replay, int bytes)
    {
        var f = ReplayFile.Parse(replay, out _, out _)!;
        var packed = new MemoryStream();
        using (var z = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < bytes / zeros.Length; i++) z.Write(zeros);
        }
        f.Start.State = packed.ToArray();
        var start = f.Start.Encode();
        var blocks = Blocks(replay);
        var ms = new MemoryStream();
        ms.Write(replay.AsSpan(0, ReplayHeader.Size));
        ms.Write(start);
        ms.Write(replay.AsSpan(blocks[1].At));
        return ms.ToArray();
    }
}
