// Pictures of the screens of our own: the options and help cards, the selected row and cell, the menu's two round buttons.
using System.Globalization;
using System.Text;

namespace Doroga.Art;

public static class DeskArt
{
    /// <summary>A white gear of the given radius at (x, y): eight teeth round a ring with a hole.</summary>
    static string Gear(float x, float y, float r)
    {
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        var tooth = r * 0.42f;
        for (var k = 0; k < 8; k++)
            sb.Append($"<rect x='{F(x - tooth / 2)}' y='{F(y - r)}' width='{F(tooth)}' height='{F(r * 0.5f)}' rx='{F(tooth * 0.25f)}' fill='#ffffff' transform='rotate({k * 45} {F(x)} {F(y)})'/>");
        sb.Append($"<circle cx='{F(x)}' cy='{F(y)}' r='{F(r * 0.74f)}' fill='#ffffff'/>");
        sb.Append($"<circle cx='{F(x)}' cy='{F(y)}' r='{F(r * 0.32f)}' fill='#c46a05'/>");
        return sb.ToString();
    }

    static string Question(float x, float y, float size) =>
        $"<text x='{x.ToString(CultureInfo.InvariantCulture)}' y='{(y + size * 0.36f).ToString(CultureInfo.InvariantCulture)}' font-family='DejaVu Sans' font-weight='bold' " +
        $"font-size='{size.ToString(CultureInfo.InvariantCulture)}' text-anchor='middle' fill='#ffffff'>?</text>";

    /// <summary>The focus ring's sizes and corner radii (design pixels): round a dialog's answer, a consent button, and
    /// the menu's buttons (the car's arrows, a colour, a wide button, START, a link).</summary>
    public static readonly (string Name, float W, float H, float R)[] Rings =
    {
        ("DeskFocusWord", 142, 66, 16), ("DeskFocusWide", 392, 76, 16),
        ("DeskFocusRound", 104, 104, 48), ("DeskFocusColour", 102, 80, 16), ("DeskFocusButton", 194, 96, 20),
        ("DeskFocusStart", 250, 80, 32), ("DeskFocusLink", 226, 40, 12),
    };

    /// <summary>The ring's drawing for a width and height: a gold line with a dark edge, rounded, a faint fill.</summary>
    static Dictionary<string, string> Ring(float w, float h, float radius)
    {
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        const float m = 4;
        return new Dictionary<string, string>
        {
            ["x"] = F(-w / 2), ["y"] = F(-h / 2), ["w"] = F(w), ["h"] = F(h),
            ["ox"] = F(-w / 2 + m), ["oy"] = F(-h / 2 + m), ["ow"] = F(w - 2 * m), ["oh"] = F(h - 2 * m), ["r"] = F(MathF.Min(radius, h / 2 - m)),
            ["ix"] = F(-w / 2 + m + 3), ["iy"] = F(-h / 2 + m + 3), ["iw"] = F(w - 2 * m - 6), ["ih"] = F(h - 2 * m - 6), ["ir"] = F(MathF.Min(radius - 3, h / 2 - m - 3)),
        };
    }

    public static void Register(ArtCatalogue art)
    {
        foreach (var (name, w, h, r) in Rings) art.AddAsset(name, "desk/DeskFocus.svg", Ring(w, h, r));
        art.AddAsset("DeskFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Gear(0, -370, 15) });
        art.AddAsset("DeskHelpFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Question(0, -370, 30) });
        art.AddAsset("DeskRow", "desk/DeskRow.svg");
        art.AddAsset("DeskCell", "desk/DeskCell.svg");
        art.AddAsset("DeskGear", "desk/DeskButton.svg", new Dictionary<string, string> { ["icon"] = Gear(0, 0, 12.5f) });
        art.AddAsset("DeskQuestion", "desk/DeskButton.svg", new Dictionary<string, string> { ["icon"] = Question(0, 0, 25) });
    }
}
