// The picture cache trusts none of its files: a header field set to a hostile value (with the checksum made to match,
// so the field's own check is what refuses it), a flipped bit anywhere, a cut file: each is deleted and drawn again
// with one line, never crashing, hanging or drawing a wrong pixel.
using System.IO.Hashing;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class CacheTrustTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-trust-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A picture with a different colour in each quarter, so a picture moved, mirrored or cut shows.</summary>
    static Sprite Quarters(string name, int w, int h, float minScale = 1f) => new(name, w, h, w / 2f, h / 2f, (pw, ph) =>
    {
        var px = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                var i = (y * pw + x) * 4;
                var q = (x < pw / 2 ? 0 : 1) + (y < ph / 2 ? 0 : 2);
                px[i] = (byte)(q * 80); px[i + 1] = (byte)(255 - q * 60); px[i + 2] = (byte)(x * 7 + y * 3); px[i + 3] = 255;
            }
        return px;
    }, source: $"quarters {name} {w}x{h}") { MinScale = minScale };

    /// <summary>Bands 16 rows high, the same across: tiled, its squares repeat along each row.</summary>
    static Sprite Bands(string name, int w, int h) => new(name, w, h, w / 2f, h / 2f, (pw, ph) =>
    {
        var px = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                var i = (y * pw + x) * 4;
                px[i] = (byte)(y / 16 * 20); px[i + 1] = 100; px[i + 2] = (byte)(x < 8 ? 250 : 40); px[i + 3] = 255;
            }
        return px;
    }, source: $"bands {name} {w}x{h}");

    static readonly Sprite[] Pictures = { Quarters("a", 40, 20), Quarters("b", 64, 300, 0.3f), Quarters("c", 10, 90), Bands("d", 120, 100) };

    /// <summary>The field of the file at each offset, walked as the reader reads it.</summary>
    internal static List<(string Name, int Offset)> Fields(byte[] file)
    {
        var fields = new List<(string, int)>();
        using var r = new BinaryReader(new MemoryStream(file));
        r.ReadUInt32(); r.ReadString(); r.ReadBytes(16);
        int Field(string name) { fields.Add((name, (int)r.BaseStream.Position)); return r.ReadInt32(); }
        Field("levels");
        var pages = Field("page count");
        var heights = new int[pages];
        var widths = new int[pages];
        for (var i = 0; i < pages; i++) { widths[i] = Field($"page {i} width"); heights[i] = Field($"page {i} height"); }
        Field("tile side");
        var squares = Field("tile count");
        for (var i = 0; i < squares; i++) Field($"tile {i}");
        var count = Field("picture count");
        for (var i = 0; i < count; i++)
            foreach (var f in new[] { "page", "x", "y", "width", "height" }) Field($"picture {i} {f}");
        var glyphs = Field("glyph count");
        Field("glyph size");
        Field("first glyph");
        for (var i = 0; i < glyphs; i++)
            foreach (var f in new[] { "character", "offset x", "offset y", "advance" }) Field($"glyph {i} {f}");
        var strips = 0;
        for (var i = 0; i < pages; i++) strips += (heights[i] + 63) / 64;
        for (var i = 0; i < strips; i++) Field($"strip {i} length");
        return fields;
    }

    /// <summary>The file with one field set to a value and its checksum made to match again.</summary>
    internal static byte[] WithField(byte[] file, int offset, int value)
    {
        var b = (byte[])file.Clone();
        BitConverter.TryWriteBytes(b.AsSpan(offset, 4), value);
        XxHash128.Hash(b.AsSpan(0, b.Length - AtlasCache.SumBytes)).CopyTo(b.AsSpan(b.Length - AtlasCache.SumBytes));
        return b;
    }

    static AtlasSet.Made Make(string name, string cache, bool stream = false) => name == "text"
        ? AtlasSet.MakeAtlas("text", Pictures[..1], new AtlasSet.TextParts(Quarters("emblem", 32, 32), new LabelFont.Source { Font = GameIdentity.OwnFonts().Bold }), 1f, cache, default)
        : AtlasSet.MakeAtlas(name, Pictures, null, 1.5f, cache, default, stream, tiled: true);

    static unsafe bool SamePixels(AtlasPages a, AtlasPages b)
    {
        if (!a.Plan.Pages.SequenceEqual(b.Plan.Pages) || !a.Plan.Places.SequenceEqual(b.Plan.Places) || !a.Glyphs.SequenceEqual(b.Glyphs)
            || a.GlyphSize != b.GlyphSize || a.FirstGlyph != b.FirstGlyph) return false;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var (w, h) = a.Plan.Pages[i];
            var n = AtlasPages.ChainBytes(w, h, a.Plan.Levels > 1);
            if (!new Span<byte>((void*)a.Pixels[i], (int)n).SequenceEqual(new Span<byte>((void*)b.Pixels[i], (int)n))) return false;
        }
        return true;
    }

    /// <summary>Puts the damaged bytes in the cache file and makes the atlas again: it must come out drawn, pixel for
    /// pixel as it was first drawn, within a minute, with one line, and the file written anew.</summary>
    void Refused(string what, string atlas, string cache, string file, byte[] good, AtlasPages drawn, byte[] damaged, bool stream = false)
    {
        File.WriteAllBytes(file, damaged);
        var was = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        AtlasSet.Made again;
        try
        {
            var work = Task.Run(() => Make(atlas, cache, stream));
            Assert.True(work.Wait(60_000), $"{what}: the atlas was not made within a minute");
            again = work.Result;
            again.Written.Wait();
        }
        finally { Console.SetError(was); }
        try
        {
            Assert.False(again.FromCache, what);
            Assert.True(SamePixels(drawn, again.Pages), $"{what}: not the pixels first drawn");
            var said = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(said.Length == 1 && said[0].Contains("damaged") && said[0].Contains(Path.GetFileName(file)), $"{what}: said {string.Join(" | ", said)}");
            Assert.True(good.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{what}: the file was not written anew");
        }
        finally { again.Pages.Release(); }
    }

    public static IEnumerable<object[]> Hostile()
    {
        var values = new[] { 0, -1, 1, 1000, 65536, 1 << 30, int.MaxValue, int.MinValue };
        foreach (var atlas in new[] { "set", "text" })
            foreach (var v in values) yield return new object[] { atlas, v };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task AHeaderFieldSetToAHostileValueIsRefusedAndDrawnAgain(string atlas, int value)
    {
        var cache = Path.Combine(_dir, "cache");
        var first = Make(atlas, cache);
        await first.Written;
        var file = Assert.Single(Directory.GetFiles(cache, $"atlas-{atlas}-*.bin"));
        var good = File.ReadAllBytes(file);
        try
        {
            var fields = Fields(good);
            // Each field and its neighbours in value: one off is as wrong as far off.
            foreach (var (name, offset) in fields)
            {
                var own = BitConverter.ToInt32(good, offset);
                // Every field the game's own pictures fix is checked to the value; a glyph's metrics and box come from
                // the font's rasteriser, which a cached start does not run, and are checked against the limits of the
                // glyph size (a box a pixel larger or smaller keeps every place where it was, since the layout is packed
                // again from the boxes and must come out as stored, and shows only its own clear border).
                var fromFont = atlas == "text" && ((name.StartsWith("picture 5 ", StringComparison.Ordinal) && (name.EndsWith("width") || name.EndsWith("height")))
                    || (name.StartsWith("glyph ", StringComparison.Ordinal) && (name.EndsWith("offset x") || name.EndsWith("offset y") || name.EndsWith("advance"))));
                // So do the tiles' numbers come from the pictures' pixels (which squares are the same): a number is
                // checked to be one the game could have made (a square met before of the same size, or the next new one).
                fromFont |= name.StartsWith("tile ", StringComparison.Ordinal) && name != "tile side" && name != "tile count";
                if (fromFont && Math.Abs((long)value) < 1000) continue;
                foreach (var v in fromFont ? new[] { value } : new[] { value, own + 1, own - 1 })
                {
                    if (v == own) continue;
                    // Only some fields: every field at every value would take minutes for the same checks.
                    if (name.StartsWith("glyph ", StringComparison.Ordinal) && !name.StartsWith("glyph 0 ", StringComparison.Ordinal)
                        && !name.StartsWith("glyph 100 ", StringComparison.Ordinal) && name != "glyph count" && name != "glyph size") continue;
                    if (name.StartsWith("picture ", StringComparison.Ordinal) && name != "picture count" && !name.StartsWith("picture 0 ", StringComparison.Ordinal)
                        && !name.StartsWith("picture 2 ", StringComparison.Ordinal) && !name.StartsWith("picture 5 ", StringComparison.Ordinal)
                        // The set's tiled picture (no place of its own) and its first run.
                        && !(atlas == "set" && (name.StartsWith("picture 3 ", StringComparison.Ordinal) || name.StartsWith("picture 6 ", StringComparison.Ordinal)))) continue;
                    if (name.StartsWith("strip ", StringComparison.Ordinal) && name != "strip 0 length") continue;
                    if (name.StartsWith("tile ", StringComparison.Ordinal) && name is not ("tile side" or "tile count" or "tile 0" or "tile 7")) continue;
                    Refused($"{atlas}: {name} {own} set to {v}", atlas, cache, file, good, first.Pages, WithField(good, offset, v));
                }
            }
            // The text atlas's header has the labels' glyphs, and every glyph's character is checked; the set's has tiles.
            if (atlas == "text") Assert.Contains(fields, f => f.Name == "glyph 100 character");
            else Assert.Contains(fields, f => f.Name == "tile 7");
        }
        finally { first.Pages.Release(); }
    }

    [Theory]
    [InlineData("set", false)]
    [InlineData("set", true)]
    [InlineData("text", false)]
    public async Task FlippedBitsAndCutFilesAreRefusedAndDrawnAgain(string atlas, bool stream)
    {
        var cache = Path.Combine(_dir, "cache");
        var first = Make(atlas, cache);
        await first.Written;
        var file = Assert.Single(Directory.GetFiles(cache, $"atlas-{atlas}-*.bin"));
        var good = File.ReadAllBytes(file);
        try
        {
            // The file as written is read back (the checks refuse nothing the game makes).
            var back = Make(atlas, cache, stream);
            Assert.True(back.FromCache);
            back.Pages.Strips?.Abandon();
            back.Pages.Release();
            var random = new Random(19);
            for (var i = 0; i < 50; i++)
            {
                var bit = random.NextInt64(good.Length * 8L);
                var flipped = (byte[])good.Clone();
                flipped[bit / 8] ^= (byte)(1 << (int)(bit % 8));
                Refused($"{atlas}: bit {bit} of {good.Length * 8} flipped", atlas, cache, file, good, first.Pages, flipped, stream);
            }
            foreach (var length in new[] { 0, 1, 4, 40, 63, 100, good.Length / 2, good.Length - AtlasCache.SumBytes - 1, good.Length - 1 })
                Refused($"{atlas}: cut to {length} bytes", atlas, cache, file, good, first.Pages, good[..length], stream);
            Refused($"{atlas}: a byte added", atlas, cache, file, good, first.Pages, good.Append((byte)0).ToArray(), stream);
        }
        finally { first.Pages.Release(); }
    }
}
