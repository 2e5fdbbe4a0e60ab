// The window's icon: drawn once at its pixel size off the GL thread, kept in the disk cache beside the atlases.
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Doroga.Platform.Desktop;

/// <summary>Pixels of a single picture at a given size (the window icon and the start-up emblem).</summary>
static class SpritePixels
{
    const uint CacheMagic = 0x34475244; // "DRG4"

    /// <summary>A picture at a pixel size, premultiplied, through the cache.</summary>
    public static byte[] MakeSized(Sprite s, int w, int h, string? cacheDir)
    {
        string? file = null;
        if (cacheDir != null && s.Source != null)
        {
            try
            {
                Directory.CreateDirectory(cacheDir);
                file = Path.Combine(cacheDir, "icon-" + SvgSprite.CacheKey(s.Source, w, h) + ".bin");
                var cached = File.Exists(file) ? TryRead(file, w, h) : null;
                if (cached != null) return cached;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
        }
        var px = new byte[w * h * 4];
        if (s.Rasterize != null)
        {
            var straight = s.Rasterize(w, h);
            Buffer.BlockCopy(straight, 0, px, 0, Math.Min(px.Length, straight.Length));
            Premultiply(px, w * h);
        }
        if (file != null) TryWrite(file, w, h, px);
        return px;
    }

    /// <summary>A straight-alpha copy (for the window icon).</summary>
    public static byte[] Unpremultiplied(byte[] px, int count)
    {
        var o = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var a = px[i * 4 + 3];
            o[i * 4 + 3] = a;
            // Avoids dividing by zero; the colour stays 0 from the new array.
            if (a == 0) continue;
            // Adding a / 2 rounds to nearest: colour 64 at alpha 128 gives (16320 + 64) / 128 =
            // 128. The cap matters when a colour exceeds its alpha.
            for (var c = 0; c < 3; c++) o[i * 4 + c] = (byte)Math.Min(255, (px[i * 4 + c] * 255 + a / 2) / a);
        }
        return o;
    }

    /// <summary>Premultiplies alpha so that filtering never darkens a picture's edges.</summary>
    public static void Premultiply(byte[] px, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = px[i * 4 + 3];
            // Opaque pixels would come out unchanged.
            if (a == 255) continue;
            // Works in place, so a second call would darken the pixels again. Colour 128 at alpha
            // 128 gives 16511 / 255 = 64.
            px[i * 4] = (byte)((px[i * 4] * a + 127) / 255);
            px[i * 4 + 1] = (byte)((px[i * 4 + 1] * a + 127) / 255);
            px[i * 4 + 2] = (byte)((px[i * 4 + 2] * a + 127) / 255);
        }
    }

    /// <summary>The cached pixels, or null when there are none; a file that fails its checksum or its sizes is deleted
    /// with one line (and the picture drawn again).</summary>
    internal static byte[]? TryRead(string file, int w, int h)
    {
        string? why;
        byte[]? px = null;
        try { why = Unpack(file, w, h, out px); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is not OperationCanceledException) { why = e.Message; }
        if (why == null) return px;
        AtlasCache.Refuse(file, why);
        return null;
    }

    static string? Unpack(string file, int w, int h, out byte[]? px)
    {
        px = null;
        byte[] bytes;
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            var raw = (long)w * h * 4;
            // The header, the pixels packed at worst (zlib's stored blocks) and the checksum.
            if (f.Length < 12 + 8 + SumBytes || f.Length > 12 + raw + raw / 1000 + 64 + SumBytes) return $"{f.Length} bytes";
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        var body = bytes.AsSpan(0, bytes.Length - SumBytes);
        if (!XxHash128.Hash(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - SumBytes))) return "its checksum does not match";
        if (BitConverter.ToUInt32(bytes, 0) != CacheMagic || BitConverter.ToInt32(bytes, 4) != w || BitConverter.ToInt32(bytes, 8) != h) return "its header is of another picture";
        var pixels = new byte[w * h * 4];
        using var z = new ZLibStream(new MemoryStream(bytes, 12, body.Length - 12), CompressionMode.Decompress);
        z.ReadExactly(pixels);
        if (z.Read(new byte[1]) != 0) return "more pixels than the picture has";
        px = pixels;
        return null;
    }

    const int SumBytes = 16;

    static void TryWrite(string file, int w, int h, byte[] px)
    {
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            var ms = new MemoryStream();
            using (var bw = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) { bw.Write(CacheMagic); bw.Write(w); bw.Write(h); }
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(px, 0, px.Length);
            ms.Write(XxHash128.Hash(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
            using (var f = File.Create(temp)) f.Write(ms.GetBuffer(), 0, (int)ms.Length);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
