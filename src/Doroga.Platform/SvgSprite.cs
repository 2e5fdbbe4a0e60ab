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

    /// <summary>Bumped whenever the rasteriser or its packages change how a picture comes out.</summary>
    public const string RasteriserVersion = "svg.skia-5.2.3/skia-4.148.0/1";

    /// <summary>The disk cache's name for a picture drawn at a size: a hash of everything that changes its pixels (the
    /// SVG, the size, the fonts of its text, the rasteriser).</summary>
    public static string CacheKey(string svg, int pw, int ph)
    {
        var key = System.IO.Hashing.XxHash128.Hash(System.Text.Encoding.UTF8.GetBytes(
            $"{RasteriserVersion}|{TextFonts.Current.Identity}|{pw.ToString(CultureInfo.InvariantCulture)}x{ph.ToString(CultureInfo.InvariantCulture)}|{svg}"));
        return Convert.ToHexString(key).ToLowerInvariant();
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

/// <summary>Typefaces for SVG text: every family is drawn in the fonts of TextFonts.Current (the program's own, or the
/// one a setting names), bold weights in its bold face. Skia is given the checked bytes, never a file.</summary>
public sealed class SvgFonts : ITypefaceProvider
{
    public static readonly SvgFonts Instance = new();
    readonly ConcurrentDictionary<string, SKTypeface?> _faces = new(StringComparer.Ordinal);

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight weight, SKFontStyleWidth width, SKFontStyleSlant slant)
    {
        var bold = (int)weight >= (int)SKFontStyleWeight.SemiBold;
        var font = bold ? TextFonts.Current.Bold : TextFonts.Current.Regular;
        if (font == null) return null;
        return _faces.GetOrAdd(font.Identity, _ => SKTypeface.FromData(SKData.CreateCopy(font.Data)));
    }
}
