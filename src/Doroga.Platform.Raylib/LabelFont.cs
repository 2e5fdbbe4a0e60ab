// The labels' font: the checked font TextFonts chose (the game's own or the setting's), or raylib's own without one.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>The labels' font, its glyphs in the text atlas (premultiplied, so labels are drawn in the same blend mode
/// and from the same texture as the pictures); draws a label from its cached UTF-8 text without allocating.</summary>
sealed unsafe class LabelFont
{
    public Font Font;
    /// <summary>raylib's own font (no TrueType font passed the check): its texture is not premultiplied.</summary>
    public bool IsDefault;
    /// <summary>The glyphs are up (the text atlas has been uploaded).</summary>
    public bool Ready;

    /// <summary>Latin, Latin-1, Cyrillic, digits and the punctuation the texts use: the characters FontCheck checked.</summary>
    static int[] Codepoints => FontCheck.AtlasCharacters;

    /// <summary>The glyph set's part of the text atlas's key.</summary>
    public static string CodepointsKey => Codepoints.Length + ":" + Codepoints[^1];

    /// <summary>Border drawn around each glyph's rectangle (clear in the atlas).</summary>
    const int GlyphPadding = 2;

    /// <summary>The font TextFonts chose for the labels (checked) and what identifies it; found off the GL thread.</summary>
    public sealed class Source
    {
        public CheckedFont? Font;
        public string Identity => Font?.Identity ?? "raylib";

        public static Source Find() => new() { Font = TextFonts.Current.Label };

        /// <summary>The characters the glyphs are made for, in the atlas's order.</summary>
        public static int[] Characters => Codepoints;

        /// <summary>Every glyph drawn at a size (CPU work, off the GL thread), raylib given the checked bytes; null
        /// without a font.</summary>
        public Glyphs? Rasterize(int size)
        {
            if (Font == null) return null;
            var cps = Codepoints;
            fixed (byte* d = Font.Data)
            fixed (int* c = cps)
            {
                var g = Raylib.LoadFontData(d, Font.Data.Length, size, c, cps.Length, FontType.Default);
                return g == null ? null : new Glyphs(g, cps.Length);
            }
        }
    }

    /// <summary>Glyph images and metrics made by raylib; freed when the atlas has them.</summary>
    public sealed class Glyphs : IDisposable
    {
        public GlyphInfo* Glyph;
        public readonly int Count;
        public Glyphs(GlyphInfo* g, int count) { Glyph = g; Count = count; }
        public GlyphInfo this[int i] => Glyph[i];
        public GlyphInfo[] AsArray() { var a = new GlyphInfo[Count]; for (var i = 0; i < Count; i++) a[i] = Glyph[i]; return a; }
        public void Dispose()
        {
            if (Glyph == null) return;
            Raylib.UnloadFontData(Glyph, Count);
            Glyph = null;
        }
    }

    /// <summary>Points the font at its glyphs in a freshly uploaded text atlas (or at raylib's own font when the atlas has
    /// none). Returns the native glyph and rectangle arrays now in use, for the caller to free when replaced.</summary>
    public (IntPtr Glyphs, IntPtr Recs) Use(AtlasPages atlas, TextureList pages)
    {
        var n = atlas.Glyphs.Length;
        if (n == 0)
        {
            if (!IsDefault) Log.Line("no TrueType font with Cyrillic found; using raylib's built-in font");
            Font = Raylib.GetFontDefault();
            IsDefault = true;
            Ready = true;
            return (IntPtr.Zero, IntPtr.Zero);
        }
        // The atlas's header was checked against what the game makes; this is the last guard before native memory.
        if (atlas.FirstGlyph < 0 || atlas.FirstGlyph + n > atlas.Plan.Places.Count) throw new InvalidDataException($"glyphs {atlas.FirstGlyph}+{n} of {atlas.Plan.Places.Count}");
        for (var i = 0; i < n; i++)
            if ((uint)atlas.Plan.Places[atlas.FirstGlyph + i].Page >= (uint)pages.Count) throw new InvalidDataException("a glyph on a page that is not there");
        var glyphs = (GlyphInfo*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(n * sizeof(Rectangle)));
        var page = 0;
        for (var i = 0; i < n; i++)
        {
            var m = atlas.Glyphs[i];
            var at = atlas.Plan.Places[atlas.FirstGlyph + i];
            page = at.Page;
            glyphs[i] = new GlyphInfo { Value = m.Value, OffsetX = m.OffsetX, OffsetY = m.OffsetY, AdvanceX = m.AdvanceX };
            recs[i] = new Rectangle(at.X, at.Y, at.W, at.H);
        }
        Font = new Font { BaseSize = atlas.GlyphSize, GlyphCount = n, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = pages[page] };
        IsDefault = false;
        Ready = true;
        return ((IntPtr)glyphs, (IntPtr)recs);
    }

    /// <summary>Per-label layout kept between frames: a copy of the text with each line zero-terminated, line widths.</summary>
    public sealed class Layout
    {
        public int Version = -1, Size = -1;
        // Room for the longest texts (as the label's own buffer has), so a growing text never makes new ones.
        public byte[] Lines = new byte[512];
        public int[] Starts = new int[16];
        public float[] Widths = new float[16];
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
