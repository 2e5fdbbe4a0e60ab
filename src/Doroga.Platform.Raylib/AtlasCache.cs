// The disk cache of atlases: one file per atlas and scale, named by a hash of everything that changes its pixels
// (the pictures' SVG text, the fonts of their text and of the labels, the scale, the rasteriser's version). Pages are
// stored as strips of rows, each compressed on its own, so a start reads them back on every core at once.
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Doroga.Platform.Desktop;

static unsafe class AtlasCache
{
    /// <summary>Changes whenever drawing, packing or the file layout changes, so older files are never read.</summary>
    public const string Version = "atlas-5";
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

    /// <summary>Reads an atlas back; null when there is no such file or it is damaged or stale. With stream, an atlas
    /// without mip levels is not unpacked here: its strips are checked, then unpacked while they are uploaded.</summary>
    public static AtlasPages? Read(string file, string group, float scale, byte[] key, int holders, bool stream = false)
    {
        byte* data = null;
        AtlasPages? pages = null;
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            if (length < 64 || length > int.MaxValue) return null;
            data = (byte*)NativeMemory.Alloc((nuint)length);
            var span = new Span<byte>(data, (int)length);
            if (RandomAccess.Read(handle, span, 0) != length) return null;
            using var ms = new UnmanagedMemoryStream(data, length);
            using var r = new BinaryReader(ms);
            if (r.ReadUInt32() != Magic || r.ReadString() != Version || !r.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) return null;
            var levels = r.ReadInt32();
            var pageCount = r.ReadInt32();
            if (levels < 1 || levels > 8 || pageCount < 1 || pageCount > 64) return null;
            var sizes = new (int W, int H)[pageCount];
            for (var i = 0; i < pageCount; i++) sizes[i] = (r.ReadInt32(), r.ReadInt32());
            var count = r.ReadInt32();
            if (count < 0 || count > 100_000) return null;
            var places = new AtlasPlan.Place[count];
            for (var i = 0; i < count; i++) places[i] = new AtlasPlan.Place(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            var glyphCount = r.ReadInt32();
            var glyphSize = r.ReadInt32();
            var firstGlyph = r.ReadInt32();
            if (glyphCount < 0 || glyphCount > count) return null;
            var glyphs = new GlyphMetric[glyphCount];
            for (var i = 0; i < glyphCount; i++) glyphs[i] = new GlyphMetric(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            foreach (var p in places)
                if (p.Page < 0 || p.Page >= pageCount || p.X < 0 || p.Y < 0 || p.X + p.W > sizes[p.Page].W || p.Y + p.H > sizes[p.Page].H) return null;
            var plan = AtlasPlan.FromStored(levels, sizes, places);
            stream &= levels == 1;
            pages = new AtlasPages(group, scale, plan, holders, pixels: !stream) { Glyphs = glyphs, GlyphSize = glyphSize, FirstGlyph = firstGlyph };
            // The strip table, then the strips: each decompressed straight into its rows of the page.
            var strips = new List<(int Page, int Row, int Rows, long Offset, int Length)>();
            long offset = 0;
            var table = new List<(int Page, int Row, int Rows, int Length)>();
            for (var pg = 0; pg < pageCount; pg++)
                for (var row = 0; row < sizes[pg].H; row += StripRows)
                    table.Add((pg, row, Math.Min(StripRows, sizes[pg].H - row), r.ReadInt32()));
            var start = ms.Position;
            foreach (var t in table)
            {
                if (t.Length < 0 || start + offset + t.Length > length) { pages.Release(); return null; }
                strips.Add((t.Page, t.Row, t.Rows, start + offset, t.Length));
                offset += t.Length;
            }
            if (stream)
            {
                var widths = new int[pageCount];
                for (var i = 0; i < pageCount; i++) widths[i] = sizes[i].W;
                var source = new AtlasStrips(data, strips.ToArray(), widths, StripRows);
                data = null;   // the strips own the file's bytes now
                if (!source.Check()) { source.Dispose(); pages.Release(); return null; }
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
                try
                {
                    using var src = new UnmanagedMemoryStream((byte*)basePtr + s.Offset, s.Length);
                    using var z = new ZLibStream(src, CompressionMode.Decompress);
                    var w = sizes[s.Page].W;
                    z.ReadExactly(new Span<byte>((byte*)pixels[s.Page] + (long)s.Row * w * 4, s.Rows * w * 4));
                }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { Interlocked.Exchange(ref good, 0); }
            });
            if (good == 0) { pages.Release(); return null; }
            pages.MakeMips();
            var ok = pages;
            pages = null;
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or InvalidDataException)
        {
            pages?.Release();
            return null;
        }
        finally
        {
            if (data != null) NativeMemory.Free(data);
        }
    }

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
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var bw = new BinaryWriter(f))
            {
                bw.Write(Magic); bw.Write(Version); bw.Write(key);
                bw.Write(plan.Levels);
                bw.Write(plan.Pages.Count);
                foreach (var (w, h) in plan.Pages) { bw.Write(w); bw.Write(h); }
                bw.Write(plan.Places.Count);
                foreach (var p in plan.Places) { bw.Write(p.Page); bw.Write(p.X); bw.Write(p.Y); bw.Write(p.W); bw.Write(p.H); }
                bw.Write(pages.Glyphs.Length); bw.Write(pages.GlyphSize); bw.Write(pages.FirstGlyph);
                foreach (var g in pages.Glyphs) { bw.Write(g.Value); bw.Write(g.OffsetX); bw.Write(g.OffsetY); bw.Write(g.AdvanceX); }
                foreach (var p in packed) bw.Write(p.Length);
                foreach (var p in packed) bw.Write(p);
            }
            File.Move(temp, file, overwrite: true);
            Prune(dir, group, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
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
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) { h.AppendData(System.Text.Encoding.UTF8.GetBytes(s)); h.AppendData("\0"u8); }
        Add(Version); Add(SvgSprite.RasteriserVersion); Add(group); Add(scale.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Add(levels.ToString(System.Globalization.CultureInfo.InvariantCulture)); Add(fontIdentity);
        foreach (var it in items)
            if (!it.AddIdentity(h)) return null;
        return h.GetHashAndReset();
    }
}
