// Large pictures stored as tiles: each distinct square once, the pieces a picture is drawn in giving back every pixel
// of it with the ring filtering reads, the cache giving back the same table, and tables the game could not have made
// refused.
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class AtlasTilesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-tiles-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Bands of colour 20 rows high (shared by both pictures of a set), with a block of its own at (bx, by).</summary>
    static Sprite Banded(string name, int w, int h, int bx, int by) => new(name, w, h, w / 2f, h / 2f, (pw, ph) =>
    {
        var px = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                var i = (y * pw + x) * 4;
                var block = x >= bx && x < bx + 24 && y >= by && y < by + 40;
                px[i] = (byte)(block ? 250 : y / 20 * 30);
                px[i + 1] = (byte)(block ? x * 3 : 90);
                px[i + 2] = (byte)(block ? 10 : 200 - y / 20 * 10);
                // Half clear in the block, so the pixels are premultiplied as they are stored.
                px[i + 3] = (byte)(block ? 128 : 255);
            }
        return px;
    }, source: $"banded {name} {w}x{h} {bx} {by}");

    static readonly Sprite[] Set = { Banded("road1", 200, 300, 50, 70), Banded("road2", 200, 300, 120, 200), Banded("small", 60, 40, 0, 0) };

    /// <summary>A picture's premultiplied pixels as the atlas paints them.</summary>
    static unsafe uint[] Painted(Sprite s, int w, int h)
    {
        var px = new uint[w * h];
        fixed (uint* p = px) Assert.True(new SpriteItem(s, w, h).Paint((IntPtr)p, w * 4));
        return px;
    }

    static AtlasTiles.Piece[] Pieces(AtlasPages pages, int picture)
    {
        var places = pages.Plan.Places.ToArray();
        var first = pages.FirstGlyph + pages.Glyphs.Length;
        return pages.Tiles!.Pieces(picture, new ArraySegment<AtlasPlan.Place>(places, first, places.Length - first));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public unsafe void TiledPicturesAreStoredASquareOnceAndTheirPiecesGiveBackEveryPixelWithItsRing(float scale)
    {
        var made = AtlasSet.MakeAtlas("set", Set, null, scale, null, default, tiled: true);
        var pages = made.Pages;
        try
        {
            var tiles = Assert.IsType<AtlasTiles>(pages.Tiles);
            // The two roads are tiled, the small picture keeps a place of its own.
            Assert.Equal(2, tiles.Pictures.Length);
            Assert.Equal(default, pages.Plan.Places[0]);
            Assert.Equal(default, pages.Plan.Places[1]);
            Assert.NotEqual(default, pages.Plan.Places[2]);
            // The bands repeat along each row and between the pictures: far fewer distinct squares than squares.
            var squares = tiles.Squares.Sum(r => r.Length);
            Assert.True(tiles.Where.Length * 3 < squares, $"{tiles.Where.Length} distinct of {squares}");
            for (var t = 0; t < 2; t++)
            {
                var (w, h) = tiles.Pictures[t];
                Assert.Equal(AtlasSet.SizeAt(Set[t].Width, Set[t].Height, scale), (w, h));
                var want = Painted(Set[t], w, h);
                var covered = new int[w * h];
                uint Want(int x, int y) => want[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
                foreach (var p in Pieces(pages, t))
                {
                    var page = (uint*)pages.Pixels[p.Page];
                    var pw = pages.Plan.Pages[p.Page].W;
                    int sx = p.SrcX, sy = p.SrcY, ww = p.W, hh = p.H;
                    // Every pixel of the piece and the ring round it (the picture's neighbours, or its edge copied).
                    for (var y = -1; y <= hh; y++)
                        for (var x = -1; x <= ww; x++)
                        {
                            Assert.True(Want(p.X + x, p.Y + y) == page[(sy + y) * pw + sx + x], $"picture {t} at {p.X + x},{p.Y + y} (piece at {p.X},{p.Y})");
                            if (x >= 0 && y >= 0 && x < ww && y < hh) covered[(p.Y + y) * w + p.X + x]++;
                        }
                }
                Assert.All(covered, c => Assert.Equal(1, c));
            }
        }
        finally { pages.Release(); }
    }

    [Fact]
    public async Task TheCacheGivesBackTheTilesAsTheyWereMade()
    {
        var cache = Path.Combine(_dir, "cache");
        var first = AtlasSet.MakeAtlas("set", Set, null, 1f, cache, default, tiled: true);
        await first.Written;
        foreach (var stream in new[] { false, true })
        {
            var again = AtlasSet.MakeAtlas("set", Set, null, 1f, cache, default, stream, tiled: true);
            try
            {
                Assert.True(again.FromCache);
                Assert.Equal(first.Pages.Plan.Places, again.Pages.Plan.Places);
                Assert.Equal(first.Pages.Plan.Pages, again.Pages.Plan.Pages);
                Assert.Equal(first.Pages.Tiles!.Squares, again.Pages.Tiles!.Squares);
                Assert.Equal(first.Pages.Tiles.Runs, again.Pages.Tiles.Runs);
            }
            finally { again.Pages.Strips?.Abandon(); again.Pages.Release(); }
        }
        // The same pictures untiled are another atlas (another file), never read from the tiled one's.
        var plain = AtlasSet.MakeAtlas("set", Set, null, 1f, cache, default);
        Assert.False(plain.FromCache);
        Assert.Null(plain.Pages.Tiles);
        await plain.Written;
        plain.Pages.Release();
        first.Pages.Release();
    }

    /// <summary>Two pictures of 64 × 32 and 40 × 32 (squares of 32 × 32, then 32 × 32 and 8 × 32): the tables the game
    /// makes, with the runs they give; and tables it cannot make, refused.</summary>
    [Theory]
    [InlineData("0 1|2 3", "64x32 40x32")]        // all new: one run per row
    [InlineData("0 1|0 2", "64x32 8x32")]         // the second picture starts with the first's first square
    [InlineData("0 0|0 1", "32x32 8x32")]
    [InlineData("0 1|1 2", "64x32 8x32")]
    [InlineData("1 0|2 3", null)]                 // a new square must be the next number
    [InlineData("0 2|2 3", null)]
    [InlineData("0 -1|2 3", null)]
    [InlineData("0 1|2 1", null)]                 // an 8-wide square cannot be a 32-wide one
    [InlineData("0 1|2", null)]                   // too few
    [InlineData("0 1|2 3 4", null)]               // too many
    public void ATableIsOneTheGameMakesOrRefused(string table, string? runs)
    {
        var squares = table.Split('|').Select(r => r.Split(' ').Select(int.Parse).ToArray()).ToArray();
        var tiles = AtlasTiles.From(new[] { (64, 32), (40, 32) }, squares, out var why);
        if (runs == null) { Assert.Null(tiles); Assert.NotNull(why); return; }
        Assert.NotNull(tiles);
        Assert.Equal(runs, string.Join(" ", tiles!.Runs.Select(r => $"{r.W}x{r.H}")));
    }
}
