// Large pictures stored as tiles: a picture is cut into squares, and a square the same as one met before (with the
// ring of pixels round it that filtering reads) is stored once. The road's elements share their surface and the
// screens their backdrops, so their pages hold well under half as much. New squares that follow each other in a row
// are stored side by side as one run, so a picture is drawn in few pieces.
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

/// <summary>The tiles of an atlas's tiled pictures: for each, its squares row by row as the numbers of the distinct
/// squares, in the order they were first met; and, worked out from that, the runs the distinct squares are stored in.</summary>
sealed class AtlasTiles
{
    /// <summary>A square's side in pixels (the last column and row of a picture are narrower).</summary>
    public const int Side = 32;
    /// <summary>Pictures at least this large on both sides are tiled.</summary>
    public const int MinSide = 128;

    /// <summary>The tiled pictures' sizes, in the atlas's order.</summary>
    public readonly (int W, int H)[] Pictures;
    /// <summary>Each tiled picture's squares, row by row: the number of the distinct square.</summary>
    public readonly int[][] Squares;
    /// <summary>The runs' sizes without their border (each is stored with a pixel of border round it).</summary>
    public readonly (int W, int H)[] Runs;
    /// <summary>Where each distinct square is: its run and its x in the run.</summary>
    public readonly (int Run, int X)[] Where;

    AtlasTiles((int W, int H)[] pictures, int[][] squares, (int W, int H)[] runs, (int Run, int X)[] where)
    {
        Pictures = pictures; Squares = squares; Runs = runs; Where = where;
    }

    /// <summary>Whether a picture of this size is tiled.</summary>
    public static bool Wants(int w, int h) => w >= MinSide && h >= MinSide;

    /// <summary>Squares of a picture of this size.</summary>
    public static int Count(int w, int h) => (w + Side - 1) / Side * ((h + Side - 1) / Side);

    /// <summary>A table checked to be one the game makes (every square a number met before, of its own size, or the next
    /// new one) and its runs worked out; null with why when it is not.</summary>
    public static AtlasTiles? From((int W, int H)[] pictures, int[][] squares, out string? why)
    {
        why = null;
        var runs = new List<(int W, int H)>();
        var where = new List<(int Run, int X)>();
        var sizes = new List<(int W, int H)>();
        if (squares.Length != pictures.Length) { why = $"{squares.Length} tiled pictures where there are {pictures.Length}"; return null; }
        for (var p = 0; p < pictures.Length; p++)
        {
            var (w, h) = pictures[p];
            var row = squares[p];
            if (row.Length != Count(w, h)) { why = $"{row.Length} squares in tiled picture {p}"; return null; }
            var k = 0;
            for (var ty = 0; ty < h; ty += Side)
            {
                var th = Math.Min(Side, h - ty);
                var lastNew = false;
                for (var tx = 0; tx < w; tx += Side)
                {
                    var tw = Math.Min(Side, w - tx);
                    var v = row[k++];
                    if (v == where.Count)
                    {
                        // A new square: on the end of the run of the one before it in the row, if that was new too.
                        if (lastNew) { var r = runs.Count - 1; where.Add((r, runs[r].W)); runs[r] = (runs[r].W + tw, th); }
                        else { where.Add((runs.Count, 0)); runs.Add((tw, th)); }
                        sizes.Add((tw, th));
                        lastNew = true;
                    }
                    else if (v >= 0 && v < where.Count && sizes[v] == (tw, th)) lastNew = false;
                    else { why = $"square {k - 1} of tiled picture {p} is {v}"; return null; }
                }
            }
        }
        return new AtlasTiles(pictures, squares, runs.ToArray(), where.ToArray());
    }

    /// <summary>A piece of a tiled picture: its page and pixel rectangle there, and its place in the picture.</summary>
    public record struct Piece(int Page, int SrcX, int SrcY, int W, int H, int X, int Y);

    /// <summary>The pieces a tiled picture is drawn in: squares that follow each other both in the picture's row and in a
    /// run make one piece. runPlaces are the places of the runs (with their border) on the pages.</summary>
    public Piece[] Pieces(int picture, ReadOnlySpan<AtlasPlan.Place> runPlaces)
    {
        var (w, h) = Pictures[picture];
        var row = Squares[picture];
        // Never more pieces than squares; sized so, the list needs no empty array of its own (code the runtime would
        // compile at the first screen's upload).
        var pieces = new List<Piece>(row.Length);
        var k = 0;
        for (var ty = 0; ty < h; ty += Side)
        {
            var th = Math.Min(Side, h - ty);
            int run = -1, endX = 0;
            for (var tx = 0; tx < w; tx += Side)
            {
                var tw = Math.Min(Side, w - tx);
                var (r, x) = Where[row[k++]];
                if (r == run && x == endX) pieces[^1] = pieces[^1] with { W = pieces[^1].W + tw };
                else
                {
                    var at = runPlaces[r];
                    pieces.Add(new Piece(at.Page, at.X + 1 + x, at.Y + 1, tw, th, tx, ty));
                    run = r;
                }
                endX = x + tw;
            }
        }
        return pieces.ToArray();
    }
}

