// The Windows program's resources as one .res file for the compiler: the icon, the version (naming the program
// Doroga.exe, which the compiler's own would call by its assembly's file name) and the application manifest.
using System.Buffers.Binary;
using System.Text;

namespace Doroga.Packaging;

static class Resources
{
    const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16, RtManifest = 24;
    /// <summary>The application icon's group id, the one the compiler gives it.</summary>
    const int MainIcon = 32512;
    const ushort Neutral = 0, Unicode = 1200;

    /// <summary>Writes the .res: the .ico's images, the version resource from the fields (Version, Product,
    /// Description, Company, Copyright, FileName) and the manifest with @VERSION@ replaced by the four-part version.</summary>
    public static void Write(string icoPath, string manifestPath, IReadOnlyDictionary<string, string> fields, string outPath)
    {
        var version = Numbers(fields["Version"]);
        var four = string.Join('.', version);
        using var o = new MemoryStream();
        Entry(o, 0, 0, []);
        var ico = File.ReadAllBytes(icoPath);
        var images = IcoImages(ico);
        var group = new MemoryStream();
        var head = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        group.Write(head);
        for (var i = 0; i < images.Count; i++)
        {
            Entry(o, RtIcon, i + 1, images[i].Data);
            // The .ico's 16-byte directory entry with its file offset replaced by the RT_ICON id: 14 bytes.
            var e = new byte[14];
            images[i].Dir.AsSpan(0, 12).CopyTo(e);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(12), (ushort)(i + 1));
            group.Write(e);
        }
        Entry(o, RtGroupIcon, MainIcon, group.ToArray());
        Entry(o, RtVersion, 1, VersionInfo(version, fields));
        var manifest = File.ReadAllText(manifestPath).Replace("@VERSION@", four);
        Entry(o, RtManifest, 1, new UTF8Encoding(false).GetBytes(manifest));
        File.WriteAllBytes(outPath, o.ToArray());
    }

    /// <summary>"1.2.3" or "1.2.3-beta+abc" as four numbers, missing ones 0.</summary>
    static ushort[] Numbers(string version)
    {
        var core = version.Split('+', '-')[0].Split('.');
        var n = new ushort[4];
        for (var i = 0; i < Math.Min(4, core.Length); i++) n[i] = ushort.Parse(core[i], System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    static List<(byte[] Dir, byte[] Data)> IcoImages(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1) throw new InvalidDataException("not a .ico file");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var list = new List<(byte[], byte[])>();
        for (var i = 0; i < count; i++)
        {
            var dir = ico.AsSpan(6 + 16 * i, 16).ToArray();
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(8));
            var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(12));
            list.Add((dir, ico.AsSpan(at, size).ToArray()));
        }
        return list;
    }

    /// <summary>One resource of the .res format: sizes, type and name as ordinals, then the data padded to 4 bytes.</summary>
    static void Entry(Stream o, int type, int name, byte[] data)
    {
        var h = new byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(h, (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(10), (ushort)type);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(12), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(14), (ushort)name);
        // data version 0, memory flags (moveable, pure), language, version, characteristics
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), type == 0 ? (ushort)0 : (ushort)0x0030);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), Neutral);
        o.Write(h);
        o.Write(data);
        while (o.Position % 4 != 0) o.WriteByte(0);
    }

    /// <summary>A VS_VERSIONINFO block: the fixed numbers, the strings in one neutral Unicode table, the translation.</summary>
    static byte[] VersionInfo(ushort[] v, IReadOnlyDictionary<string, string> f)
    {
        var fixedInfo = new byte[52];
        var s = fixedInfo.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 0x00010000);
        var ms = (uint)(v[0] << 16 | v[1]);
        var ls = (uint)(v[2] << 16 | v[3]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], 0x3F);
        BinaryPrimitives.WriteUInt32LittleEndian(s[32..], 0x00040004); // VOS_NT_WINDOWS32
        BinaryPrimitives.WriteUInt32LittleEndian(s[36..], 1); // VFT_APP
        var file = f["FileName"];
        var strings = new (string Key, string Value)[]
        {
            ("CompanyName", f["Company"]), ("FileDescription", f["Product"]), ("FileVersion", string.Join('.', v)),
            ("InternalName", file), ("LegalCopyright", f["Copyright"]), ("OriginalFilename", file),
            ("ProductName", f["Product"]), ("ProductVersion", f["Version"]), ("Comments", f["Description"]),
        };
        var table = strings.Select(p => Node(p.Key, Encoding.Unicode.GetBytes(p.Value + "\0"), (ushort)(p.Value.Length + 1), true, [])).ToArray();
        var translation = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(translation, Neutral);
        BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(2), Unicode);
        return Node("VS_VERSION_INFO", fixedInfo, 52, false,
        [
            Node("StringFileInfo", [], 0, true, [Node($"{Neutral:x4}{Unicode:x4}", [], 0, true, table)]),
            Node("VarFileInfo", [], 0, true, [Node("Translation", translation, 4, false, [])]),
        ]);
    }

    /// <summary>One block of a version resource: length, value length (in characters for text), type, the key, the
    /// value and the children, each started on a 4-byte boundary.</summary>
    static byte[] Node(string key, byte[] value, ushort valueLength, bool text, byte[][] children)
    {
        var b = new List<byte>(new byte[6]);
        b.AddRange(Encoding.Unicode.GetBytes(key + "\0"));
        void Pad() { while (b.Count % 4 != 0) b.Add(0); }
        Pad();
        b.AddRange(value);
        foreach (var c in children) { Pad(); b.AddRange(c); }
        var a = b.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(a, (ushort)a.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(2), valueLength);
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(4), text ? (ushort)1 : (ushort)0);
        return a;
    }
}
