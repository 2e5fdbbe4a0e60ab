// Where the pictures of one atlas sit on its pages: rows of pictures, tallest first, each with a border of its own.
// Tiles' runs bring their own border; a tiled picture has no place of its own (its size is 0 × 0).
namespace Doroga.Platform.Desktop;

/// <summary>One atlas's layout at one scale. Pictures get a border of Pad pixels (their edge pixels copied into it, so
/// filtering at an edge never reaches a neighbour) and start on multiples of Align, so mip levels keep them apart.</summary>
sealed class AtlasPlan
{
    /// <summary>A picture's page and pixel rectangle (without its border).</summary>
    public readonly record struct Place(int Page, int X, int Y, int W, int H);

    /// <summary>Mip levels of every page (1: none), the border and the alignment in pixels.</summary>
    public int Levels { get; }
    public int Pad { get; }
    public int Align { get; }
    /// <summary>Items from this one on carry their border in their size (tiles' runs): none is added round them.</summary>
    public int Bordered { get; }
    /// <summary>Page sizes in pixels.</summary>
    public IReadOnlyList<(int W, int H)> Pages { get; }
    /// <summary>Each item's place, in the order the items were given.</summary>
    public IReadOnlyList<Place> Places { get; }

    AtlasPlan(int levels, int pad, int align, List<(int, int)> pages, Place[] places, int bordered)
    {
        Levels = levels; Pad = pad; Align = align; Pages = pages; Places = places; Bordered = bordered;
    }

    /// <summary>A plan read back from the cache.</summary>
    public static AtlasPlan FromStored(int levels, IReadOnlyList<(int W, int H)> pages, Place[] places, int bordered = int.MaxValue)
    {
        var align = 1 << (levels - 1);
        return new AtlasPlan(levels, Math.Max(2, align), align, new List<(int, int)>(pages), places, bordered);
    }

    /// <summary>The border round item i.</summary>
    public int PadOf(int i) => i >= Bordered ? 0 : Pad;

    /// <summary>Mip levels for pictures drawn down to minScale of the size they are rasterised at: none above two
    /// thirds (bilinear filtering is sharp there), else enough halvings to reach it, at most 4 (an eighth).</summary>
    public static int LevelsFor(float minScale)
    {
        if (!(minScale < 0.666f)) return 1;
        var k = MathF.Max(minScale, 1f / 8);
        return Math.Min(4, 1 + (int)MathF.Ceiling(MathF.Log2(1f / k) - 1e-4f));
    }

    /// <summary>Packs the items onto as few pages of at most maxSide as it can, trying page widths for the fewest pages
    /// and then the least area.
    /// Items of the first phase (the first `firstPhase` items) are placed before all the others, so when they fit on
    /// one page they share the first page (the labels' glyphs must: a font has one texture).</summary>
    public static AtlasPlan Make(IReadOnlyList<(int W, int H)> sizes, int levels, int maxSide, int firstPhase = 0, int bordered = int.MaxValue)
    {
        var align = 1 << (levels - 1);
        var pad = Math.Max(2, align);
        int PadOf(int i) => i >= bordered ? 0 : pad;
        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first within each phase; equal heights keep their given order.
        Array.Sort(order, (a, b) =>
        {
            var pa = a < firstPhase ? 0 : 1; var pb = b < firstPhase ? 0 : 1;
            if (pa != pb) return pa.CompareTo(pb);
            var h = Cell(sizes[b].H, PadOf(b), align).CompareTo(Cell(sizes[a].H, PadOf(a), align));
            return h != 0 ? h : a.CompareTo(b);
        });
        var widest = 1;
        for (var i = 0; i < sizes.Count; i++) if (sizes[i].W > 0) widest = Math.Max(widest, Cell(sizes[i].W, PadOf(i), align));
        widest = Math.Min(widest, maxSide);
        // Each width measured without making its plan (a few hundred widths: no garbage left behind), then the best made.
        var bestWidth = -1;
        int bestPages = int.MaxValue;
        long bestArea = long.MaxValue;
        var step = Math.Max(16, align);
        for (var width = widest; width <= maxSide; width += step)
        {
            var (pages, a) = Measure(sizes, order, width, maxSide, pad, align, bordered);
            // Fewer pages first (each is a texture switch where the draw order crosses it), then less area.
            if (pages < bestPages || (pages == bestPages && a < bestArea)) { bestWidth = width; bestPages = pages; bestArea = a; }
        }
        return Pack(sizes, order, bestWidth > 0 ? bestWidth : maxSide, maxSide, levels, pad, align, bordered);
    }

