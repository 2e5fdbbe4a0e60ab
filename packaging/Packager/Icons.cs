// The game's icon in every size the desktops want, drawn from its one SVG.
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Doroga.Platform;
using SkiaSharp;

namespace Doroga.Packaging;

static partial class Icons
{
    /// <summary>The hicolor theme's sizes that the release carries.</summary>
    public static readonly int[] HicolorSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>
    /// Must stay within 256, the most a directory entry's one-byte width can express. WriteIco
    /// pairs these with its images by index, so both keep this order.
    /// </summary>
    static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    // The .icns element types that hold PNG data, by pixel size (the @2x kinds share sizes with the plain ones).
    static readonly (string Type, int Size)[] IcnsKinds =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>
    /// Accepts either quote mark and spaces or commas between the four numbers. The character class
    /// is loose: text such as "1-2" matches here and is only rejected by float.Parse, with a
    /// FormatException.
    /// </summary>
    [GeneratedRegex("viewBox\\s*=\\s*[\"']\\s*([-0-9.eE]+)[\\s,]+([-0-9.eE]+)[\\s,]+([-0-9.eE]+)[\\s,]+([-0-9.eE]+)\\s*[\"']")]
    private static partial Regex ViewBoxRx();

    /// <summary>The SVG drawn into a size × size PNG.</summary>
    public static byte[] Png(string svg, int size)
    {
        var m = ViewBoxRx().Match(svg);
        if (!m.Success) throw new FormatException("the icon SVG has no viewBox");
        // Groups 1 to 4 are the view box's left, top, width and height: "0 0 64 32" gives F(3) =
        // 64 and F(4) = 32. The invariant culture keeps "0.5" readable on a machine whose decimal
        // sign is a comma.
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        var rgba = SvgSprite.Rasterize(svg, F(1), F(2), F(3), F(4), size, size);
        // Declares the bytes copied in below as red, green, blue, alpha, with colours not
        // multiplied by alpha; another declaration would change the colours or the soft edges.
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // Four bytes a pixel and no gap between rows, so size 16 copies 1024 bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), size * size * 4);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Existing files of the same id are overwritten, so a repeated run refreshes the folder.
    /// </summary>
    public static void WriteHicolor(string svgPath, string dir, string id)
    {
        var svg = File.ReadAllText(svgPath);
        foreach (var n in HicolorSizes)
        {
            var folder = Path.Combine(dir, "hicolor", $"{n}x{n}", "apps");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, id + ".png"), Png(svg, n));
        }
        var scalable = Path.Combine(dir, "hicolor", "scalable", "apps");
        Directory.CreateDirectory(scalable);
        File.Copy(svgPath, Path.Combine(scalable, id + ".svg"), true);
    }

    /// <summary>A .ico of PNG images (read by Windows Vista and later, and by the C# compiler's icon resource).</summary>
    public static void WriteIco(string svgPath, string outPath)
    {
        var svg = File.ReadAllText(svgPath);
        var images = IcoSizes.Select(n => Png(svg, n)).ToArray();
        // Opened only after every image is drawn, so an SVG that fails to draw leaves an earlier
        // output file as it was.
        using var f = File.Create(outPath);
        // A 6-byte header and 16 bytes per image: seven images make 118, which is also where the
        // first image's data begins.
        var head = new byte[6 + 16 * images.Length];
        // Type 1 marks an icon; the two reserved bytes before it stay zero.
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Length);
        var offset = head.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            // 256 does not fit in a byte, and the format reads 0 as 256. The height below is the
            // same because the images are square.
            e[0] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)images[i].Length);
            // Counted from the start of the file. The running sum holds only while the images are
            // written in this same order with nothing between them.
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += images[i].Length;
        }
        f.Write(head);
        foreach (var img in images) f.Write(img);
    }

    /// <summary>A macOS .icns whose elements are PNG images.</summary>
    public static void WriteIcns(string svgPath, string outPath)
    {
        var svg = File.ReadAllText(svgPath);
        var bySize = new Dictionary<int, byte[]>();
        // Draws each distinct size once: the eleven elements need only seven drawings, and "ic11"
        // reuses the 32-pixel data of "icp5".
        var parts = IcnsKinds.Select(k => (k.Type, Data: bySize.TryGetValue(k.Size, out var d) ? d : bySize[k.Size] = Png(svg, k.Size))).ToArray();
        // Every length in this format includes its own 8-byte header, so the total counts the
        // file's header and one for each element.
        var total = 8 + parts.Sum(p => 8 + p.Data.Length);
        using var f = File.Create(outPath);
        var h = new byte[8];
        // Reuses one buffer, which is filled completely and written before the next call. The type
        // must have four ASCII characters; the length is big-endian, unlike the .ico fields.
        void Header(string type, int length)
        {
            for (var i = 0; i < 4; i++) h[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), (uint)length);
            f.Write(h);
        }
        Header("icns", total);
        foreach (var (type, data) in parts)
        {
            Header(type, 8 + data.Length);
            f.Write(data);
        }
    }
}
