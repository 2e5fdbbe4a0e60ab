// SVG text is drawn with the machine's fonts, Cyrillic included, in the weight asked for.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Draws one line of SVG text on a 240 by 60 canvas and counts its solid pixels, so text that is
/// not drawn, or a bold weight that is ignored, shows up as a wrong count.
/// </summary>
public sealed class SvgTextTests
{
    const int W = 240, H = 60;

    static int Ink(string text, string family, string weight)
    {
        var svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {W} {H}\"><text x=\"6\" y=\"46\" font-size=\"40\" " +
                  $"font-family=\"{family}\" font-weight=\"{weight}\" fill=\"#000\">{text}</text></svg>";
        var px = SvgSprite.Rasterize(svg, 0, 0, W, H, W, H);
        var ink = 0;
        // Reads the fourth byte of every four, one per pixel; faint edge pixels of 128 or less
        // don't count.
        for (var i = 3; i < px.Length; i += 4) if (px[i] > 128) ink++;
        return ink;
    }

    static void NeedAFont() =>
        Skip.If(FontFiles.FcMatch("sans-serif:lang=ru") == null && FontFiles.Search("DejaVuSans.ttf") == null, "no font with Cyrillic on this machine");

    [SkippableTheory]
    [InlineData("Дорога", "sans-serif")]
    [InlineData("Road 42", "sans-serif")]
    [InlineData("Дорога", "'No Such Family', serif")]
    public void TextIsDrawn(string text, string family)
    {
        NeedAFont();
        // The upper bound, 240 × 60 / 2 = 7200, rejects a canvas that is mostly filled.
        Assert.InRange(Ink(text, family, "normal"), 800, W * H / 2);
    }

    [SkippableFact]
    public void BoldTextHasMoreInkThanRegular()
    {
        NeedAFont();
        Assert.True(Ink("Дорога", "sans-serif", "bold") > Ink("Дорога", "sans-serif", "normal") * 1.15);
    }
}
