// --gallery DIR: PNGs of every element kind, with and without trigger outlines, and one sheet per sprite family.
using System.Numerics;
using Doroga.Art;
using Doroga.Platform;
using SkiaSharp;
using Doroga.World;
using Doroga.Core;

namespace Doroga.Scene;

/// <summary>
/// Draws sprites onto in-memory bitmaps with SkiaSharp and saves them as PNGs to be checked by eye.
/// Write runs three independent steps on one folder and adds up their file counts. The family
/// sheets and the join sheets need only the art catalogue, while the element pictures read the
/// scene as it stands, so its objects must exist and their visible and active states decide what
/// appears. Sprites become pixels in Image, and finished bitmaps go out through Save. Compose and
/// Outline share one mapping from root-local units to pixels; change both together, or the outlines
/// slide off the art.
/// </summary>
public static class Gallery
{
    /// <summary>Largest side of one picture on a family sheet, pixels.</summary>
    const float Cell = 400;
    /// <summary>Largest enlargement of a small picture on a sheet.</summary>
    const float MaxZoom = 2f;
    /// <summary>
    /// Pad and LabelH enter both the cell sizes and the drawing positions, so sheets stay aligned
    /// when they change. MaxColumns limits the family sheets only; the join sheets have their own
    /// column count.
    /// </summary>
    const int Pad = 16, LabelH = 22, MaxColumns = 8;

    /// <summary>Name prefixes that make one family each, checked before the generic rule.</summary>
    static readonly string[] FamilyPrefixes =
    {
        "Element_", "Car_", "imageCar", "Indikator", "vzriv_", "Star", "Traffic", "Chel", "CarBok", "Vertolet", "Poezd",
    };

    /// <summary>Writes the gallery into dir; returns the number of files written.</summary>
    public static int Write(string dir, GameContext ctx)
    {
        // Does nothing when the folder exists. The later steps only create files, which fails in a
        // missing folder.
        Directory.CreateDirectory(dir);
        var n = WriteFamilySheets(dir, ctx.Art);
        n += WriteElements(dir, ctx);
        n += WriteJoins(dir, ctx.Art);
        return n;
    }

