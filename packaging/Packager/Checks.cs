// What CI checks in a release: a screenshot that shows something, the Windows program's kind and resources, the
// macOS programs' architecture and signature.
using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace Doroga.Packaging;

static partial class Checks
{
    /// <summary>A screenshot of the game has many colours and no colour covering nearly all of it.</summary>
    public static int Png(string path)
    {
        using var bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var counts = new Dictionary<uint, int>();
        var n = bmp.Width * bmp.Height;
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
            {
                var c = (uint)bmp.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var top = counts.Values.Max();
        var share = top / (double)n;
        Console.WriteLine($"{path}: {bmp.Width}x{bmp.Height}, {counts.Count} colours, the commonest covers {share:P1}");
        if (counts.Count >= 64 && share < 0.9) return 0;
        Console.Error.WriteLine($"{path}: looks blank (too few colours or one colour almost everywhere)");
        return 1;
    }

    const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16, RtManifest = 24;

    /// <summary>A PE32+ x64 program for the Windows GUI subsystem (2) with icon and version resources; its version
    /// names it by its own file name (InternalName, OriginalFilename), and its manifest gives the game's identity (id)
    /// and per-monitor DPI awareness.</summary>
    public static int Pe(string path, string id)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 0x40 || b[0] != 'M' || b[1] != 'Z') throw new InvalidDataException($"{path}: not an MZ executable");
        var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pe)) != 0x00004550) throw new InvalidDataException($"{path}: no PE header");
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 6));
        var optSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 20));
        var opt = pe + 24;
        var magic = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(opt));
        if (magic != 0x20B) throw new InvalidDataException($"{path}: not a 64-bit (PE32+) program");
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(opt + 68));
        var resRva = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(opt + 112 + 8 * 2));

        // Section table: turns the resource directory's address into a file offset.
        var table = opt + optSize;
        int ToOffset(uint rva)
        {
            for (var i = 0; i < sections; i++)
            {
                var s = table + 40 * i;
                var va = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(s + 12));
                var size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(s + 8)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(s + 16)));
                if (rva >= va && rva < va + size) return (int)(rva - va + BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(s + 20)));
            }
            return -1;
        }
        // Resource tree: type, then name, then language; a leaf points at the data by address. The first leaf of
        // each type is kept.
        var types = new Dictionary<int, byte[]?>();
        var root = resRva == 0 ? -1 : ToOffset(resRva);
        if (root >= 0)
        {
            foreach (var (type, off) in Entries(b, root))
            {
                var leaf = off;
                while ((leaf & 0x80000000) != 0)
                {
                    var sub = Entries(b, root + (int)(leaf & 0x7FFFFFFF)).ToList();
                    if (sub.Count == 0) break;
                    leaf = sub[0].Off;
                }
                if ((leaf & 0x80000000) != 0) { types.TryAdd(type, null); continue; }
                var data = ToOffset(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(root + (int)leaf)));
                var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(root + (int)leaf + 4));
                types.TryAdd(type, data >= 0 && data + size <= b.Length ? b.AsSpan(data, size).ToArray() : null);
            }
        }
        var versionBlock = types.GetValueOrDefault(RtVersion);
        string? Field(string key) => versionBlock == null ? null : FindVersionString(versionBlock, key);
        var version = Field("ProductVersion");
        var internalName = Field("InternalName");
        var originalName = Field("OriginalFilename");
        var manifest = types.GetValueOrDefault(RtManifest) is { } m ? Encoding.UTF8.GetString(m) : null;
        var identity = manifest == null ? null : ManifestIdentity().Match(manifest) is { Success: true } im ? im.Groups[1].Value : null;
        var dpi = manifest == null ? null : ManifestDpi().Match(manifest) is { Success: true } dm ? dm.Groups[1].Value.Trim() : null;
        Console.WriteLine($"{path}: machine 0x{machine:X4}, subsystem {subsystem} ({(subsystem == 2 ? "Windows GUI" : subsystem == 3 ? "console" : "other")}), "
            + $"resources [{string.Join(", ", types.Keys)}], product version {version ?? "none"}, internal name {internalName ?? "none"}, "
            + $"original file name {originalName ?? "none"}, manifest identity {identity ?? "none"}, DPI awareness {dpi ?? "none"}");
        var ok = true;
        void Want(bool holds, string what) { if (!holds) { Console.Error.WriteLine($"{path}: {what}"); ok = false; } }
        var file = Path.GetFileName(path);
        Want(machine == 0x8664 && subsystem == 2, "expected an x64 GUI program (subsystem 2)");
        Want(types.ContainsKey(RtIcon) && types.ContainsKey(RtGroupIcon), "expected an icon");
        Want(version != null, "expected a version resource with a product version");
        Want(internalName == file && originalName == file, $"expected the version resource to name the program {file}");
        Want(identity == id, $"expected a manifest with the identity {id}");
        Want(dpi == "PerMonitorV2", "expected a manifest with per-monitor DPI awareness (PerMonitorV2)");
        return ok ? 0 : 1;
    }

    [System.Text.RegularExpressions.GeneratedRegex("<assemblyIdentity[^>]*\\sname=\"([^\"]*)\"")]
    private static partial System.Text.RegularExpressions.Regex ManifestIdentity();

    [System.Text.RegularExpressions.GeneratedRegex("<dpiAwareness[^>]*>([^<]*)</dpiAwareness>")]
    private static partial System.Text.RegularExpressions.Regex ManifestDpi();

    /// <summary>None of the files rides inside the program too (a 4 KiB piece from the middle of each is not in it):
    /// the libraries beside it are the ones loaded, nothing is unpacked.</summary>
    public static int Apart(string program, IEnumerable<string> files)
    {
        var b = File.ReadAllBytes(program);
        var ok = true;
        foreach (var f in files)
        {
            var lib = File.ReadAllBytes(f);
            var piece = lib.AsSpan(Math.Max(0, lib.Length / 2 - 2048), Math.Min(4096, lib.Length));
            if (b.AsSpan().IndexOf(piece) < 0) continue;
            Console.Error.WriteLine($"{program} carries {Path.GetFileName(f)} inside it");
            ok = false;
        }
        return ok ? 0 : 1;
    }

    /// <summary>The (id, offset) entries of one resource directory; named entries are skipped.</summary>
    static IEnumerable<(int Id, uint Off)> Entries(byte[] b, int dir)
    {
        var named = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 12));
        var ids = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 14));
        for (var i = named; i < named + ids; i++)
            yield return ((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(dir + 16 + 8 * i)),
                BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(dir + 20 + 8 * i)));
    }

    /// <summary>The value of a string in a version resource (UTF-16, after its key and padding to 4 bytes).</summary>
    static string? FindVersionString(ReadOnlySpan<byte> block, string key)
    {
        var k = Encoding.Unicode.GetBytes(key + "\0");
        var at = block.IndexOf(k);
        if (at < 0) return null;
        var p = at + k.Length;
        while (p % 4 != 0) p++;
        var end = p;
        while (end + 1 < block.Length && (block[end] != 0 || block[end + 1] != 0)) end += 2;
        return end > p ? Encoding.Unicode.GetString(block[p..end]) : null;
    }

    const uint LcCodeSignature = 0x1D;

    /// <summary>A 64-bit Mach-O with a slice for the given architecture, signed when it is arm64 (Apple silicon runs
    /// nothing unsigned; an ad-hoc signature is enough to start). Universal files are looked into.</summary>
    public static int MachO(string path, string arch)
    {
        var b = File.ReadAllBytes(path);
        var slices = new List<(string Arch, bool Signed)>();
        if (b.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(b) is 0xCAFEBABE or 0xCAFEBABF)
        {
            var wide = BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABF;
            var n = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (var i = 0; i < n; i++)
            {
                var e = 8 + i * (wide ? 32 : 20);
                var offset = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan(e + 8)) : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(e + 8));
                slices.Add(Thin(b.AsSpan((int)offset), path));
            }
        }
        else slices.Add(Thin(b, path));
        Console.WriteLine($"{path}: Mach-O {string.Join(", ", slices.Select(s => s.Arch + (s.Signed ? " signed" : " not signed")))}");
        // Apple silicon runs no unsigned code (an ad-hoc signature will do); an Intel Mac runs it.
        var ok = slices.Any(s => s.Arch == arch && (s.Signed || arch != "arm64"));
        if (!ok) Console.Error.WriteLine($"{path}: expected {(arch == "arm64" ? "a signed" : "an")} {arch} Mach-O");
        return ok ? 0 : 1;
    }

    static (string Arch, bool Signed) Thin(ReadOnlySpan<byte> b, string path)
    {
        if (b.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0xFEEDFACF) throw new InvalidDataException($"{path}: not a 64-bit Mach-O");
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        var name = cpu switch { 0x01000007 => "x86_64", 0x0100000C => "arm64", _ => $"cpu 0x{cpu:X}" };
        var ncmds = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        var signed = false;
        var p = 32;
        for (var i = 0; i < ncmds && p + 8 <= b.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b[p..]) == LcCodeSignature) signed = true;
            p += (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 4)..]);
        }
        return (name, signed);
    }
}
