// Atlas pages in native memory: the pictures of one atlas drawn at one scale, made off the GL thread (or read back
// from the disk cache), handed to the GL thread for upload and freed once uploaded and written.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

/// <summary>One thing drawn into an atlas: a picture, a glyph of the labels' font or the shapes' patch of white.</summary>
abstract class AtlasItem
{
    /// <summary>Size in pixels at the atlas's scale.</summary>
    public int W, H;
    /// <summary>Copy the edge pixels into the border (pictures); glyphs keep a clear border.</summary>
    public bool Extrude = true;
    /// <summary>Adds what changes the pixels to the cache's key; false when that is unknown (the atlas is then not cached).</summary>
    public abstract bool AddIdentity(System.IO.Hashing.XxHash128 key);

    protected static void Add(System.IO.Hashing.XxHash128 key, string text)
    {
        key.Append(System.Text.Encoding.UTF8.GetBytes(text));
        key.Append("\0"u8);
    }
    /// <summary>Draws premultiplied RGBA into W × H pixels at dst, rows stride bytes apart; false when it failed.</summary>
    public abstract bool Paint(IntPtr dst, int stride);
}

/// <summary>A picture of the catalogue.</summary>
sealed class SpriteItem : AtlasItem
{
    public readonly Sprite Sprite;
    public SpriteItem(Sprite sprite, int w, int h) { Sprite = sprite; W = w; H = h; }

    public override bool AddIdentity(System.IO.Hashing.XxHash128 key)
    {
        if (Sprite.Source == null) return false;
        Add(key, $"picture|{Sprite.Name}|{W}x{H}");
        Add(key, Sprite.Source);
        // The text of a picture is drawn in the fonts TextFonts chose: their identity is part of the key.
        if (Sprite.Source.Contains("<text", StringComparison.Ordinal))
            Add(key, (TextFonts.Current.Regular?.Identity ?? "-") + "/" + (TextFonts.Current.Bold?.Identity ?? "-"));
        return true;
    }

