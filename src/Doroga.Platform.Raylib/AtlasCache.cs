// The disk cache of atlases: one file per atlas and scale, named by a hash of everything that changes its pixels
// (the pictures' SVG text, the fonts of their text and of the labels, the scale, the rasteriser's version). Pages are
// stored as strips of rows, each compressed on its own, so a start reads them back on every core at once.
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.IO.Hashing;

namespace Doroga.Platform.Desktop;

static unsafe class AtlasCache
{
    /// <summary>Changes whenever drawing, packing or the file layout changes, so older files are never read.</summary>
    public const string Version = "atlas-7";
    const uint Magic = 0x31415244; // "DRA1"
    const int StripRows = 64;
    /// <summary>Files kept per atlas (a window toggled between two sizes keeps both).</summary>
    const int KeepPerAtlas = 2;

    /// <summary>The file for an atlas with this key.</summary>
    public static string FileFor(string dir, string group, byte[] key) =>
        Path.Combine(dir, "atlas-" + Safe(group) + "-" + Convert.ToHexString(key, 0, 12).ToLowerInvariant() + ".bin");

    static string Safe(string group)
    {
        var chars = group.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (!char.IsAsciiLetterOrDigit(chars[i])) chars[i] = '_';
        return chars.Length == 0 ? "_" : new string(chars);
    }

    /// <summary>Bytes of the checksum at the end of every file: XXH128 of everything before it. It finds a file damaged
    /// on the disk or cut short; nothing in the file is trusted for being summed (every field is checked on its own).</summary>
    public const int SumBytes = 16;

