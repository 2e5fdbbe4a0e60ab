// A careful reader of TrueType files: every table, offset and glyph the text rasterisers will touch is checked here,
// in managed code, before a native loader is handed the bytes. The native loaders trust the file's offsets.
using System.Buffers.Binary;

namespace Doroga.Platform;

/// <summary>Checks a TrueType font (an sfnt with TrueType outlines) for what the label and picture rasterisers read:
/// the header and table directory within the file, the tables they need, consistent glyph locations, well-formed
/// outlines of every glyph drawn, and character maps with glyphs for the game's characters.</summary>
public static class FontCheck
{
    /// <summary>The largest font file read.</summary>
    public const int MaxFileBytes = 50 << 20;

    /// <summary>Characters every font must have a glyph for: printable ASCII, Russian, the × and — the texts use.</summary>
    public static readonly int[] Required = MakeRequired();

    /// <summary>Characters put in the labels' atlas: Latin, Latin-1, Cyrillic, and the punctuation and signs the texts
    /// may use. Each glyph that the font has for them is checked.</summary>
    public static readonly int[] AtlasCharacters = MakeAtlas();

    /// <summary>
    /// Space is left out, so a font with no glyph for it still passes. Ё and ё (0x401, 0x451) are
    /// added by hand because they lie outside the unbroken run А to я.
    /// </summary>
    static int[] MakeRequired()
    {
        var list = new List<int>();
        for (var c = 0x21; c < 0x7F; c++) list.Add(c);
        for (var c = 0x410; c <= 0x44F; c++) list.Add(c);
        list.AddRange(new[] { 0x401, 0x451, 0xD7, 0x2014 });
        return list.ToArray();
    }