    /// <summary>The sheet a picture belongs on: a known prefix, else the name up to its first '_' or without its number.</summary>
    public static string Family(string name)
    {
        // The first matching prefix wins, with case counted, and its trailing '_' is dropped:
        // "Car_12" gives "Car" and "imageCar3" gives "imageCar".
        foreach (var p in FamilyPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return p.TrimEnd('_');
        var u = name.IndexOf('_');
        // Above zero, not at least zero: a name that starts with '_' would give an empty family,
        // so it goes on to the digit rule.
        if (u > 0) return name[..u];
        // Cuts trailing digits but keeps at least one character, so "Bush12" gives "Bush" and "12"
        // gives "1".
        var e = name.Length;
        while (e > 1 && char.IsDigit(name[e - 1])) e--;
        return name[..e];
    }

    /// <summary>One sheet per family; families of a single picture share the sheet "Other".</summary>
    public static int WriteFamilySheets(string dir, ArtCatalogue art)
    {
        var groups = new SortedDictionary<string, List<Sprite>>(StringComparer.Ordinal);
        foreach (var s in art.All)
        {
            var f = Family(s.Name);
            if (!groups.TryGetValue(f, out var list)) groups[f] = list = new List<Sprite>();
            list.Add(s);
        }
        var other = new List<Sprite>();
        var written = 0;
        foreach (var (family, list) in groups)
        {
            // A family of one gets no file of its own and is not counted here; the shared sheet
            // adds one to the count however many pictures it holds.
            if (list.Count == 1) { other.Add(list[0]); continue; }
            WriteSheet(Path.Combine(dir, "family_" + family + ".png"), list);
            written++;
        }
        if (other.Count > 0) { WriteSheet(Path.Combine(dir, "family_Other.png"), other); written++; }
        return written;
    }

    /// <summary>The sheets' captions use the typeface the pictures' own text is drawn with.</summary>
    static SKTypeface Face => _face ??= SvgFonts.Instance.FromFamilyName("sans-serif", SKFontStyleWeight.Normal,
        SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default;
    /// <summary>
    /// Filled on first use and kept, so a later change of TextFonts.Current does not reach the
    /// captions. The typeface is shared with the cache in SvgFonts or is Skia's default, so nothing
    /// here disposes it.
    /// </summary>
    static SKTypeface? _face;

    /// <summary>
    /// Scales the longer side to Cell, but enlarges no more than MaxZoom: 800 × 480 gets 0.5 and
    /// becomes 400 × 240, while 100 × 50 would need 4, gets 2 and becomes 200 × 100.
    /// </summary>
    static float Zoom(Sprite s) => MathF.Min(MaxZoom, Cell / MathF.Max(s.Width, s.Height));

    /// <summary>
    /// Sorts the caller's list in place. The list must not be empty: zero sprites give zero
    /// columns, and the row count then divides by zero.
    /// </summary>
    static void WriteSheet(string path, List<Sprite> sprites)
    {
        sprites.Sort((a, b) => NaturalCompare(a.Name, b.Name));
        // The factor 1.5 makes the grid wider than tall, and rows are rounded up: 10 sprites give
        // √15 ≈ 3.9, so 4 columns and (10 + 3) / 4 = 3 rows.
        var cols = Math.Min(MaxColumns, (int)MathF.Ceiling(MathF.Sqrt(sprites.Count * 1.5f)));
        var rows = (sprites.Count + cols - 1) / cols;
        float cw = 0, ch = 0;
        // Every cell takes the widest and the tallest drawn size in the family, so the grid is
        // regular and no picture overlaps its neighbour.
        foreach (var s in sprites) { cw = MathF.Max(cw, s.Width * Zoom(s)); ch = MathF.Max(ch, s.Height * Zoom(s)); }
        // At least 120 pixels are kept for the caption, which can be wider than a small sprite.
        var cellW = (int)MathF.Ceiling(MathF.Max(cw, 120)) + Pad;
        var cellH = (int)MathF.Ceiling(ch) + Pad + LabelH;
        var w = cols * cellW + Pad;
        var h = rows * cellH + Pad;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0x2b, 0x30, 0x36));
        using var font = new SKFont(Face, 14);
        using var text = new SKPaint { Color = new SKColor(0xee, 0xee, 0xee), IsAntialias = true };
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var z = Zoom(s);
            var pw = Math.Max(1, (int)MathF.Round(s.Width * z));
            var ph = Math.Max(1, (int)MathF.Round(s.Height * z));
            var x0 = Pad + i % cols * cellW;
            var y0 = Pad + i / cols * cellH;
            // Centres the picture in its cell without the padding. Rounding can make ph a fraction
            // of a pixel larger than ch; the cast cuts that difference to zero.
            var px = x0 + (cellW - Pad - pw) / 2;
            var py = y0 + (int)(ch - ph) / 2;
            Checker(canvas, new SKRect(px, py, px + pw, py + ph));
            // A sprite without pixels leaves the bare checkerboard with its caption, so it still
            // shows up on the sheet.
            using (var img = Image(s, pw, ph)) if (img != null) canvas.DrawImage(img, new SKRect(px, py, px + pw, py + ph), new SKSamplingOptions(SKFilterMode.Linear));
            var label = $"{s.Name}  {s.Width:0}×{s.Height:0}";
            canvas.DrawText(label, x0 + (cellW - Pad) / 2f, y0 + ch + LabelH - 6, SKTextAlign.Center, font, text);
        }
        Save(bmp, path);
    }

    /// <summary>
    /// A checkerboard behind the picture makes its transparent parts visible.
    /// </summary>
    static void Checker(SKCanvas canvas, SKRect r)
    {
        using var light = new SKPaint { Color = new SKColor(0xcf, 0xcf, 0xcf) };
        using var dark = new SKPaint { Color = new SKColor(0xb4, 0xb4, 0xb4) };
        canvas.Save();
        canvas.ClipRect(r);
        canvas.DrawRect(r, light);
        const int q = 12;
        // Odd rows start one square further right, and dark squares come every second place.
        // Squares that overhang the right or bottom edge are cut by the clip set above.
        for (var y = r.Top; y < r.Bottom; y += q)
        for (var x = r.Left + ((int)((y - r.Top) / q) % 2) * q; x < r.Right; x += 2 * q)
            canvas.DrawRect(new SKRect(x, y, x + q, y + q), dark);
        canvas.Restore();
    }

    /// <summary>A sprite rasterised at pw × ph pixels, or null when it has no pixels.</summary>
    static SKImage? Image(Sprite s, int pw, int ph)
    {
        // The caller owns the returned image and must dispose it.
        if (s.Rasterize == null) return null;
        var rgba = s.Rasterize(pw, ph);
        // Unpremul matches the straight alpha that SvgSprite.Rasterize produces; declaring it
        // premultiplied would give half-transparent edges wrong colours.
        var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // The smaller length bounds the copy, so a longer array cannot write past the bitmap's
        // memory.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), Math.Min(rgba.Length, pw * ph * 4));
        return SKImage.FromBitmap(bmp);
    }

    static void Save(SKBitmap bmp, string path)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        // Replaces an existing file of that name, so a second run into the same folder overwrites
        // the first.
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>
    /// Compares runs of digits as numbers and other characters by their code, so "Car_2" comes
    /// before "Car_10". A run too large for a long throws.
    /// </summary>
    static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsDigit(a[i]) && char.IsDigit(b[j]))
            {
                var si = i; while (i < a.Length && char.IsDigit(a[i])) i++;
                var sj = j; while (j < b.Length && char.IsDigit(b[j])) j++;
                var c = long.Parse(a.AsSpan(si, i - si)).CompareTo(long.Parse(b.AsSpan(sj, j - sj)));
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        // One name is used up here, and the one with characters left sorts later: "Star" before
        // "Star2".
        return (a.Length - i).CompareTo(b.Length - j);
    }

    // ---- Element kinds: the stretch as the player sees it, and with its triggers outlined.

    /// <summary>Pixels per world unit on the element pictures.</summary>
    const float ElementZoom = 1f;

    static int WriteElements(string dir, GameContext ctx)
    {
        var written = 0;
        foreach (var code in Names.KindCodes)
        {
            // Takes the first variant of a kind, or the second where there is no first. A kind
            // with no name or no object in the scene is skipped and not counted.
            var name = Names.ElementObject(code, 1) ?? Names.ElementObject(code, 2);
            var obj = name == null ? null : ctx.Scene.Find(name);
            if (obj == null) continue;
            var baseName = name!.TrimEnd('1', '2');
            var file = $"element_{code:00}_{baseName}";
            using var bmp = Compose(ctx.Scene, obj);
            Save(bmp, Path.Combine(dir, file + ".png"));
            // Draws over the bitmap that was just saved, so the plain file has to be written
            // first.
            using (var canvas = new SKCanvas(bmp)) Outline(canvas, ctx.Scene, obj);
            Save(bmp, Path.Combine(dir, file + "_triggers.png"));
            written += 2;
        }
        return written;
    }

    /// <summary>Rows of the element pictures shown on each side of a join.</summary>
    const int JoinRows = 100;

    /// <summary>Per surface: every kind joined under and over the plain tree stretch its edges meet, to spot seams.</summary>
    static int WriteJoins(string dir, ArtCatalogue art)
    {
        var written = 0;
        foreach (var asphalt in new[] { true, false })
        {
            var rows = new List<(string Upper, string Lower)>();
            foreach (var code in Names.KindCodes)
            {
                var name = Names.ElementObject(code, 1) ?? Names.ElementObject(code, 2)!;
                // Drops the variant digit at the end of the name; kinds 41 and 42 keep their whole
                // name.
                var pic = ElementLayouts.Picture(code is 41 or 42 ? name : name[..^1]);
                // The transition pieces end in one surface at the bottom and the other at the top.
                var bottomAsphalt = code <= 20 || code == 41;
                var topAsphalt = code <= 20 || code == 42;
                // The picture's bottom edge meets the trees here, its top edge in the next line.
                // Kinds up to 20 give two rows on the asphalt sheet and none on the other; 41
                // gives one on each, as the upper part on asphalt and as the lower part on the
                // other.
                if (bottomAsphalt == asphalt) rows.Add((pic, Trees(asphalt)));
                if (topAsphalt == asphalt) rows.Add((Trees(asphalt), pic));
            }
            const int cols = 2;
            var tileW = 480 + Pad;
            var tileH = 2 * JoinRows + LabelH + Pad;
            var w = cols * tileW + Pad;
            var h = (rows.Count + cols - 1) / cols * tileH + Pad;
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(new SKColor(0x2b, 0x30, 0x36));
            using var font = new SKFont(Face, 14);
            using var text = new SKPaint { Color = new SKColor(0xee, 0xee, 0xee), IsAntialias = true };
            using var seam = new SKPaint { Color = new SKColor(255, 60, 60, 220), StrokeWidth = 2 };
            // Source and target rectangles have the same size, so Nearest copies pixels one to one
            // and no filter blurs a seam.
            var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
            for (var i = 0; i < rows.Count; i++)
            {
                var (upper, lower) = rows[i];
                var x = Pad + i % cols * tileW;
                var y = Pad + i / cols * tileH;
                // Cuts the length of "Element_" off without checking for it; a shorter picture
                // name would throw.
                canvas.DrawText(upper["Element_".Length..] + " above " + lower["Element_".Length..], x, y + 15, SKTextAlign.Left, font, text);
                y += LabelH;
                // The last 100 rows of the upper picture land directly on the first 100 of the
                // lower one, with no gap, as the two meet on the road.
                using (var up = Image(art.Get(upper), 480, 800))
                    if (up != null) canvas.DrawImage(up, new SKRect(0, 800 - JoinRows, 480, 800), new SKRect(x, y, x + 480, y + JoinRows), sampling);
                using (var lo = Image(art.Get(lower), 480, 800))
                    if (lo != null) canvas.DrawImage(lo, new SKRect(0, 0, 480, JoinRows), new SKRect(x, y + JoinRows, x + 480, y + 2 * JoinRows), sampling);
                // The tick marks the join's height from the margin, so it covers none of the
                // pixels being checked.
                canvas.DrawLine(x - 8, y + JoinRows, x - 1, y + JoinRows, seam);
            }
            Save(bmp, Path.Combine(dir, asphalt ? "joins_Asfalt.png" : "joins_Grunt.png"));
            written++;
        }
        return written;
    }

    static string Trees(bool asphalt) => ElementLayouts.Picture(asphalt ? "Asfalt_Derevo" : "Grunt_Derevo");

    /// <summary>
    /// The root counts as under itself, so its own sprites and triggers are included.
    /// </summary>
    static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Every shown sprite of the element and its children, in draw order, on the element's 480 × 800 stretch.</summary>
    static SKBitmap Compose(Platform.Scene scene, GameObject root)
    {
        var w = (int)(480 * ElementZoom);
        var h = (int)(800 * ElementZoom);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0x20, 0x20, 0x20));
        var list = new List<SpriteRenderer>();
        // ActiveBelow leaves the root's own state out, so an element that is put away can still be
        // drawn.
        foreach (var s in scene.Sprites)
            if (s.Visible && s.Current != null && Under(s.Owner, root) && ActiveBelow(s.Owner, root)) list.Add(s);
        list.Sort((a, b) => a.Owner.Order.CompareTo(b.Owner.Order));
        foreach (var s in list)
        {
            var o = s.Owner;
            var sp = s.Current!;
            // Position, scale and rotation are all taken relative to the root, so the picture is
            // the same wherever the element stands in the world.
            var p = root.InverseTransformPoint(o.WorldPosition);
            var sc = o.WorldScale / root.WorldScale * s.SizeScale;
            var rot = o.WorldRotation - root.WorldRotation;
            // Abs and the minimum of 1 keep the bitmap size valid for negative or tiny scales.
            var pw = Math.Max(1, (int)MathF.Round(sp.Width * MathF.Abs(sc.X) * ElementZoom));
            var ph = Math.Max(1, (int)MathF.Round(sp.Height * MathF.Abs(sc.Y) * ElementZoom));
            using var img = Image(sp, pw, ph);
            if (img == null) continue;
            canvas.Save();
            // The root's origin is the middle of the stretch with y up, while the canvas starts at
            // the top left with y down: (0, 0) goes to (240, 400) and (-240, 400) to (0, 0). The
            // flipped y is also why the rotation is negated.
            canvas.Translate((p.X + 240) * ElementZoom, (400 - p.Y) * ElementZoom);
            canvas.RotateDegrees(-rot);
            using var paint = new SKPaint { IsAntialias = true };
            var t = s.Tint;
            // Four rows of five: each channel is multiplied by its tint and nothing is added, so
            // an alpha of 0.5 halves the opacity. White would change nothing and needs no filter.
            if (t != Color4.White)
                paint.ColorFilter = SKColorFilter.CreateColorMatrix(new[]
                {
                    t.R, 0, 0, 0, 0, 0, t.G, 0, 0, 0, 0, 0, t.B, 0, 0, 0, 0, 0, t.A, 0,
                });
            // The pivot as a share of the rounded pixel size: 25 of 100 units drawn 200 pixels
            // wide is 50. Drawing from minus the pivot puts it on the canvas origin, the point the
            // rotation turns about.
            var px = sp.PivotX / sp.Width * pw;
            var py = sp.PivotY / sp.Height * ph;
            canvas.DrawImage(img, new SKRect(-px, -py, pw - px, ph - py), new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }
        return bmp;
    }

    /// <summary>True when the object and its ancestors up to the root are active (the root itself may be put away).</summary>
    static bool ActiveBelow(GameObject o, GameObject root)
    {
        for (var p = o; p != null && p != root; p = p.Parent) if (!p.ActiveSelf) return false;
        return true;
    }

    static void Outline(SKCanvas canvas, Platform.Scene scene, GameObject root)
    {
        using var font = new SKFont(Face, 13) { Embolden = true };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var back = new SKPaint { Color = new SKColor(0, 0, 0, 170) };
        // Allocated once outside the loop, since stack memory is freed only when the method
        // returns; each trigger overwrites it.
        Span<Vector2> c = stackalloc Vector2[4];
        var k = 0;
        foreach (var t in scene.Triggers)
        {
            if (!Under(t.Owner, root) || !ActiveBelow(t.Owner, root)) continue;
            t.WorldCorners(c);
            var pts = new SKPoint[5];
            for (var i = 0; i < 4; i++)
            {
                var p = root.InverseTransformPoint(c[i]);
                pts[i] = new SKPoint((p.X + 240) * ElementZoom, (400 - p.Y) * ElementZoom);
            }
            // Polygon mode joins the points in order but does not close the shape, so the first
            // corner is repeated.
            pts[4] = pts[0];
            // Starts as a single point and grows to the upright box around all four corners, which
            // carries the fill and the label.
            var b = new SKRect(pts[0].X, pts[0].Y, pts[0].X, pts[0].Y);
            for (var i = 1; i < 4; i++) b.Union(new SKRect(pts[i].X, pts[i].Y, pts[i].X, pts[i].Y));
            // Steps of 67 degrees set neighbours far apart in colour: 0, 67, 134, 201, 268, 335,
            // then 42. Only triggers that are drawn advance k.
            var hue = (k++ * 67) % 360;
            var col = SKColor.FromHsv(hue, 90, 100);
            using var fill = new SKPaint { Color = col.WithAlpha(60), Style = SKPaintStyle.Fill };
            using var line = new SKPaint { Color = col, Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true };
            canvas.DrawRect(b, fill);
            canvas.DrawPoints(SKPointMode.Polygon, pts, line);
            var label = t.Owner.Name;
            var tw = font.MeasureText(label);
            // Keeps the label two pixels inside the left and right edges. Math.Clamp throws when
            // its minimum exceeds its maximum, so a name must measure no more than the picture's
            // width less 4, or 476 of 480 pixels.
            var cx = Math.Clamp(b.MidX, tw / 2 + 2, canvas.DeviceClipBounds.Width - tw / 2 - 2);
            canvas.DrawRect(new SKRect(cx - tw / 2 - 3, b.MidY - 10, cx + tw / 2 + 3, b.MidY + 6), back);
            canvas.DrawText(label, cx, b.MidY + 2, SKTextAlign.Center, font, text);
        }
    }
}
