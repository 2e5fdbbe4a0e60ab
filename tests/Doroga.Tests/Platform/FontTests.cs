// Fonts: the game's own faces, damaged and hostile font files refused before native code sees them, the fallback.
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Tests which fonts are accepted, what is used when one is refused, and how fonts affect the atlas
/// cache. Damaged makes broken copies of the embedded bold face by patching its tables, with
/// Directory_ and GlyphOfA finding the bytes to change. FontCheck.Problem judges those copies in
/// this process, while the test that really loads them into the rasterisers does so in a child
/// process, since a native crash would end the test run. Tests that redirect Console.Error or set
/// TextFonts.Current change state of the whole process and restore it in a finally block.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FontTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-fonts-" + Guid.NewGuid().ToString("N"));
    public FontTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Reads a face embedded in the game's assembly. ReadExactly is used because a single Read may
    /// return fewer bytes than asked for.
    /// </summary>
    static byte[] Shipped(string name)
    {
        using var s = typeof(GameIdentity).Assembly.GetManifestResourceStream("assets/fonts/" + name)!;
        var d = new byte[s.Length];
        s.ReadExactly(d);
        return d;
    }

    /// <summary>
    /// Shared by all the tests here, so it must never be written to; each user that alters bytes
    /// clones it first.
    /// </summary>
    static readonly byte[] Bold = Shipped("DejaVuSans-Bold.ttf");

    [Fact]
    public void TheGamesOwnFacesPassAndAreWhatTextIsDrawnIn()
    {
        var (regular, bold) = GameIdentity.OwnFonts();
        Assert.NotNull(regular);
        Assert.NotNull(bold);
        Assert.NotEqual(regular!.Identity, bold!.Identity);
        var fonts = TextFonts.Choose(null, regular, bold);
        Assert.Same(bold, fonts.Label);
        Assert.Same(regular, fonts.Regular);
        Assert.Same(bold, fonts.Bold);
        // The licence ships beside the program.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", "LICENSE-DejaVu.txt")));
    }

    /// <summary>
    /// Reads the table directory of a TrueType file: the table count is at byte 4, and 16-byte
    /// records follow from byte 12, each holding tag, checksum, offset and length. The third
    /// record, for instance, starts at 12 + 32 = 44. Record is kept beside the values so that a
    /// caller can patch the entry itself: tag at +0, offset at +8, length at +12.
    /// </summary>
    static (int Count, Dictionary<uint, (int Record, uint Offset, uint Length)> Tables) Directory_(byte[] f)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        var t = new Dictionary<uint, (int, uint, uint)>();
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            t[BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec))] =
                (rec, BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)));
        }
        return (n, t);
    }

    /// <summary>
    /// Packs four ASCII letters in the big-endian order the file uses, so 'glyf' becomes 0x676C7966
    /// and compares directly with a tag read from a record.
    /// </summary>
    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    static void Put16(byte[] f, long at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan((int)at), (ushort)v);
    static void Put32(byte[] f, long at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan((int)at), v);
    static int Get16(byte[] f, long at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan((int)at));

    /// <summary>The game's bold face damaged in one way, and a word the refusal must contain.</summary>
    static (byte[] Bytes, string Says) Damaged(string how)
    {
        var f = (byte[])Bold.Clone();
        var (n, tables) = Directory_(f);
        switch (how)
        {
            case "every table offset 0x7ffffff0":
                // The offset is so near the largest int that adding a length of 16 or more
                // overflows 32 signed bits; a bounds check done in int would be fooled.
                foreach (var (rec, _, _) in tables.Values) Put32(f, rec + 8, 0x7ffffff0);
                return (f, "outside the file");
            case "glyph table longer than the file":
                // Only the length is changed: the table still starts inside the file, so its end
                // has to be checked as well.
                Put32(f, tables[Tag("glyf")].Record + 12, 0x7ffffff0);
                return (f, "outside the file");
            case "truncated to half":
                // The directory at the front survives whole, but it still gives the offsets of the
                // full file, so tables from the lost half lie past the end.
                return (f[..(f.Length / 2)], "outside the file");
            case "truncated to 100 bytes":
                // 100 bytes hold the 12-byte header and five whole records (92 bytes), fewer than
                // the directory lists.
                return (f[..100], "table directory runs past the end");
            case "empty":
                return (Array.Empty<byte>(), "not a font");
            case "not a font":
                return (Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"/>"), "not a TrueType");
            case "a collection":
                // The first four bytes tell the kind of font file; changing them alone is enough
                // to make this one claim to be a collection.
                Put32(f, 0, Tag("ttcf"));
                return (f, "collection");
            case "PostScript outlines":
                Put32(f, 0, Tag("OTTO"));
                return (f, "PostScript");
            case "no character map":
                // Renaming the tag hides the table while every offset and length stays valid, so
                // the missing map is the only thing to refuse.
                Put32(f, tables[Tag("cmap")].Record, Tag("cmaq"));
                return (f, "no 'cmap'");
            case "glyph locations out of order":
            {
                var (_, loca, _) = tables[Tag("loca")];
                // The 16-bit field at byte 50 of 'head' gives the width of the 'loca' entries: 1
                // for four bytes each, 0 for two.
                var longFormat = Get16(f, tables[Tag("head")].Offset + 50) == 1;
                // The glyph of 'A' ends before it starts.
                var g = GlyphOfA(f, tables);
                // Entry g is where a glyph starts and entry g + 1 where it ends, so a zero in the
                // latter puts the end before the start. For glyph 5 in the long format that entry
                // is at loca + 24.
                if (longFormat) Put32(f, loca + 4 * (g + 1), 0); else Put16(f, loca + 2 * (g + 1), 0);
                return (f, "outside the 'glyf' table");
            }
            case "no Cyrillic":
            {
                // Only the Windows Unicode map is left, and its segment holding 'А' is cut to its last character.
                var (_, cmap, _) = tables[Tag("cmap")];
                var maps = Get16(f, cmap + 2);
                long format4 = -1;
                // Platform 3 with encoding 1 is the Windows Unicode map. The other records are
                // relabelled as platform 1, so that they can't supply the Cyrillic letter in its
                // place.
                for (var i = 0; i < maps; i++)
                {
                    var rec = cmap + 4 + 8 * i;
                    if (Get16(f, rec) == 3 && Get16(f, rec + 2) == 1) format4 = cmap + BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan((int)rec + 4));
                    else Put16(f, rec, 1);
                }
                // Offset 6 of a format 4 map holds twice the segment count. The last characters
                // start at byte 14 and the first ones at 16 + segX2, after two bytes of padding.
                var segX2 = Get16(f, format4 + 6);
                for (var i = 0; i < segX2 / 2; i++)
                {
                    int last = Get16(f, format4 + 14 + 2 * i), firstAt = (int)format4 + 16 + segX2 + 2 * i;
                    // 0x410 is the Cyrillic 'А'. A segment 0x400 to 0x45F would become 0x45F to
                    // 0x45F and no longer cover it, while the map stays well formed.
                    if (last >= 0x410 && Get16(f, firstAt) <= 0x410) { Put16(f, firstAt, last); break; }
                }
                return (f, "no glyph for 'А'");
            }
        }
        // An unknown name throws, so a misspelt kind can't pass an undamaged font to a test.
        throw new ArgumentException(how);
    }

    /// <summary>
    /// Finds the glyph number of Latin 'A' through the Windows Unicode map, walking its format 4
    /// segments until one covers the letter.
    /// </summary>
    static int GlyphOfA(byte[] f, Dictionary<uint, (int Record, uint Offset, uint Length)> tables)
    {
        var (_, cmap, _) = tables[Tag("cmap")];
        var maps = Get16(f, cmap + 2);
        for (var i = 0; i < maps; i++)
        {
            var rec = cmap + 4 + 8 * i;
            if (Get16(f, rec) != 3 || Get16(f, rec + 2) != 1) continue;
            var m = cmap + BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan((int)rec + 4));
            var segX2 = Get16(f, m + 6);
            for (var s = 0; s < segX2 / 2; s++)
            {
                int last = Get16(f, m + 14 + 2 * s), first = Get16(f, m + 16 + segX2 + 2 * s);
                if ('A' < first || 'A' > last) continue;
                // Character plus delta gives the glyph only when the segment's range offset is
                // zero; otherwise the number would have to come from the glyph array.
                Assert.Equal(0, Get16(f, m + 16 + 3 * segX2 + 2 * s));
                // The delta works modulo 65536, so negative ones are stored as large values: 65 +
                // 65507 = 65572, which the mask brings down to 36.
                return ('A' + Get16(f, m + 16 + 2 * segX2 + 2 * s)) & 0xFFFF;
            }
        }
        throw new InvalidOperationException("no 'A'");
    }

    /// <summary>
    /// Each name must match a case in Damaged. The crash test writes these files first and counts
    /// on that when it checks results by index.
    /// </summary>
    static readonly string[] DamageKinds =
    {
        "every table offset 0x7ffffff0", "glyph table longer than the file", "truncated to half", "truncated to 100 bytes",
        "empty", "not a font", "a collection", "PostScript outlines", "no character map", "glyph locations out of order", "no Cyrillic",
    };

    public static TheoryData<string> Damages => new(DamageKinds);

    [Theory, MemberData(nameof(Damages))]
    public void ADamagedFontIsRefusedWithItsReason(string how)
    {
        var (bytes, says) = Damaged(how);
        var problem = FontCheck.Problem(bytes);
        Assert.NotNull(problem);
        // The reason is checked too, so that each kind of damage is caught by the check meant for
        // it and not by chance by another.
        Assert.Contains(says, problem);
    }

    /// <summary>
    /// Runs the test assembly as a program with the argument "fonts" and the files to load, and
    /// returns its exit code, output lines and errors.
    /// </summary>
    static (int Code, string[] Lines, string Err) LoadInAnotherProcess(IEnumerable<string> files)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Doroga.Tests.dll"));
        psi.ArgumentList.Add("fonts");
        foreach (var f in files) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; otherwise a child that filled
        // the error pipe would block, and both processes would wait on each other.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("loading the fonts did not end"); }
        return (p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err.Result);
    }

    /// <summary>Every damaged copy, copies with 200 random bytes changed, and special files, loaded as the game loads a
    /// font: refused, or drawn by both rasterisers; never a crash (the process would end with a signal).</summary>
    [Fact]
    public void NoDamagedFontOrSpecialFileCrashesTheRasterisers()
    {
        var files = new List<string>();
        foreach (var how in DamageKinds)
        {
            var path = Path.Combine(_dir, how.Replace(' ', '-') + ".ttf");
            File.WriteAllBytes(path, Damaged(how).Bytes);
            files.Add(path);
        }
        for (var seed = 1; seed <= 12; seed++)
        {
            // Fixed seeds make the same files on each run of a runtime, so a crash can be
            // repeated.
            var r = new Random(seed);
            var f = (byte[])Bold.Clone();
            for (var i = 0; i < 200; i++) f[r.Next(f.Length)] = (byte)r.Next(256);
            var path = Path.Combine(_dir, $"random-{seed}.ttf");
            File.WriteAllBytes(path, f);
            files.Add(path);
        }
        var fifo = Path.Combine(_dir, "pipe.ttf");
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", fifo) { UseShellExecute = false })!) mk.WaitForExit();
        // A folder, a pipe with no writer, a device that never ends and a path with nothing there.
        var special = new[] { _dir, fifo, "/dev/zero", Path.Combine(_dir, "missing.ttf") };
        files.AddRange(special);
        var intact = Path.Combine(_dir, "intact.ttf");
        File.WriteAllBytes(intact, Bold);
        // The intact font goes last, because the final check reads the last line.
        files.Add(intact);

        var (code, lines, err) = LoadInAnotherProcess(files);
        Assert.True(code == 0, $"exit {code}: {err}\n{string.Join("\n", lines)}");
        // One line per file: fewer would mean that loading stopped before the end of the list.
        Assert.Equal(files.Count, lines.Length);
        for (var i = 0; i < files.Count; i++)
        {
            Assert.StartsWith(files[i] + ": ", lines[i]);
            // The randomly changed copies may be refused or drawn, since the changes can land on
            // harmless bytes; only the known damage and the special files must be refused.
            if (i < DamageKinds.Length || Array.IndexOf(special, files[i]) >= 0) Assert.Contains(": refused: ", lines[i]);
        }
        // Shows that the child can draw a good font, so the refusals above don't come from
        // refusing everything.
        Assert.Contains(": drawn (", lines[^1]);
    }

    [Fact]
    public void ARefusedFontSettingFallsBackToTheGamesOwnWithOneLine()
    {
        var bad = Path.Combine(_dir, "bad.ttf");
        File.WriteAllBytes(bad, Damaged("every table offset 0x7ffffff0").Bytes);
        var (regular, bold) = GameIdentity.OwnFonts();
        var was = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        TextFonts fonts;
        try { fonts = TextFonts.Choose(bad, regular, bold); }
        finally { Console.SetError(was); }
        Assert.Same(bold, fonts.Label);
        var said = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains(bad, said[0]);
        Assert.Contains("refused", said[0]);
        // A good font named by the setting is used for every text.
        var good = Path.Combine(_dir, "good.ttf");
        File.WriteAllBytes(good, Shipped("DejaVuSans.ttf"));
        var set = TextFonts.Choose(good, regular, bold);
        // Compared by Identity and not by reference, since this face was loaded from its own file
        // with the same contents as the regular one. Bold text takes it too.
        Assert.Equal(regular!.Identity, set.Label!.Identity);
        Assert.Equal(regular.Identity, set.Bold!.Identity);
    }

    static int Ink(byte[] premultiplied, int w, int h)
    {
        var ink = 0;
        for (var i = 0; i < w * h; i++) if (premultiplied[i * 4 + 3] > 128) ink++;
        return ink;
    }

    /// <summary>A picture with text drawn while no font was there is kept in the cache under the fonts it was drawn
    /// with, so once the font is there its atlas is drawn again, with its text.</summary>
    [Fact]
    public unsafe void APictureDrawnWithoutItsFontIsDrawnAgainOnceTheFontIsThere()
    {
        var cache = Path.Combine(_dir, "cache");
        var sprite = SvgSprite.FromSvg("caption", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 40\">" +
            "<text x=\"4\" y=\"30\" font-size=\"24\" font-weight=\"bold\" font-family=\"DejaVu Sans\">Дорога 42</text></svg>");
        // Current is shared by the whole process, so it is kept here for the finally block.
        var was = TextFonts.Current;
        // Counts the pixels more than half opaque inside the picture's place on its page. It then
        // waits for the cache file to be written, so that the next Make can find it, and releases
        // the pages; each atlas can therefore be passed in only once.
        int InkOf(Doroga.Platform.Desktop.AtlasSet.Made made)
        {
            var p = made.Pages.Plan.Places[0];
            var w = made.Pages.Plan.Pages[p.Page].W;
            var px = (byte*)made.Pages.Pixels[p.Page];
            var ink = 0;
            for (var y = p.Y; y < p.Y + p.H; y++)
                for (var x = p.X; x < p.X + p.W; x++) if (px[(y * w + x) * 4 + 3] > 128) ink++;
            made.Written.Wait();
            made.Pages.Release();
            return ink;
        }
        Doroga.Platform.Desktop.AtlasSet.Made Make() =>
            Doroga.Platform.Desktop.AtlasSet.MakeAtlas("captions", new[] { sprite }, null, 1f, cache, default);
        try
        {
            TextFonts.Current = TextFonts.Of(null, null, null);
            var blank = Make();
            Assert.False(blank.FromCache);
            // The picture holds nothing but text, so without a font it must come out with no ink
            // at all.
            Assert.Equal(0, InkOf(blank));
            var (regular, bold) = GameIdentity.OwnFonts();
            TextFonts.Current = TextFonts.Choose(null, regular, bold);
            var drawn = Make();
            Assert.False(drawn.FromCache);
            Assert.True(InkOf(drawn) > 300);
            // Both are kept, each under its fonts, and the second start takes the drawn one from the cache.
            Assert.Equal(2, Directory.GetFiles(cache, "atlas-captions-*.bin").Length);
            var again = Make();
            Assert.True(again.FromCache);
            Assert.True(InkOf(again) > 300);
        }
        finally { TextFonts.Current = was; }
    }
}