    /// <summary>
    /// This must stay a superset of the required characters: only characters listed here have their
    /// outlines checked, so one added to the required list alone would be tested for a glyph but
    /// not for a sound outline.
    /// </summary>
    static int[] MakeAtlas()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2605, 0x2606 });
        return list.ToArray();
    }

    const int MaxTables = 256, MaxComponentDepth = 8;

    /// <summary>Null when the bytes are a font the rasterisers can be given; else why not, in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        // Problems come back two ways: Check returns a message for what it tests itself, and its
        // helpers throw BadFont from deeper down. Both end as the returned string; any other
        // exception passes through to the caller.
        try { return Check(f); }
        catch (BadFont e) { return e.Message; }
    }

    sealed class BadFont : Exception { public BadFont(string m) : base(m) { } }
    static BadFont Bad(string m) => new(m);

    /// <summary>
    /// Offsets are long so that sums of 32-bit values from the file cannot wrap before the range
    /// test; after it the cast to int loses nothing. The test is against the file and not the
    /// table, so callers must check table bounds themselves.
    /// </summary>
    static ushort U16(ReadOnlySpan<byte> f, long at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[(int)at..]) : throw Bad("a read past the end of the file");
    /// <summary>
    /// The same two bytes read as signed: 0xFFFF gives -1, which matters for descents, glyph boxes
    /// and the negative contour count of a composite glyph.
    /// </summary>
    static short S16(ReadOnlySpan<byte> f, long at) => (short)U16(f, at);
    static uint U32(ReadOnlySpan<byte> f, long at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[(int)at..]) : throw Bad("a read past the end of the file");

    /// <summary>
    /// Offset counts from the start of the file, not from another table, and End is the first byte
    /// after the table.
    /// </summary>
    readonly record struct Table(long Offset, long Length)
    {
        public long End => Offset + Length;
    }

    /// <summary>
    /// The order matters: the directory comes first so that tables can be looked up, then 'head'
    /// and 'maxp', whose units per em, location format and glyph count set the limits for all that
    /// follows. The first problem found ends the check.
    /// </summary>
    static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "not a font file (too short)";
        var version = U32(f, 0);
        if (version == 0x74746366) return "a font collection (.ttc); name one font file (.ttf)";
        if (version == 0x4F54544F) return "an OpenType font with PostScript outlines (.otf); use a TrueType font (.ttf)";
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font file";
        int numTables = U16(f, 4);
        if (numTables == 0 || numTables > MaxTables) return $"a table directory of {numTables} tables";
        // The header takes 12 bytes and each record 16, so 10 tables need 172 bytes. Passing this
        // lets the loop below read every record.
        if (12L + 16L * numTables > f.Length) return "the table directory runs past the end of the file";

        var tables = new Dictionary<uint, Table>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = U32(f, rec);
            // Both values are widened to long before they are added: in 32 bits, offset 0xFFFFFFF0
            // plus length 0x20 would wrap to 0x10 and seem to fit.
            long offset = U32(f, rec + 8), length = U32(f, rec + 12);
            if (offset < 12 + 16L * numTables || offset + length > f.Length)
                return $"table '{TagText(tag)}' lies outside the file (offset {offset}, length {length}, file {f.Length})";
            // With two tables of one tag, a reader could use the one that was not checked here, so
            // a duplicate is refused outright.
            if (!tables.TryAdd(tag, new Table(offset, length))) return $"table '{TagText(tag)}' appears twice";
        }
        // After this loop the lookups of these seven tags cannot fail. 'kern' is optional and is
        // looked up with TryGetValue instead.
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(Tag(need))) return $"no '{need}' table";

        var head = tables[Tag("head")];
        // 54 bytes cover the reads below at 12, 18 and 50.
        if (head.Length < 54) return "the 'head' table is too short";
        if (U32(f, head.Offset + 12) != 0x5F0F3CF5) return "the 'head' table has a wrong magic number";
        int unitsPerEm = U16(f, head.Offset + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"units per em {unitsPerEm}";
        var locFormat = S16(f, head.Offset + 50);
        if (locFormat is not (0 or 1)) return $"glyph location format {locFormat}";

        var maxp = tables[Tag("maxp")];
        if (maxp.Length < 6) return "the 'maxp' table is too short";
        int numGlyphs = U16(f, maxp.Offset + 4);
        if (numGlyphs == 0) return "no glyphs";

        var hhea = tables[Tag("hhea")];
        if (hhea.Length < 36) return "the 'hhea' table is too short";
        // The labels are scaled by ascent − descent: a tiny or huge line height gives absurd glyph bitmaps.
        int lineHeight = S16(f, hhea.Offset + 4) - S16(f, hhea.Offset + 6);
        // Descent is normally negative, so the subtraction adds it: ascent 800 and descent -200
        // give 1000. With 1000 units per em, heights from 500 to 4000 pass.
        if (lineHeight < unitsPerEm / 2 || lineHeight > 4 * unitsPerEm) return $"a line height of {lineHeight} units for {unitsPerEm} units per em";
        int metrics = U16(f, hhea.Offset + 34);
        if (metrics == 0 || metrics > numGlyphs) return $"{metrics} horizontal metrics for {numGlyphs} glyphs";
        // The first glyphs have an advance and a bearing (4 bytes), the rest only a bearing (2
        // bytes). 500 glyphs with 3 metrics need 12 + 994 = 1006 bytes.
        if (tables[Tag("hmtx")].Length < 4L * metrics + 2L * (numGlyphs - metrics)) return "the 'hmtx' table is too short";

        var loca = tables[Tag("loca")];
        var glyf = tables[Tag("glyf")];
        // There is one entry more than there are glyphs, because a glyph ends where the next entry
        // starts. 100 glyphs in the short format need 202 bytes.
        if (loca.Length < (numGlyphs + 1L) * (locFormat == 0 ? 2 : 4)) return "the 'loca' table is too short for its glyphs";
        var outlines = new Outlines(loca, glyf, locFormat, numGlyphs, 4 * unitsPerEm);

        if (tables.TryGetValue(Tag("kern"), out var kern)) CheckKern(f, kern);

        var maps = CheckCmap(f, tables[Tag("cmap")]);
        if (maps.Count == 0) return "no Unicode character map";
        // The labels' rasteriser reads the last Unicode map; the pictures' may choose another. All must serve.
        foreach (var map in maps)
        {
            foreach (var c in Required)
            {
                // Glyph 0 is the font's picture for a missing character, so it counts as no glyph
                // here. A required character missing from any one map fails the font.
                var g = GlyphOf(f, map, c, raw: false);
                if (g == 0 || g >= numGlyphs) return $"no glyph for '{char.ConvertFromUtf32(c)}' (U+{c:X4})";
            }
            foreach (var c in AtlasCharacters)
            {
                // Each glyph as the strict reading and as the labels' rasteriser finds it (it skips idDelta there).
                for (var k = 0; k < 2; k++)
                {
                    var g = GlyphOf(f, map, c, raw: k == 1);
                    // Unlike the required characters, these may map to glyph 0; only a number
                    // beyond the glyph count is refused.
                    if (g >= numGlyphs) return $"the character map points past the last glyph (U+{c:X4})";
                    outlines.Check(f, g, 0);
                }
            }
        }
        // Glyph 0 is what gets drawn for a character the font lacks, so its outline is checked
        // even if no character led to it.
        outlines.Check(f, 0, 0);
        return null;
    }

    /// <summary>
    /// Packs four characters in the byte order of the file, so the result compares directly with a
    /// tag read by U32: "cmap" gives 0x636D6170. The string must have at least four characters, all
    /// ASCII.
    /// </summary>
    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged tag cannot put control characters
    /// into the message.
    /// </summary>
    static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var b = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = b is >= ' ' and <= '~' ? b : '?';
        }
        return new string(c);
    }

    /// <summary>Glyph locations and outlines, each glyph checked once.</summary>
    sealed class Outlines
    {
        readonly Table _loca, _glyf;
        readonly int _format, _count, _maxExtent;
        /// <summary>
        /// A glyph is added only once it and all its components have passed. A glyph still being
        /// checked is therefore not here, and a loop of composites runs on into the depth limit
        /// instead of being taken as good.
        /// </summary>
        readonly HashSet<int> _good = new();

        public Outlines(Table loca, Table glyf, int format, int count, int maxExtent)
        {
            _loca = loca; _glyf = glyf; _format = format; _count = count; _maxExtent = maxExtent;
        }

        (long Start, long End) Where(ReadOnlySpan<byte> f, int g)
        {
            long a, b;
            // The short format stores half the byte offset, so a stored 50 means byte 100; the
            // long format stores the offset itself. Entry g + 1 exists for the last glyph too,
            // thanks to the length test on 'loca'.
            if (_format == 0) { a = U16(f, _loca.Offset + 2L * g) * 2L; b = U16(f, _loca.Offset + 2L * g + 2) * 2L; }
            else { a = U32(f, _loca.Offset + 4L * g); b = U32(f, _loca.Offset + 4L * g + 4); }
            if (b < a || b > _glyf.Length) throw Bad($"glyph {g} lies outside the 'glyf' table");
            return (_glyf.Offset + a, _glyf.Offset + b);
        }

        /// <summary>
        /// The glyph number is tested before 'loca' is read with it, and the depth before the
        /// recursion goes on. Components come back here through CheckComposite with depth + 1.
        /// </summary>
        public void Check(ReadOnlySpan<byte> f, int g, int depth)
        {
            if (g >= _count) throw Bad($"a reference to glyph {g} of {_count}");
            if (depth > MaxComponentDepth) throw Bad($"glyph {g} is nested too deep (a loop of composite glyphs?)");
            if (_good.Contains(g)) return;
            var (start, end) = Where(f, g);
            // Equal start and end mean a glyph without an outline, such as a space, and that is
            // valid.
            if (end - start > 0)
            {
                // The contour count and the four box values take 10 bytes, read just below.
                if (end - start < 10) throw Bad($"glyph {g} is too short");
                var contours = S16(f, start);
                int xMin = S16(f, start + 2), yMin = S16(f, start + 4), xMax = S16(f, start + 6), yMax = S16(f, start + 8);
                // The box decides how large a bitmap the glyph needs. The limit is four times the
                // units per em, so at 1000 units a box 4000 wide passes and 4001 does not; zero
                // width or height is allowed.
                if (xMax < xMin || yMax < yMin || xMax - xMin > _maxExtent || yMax - yMin > _maxExtent)
                    throw Bad($"glyph {g} has an impossible box");
                if (contours >= 0) CheckSimple(f, g, start + 10, end, contours);
                else CheckComposite(f, g, start + 10, end, depth);
            }
            _good.Add(g);
        }

        /// <summary>
        /// Walks the outline in file order: contour ends, instruction count, instructions, flags, x
        /// values, y values. The coordinates are not decoded, only their size is added up from the
        /// flags.
        /// </summary>
        static void CheckSimple(ReadOnlySpan<byte> f, int g, long at, long end, int contours)
        {
            if (contours == 0) return;
            var last = -1;
            for (var i = 0; i < contours; i++)
            {
                int e = U16(f, Inside(at + 2L * i, 2, end, g));
                // Ends must strictly rise, since the last one alone gives the number of points:
                // ends 3 and 7 mean 8 points. Starting from -1 lets the first contour end at point
                // 0.
                if (e <= last) throw Bad($"glyph {g} has contour ends out of order");
                last = e;
            }
            var points = last + 1;
            at += 2L * contours;
            int instructions = U16(f, Inside(at, 2, end, g));
            // The instructions are skipped unread. A count that is too large is caught at the
            // first flag read, which always happens because one contour or more means at least one
            // point.
            at += 2 + instructions;
            long xBytes = 0, yBytes = 0;
            for (var p = 0; p < points;)
            {
                var flag = f[(int)Inside(at++, 1, end, g)];
                var times = 1;
                // The extra byte counts further copies of the flag, so a value of 3 covers 4
                // points.
                if ((flag & 0x08) != 0) times += f[(int)Inside(at++, 1, end, g)];
                if (p + times > points) throw Bad($"glyph {g} repeats a flag past its last point");
                p += times;
                // A coordinate takes one byte if its short bit is set, none if it repeats the
                // previous value, and otherwise two. Flag 0x01 for 4 points adds 8 bytes for x and
                // 8 for y.
                xBytes += times * ((flag & 0x02) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
                yBytes += times * ((flag & 0x04) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
            }
            // Here the offset stands just after the flags. Bytes left over after the points are
            // accepted, as glyphs may be padded.
            if (at + xBytes + yBytes > end) throw Bad($"glyph {g}'s points run past its end");
        }

        void CheckComposite(ReadOnlySpan<byte> f, int g, long at, long end, int depth)
        {
            const int ArgsAreWords = 0x01, ArgsAreOffsets = 0x02, HaveScale = 0x08, More = 0x20, XYScale = 0x40, TwoByTwo = 0x80;
            var components = 0;
            while (true)
            {
                // Asking for 4 bytes also covers the read of the component's glyph number on the
                // next line.
                int flags = U16(f, Inside(at, 4, end, g));
                int part = U16(f, at + 2);
                // Components placed by matching points are not read by the labels' rasteriser (it stops there).
                if ((flags & ArgsAreOffsets) == 0) throw Bad($"glyph {g} places a component by matching points");
                at += 4 + ((flags & ArgsAreWords) != 0 ? 4 : 2);
                // At most one transform follows the arguments, and the largest one flagged wins.
                // Flags 0x23 (words, offsets, more) make a record of 4 + 4 + 0 = 8 bytes.
                at += (flags & TwoByTwo) != 0 ? 8 : (flags & XYScale) != 0 ? 4 : (flags & HaveScale) != 0 ? 2 : 0;
                if (at > end) throw Bad($"glyph {g}'s components run past its end");
                // This catches only a glyph that names itself directly; a longer loop is stopped
                // by the depth limit in Check.
                if (part == g) throw Bad($"glyph {g} is made of itself");
                Check(f, part, depth + 1);
                if (++components > 256) throw Bad($"glyph {g} has too many components");
                if ((flags & More) == 0) return;
            }
        }

        /// <summary>
        /// Returns the offset unchanged so that it can wrap a read in place. The end lies within
        /// 'glyf', and that within the file, so an offset that passes can be cast to int and used
        /// as an index.
        /// </summary>
        static long Inside(long at, int size, long end, int g) =>
            at + size <= end ? at : throw Bad($"glyph {g} runs past its end");
    }

    static void CheckKern(ReadOnlySpan<byte> f, Table kern)
    {
        if (kern.Length < 4) throw Bad("the 'kern' table is too short");
        if (U16(f, kern.Offset) != 0 || U16(f, kern.Offset + 2) == 0) return;   // not a kind the rasterisers read
        if (kern.Length < 18) throw Bad("the 'kern' table is too short");
        // The 18 bytes are the table, subtable and pair-list headers, and each pair takes 6 more:
        // 100 pairs need 618 bytes.
        if (18L + 6L * U16(f, kern.Offset + 10) > kern.Length) throw Bad("the 'kern' pairs run past the table");
    }

    readonly record struct Map(int Format, long Offset, long End);

    /// <summary>The Unicode maps (platform 0, or Windows Unicode), each checked to lie within the table.</summary>
    static List<Map> CheckCmap(ReadOnlySpan<byte> f, Table cmap)
    {
        if (cmap.Length < 4) throw Bad("the 'cmap' table is too short");
        int n = U16(f, cmap.Offset + 2);
        if (4L + 8L * n > cmap.Length) throw Bad("the 'cmap' records run past the table");
        var maps = new List<Map>();
        for (var i = 0; i < n; i++)
        {
            var rec = cmap.Offset + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            // Any encoding counts for platform 0, but only 1 and 10 for platform 3. Other records
            // are passed over without looking at their contents.
            if (!(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            long sub = U32(f, rec + 4);
            // Four bytes are enough to read the format; each format's own method then checks the
            // rest of its length.
            if (sub + 4 > cmap.Length) throw Bad("a character map lies outside the 'cmap' table");
            var at = cmap.Offset + sub;
            var format = U16(f, at);
            // An unknown format is skipped and does not fail the font. If nothing else is left,
            // the empty list makes Check report that there is no Unicode map.
            var map = format switch
            {
                0 => Format0(cmap, at),
                4 => Format4(f, cmap, at),
                6 => Format6(f, cmap, at),
                12 or 13 => Format12(f, cmap, at, format),
                _ => (Map?)null,
            };
            if (map != null) maps.Add(map.Value);
        }
        return maps;
    }

    /// <summary>
    /// A 6-byte header and one glyph byte for each of 256 codes make 262.
    /// </summary>
    static Map Format0(Table cmap, long at) =>
        at + 262 <= cmap.End ? new Map(0, at, at + 262) : throw Bad("a character map runs past the 'cmap' table");

    static Map Format4(ReadOnlySpan<byte> f, Table cmap, long at)
    {
        if (at + 14 > cmap.End) throw Bad("a character map runs past the 'cmap' table");
        int segX2 = U16(f, at + 6);
        if (segX2 == 0 || segX2 % 2 != 0) throw Bad("a character map with a bad segment count");
        var seg = segX2 / 2;
        // The binary search header is used as it stands by some readers: it must agree with the count.
        var range = 2;
        var selector = 0;
        // Finds the largest power of two not above segX2. For 5 segments segX2 is 10, so the
        // header must hold range 8, selector 2 and shift 2.
        while (range * 2 <= segX2) { range *= 2; selector++; }
        if (U16(f, at + 8) != range || U16(f, at + 10) != selector || U16(f, at + 12) != segX2 - range)
            throw Bad("a character map with a search header that does not match its segments");
        // 14 bytes of header, 2 of padding and four arrays of 2 bytes per segment.
        var arrays = at + 16 + 8L * seg;
        if (arrays > cmap.End) throw Bad("a character map runs past the 'cmap' table");
        var prevEnd = -1;
        for (var i = 0; i < seg; i++)
        {
            int last = U16(f, at + 14 + 2L * i), first = U16(f, at + 16 + segX2 + 2L * i);
            // GlyphOf takes the first segment whose end reaches the character, which is right only
            // while the ends rise.
            if (last < first || last <= prevEnd) throw Bad("a character map with segments out of order");
            prevEnd = last;
            var rangeAt = at + 16 + 3L * segX2 + 2L * i;
            int rangeOffset = U16(f, rangeAt);
            // The range offset counts from its own place in the file. With rangeAt 100, offset 20
            // and characters 65 to 70, the last entry is at 130, so the table must reach 132.
            if (rangeOffset != 0 && rangeAt + rangeOffset + 2L * (last - first) + 2 > cmap.End)
                throw Bad("a character map's glyph array runs past the 'cmap' table");
        }
        // A last segment ending at 0xFFFF guarantees that a search for any 16-bit character stops
        // inside the arrays.
        if (prevEnd != 0xFFFF) throw Bad("a character map without its closing segment");
        return new Map(4, at, cmap.End);
    }

    static Map Format6(ReadOnlySpan<byte> f, Table cmap, long at)
    {
        if (at + 10 > cmap.End) throw Bad("a character map runs past the 'cmap' table");
        var end = at + 10 + 2L * U16(f, at + 8);
        return end <= cmap.End ? new Map(6, at, end) : throw Bad("a character map runs past the 'cmap' table");
    }

    static Map Format12(ReadOnlySpan<byte> f, Table cmap, long at, int format)
    {
        if (at + 16 > cmap.End) throw Bad("a character map runs past the 'cmap' table");
        long groups = U32(f, at + 12);
        var end = at + 16 + 12 * groups;
        // The size is tested before the loop, so the group count, which comes from the file,
        // cannot send the loop past the table.
        if (end > cmap.End) throw Bad("a character map runs past the 'cmap' table");
        for (long i = 0; i < groups; i++)
            if (U32(f, at + 16 + 12 * i) > U32(f, at + 20 + 12 * i)) throw Bad("a character map with a group out of order");
        return new Map(format, at, end);
    }

    /// <summary>The glyph a map gives a character, 0 when none (read as the rasterisers read it).</summary>
    static int GlyphOf(ReadOnlySpan<byte> f, Map m, int c, bool raw)
    {
        switch (m.Format)
        {
            case 0:
                return c < 256 ? f[(int)(m.Offset + 6 + c)] : 0;
            case 6:
            {
                int first = U16(f, m.Offset + 6), count = U16(f, m.Offset + 8);
                return c >= first && c < first + count ? U16(f, m.Offset + 10 + 2L * (c - first)) : 0;
            }
            case 4:
            {
                if (c > 0xFFFF) return 0;
                int segX2 = U16(f, m.Offset + 6);
                for (var i = 0; i < segX2 / 2; i++)
                {
                    int last = U16(f, m.Offset + 14 + 2L * i);
                    if (c > last) continue;
                    int first = U16(f, m.Offset + 16 + segX2 + 2L * i);
                    if (c < first) return 0;
                    int delta = U16(f, m.Offset + 16 + 2L * segX2 + 2L * i);
                    var rangeAt = m.Offset + 16 + 3L * segX2 + 2L * i;
                    int rangeOffset = U16(f, rangeAt);
                    // The sum is taken modulo 65536, which is how a delta can lower a number: 0x41
                    // + 0xFFC4 = 0x10005, giving glyph 5.
                    if (rangeOffset == 0) return (c + delta) & 0xFFFF;
                    int fromArray = U16(f, rangeAt + rangeOffset + 2L * (c - first));
                    // An entry of 0 means no glyph and must stay 0, so the delta is not added to
                    // it. Entry 5 with delta 3 gives 8, or 5 when raw.
                    return raw || fromArray == 0 ? fromArray : (fromArray + delta) & 0xFFFF;
                }
                return 0;
            }
            default:
            {
                long groups = U32(f, m.Offset + 12);
                for (long i = 0; i < groups; i++)
                {
                    var g = m.Offset + 16 + 12 * i;
                    long first = U32(f, g), last = U32(f, g + 4);
                    if (c < first || c > last) continue;
                    // Format 12 numbers the glyphs of a group consecutively; format 13 gives the
                    // whole group one glyph.
                    var glyph = U32(f, g + 8) + (m.Format == 12 ? c - first : 0);
                    // Cutting off at int.MaxValue keeps a huge number from turning negative in the
                    // cast, so the caller's test against the glyph count refuses it.
                    return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                }
                return 0;
            }
        }
    }
}
