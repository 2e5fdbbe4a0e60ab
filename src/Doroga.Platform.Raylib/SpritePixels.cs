// The window's icon: drawn once at its pixel size off the GL thread, kept in the disk cache beside the atlases.
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Doroga.Platform.Desktop;

/// <summary>Pixels of a single picture at a given size (the window icon and the start-up emblem).</summary>
static class SpritePixels
{
    /// <summary>
    /// Opens each cache file, ahead of width and height; TryRead treats a file that starts with any
    /// other value as a miss.
    /// </summary>
    const uint CacheMagic = 0x33475244; // "DRG3"

    /// <summary>A picture at a pixel size, premultiplied, through the cache.</summary>
    public static byte[] MakeSized(Sprite s, int w, int h, string? cacheDir)
    {
        // Stays null unless the cache folder can be used, and a null here skips the write at the
        // end as well.
        string? file = null;
        if (cacheDir != null && s.Source != null)
        {
            try
            {
                Directory.CreateDirectory(cacheDir);
                file = Path.Combine(cacheDir, "icon-" + SvgSprite.CacheKey(s.Source, w, h) + ".bin");
                // On a miss file stays set, so the picture drawn below is stored under the same
                // key.
                var cached = TryRead(file, w, h);
                if (cached != null) return cached;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
        }
        var px = new byte[w * h * 4];
        if (s.Rasterize != null)
        {
            var straight = s.Rasterize(w, h);
            // Copying leaves the rasteriser's own array unchanged by Premultiply. A short result
            // leaves the remaining pixels transparent, a long one is cut.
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

    static byte[]? TryRead(string file, int w, int h)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var f = File.OpenRead(file);
            using var br = new BinaryReader(f);
            if (br.ReadUInt32() != CacheMagic || br.ReadInt32() != w || br.ReadInt32() != h) return null;
            using var z = new ZLibStream(f, CompressionMode.Decompress);
            var px = new byte[w * h * 4];
            // A truncated file throws EndOfStreamException, an IOException, so it ends as a miss.
            z.ReadExactly(px);
            return px;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    static void TryWrite(string file, int w, int h, byte[] px)
    {
        // Process and thread ids keep simultaneous writers out of each other's temporary file.
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var f = File.Create(temp))
            {
                using var bw = new BinaryWriter(f, Encoding.UTF8, leaveOpen: true);
                bw.Write(CacheMagic); bw.Write(w); bw.Write(h);
                // The header must reach f before the compressed bytes, since TryRead starts
                // decompressing right after it.
                bw.Flush();
                using var z = new ZLibStream(f, CompressionLevel.Fastest, leaveOpen: true);
                z.Write(px, 0, px.Length);
            }
            // Runs once the streams are closed, so an incomplete picture never takes the final
            // name.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
