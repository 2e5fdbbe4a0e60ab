// Atlases off the GL thread: how pictures are packed, the borders that keep them apart, smaller copies and the text
// atlas's mip levels, the disk cache (read back as written, damaged files refused, older files pruned), and START
// waiting for pictures not yet made.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class AtlasTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-atlas-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    public static IEnumerable<object[]> Packs()
    {
        // The game's kinds of sets: a few whole-screen pictures and many small ones; twenty-six road elements;
        // glyph-sized items first; so many that they need several pages.
        yield return new object[] { "screens", new[] { (480, 800), (480, 800), (480, 800), (230, 160), (230, 160), (68, 68), (186, 86) }, 1, 0 };
        yield return new object[] { "world", Enumerable.Repeat((480, 800), 26).Concat(new[] { (480, 80), (480, 420), (520, 64), (140, 110) }).ToArray(), 1, 0 };
        yield return new object[] { "text", Enumerable.Range(0, 200).Select(i => (20 + i % 37, 30 + i % 23)).Concat(new[] { (256, 256), (4, 4), (80, 120) }).ToArray(), 4, 202 };
        yield return new object[] { "big", Enumerable.Repeat((1320, 2200), 9).ToArray(), 1, 0 };
    }

    [Theory]
    [MemberData(nameof(Packs))]
    public void PicturesAreKeptApartOnTheirPagesWithTheFirstPhaseOnTheFirstPage(string what, (int W, int H)[] sizes, int levels, int firstPhase)
    {
        var plan = AtlasPlan.Make(sizes, levels, AtlasSet.MaxSide, firstPhase);
        Assert.Equal(sizes.Length, plan.Places.Count);
        foreach (var (w, h) in plan.Pages) Assert.True(w <= AtlasSet.MaxSide && h <= AtlasSet.MaxSide, $"{what}: page {w}x{h}");
        for (var i = 0; i < sizes.Length; i++)
        {
            var p = plan.Places[i];
            Assert.Equal((sizes[i].W, sizes[i].H), (p.W, p.H));
            var (pw, ph) = plan.Pages[p.Page];
            // The border fits on the page, and a mipped picture starts on its alignment so its levels stay apart.
            Assert.True(p.X - plan.Pad >= 0 && p.Y - plan.Pad >= 0 && p.X + p.W + plan.Pad <= pw && p.Y + p.H + plan.Pad <= ph, $"{what}: item {i} at {p}");
            Assert.Equal(0, (p.X - plan.Pad) % plan.Align);
            Assert.Equal(0, (p.Y - plan.Pad) % plan.Align);
            if (i < firstPhase) Assert.Equal(0, p.Page);
            for (var j = 0; j < i; j++)
            {
                var q = plan.Places[j];
                if (q.Page != p.Page) continue;
                var apart = p.X + p.W + plan.Pad <= q.X - plan.Pad || q.X + q.W + plan.Pad <= p.X - plan.Pad
                    || p.Y + p.H + plan.Pad <= q.Y - plan.Pad || q.Y + q.H + plan.Pad <= p.Y - plan.Pad;
                Assert.True(apart, $"{what}: items {j} and {i} overlap with their borders");
            }
        }
        // Twenty-six road elements at the design scale share one texture.
        if (what == "world") Assert.Single(plan.Pages);
        if (what == "big") Assert.True(plan.Pages.Count > 1);
    }

    /// <summary>Two pictures that cannot sit side by side (or stacked) share a page whose side is exactly the largest;
    /// one pixel more and they go on two pages, never on a page a pixel over. Borders are 2 pixels a side here.</summary>
    [Theory]
    [InlineData(200, 124, 200, 124, 1)]   // stacked: 128 + 128 = 256
    [InlineData(200, 124, 200, 125, 2)]   // 128 + 129
    [InlineData(140, 200, 108, 200, 1)]   // side by side: 144 + 112
    [InlineData(140, 200, 109, 200, 2)]   // 144 + 113
    public void APageIsAtMostTheLargestSideToThePixel(int w1, int h1, int w2, int h2, int pages)
    {
        const int Side = 256;
        var sizes = new[] { (w1, h1), (w2, h2) };
        var plan = AtlasPlan.Make(sizes, 1, Side);
        Assert.Equal(2, plan.Pad);
        Assert.Equal(pages, plan.Pages.Count);
        foreach (var (w, h) in plan.Pages) Assert.True(w <= Side && h <= Side, $"page {w}x{h}");
        if (pages == 1) Assert.Equal(Side, Math.Max(plan.Pages[0].W, plan.Pages[0].H));
        plan.CheckHolds(sizes);
    }

    /// <summary>A picture that paints its pixels and counts the times it was asked to.</summary>
    sealed class Solid : AtlasItem
    {
        public int Painted;
        public Solid(int w, int h) { W = w; H = h; }
        public override bool AddIdentity(System.IO.Hashing.XxHash128 key) => true;
        public override unsafe bool Paint(IntPtr dst, int stride)
        {
            Painted++;
            for (var y = 0; y < H; y++) new Span<uint>((byte*)dst + (long)y * stride, W).Fill(0xFF00FF00);
            return true;
        }
    }

    /// <summary>Pages are painted straight into native memory: a plan with a picture whose place (border included) is
    /// not wholly on its page, or is not the picture's size, is refused before any picture is painted.</summary>
    [Theory]
    [InlineData(0, 2, 2, 60, 60, 60, 60, true)]     // the border reaches the page's edges exactly
    [InlineData(0, 2, 3, 60, 60, 60, 60, false)]    // the border a pixel over the bottom
    [InlineData(0, 3, 2, 60, 60, 60, 60, false)]    // over the right
    [InlineData(0, 1, 2, 10, 10, 10, 10, false)]    // the border off the left
    [InlineData(0, 2, 1, 10, 10, 10, 10, false)]    // off the top
    [InlineData(1, 2, 2, 10, 10, 10, 10, false)]    // a page the plan does not have
    [InlineData(-1, 2, 2, 10, 10, 10, 10, false)]
    [InlineData(0, 2, 2, 10, 10, 12, 10, false)]    // a place narrower than its picture
    [InlineData(0, 2, 2, 10, 10, 10, 61, false)]    // a picture taller than the page
    [InlineData(0, int.MaxValue - 5, 2, 10, 10, 10, 10, false)]   // far off, past wrapping round
    public void APlanThatDoesNotHoldItsPicturesIsRefusedBeforeAnythingIsPainted(int page, int x, int y, int w, int h, int itemW, int itemH, bool fits)
    {
        var plan = AtlasPlan.FromStored(1, new[] { (64, 64) }, new[] { new AtlasPlan.Place(0, 2, 2, 8, 8), new AtlasPlan.Place(page, x, y, w, h) });
        var pages = new AtlasPages("test", 1f, plan, 1);
        try
        {
            var items = new[] { new Solid(8, 8), new Solid(itemW, itemH) };
            if (fits)
            {
                Assert.True(pages.Paint(items, default));
                Assert.All(items, i => Assert.Equal(1, i.Painted));
            }
            else
            {
                Assert.Throws<InvalidOperationException>(() => pages.Paint(items, default));
                Assert.All(items, i => Assert.Equal(0, i.Painted));
            }
        }
        finally { pages.Release(); }
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.7f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.2f, 4)]
    [InlineData(0.01f, 4)]
    public void MipLevelsReachTheSmallestShareAPictureIsDrawnAt(float minScale, int levels) =>
        Assert.Equal(levels, AtlasPlan.LevelsFor(minScale));

    /// <summary>A picture of two colours: its left half red, its right half blue, opaque.</summary>
    static Sprite Halves(string name, int w, int h) => new(name, w, h, w / 2f, h / 2f, (pw, ph) =>
    {
        var px = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
            for (var x = 0; x < pw; x++)
            {
                var i = (y * pw + x) * 4;
                if (x < pw / 2) px[i] = 255; else px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return px;
    }, source: $"halves {name} {w}x{h}");

    static unsafe uint At(AtlasPages pages, int page, int x, int y) => ((uint*)pages.Pixels[page])[y * pages.Plan.Pages[page].W + x];

    [Fact]
    public unsafe void EdgesReachIntoTheBorderAndAPictureDrawnSmallHasSmallerCopiesBesideIt()
    {
        var a = Halves("a", 40, 20);
        a.MinScale = 0.25f;
        var made = AtlasSet.MakeAtlas("halves", new[] { a, Halves("b", 40, 20) }, null, 1f, null, default);
        var pages = made.Pages;
        try
        {
            const uint Red = 0xFF0000FF, Blue = 0xFFFF0000;
            // Outside the text atlas no page has mip levels: the picture drawn at a quarter has copies at a half and a quarter.
            Assert.Equal(1, pages.Plan.Levels);
            Assert.Equal(2, AtlasSet.Smaller(a));
            Assert.Equal(4, pages.Plan.Places.Count);
            Assert.Equal((20, 10), (pages.Plan.Places[2].W, pages.Plan.Places[2].H));
            Assert.Equal((10, 5), (pages.Plan.Places[3].W, pages.Plan.Places[3].H));
            foreach (var p in new[] { pages.Plan.Places[0], pages.Plan.Places[2], pages.Plan.Places[3] })
            {
                Assert.Equal(Red, At(pages, p.Page, p.X, p.Y));
                Assert.Equal(Blue, At(pages, p.Page, p.X + p.W - 1, p.Y + p.H - 1));
                // Filtering at the edge finds the edge's own colour in the border, not the neighbour or clear pixels.
                for (var k = 1; k <= pages.Plan.Pad; k++)
                {
                    Assert.Equal(Red, At(pages, p.Page, p.X - k, p.Y + p.H / 2));
                    Assert.Equal(Blue, At(pages, p.Page, p.X + p.W - 1 + k, p.Y + p.H / 2));
                    Assert.Equal(Red, At(pages, p.Page, p.X - k, p.Y - k));
                    Assert.Equal(Blue, At(pages, p.Page, p.X + p.W + k - 1, p.Y + p.H + k - 1));
                }
            }
        }
        finally { pages.Release(); }
    }

    [Fact]
    public unsafe void TheTextAtlasHasMipLevelsEachTheMeanOfTheFourAbove()
    {
        var a = Halves("a", 40, 20);
        a.MinScale = 0.25f;
        var made = AtlasSet.MakeAtlas("text", new[] { a, Halves("b", 40, 20) }, new AtlasSet.TextParts(null, new LabelFont.Source()), 1f, null, default);
        var pages = made.Pages;
        try
        {
            var p = pages.Plan.Places[0];
            Assert.True(pages.Plan.Levels > 1);
            Assert.Equal(0, (p.X - pages.Plan.Pad) % pages.Plan.Align);
            var (w, h) = pages.Plan.Pages[p.Page];
            var level1 = (byte*)pages.Pixels[p.Page] + (long)w * h * 4;
            var l0 = (byte*)pages.Pixels[p.Page];
            for (var y = 0; y < h / 2; y += 3)
                for (var x = 0; x < w / 2; x += 3)
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = l0[((2 * y) * w + 2 * x) * 4 + c] + l0[((2 * y) * w + 2 * x + 1) * 4 + c]
                            + l0[((2 * y + 1) * w + 2 * x) * 4 + c] + l0[((2 * y + 1) * w + 2 * x + 1) * 4 + c];
                        Assert.Equal((sum + 2) >> 2, level1[(y * (w / 2) + x) * 4 + c]);
                    }
        }
        finally { pages.Release(); }
    }

    [Fact]
    public async Task TheCacheGivesBackWhatWasWrittenAndRefusesADamagedFile()
    {
        var cache = Path.Combine(_dir, "cache");
        var sprites = new[] { Halves("a", 40, 20), Halves("b", 64, 30), Halves("c", 10, 90) };
        // Asked only for what the cache holds (a first start's upload from the file just written), nothing is drawn.
        var none = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default, stream: true, cachedOnly: true);
        Assert.Null(none.Pages);
        Assert.False(Directory.Exists(cache) && Directory.GetFiles(cache).Length > 0);
        var first = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default);
        await first.Written;
        Assert.False(first.FromCache);
        var file = Assert.Single(Directory.GetFiles(cache, "atlas-set-*.bin"));
        var again = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default);
        Assert.True(again.FromCache);
        Assert.Equal(first.Pages.Plan.Places, again.Pages.Plan.Places);
        Assert.Equal(first.Pages.Plan.Pages, again.Pages.Plan.Pages);
        Assert.True(SamePixels(first.Pages, again.Pages));
        // Read for uploading strip by strip, the same rows arrive in order, page after page, and nothing is held whole.
        var streamed = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default, stream: true, cachedOnly: true);
        Assert.True(streamed.FromCache);
        Assert.NotNull(streamed.Pages.Strips);
        Assert.All(streamed.Pages.Pixels, p => Assert.Equal(IntPtr.Zero, p));
        Assert.True(SameStrips(first.Pages, streamed.Pages.Strips!));
        streamed.Pages.Release();
        first.Pages.Release();
        again.Pages.Release();

        // A cut file and a garbled one are drawn again (and written anew), never read.
        var whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length * 2 / 3)]);
        var cut = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default);
        Assert.False(cut.FromCache);
        await cut.Written;
        cut.Pages.Release();
        var garbled = File.ReadAllBytes(file);
        Assert.Equal(whole, garbled);
        garbled[^40] ^= 0x5A;
        File.WriteAllBytes(file, garbled);
        var fromGarbled = AtlasSet.MakeAtlas("set", sprites, null, 1.5f, cache, default);
        Assert.False(fromGarbled.FromCache);
        await fromGarbled.Written;
        fromGarbled.Pages.Release();

        // Each scale is a file of its own; only the two newest of an atlas stay.
        await Drop(AtlasSet.MakeAtlas("set", sprites, null, 2f, cache, default));
        Assert.Equal(2, Directory.GetFiles(cache, "atlas-set-*.bin").Length);
        await Drop(AtlasSet.MakeAtlas("set", sprites, null, 2.5f, cache, default));
        Assert.Equal(2, Directory.GetFiles(cache, "atlas-set-*.bin").Length);
        Assert.DoesNotContain(file, Directory.GetFiles(cache, "atlas-set-*.bin"));
    }

    static async Task Drop(AtlasSet.Made made)
    {
        await made.Written;
        made.Pages.Release();
    }

    static unsafe bool SameStrips(AtlasPages whole, AtlasStrips strips)
    {
        var (page, next) = (0, 0);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!strips.AllTaken && DateTime.UtcNow < deadline)
        {
            if (!strips.TryNext(out var p, out var row, out var rows, out var px)) { Thread.Sleep(1); continue; }
            if (p != page) { Assert.Equal(whole.Plan.Pages[page].H, next); (page, next) = (p, 0); }
            Assert.Equal(next, row);
            var w = whole.Plan.Pages[p].W;
            var same = new Span<byte>((byte*)whole.Pixels[p] + (long)row * w * 4, rows * w * 4).SequenceEqual(new Span<byte>((void*)px, rows * w * 4));
            strips.Done(px);
            if (!same) return false;
            next = row + rows;
        }
        return strips.AllTaken && page == whole.Plan.Pages.Count - 1 && next == whole.Plan.Pages[page].H;
    }

    static unsafe bool SamePixels(AtlasPages a, AtlasPages b)
    {
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var (w, h) = a.Plan.Pages[i];
            if (!new Span<byte>((void*)a.Pixels[i], w * h * 4).SequenceEqual(new Span<byte>((void*)b.Pixels[i], w * h * 4))) return false;
        }
        return true;
    }

    /// <summary>A game past the consent whose START is pressed while only a share of the pictures is made.</summary>
    static TestGame StartPressedWithPicturesAt(float share)
    {
        var g = new TestGame();
        BasicModule.GDPROk = 1;
        BasicModule.flagMenyGDPR = false;
        g.Steps(5);
        g.Engine.Pictures.Report(share);
        g.Input.ConfirmHeld = g.Input.ConfirmPressed = true;
        g.Step();
        g.Input.ConfirmHeld = false;
        return g;
    }

    [Fact]
    public void StartWaitsWithABarForPicturesNotYetMadeAndGoesWhenTheyAre()
    {
        var g = StartPressedWithPicturesAt(0.4f);
        g.Steps(30);
        Assert.Equal(1, BasicModule.faza_Game);
        var track = g.Image("LoadBar");
        var fill = g.Image("LoadBarFill");
        Assert.True(track.Visible && fill.Visible);
        Assert.Equal((Ui.LoadBar.W - 2 * Ui.LoadBar.Inset) * 0.4f, fill.Rect.Width, 2);
        g.Engine.Pictures.Report(0.9f);
        g.Step();
        Assert.Equal((Ui.LoadBar.W - 2 * Ui.LoadBar.Inset) * 0.9f, fill.Rect.Width, 2);
        g.Engine.Pictures.Report(1f);
        g.Step();
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.False(track.Visible || fill.Visible);
    }

    [Fact]
    public void AStartThatWaitsIsCalledOffByTheQuitDialog()
    {
        var g = StartPressedWithPicturesAt(0.5f);
        g.Input.BackHeld = true;
        g.Step();
        g.Input.BackHeld = false;
        g.Steps(5);
        Assert.True(BasicModule.flagExitGame);
        Assert.False(g.Image("LoadBar").Visible);
        g.Engine.Pictures.Report(1f);
        g.Steps(10);
        Assert.Equal(1, BasicModule.faza_Game);
    }
}
