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

    public static void Register(ArtCatalogue art)
    {
        art.AddAsset("DeskFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Gear(0, -370, 15) });
        art.AddAsset("DeskHelpFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Question(0, -370, 30) });
        art.AddAsset("DeskRow", "desk/DeskRow.svg");
        art.AddAsset("DeskCell", "desk/DeskCell.svg");
        art.AddAsset("DeskGear", "desk/DeskButton.svg", new Dictionary<string, string> { ["icon"] = Gear(0, 0, 12.5f) });
        art.AddAsset("DeskQuestion", "desk/DeskButton.svg", new Dictionary<string, string> { ["icon"] = Question(0, 0, 25) });
    }
}