    /// <summary>Refuses a plan that painting these items into would write outside its pages: every item needs a place on
    /// a page of the plan, of the item's own size, with its border inside the page. Painting writes straight into
    /// native memory, so this is checked before anything is painted.</summary>
    /// <exception cref="InvalidOperationException">The plan does not hold the items.</exception>
    public void CheckHolds(IReadOnlyList<(int W, int H)> sizes)
    {
        if (sizes.Count != Places.Count) throw new InvalidOperationException($"atlas plan has {Places.Count} places for {sizes.Count} pictures");
        for (var pg = 0; pg < Pages.Count; pg++)
        {
            var (w, h) = Pages[pg];
            if (w < 1 || h < 1) throw new InvalidOperationException($"atlas page {pg} is {w}x{h}");
        }
        for (var i = 0; i < sizes.Count; i++)
        {
            var p = Places[i];
            if (p.W != sizes[i].W || p.H != sizes[i].H)
                throw new InvalidOperationException($"atlas picture {i} is {sizes[i].W}x{sizes[i].H} but its place is {p.W}x{p.H}");
            // A tiled picture: nothing of its own on a page.
            if (sizes[i] == (0, 0) && p == default) continue;
            var pad = PadOf(i);
            if (p.Page < 0 || p.Page >= Pages.Count) throw new InvalidOperationException($"atlas picture {i} is on page {p.Page} of {Pages.Count}");
            var (pw, ph) = Pages[p.Page];
            // In long arithmetic: a damaged plan's numbers must not wrap round into the page.
            if (p.W < 1 || p.H < 1 || (long)p.X - pad < 0 || (long)p.Y - pad < 0 || (long)p.X + p.W + pad > pw || (long)p.Y + p.H + pad > ph)
                throw new InvalidOperationException($"atlas picture {i} at {p.X},{p.Y} ({p.W}x{p.H}, border {pad}) does not fit on its {pw}x{ph} page");
        }
    }

    static int Cell(int size, int pad, int align) => (size + 2 * pad + align - 1) / align * align;

    /// <summary>The pages and their area that Pack makes at this width (the width search measures many).</summary>
    static (int Pages, long Area) Measure(IReadOnlyList<(int W, int H)> sizes, int[] order, int width, int maxSide, int basePad, int align, int bordered)
        => Lay(sizes, order, width, maxSide, basePad, align, bordered, null, null);

    static AtlasPlan Pack(IReadOnlyList<(int W, int H)> sizes, int[] order, int width, int maxSide, int levels, int basePad, int align, int bordered)
    {
        var places = new Place[sizes.Count];
        var pages = new List<(int, int)>();
        Lay(sizes, order, width, maxSide, basePad, align, bordered, places, pages);
        return new AtlasPlan(levels, basePad, align, pages, places, bordered);
    }

    /// <summary>Lays the pictures out in rows at this width, page after page, and returns the pages and their area;
    /// the places and the pages' sizes are kept when there is room for them (a measure keeps nothing).</summary>
    static (int Pages, long Area) Lay(IReadOnlyList<(int W, int H)> sizes, int[] order, int width, int maxSide, int basePad, int align, int bordered,
        Place[]? places, List<(int, int)>? pages)
    {
        int page = 0, x = 0, y = 0, rowH = 0, usedW = 0;
        long area = 0;
        foreach (var i in order)
        {
            if (sizes[i] == (0, 0)) continue;
            var pad = i >= bordered ? 0 : basePad;
            var cw = Math.Min(Cell(sizes[i].W, pad, align), width);
            var ch = Math.Min(Cell(sizes[i].H, pad, align), maxSide);
            if (x + cw > width) { y += rowH; x = 0; rowH = 0; }
            if (y + ch > maxSide)
            {
                pages?.Add((usedW, y));
                area += (long)usedW * y;
                page++; x = 0; y = 0; rowH = 0; usedW = 0;
            }
            if (places != null) places[i] = new Place(page, x + pad, y + pad, Math.Min(sizes[i].W, cw - 2 * pad), Math.Min(sizes[i].H, ch - 2 * pad));
            x += cw;
            usedW = Math.Max(usedW, x);
            rowH = Math.Max(rowH, ch);
        }
        int lastW = Math.Max(usedW, align), lastH = Math.Max(y + rowH, align);
        pages?.Add((lastW, lastH));
        return (page + 1, area + (long)lastW * lastH);
    }
}
