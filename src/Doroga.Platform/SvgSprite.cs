// Sprites drawn as SVG: size and pivot from the viewBox (origin = pivot), pixels made on demand with Svg.Skia.
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia.TypefaceProviders;

namespace Doroga.Platform;

/// <summary>Makes sprites from SVG text. The viewBox is in world units and its origin is the sprite's pivot.</summary>
public static partial class SvgSprite
{
    [GeneratedRegex("viewBox\\s*=\\s*[\"']\\s*([-0-9.eE]+)[\\s,]+([-0-9.eE]+)[\\s,]+([-0-9.eE]+)[\\s,]+([-0-9.eE]+)\\s*[\"']")]
    private static partial Regex ViewBoxRx();

    /// <summary>A sprite from SVG text; throws when it has no viewBox.</summary>
    public static Sprite FromSvg(string name, string svg)
    {
        var m = ViewBoxRx().Match(svg);
        if (!m.Success) throw new FormatException($"{name}: the SVG has no viewBox");
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        var minX = F(1); var minY = F(2); var w = F(3); var h = F(4);
        return new Sprite(name, w, h, -minX, -minY, (pw, ph) => Rasterize(svg, minX, minY, w, h, pw, ph), svg,
            (px, pw, ph, stride) => Paint(svg, w, h, px, pw, ph, stride));
    }

    /// <summary>Draws an SVG's viewBox premultiplied into pw × ph pixels of a buffer whose rows are stride bytes apart.</summary>
    public static void Paint(string svg, float w, float h, IntPtr pixels, int pw, int ph, int stride)
    {
        using var doc = new Svg.Skia.SKSvg();
        doc.Settings?.TypefaceProviders?.Insert(0, SvgFonts.Instance);
        doc.FromSvg(svg);
        var pic = doc.Picture ?? throw new FormatException("SVG did not load");
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, pixels, stride) ?? throw new InvalidOperationException("no drawing surface for " + pw + "x" + ph);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        Fit(canvas, pic, w, h, pw, ph);
        canvas.DrawPicture(pic);
        canvas.Flush();
    }

    /// <summary>Svg.Skia maps the viewBox onto the picture's cull rectangle; this scales that onto our pixels.</summary>
    static void Fit(SKCanvas canvas, SKPicture pic, float w, float h, int pw, int ph)
    {
        var cull = pic.CullRect;
        var sx = cull.Width > 0 ? pw / cull.Width : pw / w;
        var sy = cull.Height > 0 ? ph / cull.Height : ph / h;
        canvas.Scale(sx, sy);
        canvas.Translate(-cull.Left, -cull.Top);
    }

    /// <summary>RGBA pixels of an SVG's viewBox drawn into pw × ph pixels.</summary>
    public static byte[] Rasterize(string svg, float minX, float minY, float w, float h, int pw, int ph)
    {
        using var doc = new Svg.Skia.SKSvg();
        doc.Settings?.TypefaceProviders?.Insert(0, SvgFonts.Instance);
        doc.FromSvg(svg);
        var pic = doc.Picture ?? throw new FormatException("SVG did not load");
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            Fit(canvas, pic, w, h, pw, ph);
            canvas.DrawPicture(pic);
            canvas.Flush();
        }
        return bmp.Bytes;
    }

    /// <summary>Writes RGBA pixels as a PNG file.</summary>
    public static void WritePng(string path, byte[] rgba, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), Math.Min(rgba.Length, w * h * 4));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}

/// <summary>Typefaces for SVG text from the machine's font files (the bundled Skia sees no system fonts): each
/// family and style through fontconfig with Cyrillic, else DejaVu Sans or a like sans from the usual folders.</summary>
public sealed partial class SvgFonts : ITypefaceProvider
{
    public static readonly SvgFonts Instance = new();
    readonly ConcurrentDictionary<string, SKTypeface?> _faces = new(StringComparer.Ordinal);

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight weight, SKFontStyleWidth width, SKFontStyleSlant slant)
    {
        var bold = (int)weight >= (int)SKFontStyleWeight.SemiBold;
        var italic = slant != SKFontStyleSlant.Upright;
        var family = FirstFamily(fontFamily);
        return _faces.GetOrAdd((bold ? "b" : "r") + (italic ? "i|" : "|") + family, _ => Load(family, bold, italic));
    }

    /// <summary>The first name of a CSS font-family list, unquoted.</summary>
    static string FirstFamily(string list)
    {
        var comma = list.IndexOf(',');
        var name = (comma >= 0 ? list[..comma] : list).Trim().Trim('"', '\'', ' ');
        return name.Length > 0 ? name : "sans-serif";
    }

    readonly ConcurrentDictionary<string, string?> _files = new(StringComparer.Ordinal);

    [GeneratedRegex("font-family\\s*=\\s*[\"']([^\"']*)[\"']")]
    private static partial Regex FamilyRx();

    /// <summary>What changes the pixels of an SVG's text: the font files its families and weights resolve to, with their
    /// sizes and times; "" for an SVG without text. Part of a picture cache's key.</summary>
    public static string TextIdentity(string svg)
    {
        if (!svg.Contains("<text", StringComparison.Ordinal)) return "";
        var families = new SortedSet<string>(StringComparer.Ordinal) { "sans-serif" };
        foreach (Match m in FamilyRx().Matches(svg)) families.Add(FirstFamily(m.Groups[1].Value));
        var looks = new List<(string Family, bool Bold)>();
        foreach (var f in families) { looks.Add((f, false)); looks.Add((f, true)); }
        // Each lookup may start fontconfig: all at once.
        Parallel.ForEach(looks, l => Instance.FileFor(l.Family, l.Bold, false));
        var sb = new System.Text.StringBuilder();
        foreach (var (f, bold) in looks)
        {
            var file = Instance.FileFor(f, bold, false);
            sb.Append(f).Append(bold ? "|b|" : "|r|").Append(file ?? "-");
            if (file != null)
            {
                var info = new FileInfo(file);
                sb.Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
            }
            sb.Append(';');
        }
        return sb.ToString();
    }

    string? FileFor(string family, bool bold, bool italic) =>
        _files.GetOrAdd((bold ? "b" : "r") + (italic ? "i|" : "|") + family, _ => FindFile(family, bold, italic));

    static SKTypeface? Load(string family, bool bold, bool italic)
    {
        var file = Instance.FileFor(family, bold, italic);
        return file == null ? null : SKTypeface.FromFile(file);
    }

    static string? FindFile(string family, bool bold, bool italic)
    {
        var style = (bold ? ":bold" : "") + (italic ? ":italic" : "") + ":lang=ru";
        var escaped = family.Replace("\\", "\\\\").Replace("-", "\\-").Replace(":", "\\:");
        var file = FontFiles.FcMatch(escaped + style) ?? FontFiles.FcMatch("sans-serif" + style) ?? FontFiles.Search(
            (bold, italic) switch
            {
                (true, true) => new[] { "DejaVuSans-BoldOblique.ttf", "NotoSans-BoldItalic.ttf", "LiberationSans-BoldItalic.ttf", "DejaVuSans-Bold.ttf" },
                (true, false) => new[] { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "arialbd.ttf" },
                (false, true) => new[] { "DejaVuSans-Oblique.ttf", "NotoSans-Italic.ttf", "LiberationSans-Italic.ttf", "DejaVuSans.ttf" },
                _ => new[] { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "arial.ttf" },
            });
        return file;
    }
}
