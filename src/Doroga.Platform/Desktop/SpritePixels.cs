// Pixels of every picture, made in parallel off the GL thread, kept in a disk cache keyed by the picture's source.
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Doroga.Platform.Desktop;

/// <summary>RGBA pixels of one sprite at its texture size.</summary>
sealed record SpriteImage(Sprite Sprite, int Width, int Height, byte[] Rgba);

/// <summary>Rasterises sprites at a density that stays sharp on the virtual screen, with an optional disk cache.</summary>
static class SpritePixels
{
    /// <summary>Texture pixels per world unit: sharp up to twice the design screen.</summary>
    public const float PixelsPerUnit = 2f;
    /// <summary>Longest texture side; whole-screen pictures are capped here.</summary>
    public const int MaxSide = 1280;
    /// <summary>
    /// Cache file names depend only on size and source. After a change to how pixels are made or
    /// stored, a new value here makes the old files count as misses.
    /// </summary>
    const uint CacheMagic = 0x31475244; // "DRG1"

    /// <summary>
    /// Scales both sides by one factor, so the shape is kept apart from rounding up. A 480 by 800
    /// sprite would be 960 by 1600; the longer side is over the cap, so k is 0.8 and the result 768
    /// by 1280. An empty sprite still gets 1 by 1.
    /// </summary>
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
            // Without a usable folder the pictures are still drawn, only not cached.
            try { Directory.CreateDirectory(cacheDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { cacheDir = null; }
        }
        var failed = new ConcurrentBag<string>();
        // Each pass writes only its own index, so the results need no lock and keep the order of
        // the sprites.
        Parallel.For(0, sprites.Count, i =>
        {
            var s = sprites[i];
            var (w, h) = SizeOf(s);
            try { result[i] = new SpriteImage(s, w, h, Make(s, w, h, cacheDir)); }
            catch (Exception e)
            {
                failed.Add(s.Name + ": " + e.Message);
                result[i] = Missing(s);
            }
        });
        foreach (var f in failed) Console.Error.WriteLine("doroga: picture could not be drawn: " + f);
        return result;
    }

    public static SpriteImage MakeOne(Sprite s, string? cacheDir)
    {
        var (w, h) = SizeOf(s);
        try { return new SpriteImage(s, w, h, Make(s, w, h, cacheDir)); }
        catch (Exception e)
        {
            Console.Error.WriteLine("doroga: picture could not be drawn: " + s.Name + ": " + e.Message);
            return Missing(s);
        }
    }

    static SpriteImage Missing(Sprite s)
    {
        var px = new byte[4 * 4 * 4];
        // Red, blue and alpha are full and green stays 0. Being opaque, these pixels need no
        // premultiplying.
        for (var i = 0; i < 16; i++) { px[i * 4] = 255; px[i * 4 + 2] = 255; px[i * 4 + 3] = 255; }
        return new SpriteImage(s, 4, 4, px);
    }

    /// <summary>
    /// Looks in the cache first, then rasterises, premultiplies and stores. Cached pixels were
    /// premultiplied before they were written, so they are returned as read; a second pass would
    /// darken them. A sprite without a rasteriser comes out fully transparent, and one without a
    /// source is drawn anew each time.
    /// </summary>
    static byte[] Make(Sprite s, int w, int h, string? cacheDir)
    {
        if (s.Rasterize == null) return new byte[w * h * 4];
        string? file = null;
        if (cacheDir != null && s.Source != null)
        {
            var key = SHA256.HashData(Encoding.UTF8.GetBytes($"{w}x{h}|{s.Source}"));
            file = Path.Combine(cacheDir, Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".px");
            var cached = TryRead(file, w, h);
            if (cached != null) return cached;
        }
        var px = s.Rasterize(w, h);
        // A short buffer would send Premultiply past its end; the exception becomes the magenta
        // square in MakeAll or MakeOne.
        if (px.Length < w * h * 4) throw new InvalidDataException($"rasteriser gave {px.Length} bytes for {w}x{h}");
        Premultiply(px, w * h);
        if (file != null) TryWrite(file, w, h, px);
        return px;
    }

    /// <summary>Premultiplies alpha so that filtering never darkens a picture's edges.</summary>
    public static void Premultiply(byte[] px, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var a = px[i * 4 + 3];
            if (a == 255) continue;
            // Adding 127 rounds to the nearest value: 200 at alpha 128 gives 25727 / 255 = 100.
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
            // A file with another header counts as a miss, and Make then draws the picture and
            // replaces it.
            if (br.ReadUInt32() != CacheMagic || br.ReadInt32() != w || br.ReadInt32() != h) return null;
            using var z = new ZLibStream(f, CompressionMode.Decompress);
            var px = new byte[w * h * 4];
            // A file cut short throws EndOfStreamException, which is an IOException, so it too
            // ends as a miss.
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
        // Process and thread numbers keep writers working at the same time out of each other's
        // temporary files.
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            // This block must end before the move: closing the compressor writes its last bytes,
            // and then the file itself is closed.
            using (var f = File.Create(temp))
            {
                using var bw = new BinaryWriter(f, Encoding.UTF8, leaveOpen: true);
                bw.Write(CacheMagic); bw.Write(w); bw.Write(h);
                bw.Flush();
                using var z = new ZLibStream(f, CompressionLevel.Fastest, leaveOpen: true);
                z.Write(px, 0, w * h * 4);
            }
            // The finished file takes its real name in one step, so a reader does not meet a
            // half-written picture.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
