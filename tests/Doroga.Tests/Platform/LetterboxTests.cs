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