/// <summary>Cuts pictures into squares as they are drawn and keeps each distinct square once, with its ring of pixels
/// (copies of the picture's edge where the square is on it, as a picture's border has).</summary>
sealed unsafe class TileCutter : IDisposable
{
    const int S = AtlasTiles.Side;
    readonly List<(int W, int H)> _pictures = new();
    readonly List<int[]> _squares = new();
    // Each distinct square's pixels with their ring, (w + 2) × (h + 2), and its size.
    readonly List<IntPtr> _pixels = new();
    readonly List<(int W, int H)> _sizes = new();
    readonly Dictionary<(ulong Hash, int W, int H), List<int>> _seen = new();

    /// <summary>Cuts a picture of w × h premultiplied pixels (rows w * 4 bytes apart).</summary>
    public void Add(byte* px, int w, int h)
    {
        var squares = new int[AtlasTiles.Count(w, h)];
        var k = 0;
        var scratch = (byte*)NativeMemory.Alloc((nuint)((S + 2) * (S + 2) * 4));
        try
        {
            for (var ty = 0; ty < h; ty += S)
            {
                var th = Math.Min(S, h - ty);
                for (var tx = 0; tx < w; tx += S)
                {
                    var tw = Math.Min(S, w - tx);
                    var rowBytes = (tw + 2) * 4;
                    for (var y = 0; y < th + 2; y++)
                    {
                        var sy = Math.Clamp(ty - 1 + y, 0, h - 1);
                        var src = (uint*)(px + (long)sy * w * 4);
                        var dst = (uint*)(scratch + (long)y * rowBytes);
                        dst[0] = src[Math.Max(0, tx - 1)];
                        new Span<uint>(src + tx, tw).CopyTo(new Span<uint>(dst + 1, tw));
                        dst[tw + 1] = src[Math.Min(w - 1, tx + tw)];
                    }
                    var bytes = new ReadOnlySpan<byte>(scratch, rowBytes * (th + 2));
                    var key = (XxHash3.HashToUInt64(bytes), tw, th);
                    var found = -1;
                    if (_seen.TryGetValue(key, out var same))
                        foreach (var c in same)
                            if (new ReadOnlySpan<byte>((void*)_pixels[c], bytes.Length).SequenceEqual(bytes)) { found = c; break; }
                    if (found < 0)
                    {
                        found = _pixels.Count;
                        var keep = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                        bytes.CopyTo(new Span<byte>(keep, bytes.Length));
                        _pixels.Add((IntPtr)keep);
                        _sizes.Add((tw, th));
                        if (same == null) _seen[key] = same = new List<int>(1);
                        same.Add(found);
                    }
                    squares[k++] = found;
                }
            }
        }
        finally { NativeMemory.Free(scratch); }
        _pictures.Add((w, h));
        _squares.Add(squares);
    }

    /// <summary>The table of every picture cut so far.</summary>
    public AtlasTiles Table() => AtlasTiles.From(_pictures.ToArray(), _squares.ToArray(), out var why)
        ?? throw new InvalidOperationException("the tiles' table does not hold: " + why);

    /// <summary>The runs to put on the pages, each with its border: items that copy their squares in.</summary>
    public List<AtlasItem> Runs(AtlasTiles table)
    {
        var members = new List<int>[table.Runs.Length];
        for (var i = 0; i < members.Length; i++) members[i] = new List<int>();
        for (var d = 0; d < table.Where.Length; d++) members[table.Where[d].Run].Add(d);
        var items = new List<AtlasItem>(members.Length);
        for (var r = 0; r < members.Length; r++) items.Add(new RunItem(this, members[r], table, table.Runs[r]));
        return items;
    }

    sealed class RunItem : AtlasItem
    {
        readonly TileCutter _cut;
        readonly List<int> _members;
        readonly AtlasTiles _table;

        public RunItem(TileCutter cut, List<int> members, AtlasTiles table, (int W, int H) size)
        {
            _cut = cut; _members = members; _table = table;
            W = size.W + 2; H = size.H + 2;
            Extrude = false;
        }

        public override bool AddIdentity(XxHash128 key) => true;

        /// <summary>Each square with its ring at its x: a square's ring overlaps its neighbours' edge pixels in the run,
        /// which are the same pixels of the picture.</summary>
        public override bool Paint(IntPtr dst, int stride)
        {
            foreach (var d in _members)
            {
                var (tw, th) = _cut._sizes[d];
                var x = _table.Where[d].X;
                var src = (byte*)_cut._pixels[d];
                var rowBytes = (tw + 2) * 4;
                for (var y = 0; y < th + 2; y++)
                    new ReadOnlySpan<byte>(src + (long)y * rowBytes, rowBytes).CopyTo(new Span<byte>((byte*)dst + (long)y * stride + x * 4, rowBytes));
            }
            return true;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pixels) NativeMemory.Free((void*)p);
        _pixels.Clear();
    }
}
