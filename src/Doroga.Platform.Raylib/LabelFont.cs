// The labels' font: the checked font TextFonts chose (the game's own or the setting's), or raylib's own without one.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Loads the font; draws a label from its cached UTF-8 text without allocating.</summary>
sealed unsafe class LabelFont
{
    /// <summary>Glyph height in the atlas; labels are scaled from it.</summary>
    public const int AtlasSize = 72;
    public Font Font;
    public bool IsDefault;

    /// <summary>Latin, Latin-1, Cyrillic, digits and the punctuation the texts use: the characters FontCheck checked.</summary>
    static int[] Codepoints() => FontCheck.AtlasCharacters;

    /// <summary>Glyphs rasterised and packed into an atlas image; CPU work only, so it runs off the GL thread.</summary>
    public sealed class Prepared
    {
        public string Path = "";
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public byte[]? Chain;
        public int Count;
    }

    /// <summary>The atlas of a font that passed the check (TextFonts); raylib is given its checked bytes.</summary>
    public static Prepared? Prepare(CheckedFont? font)
    {
        if (font == null) return null;
        var path = font.Name;
        var data = font.Data;
        var cps = Codepoints();
        var p = new Prepared { Path = path };
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            p.Glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (p.Glyphs == null) return p;
            Rectangle* recs = null;
            p.Atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, cps.Length, AtlasSize, Padding, 0);
            p.Recs = recs;
            p.Count = cps.Length;
            // The atlas's mip chain is made here too, so the GL thread only uploads.
            var a = p.Atlas;
            if (a.Data != null && a.Format == PixelFormat.UncompressedGrayAlpha)
            {
                var bytes = new byte[a.Width * a.Height * 2];
                System.Runtime.InteropServices.Marshal.Copy((IntPtr)a.Data, bytes, 0, bytes.Length);
                p.Chain = SpritePixels.WithMipmaps(bytes, a.Width, a.Height, 2);
            }
        }
        return p;
    }

    const int Padding = 4;

    /// <summary>Makes the font's texture (GL thread); raylib's own font with one line on stderr when there is none.</summary>
    public static LabelFont Load(Prepared? prepared)
    {
        var lf = new LabelFont();
        if (prepared != null && prepared.Glyphs != null && prepared.Atlas.Data != null)
        {
            var atlas = prepared.Atlas;
            Texture2D tex;
            if (prepared.Chain != null)
                fixed (byte* c = prepared.Chain)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = c, Width = atlas.Width, Height = atlas.Height, Format = atlas.Format,
                        Mipmaps = SpritePixels.Levels(atlas.Width, atlas.Height) });
            else
            {
                tex = Raylib.LoadTextureFromImage(atlas);
                Raylib.GenTextureMipmaps(&tex);
            }
            var f = new Font
            {
                BaseSize = AtlasSize, GlyphCount = prepared.Count, GlyphPadding = Padding,
                Glyphs = prepared.Glyphs, Recs = prepared.Recs, Texture = tex,
            };
            Raylib.UnloadImage(atlas);
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                lf.Font = f;
                return lf;
            }
        }
        var path = prepared?.Path;
        Log.Line("no TrueType font with Cyrillic found" + (!string.IsNullOrEmpty(path) ? $" ({path} did not load)" : "") + "; using raylib's built-in font");
        lf.Font = Raylib.GetFontDefault();
        lf.IsDefault = true;
        return lf;
    }

    /// <summary>Per-label layout kept between frames: a copy of the text with each line zero-terminated, line widths.</summary>
    public sealed class Layout
    {
        public int Version = -1, Size = -1;
        public byte[] Lines = new byte[1];
        public int[] Starts = new int[4];
        public float[] Widths = new float[4];
        public int Count;
    }

    public float Spacing(float size) => IsDefault ? size / 10f : 0f;
    public static float LineHeight(float size) => size * 1.18f;

    /// <summary>Splits and measures the label's text again when it or its size changed.</summary>
    public void Update(Layout l, ScreenLabel label, float size)
    {
        var isize = (int)MathF.Round(size * 16);
        if (l.Version == label.Version && l.Size == isize) return;
        l.Version = label.Version;
        l.Size = isize;
        var src = label.Utf8;
        var n = Array.IndexOf(src, (byte)0);
        if (n < 0) n = src.Length;
        if (l.Lines.Length < n + 1) l.Lines = new byte[n + 1];
        l.Count = 0;
        var start = 0;
        for (var i = 0; i <= n; i++)
        {
            var end = i == n || src[i] == (byte)'\n';
            l.Lines[i] = end ? (byte)0 : src[i];
            if (!end) continue;
            if (l.Count == l.Starts.Length) { Array.Resize(ref l.Starts, l.Count * 2); Array.Resize(ref l.Widths, l.Count * 2); }
            l.Starts[l.Count] = start;
            fixed (byte* p = &l.Lines[start])
                l.Widths[l.Count] = i > start ? Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size)).X : 0;
            l.Count++;
            start = i + 1;
        }
    }

    /// <summary>Draws a laid-out text with the anchor point at (x, y) in render pixels (y down).</summary>
    public void Draw(Layout l, TextAnchor anchor, float x, float y, float size, Color color, Color outline, float outlinePx)
    {
        var lh = LineHeight(size);
        var blockH = lh * (l.Count - 1) + size;
        float maxW = 0;
        for (var i = 0; i < l.Count; i++) maxW = MathF.Max(maxW, l.Widths[i]);
        var top = anchor switch
        {
            TextAnchor.TopCenter or TextAnchor.TopLeft or TextAnchor.TopRight => y,
            TextAnchor.BottomCenter => y - blockH,
            _ => y - blockH * 0.5f,
        };
        var sp = Spacing(size);
        for (var i = 0; i < l.Count; i++)
        {
            var w = l.Widths[i];
            var lx = anchor switch
            {
                TextAnchor.Left or TextAnchor.TopLeft => x,
                TextAnchor.Right or TextAnchor.TopRight => x - w,
                _ => x - w * 0.5f,
            };
            var pos = new Vector2(MathF.Round(lx), MathF.Round(top + lh * i));
            fixed (byte* p = &l.Lines[l.Starts[i]])
            {
                if (outline.A > 0 && outlinePx > 0)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var (dx, dy) = Ring[k];
                        Raylib.DrawTextEx(Font, (sbyte*)p, pos + new Vector2(dx * outlinePx, dy * outlinePx), size, sp, outline);
                    }
                }
                Raylib.DrawTextEx(Font, (sbyte*)p, pos, size, sp, color);
            }
        }
    }

    static readonly (float, float)[] Ring = { (1, 0), (0.7f, 0.7f), (0, 1), (-0.7f, 0.7f), (-1, 0), (-0.7f, -0.7f), (0, -1), (0.7f, -0.7f) };

    /// <summary>Draws a zero-terminated UTF-8 text at a top-left corner.</summary>
    public void DrawRaw(byte[] utf8, float x, float y, float size, Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), color);
    }

    public float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size)).X;
    }
}
