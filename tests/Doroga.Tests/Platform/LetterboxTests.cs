// The virtual screen in a window of any shape: bars on two sides, pointer mapped back from the bottom-left.
using System.Numerics;
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public class LetterboxTests
{
    [Theory]
    // window w, h -> scale, picture x, y, width, height
    [InlineData(480, 800, 1f, 0, 0, 480, 800)]
    [InlineData(1920, 1080, 1.35f, 636, 0, 648, 1080)]   // wide: bars left and right
    [InlineData(480, 1000, 1f, 0, 100, 480, 800)]        // tall: bars above and below
    [InlineData(241, 400, 0.5f, 0, 0, 240, 400)]         // odd width: the picture stays on whole pixels
    public void FitsWithBars(int ww, int wh, float scale, int x, int y, int w, int h)
    {
        var b = new Letterbox(ww, wh, 480, 800);
        Assert.Equal(scale, b.Scale, 3);
        Assert.Equal((x, y, w, h), (b.X, b.Y, b.Width, b.Height));
    }

    [Theory]
    [InlineData(636, 0, 0, 800)]             // top-left corner of the picture
    [InlineData(636 + 648, 1080, 480, 0)]    // bottom-right
    [InlineData(960, 540, 240, 400)]         // centre
    [InlineData(100, 540, 0, 400)]           // on the left bar: kept on the screen
    public void PointerMapsBackFromTheBottomLeft(float wx, float wy, float vx, float vy)
    {
        var p = new Letterbox(1920, 1080, 480, 800).ToPointer(new Vector2(wx, wy));
        Assert.Equal(vx, p.X, 2);
        Assert.Equal(vy, p.Y, 2);
    }
}

public class BackdropBarsTests
{
    [Theory]
    // window w, h (the picture 480 × 800): the bars beside it, left/right or top/bottom
    [InlineData(1920, 1080)]   // a landscape monitor: bars left and right
    [InlineData(1366, 768)]
    [InlineData(481, 800)]     // one pixel left over
    [InlineData(480, 800)]     // no bars at all
    [InlineData(480, 1200)]    // a tall window: bars above and below
    [InlineData(2560, 1080)]
    [InlineData(60, 100)]      // a window smaller than the picture's least size
    public void TheBarsNeverReachThePictureAndFillTheRest(int ww, int wh)
    {
        var box = new Letterbox(ww, wh, 480, 800);
        var (a, b) = box.Bars;
        var pic = box.Picture;
        Assert.False(a.Overlaps(pic));
        Assert.False(b.Overlaps(pic));
        Assert.False(a.Overlaps(b));
        // Every pixel of the window is on the picture, on a bar, or on the odd row or column rounding leaves over.
        long covered = 0;
        foreach (var r in new[] { a, b, pic })
        {
            if (r.IsEmpty) continue;
            Assert.InRange(r.X, 0, ww); Assert.InRange(r.Y, 0, wh);
            Assert.InRange(r.X + r.Width, 0, ww); Assert.InRange(r.Y + r.Height, 0, wh);
            covered += (long)r.Width * r.Height;
        }
        var left = (long)ww * wh - covered;
        Assert.InRange(left, 0, Math.Max(ww, wh));
    }

    [Fact]
    public void ALandscapeMonitorHasBarsLeftAndRight()
    {
        var box = new Letterbox(1920, 1080, 480, 800);
        Assert.True(box.SideBars);
        Assert.Equal((new PixelRect(0, 0, 636, 1080), new PixelRect(1284, 0, 636, 1080)), box.Bars);
        var tall = new Letterbox(480, 1200, 480, 800);
        Assert.False(tall.SideBars);
        Assert.Equal((new PixelRect(0, 0, 480, 200), new PixelRect(0, 1000, 480, 200)), tall.Bars);
    }
}
