// Pixels of every picture, made in parallel off the GL thread, kept in a disk cache keyed by all that makes them.
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Doroga.Platform.Desktop;

/// <summary>Premultiplied RGBA pixels of one sprite at its texture size, followed by its mipmap levels.</summary>
sealed record SpriteImage(Sprite Sprite, int Width, int Height, byte[] Rgba, int Mipmaps);

/// <summary>Rasterises sprites at a density that stays sharp on the virtual screen, with an optional disk cache.</summary>
static class SpritePixels
{
    /// <summary>Texture pixels per world unit: sharp on the design screen scaled up to 1.5 (a 1080-pixel-high
    /// monitor in fullscreen shows it at 1.35); more would cost texture memory and start-up time.</summary>
    public const float PixelsPerUnit = 1.5f;
    /// <summary>Longest texture side (a whole-screen picture is 720 × 1200).</summary>
    public const int MaxSide = 1200;
    const uint CacheMagic = 0x32475244; // "DRG2"

    public static (int W, int H) SizeOf(Sprite s)
    {
        var w = Math.Max(1f, s.Width * PixelsPerUnit);
        var h = Math.Max(1f, s.Height * PixelsPerUnit);
        var k = MathF.Min(1f, MaxSide / MathF.Max(w, h));
        return (Math.Max(1, (int)MathF.Ceiling(w * k)), Math.Max(1, (int)MathF.Ceiling(h * k)));
    }

    /// <summary>Makes every sprite's pixels in parallel; failures become a magenta square and one stderr line.</summary>
    public static SpriteImage[] MakeAll(IReadOnlyList<Sprite> sprites, string? cacheDir)
    {
        var result = new SpriteImage[sprites.Count];
        if (cacheDir != null)
        {
            try { Directory.CreateDirectory(cacheDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { cacheDir = null; }
        }
        var failed = new ConcurrentBag<string>();
        Parallel.For(0, sprites.Count, i =>
        {
            var s = sprites[i];
            var (w, h) = SizeOf(s);
            try { result[i] = new SpriteImage(s, w, h, Make(s, w, h, cacheDir), Levels(w, h)); }
            catch (Exception e)
            {
                failed.Add(s.Name + ": " + e.Message);
                result[i] = Missing(s);
            }
        });
        foreach (var f in failed) Log.Line("picture could not be drawn: " + f);
        return result;
    }

    public static SpriteImage MakeOne(Sprite s, string? cacheDir)
    {
        var (w, h) = SizeOf(s);
        try { return new SpriteImage(s, w, h, Make(s, w, h, cacheDir), Levels(w, h)); }
        catch (Exception e)
        {
            Log.Line("picture could not be drawn: " + s.Name + ": " + e.Message);
            return Missing(s);
        }
    }

    /// <summary>A picture at a given pixel size, premultiplied with its mip chain, through the cache.</summary>
    public static byte[] MakeSized(Sprite s, int w, int h, string? cacheDir)
    {
        if (cacheDir != null)
        {
            try { Directory.CreateDirectory(cacheDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { cacheDir = null; }
        }
        return Make(s, w, h, cacheDir);
    }

    /// <summary>A straight-alpha copy of the first level (for the window icon).</summary>
    public static byte[] Unpremultiplied(byte[] px, int count)
    {
        var o = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var a = px[i * 4 + 3];
            o[i * 4 + 3] = a;
            if (a == 0) continue;
            for (var c = 0; c < 3; c++) o[i * 4 + c] = (byte)Math.Min(255, (px[i * 4 + c] * 255 + a / 2) / a);
        }
        return o;
    }

    static SpriteImage Missing(Sprite s)
    {
        var px = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++) { px[i * 4] = 255; px[i * 4 + 2] = 255; px[i * 4 + 3] = 255; }
        return new SpriteImage(s, 4, 4, px, 1);
    }

    /// <summary>Mipmap levels down to 1 × 1, halving as the GL upload does.</summary>
    public static int Levels(int w, int h)
    {
        var n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Bytes of the whole mip chain.</summary>
    static int ChainBytes(int w, int h)
    {
        var total = 0;
        var levels = Levels(w, h);
        for (var i = 0; i < levels; i++) { total += w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return total;
    }

    /// <summary>Pixels with their mip chain: each level a 2 × 2 box average of the one above (premultiplied, so exact).
    /// bpp is bytes per pixel (4 for RGBA, 2 for the font's grey-alpha atlas).</summary>
    public static byte[] WithMipmaps(byte[] px, int w, int h, int bpp = 4)
    {
        var all = new byte[ChainBytes(w, h) / 4 * bpp];
        Buffer.BlockCopy(px, 0, all, 0, w * h * bpp);
        var src = 0;
        var dst = w * h * bpp;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2); var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2); var y1 = Math.Min(h - 1, y * 2 + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2); var x1 = Math.Min(w - 1, x * 2 + 1);
                    for (var c = 0; c < bpp; c++)
                    {
                        var sum = all[src + (y0 * w + x0) * bpp + c] + all[src + (y0 * w + x1) * bpp + c]
                                + all[src + (y1 * w + x0) * bpp + c] + all[src + (y1 * w + x1) * bpp + c];
                        all[dst + (y * nw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            dst += nw * nh * bpp;
            w = nw; h = nh;
        }
        return all;
    }

    static byte[] Make(Sprite s, int w, int h, string? cacheDir)
    {
        if (s.Rasterize == null) return new byte[ChainBytes(w, h)];
        string? file = null;
        if (cacheDir != null && s.Source != null)
        {
            // Keyed by the fonts and the rasteriser as well, so a picture drawn without its text is never kept.
            file = Path.Combine(cacheDir, SvgSprite.CacheKey(s.Source, w, h) + ".px");
            var cached = TryRead(file, w, h);
            if (cached != null) return cached;
        }
        var px = s.Rasterize(w, h);
        if (px.Length < w * h * 4) throw new InvalidDataException($"rasteriser gave {px.Length} bytes for {w}x{h}");
        Premultiply(px, w * h);
        var chain = WithMipmaps(px, w, h);
        if (file != null) TryWrite(file, w, h, chain);
        return chain;
    }

    /// <summary>Premultiplies alpha so that filtering never darkens a picture's edges.</summary>
    public static void Premultiply(byte[] px, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = px[i * 4 + 3];
            if (a == 255) continue;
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
            var px = new byte[ChainBytes(w, h)];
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
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var f = File.Create(temp))
            {
                using var bw = new BinaryWriter(f, Encoding.UTF8, leaveOpen: true);
                bw.Write(CacheMagic); bw.Write(w); bw.Write(h);
                bw.Flush();
                using var z = new ZLibStream(f, CompressionLevel.Fastest, leaveOpen: true);
                z.Write(px, 0, px.Length);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