    /// <summary>Reads an atlas back; null when there is no such file (why null) or it fails a check (why says which:
    /// its checksum, or a header field that is not what the game makes for this atlas). With stream, an atlas without
    /// mip levels is not unpacked here: its strips are checked, then unpacked while they are uploaded.</summary>
    public static AtlasPages? Read(string file, string group, float scale, byte[] key, AtlasShape shape, int holders, bool stream, out string? why)
    {
        why = null;
        byte* data = null;
        AtlasPages? pages = null;
        try
        {
            long length;
            using (var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                length = RandomAccess.GetLength(handle);
                // No larger than the atlas could be packed (the bound comes from the pictures' own sizes).
                if (length < 64 + SumBytes || length > shape.MaxFileBytes) { why = $"{length} bytes, not what this atlas takes"; return null; }
                data = (byte*)NativeMemory.Alloc((nuint)length);
                if (RandomAccess.Read(handle, new Span<byte>(data, (int)length), 0) != length) { why = "it could not be read whole"; return null; }
            }
            var body = new ReadOnlySpan<byte>(data, (int)(length - SumBytes));
            Span<byte> sum = stackalloc byte[SumBytes];
            XxHash128.Hash(body, sum);
            if (!sum.SequenceEqual(new ReadOnlySpan<byte>(data + length - SumBytes, SumBytes))) { why = "its checksum does not match"; return null; }
            using var ms = new UnmanagedMemoryStream(data, length - SumBytes);
            using var r = new BinaryReader(ms);
            if (r.ReadUInt32() != Magic || r.ReadString() != Version || !r.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) { why = "its header is of another atlas"; return null; }
            // Every field against what the game makes for this atlas, before anything is made from it.
            var levels = r.ReadInt32();
            if (levels != shape.Levels) { why = $"mip levels {levels}"; return null; }
            var pageCount = r.ReadInt32();
            if (pageCount < 1 || pageCount > MaxPages) { why = $"{pageCount} pages"; return null; }
            var sizes = new (int W, int H)[pageCount];
            for (var i = 0; i < pageCount; i++)
            {
                sizes[i] = (r.ReadInt32(), r.ReadInt32());
                if (sizes[i].W < 1 || sizes[i].H < 1 || sizes[i].W > AtlasSet.MaxSide || sizes[i].H > AtlasSet.MaxSide) { why = $"a page of {sizes[i].W}x{sizes[i].H}"; return null; }
            }
            // The tiled pictures' squares: as many as the pictures have, each a square met before or the next new one.
            var side = r.ReadInt32();
            if (side != (shape.Tiled.Length > 0 ? AtlasTiles.Side : 0)) { why = $"tile side {side}"; return null; }
            var squareCount = r.ReadInt32();
            if (squareCount != shape.Squares) { why = $"{squareCount} squares"; return null; }
            AtlasTiles? tiles = null;
            var runSizes = Array.Empty<(int W, int H)>();
            if (shape.Tiled.Length > 0)
            {
                var squares = new int[shape.Tiled.Length][];
                for (var t = 0; t < squares.Length; t++)
                {
                    squares[t] = new int[AtlasTiles.Count(shape.Tiled[t].W, shape.Tiled[t].H)];
                    for (var k = 0; k < squares[t].Length; k++) squares[t][k] = r.ReadInt32();
                }
                tiles = AtlasTiles.From(shape.Tiled, squares, out why);
                if (tiles == null) return null;
                runSizes = tiles.Runs;
            }
            var count = r.ReadInt32();
            if (count != shape.Items.Length + shape.Codepoints.Length + runSizes.Length) { why = $"{count} pictures"; return null; }
            var places = new AtlasPlan.Place[count];
            for (var i = 0; i < count; i++) places[i] = new AtlasPlan.Place(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            var glyphCount = r.ReadInt32();
            var glyphSize = r.ReadInt32();
            var firstGlyph = r.ReadInt32();
            if (glyphCount != shape.Codepoints.Length) { why = $"{glyphCount} glyphs"; return null; }
            if (glyphSize != shape.GlyphSize) { why = $"glyph size {glyphSize}"; return null; }
            if (firstGlyph != shape.Items.Length) { why = $"first glyph {firstGlyph}"; return null; }
            var glyphs = new GlyphMetric[glyphCount];
            var box = shape.GlyphBox;
            var glyphSizes = new (int W, int H)[glyphCount];
            for (var i = 0; i < glyphCount; i++)
            {
                var g = glyphs[i] = new GlyphMetric(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                var at = places[firstGlyph + i];
                if (g.Value != shape.Codepoints[i] || Math.Abs(g.OffsetX) > box || Math.Abs(g.OffsetY) > box || g.AdvanceX < 0 || g.AdvanceX > box
                    || at.W < 1 || at.H < 1 || at.W > box || at.H > box)
                { why = $"glyph {i} ({g.Value}: {g.OffsetX}, {g.OffsetY}, {g.AdvanceX}, {at.W}x{at.H})"; return null; }
                glyphSizes[i] = (at.W, at.H);
            }
            // The layout is the game's own: packed again from the pictures' sizes (and the glyphs', checked above), it
            // must come out as stored, page for page and place for place.
            var plan = shape.Plan(glyphSizes, runSizes);
            if (plan.Pages.Count != pageCount) { why = $"{pageCount} pages where the pictures take {plan.Pages.Count}"; return null; }
            for (var i = 0; i < pageCount; i++)
                if (plan.Pages[i] != sizes[i]) { why = $"page {i} of {sizes[i].W}x{sizes[i].H} where the pictures take {plan.Pages[i].W}x{plan.Pages[i].H}"; return null; }
            for (var i = 0; i < count; i++)
                if (plan.Places[i] != places[i]) { why = $"picture {i} at {places[i]}"; return null; }
            // The strip table: every strip no longer than its rows could pack to, all of them filling the file exactly.
            var table = new List<(int Page, int Row, int Rows, int Length)>();
            for (var pg = 0; pg < pageCount; pg++)
                for (var row = 0; row < sizes[pg].H; row += StripRows)
                {
                    var rows = Math.Min(StripRows, sizes[pg].H - row);
                    var n = r.ReadInt32();
                    if (n < 8 || n > PackedBound((long)rows * sizes[pg].W * 4)) { why = $"a strip of {n} bytes"; return null; }
                    table.Add((pg, row, rows, n));
                }
            var start = ms.Position;
            long offset = 0;
            var strips = new (int Page, int Row, int Rows, long Offset, int Length)[table.Count];
            for (var i = 0; i < table.Count; i++)
            {
                strips[i] = (table[i].Page, table[i].Row, table[i].Rows, start + offset, table[i].Length);
                offset += table[i].Length;
            }
            if (start + offset != length - SumBytes) { why = "its strips do not fill it"; return null; }
            stream &= levels == 1;
            pages = new AtlasPages(group, scale, AtlasPlan.FromStored(levels, sizes, places, plan.Bordered), holders, pixels: !stream)
                { Glyphs = glyphs, GlyphSize = glyphSize, FirstGlyph = firstGlyph, CacheFile = file, Tiles = tiles };
            if (stream)
            {
                var widths = new int[pageCount];
                for (var i = 0; i < pageCount; i++) widths[i] = sizes[i].W;
                var source = new AtlasStrips(data, strips, widths, StripRows);
                data = null;   // the strips own the file's bytes now
                if (!source.Check()) { source.Dispose(); pages.Release(); pages = null; why = "a strip does not unpack"; return null; }
                pages.Strips = source;
                source.Start();
                var streamed = pages;
                pages = null;
                return streamed;
            }
            var good = 1;
            var basePtr = (IntPtr)data;
            var pixels = pages.Pixels;
            Parallel.ForEach(strips, s =>
            {
                if (!AtlasStrips.Unpack((byte*)basePtr + s.Offset, s.Length, (byte*)pixels[s.Page] + (long)s.Row * sizes[s.Page].W * 4, s.Rows * sizes[s.Page].W * 4))
                    Interlocked.Exchange(ref good, 0);
            });
            if (good == 0) { why = "a strip does not unpack"; return null; }
            pages.MakeMips();
            var ok = pages;
            pages = null;
            return ok;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            // Whatever else goes wrong in reading, the pictures are drawn again.
            why = e.GetType().Name + ": " + e.Message;
            return null;
        }
        finally
        {
            pages?.Release();
            if (data != null) NativeMemory.Free(data);
        }
    }

    /// <summary>Pages an atlas may have (the game's largest, fullscreen on a 4K screen, has a few).</summary>
    const int MaxPages = 64;

    /// <summary>The most a strip of raw bytes can take packed (zlib's stored blocks and header, with room to spare).</summary>
    static long PackedBound(long raw) => raw + raw / 1000 + 64;

    /// <summary>The largest file an atlas of these raw page bytes can be: its header, its strips packed at worst, the sum.</summary>
    public static long FileBound(long rawBytes, long items) => rawBytes * 2 + items * 40 + (1 << 20);

    /// <summary>Writes an atlas (to a temporary file in the folder, then renamed over the old one) and removes older
    /// files of the same atlas beyond the few kept.</summary>
    public static void Write(string dir, string group, byte[] key, AtlasPages pages)
    {
        var file = FileFor(dir, group, key);
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            var plan = pages.Plan;
            // Every strip compressed on its own (in parallel), then the header, the table and the strips in one go.
            var table = new List<(int Page, int Row, int Rows)>();
            for (var pg = 0; pg < plan.Pages.Count; pg++)
                for (var row = 0; row < plan.Pages[pg].H; row += StripRows)
                    table.Add((pg, row, Math.Min(StripRows, plan.Pages[pg].H - row)));
            var packed = new byte[table.Count][];
            var pixels = pages.Pixels;
            Parallel.For(0, table.Count, new ParallelOptions { MaxDegreeOfParallelism = pages.Threads }, i =>
            {
                var (pg, row, rows) = table[i];
                var w = plan.Pages[pg].W;
                using var ms = new MemoryStream();
                using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true))
                    z.Write(new ReadOnlySpan<byte>((byte*)pixels[pg] + (long)row * w * 4, rows * w * 4));
                packed[i] = ms.ToArray();
            });
            var head = new MemoryStream();
            using (var bw = new BinaryWriter(head, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                bw.Write(Magic); bw.Write(Version); bw.Write(key);
                bw.Write(plan.Levels);
                bw.Write(plan.Pages.Count);
                foreach (var (w, h) in plan.Pages) { bw.Write(w); bw.Write(h); }
                bw.Write(pages.Tiles != null ? AtlasTiles.Side : 0);
                var squares = 0;
                foreach (var row in pages.Tiles?.Squares ?? Array.Empty<int[]>()) squares += row.Length;
                bw.Write(squares);
                foreach (var row in pages.Tiles?.Squares ?? Array.Empty<int[]>()) foreach (var v in row) bw.Write(v);
                bw.Write(plan.Places.Count);
                foreach (var p in plan.Places) { bw.Write(p.Page); bw.Write(p.X); bw.Write(p.Y); bw.Write(p.W); bw.Write(p.H); }
                bw.Write(pages.Glyphs.Length); bw.Write(pages.GlyphSize); bw.Write(pages.FirstGlyph);
                foreach (var g in pages.Glyphs) { bw.Write(g.Value); bw.Write(g.OffsetX); bw.Write(g.OffsetY); bw.Write(g.AdvanceX); }
                foreach (var p in packed) bw.Write(p.Length);
            }
            // The whole file's checksum at its end.
            var sum = new XxHash128();
            sum.Append(head.GetBuffer().AsSpan(0, (int)head.Length));
            foreach (var p in packed) sum.Append(p);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                f.Write(head.GetBuffer(), 0, (int)head.Length);
                foreach (var p in packed) f.Write(p);
                f.Write(sum.GetHashAndReset());
            }
            File.Move(temp, file, overwrite: true);
            Prune(dir, group, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A cached file that failed a check or its upload: deleted (so it is drawn and written again), with one
    /// line on the console.</summary>
    public static void Refuse(string file, string why)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.Line($"the cached pictures {Path.GetFileName(file)} are damaged ({why}); drawing them again");
    }

    /// <summary>Marks a file as just used, so pruning keeps it.</summary>
    public static void Touch(string file)
    {
        try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Keeps the newest files of an atlas and removes the rest, and the per-picture files of older versions.</summary>
    static void Prune(string dir, string group, string keep)
    {
        try
        {
            var mine = new DirectoryInfo(dir).GetFiles("atlas-" + Safe(group) + "-*.bin");
            Array.Sort(mine, (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
            var full = Path.GetFullPath(keep);
            var others = 0;
            foreach (var f in mine)
            {
                if (f.FullName == full) continue;
                if (++others < KeepPerAtlas) continue;
                f.Delete();
            }
            foreach (var old in Directory.EnumerateFiles(dir, "*.px")) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The key of an atlas: the version, the scale, the border rules, the font, and every item's identity; null
    /// when some item cannot say what its pixels depend on.</summary>
    public static byte[]? Key(string group, float scale, int levels, string fontIdentity, IReadOnlyList<AtlasItem> items)
    {
        var h = new XxHash128();
        void Add(string s) { h.Append(System.Text.Encoding.UTF8.GetBytes(s)); h.Append("\0"u8); }
        Add(Version); Add(SvgSprite.RasteriserVersion); Add(group); Add(scale.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Add(levels.ToString(System.Globalization.CultureInfo.InvariantCulture)); Add(fontIdentity);
        foreach (var it in items)
            if (!it.AddIdentity(h)) return null;
        return h.GetHashAndReset();
    }
}

/// <summary>What the game makes for one atlas at one scale, known before its file is read: the mip levels, the size of
/// every picture in stored order (its own, their smaller copies, then the emblem and the white patch: the last Head of
/// them; 0 × 0 for a tiled one), the tiled pictures' sizes, the labels' glyph size and characters (none for an atlas
/// without them). A cached file must match it.</summary>
sealed class AtlasShape
{
    public int Levels;
    public (int W, int H)[] Items = Array.Empty<(int, int)>();
    public int Head;
    public int GlyphSize;
    public int[] Codepoints = Array.Empty<int>();
    public (int W, int H)[] Tiled = Array.Empty<(int, int)>();

    /// <summary>The tiled pictures' squares, all told.</summary>
    public int Squares
    {
        get
        {
            var n = 0;
            foreach (var (w, h) in Tiled) n += AtlasTiles.Count(w, h);
            return n;
        }
    }

    /// <summary>The largest a glyph's box or metric can be at this glyph size.</summary>
    public int GlyphBox => 4 * Math.Max(GlyphSize, 1) + 16;

    /// <summary>The plan the game makes for these pictures, these glyph sizes and these tiles' runs, in stored order.</summary>
    public AtlasPlan Plan((int W, int H)[] glyphs, (int W, int H)[]? runs = null) => AtlasSet.PlanFor(Items, Head, glyphs, Levels, runs);

    /// <summary>The largest file this atlas can be: its exact pages without glyphs, else a bound from the pictures'
    /// cells and the largest glyph boxes with room for the packer's waste.</summary>
    public long MaxFileBytes
    {
        get
        {
            long raw = 0;
            if (Codepoints.Length == 0 && Tiled.Length == 0)
                foreach (var (w, h) in Plan(Array.Empty<(int, int)>()).Pages) raw += (long)w * h * 4;
            else
            {
                var cell = 2 * Math.Max(2, 1 << (Levels - 1)) + (1 << (Levels - 1));
                foreach (var (w, h) in Items) raw += (long)(w + cell) * (h + cell) * 4;
                raw += (long)Codepoints.Length * (GlyphBox + cell) * (GlyphBox + cell) * 4;
                // At worst every square of a tiled picture is new, each with its ring.
                foreach (var (w, h) in Tiled) raw += (long)(w + 2 * (w / AtlasTiles.Side + 1)) * (h + 2 * (h / AtlasTiles.Side + 1)) * 4;
                raw *= 2;
            }
            return AtlasCache.FileBound(raw, Items.Length + Codepoints.Length + Squares * 4L);
        }
    }
}