    public override unsafe bool Paint(IntPtr dst, int stride)
    {
        try
        {
            if (Sprite.Paint != null) { Sprite.Paint(dst, W, H, stride); return true; }
            if (Sprite.Rasterize == null) return true;
            var px = Sprite.Rasterize(W, H);
            if (px.Length < W * H * 4) throw new InvalidDataException($"the rasteriser gave {px.Length} bytes for {W}x{H}");
            for (var y = 0; y < H; y++)
            {
                var row = (byte*)dst + (long)y * stride;
                for (var x = 0; x < W; x++)
                {
                    var i = (y * W + x) * 4;
                    var a = px[i + 3];
                    row[x * 4] = (byte)((px[i] * a + 127) / 255);
                    row[x * 4 + 1] = (byte)((px[i + 1] * a + 127) / 255);
                    row[x * 4 + 2] = (byte)((px[i + 2] * a + 127) / 255);
                    row[x * 4 + 3] = a;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Line("picture could not be drawn: " + Sprite.Name + ": " + e.Message);
            for (var y = 0; y < H; y++)
            {
                var row = (uint*)((byte*)dst + (long)y * stride);
                for (var x = 0; x < W; x++) row[x] = 0xFFFF00FF;   // magenta, opaque
            }
            return false;
        }
    }
}

/// <summary>A tiled picture's stand-in among the items: no place of its own, nothing to paint (its squares are in the
/// tiles' runs).</summary>
sealed class TiledItem : AtlasItem
{
    public static readonly TiledItem Instance = new();
    TiledItem() { W = 0; H = 0; Extrude = false; }
    public override bool AddIdentity(System.IO.Hashing.XxHash128 key) => true;
    public override bool Paint(IntPtr dst, int stride) => true;
}

/// <summary>A small patch of opaque white: shapes (rectangles, lines) are drawn with it, so they need no texture of their own.</summary>
sealed class WhiteItem : AtlasItem
{
    public WhiteItem() { W = 4; H = 4; }
    public override bool AddIdentity(System.IO.Hashing.XxHash128 key) { Add(key, "white"); return true; }
    public override unsafe bool Paint(IntPtr dst, int stride)
    {
        for (var y = 0; y < H; y++) new Span<uint>((byte*)dst + (long)y * stride, W).Fill(0xFFFFFFFF);
        return true;
    }
}

/// <summary>A glyph of the labels' font: its grey coverage becomes premultiplied white.</summary>
sealed unsafe class GlyphItem : AtlasItem
{
    readonly byte* _grey;
    public GlyphItem(byte* grey, int w, int h) { _grey = grey; W = w; H = h; Extrude = false; }
    // The font's identity, added once by the atlas, stands for all its glyphs.
    public override bool AddIdentity(System.IO.Hashing.XxHash128 key) => true;
    public override bool Paint(IntPtr dst, int stride)
    {
        if (_grey == null) return true;
        for (var y = 0; y < H; y++)
        {
            var row = (uint*)((byte*)dst + (long)y * stride);
            for (var x = 0; x < W; x++)
            {
                uint g = _grey[y * W + x];
                row[x] = g | g << 8 | g << 16 | g << 24;
            }
        }
        return true;
    }
}

/// <summary>How a glyph is placed when a line is laid out (raylib's GlyphInfo without its image).</summary>
readonly record struct GlyphMetric(int Value, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>An atlas's pages in native memory. The GL thread uploads them and the cache writer stores them; the memory is
/// freed when both are done.</summary>
sealed unsafe class AtlasPages
{
    public readonly string Group;
    public readonly float Scale;
    public readonly AtlasPlan Plan;
    public readonly IntPtr[] Pixels;
    /// <summary>The labels' glyphs, in the order of the text items (empty for an atlas without them).</summary>
    public GlyphMetric[] Glyphs = Array.Empty<GlyphMetric>();
    public int GlyphSize;
    /// <summary>The number of items before the glyphs: the atlas's own pictures first, then the white patch.</summary>
    public int FirstGlyph;
    /// <summary>The tiled pictures' squares (null when none is tiled); their runs' places follow the glyphs'.</summary>
    public AtlasTiles? Tiles;
    /// <summary>Done when the GL thread has the pages (uploaded, or dropped as out of date).</summary>
    public readonly TaskCompletionSource Uploaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _holders;

    /// <summary>The cache file the pages were read from (null when drawn): a failed upload deletes it.</summary>
    public string? CacheFile;

    /// <summary>Set when the pages come from the cache's strips as they are uploaded: Pixels then stays empty.</summary>
    public AtlasStrips? Strips;

    /// <summary>How many threads draw, reduce and compress this atlas (-1: as many as there are cores).</summary>
    public int Threads = -1;

    public AtlasPages(string group, float scale, AtlasPlan plan, int holders, bool pixels = true)
    {
        Group = group; Scale = scale; Plan = plan; _holders = holders;
        Pixels = new IntPtr[plan.Pages.Count];
        for (var i = 0; i < Pixels.Length && pixels; i++)
        {
            var (w, h) = plan.Pages[i];
            Pixels[i] = (IntPtr)NativeMemory.AllocZeroed((nuint)ChainBytes(w, h, plan.Levels > 1));
        }
    }

    /// <summary>Mip levels of a mipped page: the whole chain down to 1 × 1 (a texture with fewer is incomplete to GL).</summary>
    public static int ChainLevels(int w, int h)
    {
        var n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Bytes of a page, with its mip chain after the first level when it has one.</summary>
    public static long ChainBytes(int w, int h, bool mipped)
    {
        long total = (long)w * h * 4;
        if (!mipped) return total;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); total += (long)w * h * 4; }
        return total;
    }

    /// <summary>Where a mip level starts in a page's chain, in bytes.</summary>
    public static long LevelOffset(int w, int h, int level)
    {
        long offset = 0;
        for (var i = 0; i < level; i++) { offset += (long)w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return offset;
    }

    /// <summary>Makes every mipped page's chain after its first level: each level a 2 × 2 box average of the one above
    /// (exact, the pixels being premultiplied), rows in parallel. The GL driver's own takes far longer in software.</summary>
    public void MakeMips()
    {
        if (Plan.Levels <= 1) return;
        for (var pg = 0; pg < Pixels.Length; pg++)
        {
            var (w, h) = Plan.Pages[pg];
            var src = (byte*)Pixels[pg];
            while (w > 1 || h > 1)
            {
                var nw = Math.Max(1, w / 2); var nh = Math.Max(1, h / 2);
                var dst = src + (long)w * h * 4;
                var sw = w; var sh = h; var s0 = (IntPtr)src; var d0 = (IntPtr)dst;
                Parallel.For(0, nh, new ParallelOptions { MaxDegreeOfParallelism = Threads }, y =>
                {
                    var y0 = Math.Min(sh - 1, y * 2); var y1 = Math.Min(sh - 1, y * 2 + 1);
                    var r0 = (byte*)s0 + (long)y0 * sw * 4; var r1 = (byte*)s0 + (long)y1 * sw * 4;
                    var o = (byte*)d0 + (long)y * nw * 4;
                    for (var x = 0; x < nw; x++)
                    {
                        var x0 = Math.Min(sw - 1, x * 2) * 4; var x1 = Math.Min(sw - 1, x * 2 + 1) * 4;
                        for (var c = 0; c < 4; c++)
                            o[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                    }
                });
                src = dst; w = nw; h = nh;
            }
        }
    }

    /// <summary>Bytes of all pages.</summary>
    public long Bytes
    {
        get
        {
            long n = 0;
            foreach (var (w, h) in Plan.Pages) n += (long)w * h * 4;
            return n;
        }
    }

    /// <summary>One holder (the upload or the cache writer) is done with the pixels; the last one frees them.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) != 0) return;
        for (var i = 0; i < Pixels.Length; i++)
        {
            if (Pixels[i] == IntPtr.Zero) continue;
            NativeMemory.Free((void*)Pixels[i]);
            Pixels[i] = IntPtr.Zero;
        }
    }

    /// <summary>Paints every item into its place (in parallel) and copies edge pixels into the borders; false when some
    /// picture failed (such an atlas is not cached).</summary>
    /// <exception cref="InvalidOperationException">The plan has no room for an item: nothing is painted.</exception>
    public bool Paint(IReadOnlyList<AtlasItem> items, CancellationToken cancel)
    {
        var sizes = new (int W, int H)[items.Count];
        for (var i = 0; i < sizes.Length; i++) sizes[i] = (items[i].W, items[i].H);
        Plan.CheckHolds(sizes);
        for (var i = 0; i < Pixels.Length; i++)
            if (Pixels[i] == IntPtr.Zero) throw new InvalidOperationException($"atlas page {i} has no pixels to paint into");
        var ok = 1;
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Threads };
        // The largest first, so one big picture is not left to the end on its own.
        var order = new int[items.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => ((long)items[b].W * items[b].H).CompareTo((long)items[a].W * items[a].H));
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), options, i =>
        {
            var p = Plan.Places[i];
            if (p.W == 0) return;
            var (pw, _) = Plan.Pages[p.Page];
            var stride = pw * 4;
            var dst = Pixels[p.Page] + (p.Y * pw + p.X) * 4;
            if (!items[i].Paint(dst, stride)) Interlocked.Exchange(ref ok, 0);
            if (items[i].Extrude) Extrude(p, Pixels[p.Page], pw, Plan.PadOf(i));
        });
        MakeMips();
        return ok == 1;
    }

    /// <summary>Copies a picture's edge rows and columns outwards into its border, corners included.</summary>
    static void Extrude(AtlasPlan.Place p, IntPtr page, int pageW, int pad)
    {
        var px = (uint*)page;
        for (var y = p.Y; y < p.Y + p.H; y++)
        {
            var row = px + (long)y * pageW;
            var left = row[p.X]; var right = row[p.X + p.W - 1];
            for (var k = 1; k <= pad; k++) { row[p.X - k] = left; row[p.X + p.W - 1 + k] = right; }
        }
        var top = px + (long)p.Y * pageW + p.X - pad;
        var bottom = px + (long)(p.Y + p.H - 1) * pageW + p.X - pad;
        var span = p.W + 2 * pad;
        for (var k = 1; k <= pad; k++)
        {
            new Span<uint>(top, span).CopyTo(new Span<uint>(top - (long)k * pageW, span));
            new Span<uint>(bottom, span).CopyTo(new Span<uint>(bottom + (long)k * pageW, span));
        }
    }
}
