// The runs and records screen's card: the options card's frame with a star at its top; the menu's chips, drawn as the
// menu's own buttons (a blue tile with a gloss), the one that is on in the START button's orange.
using System.Globalization;
using System.Text;

namespace Doroga.Art;

public static class RunsArt
{
    /// <summary>A white five-pointed star of the given outer radius at (x, y).</summary>
    static string Star(float x, float y, float r)
    {
        var sb = new StringBuilder("<polygon fill='#ffffff' points='");
        for (var k = 0; k < 10; k++)
        {
            var a = MathF.PI * k / 5f - MathF.PI / 2f;
            var rr = k % 2 == 0 ? r : r * 0.45f;
            sb.Append((x + rr * MathF.Cos(a)).ToString("0.##", CultureInfo.InvariantCulture)).Append(',')
              .Append((y + rr * MathF.Sin(a)).ToString("0.##", CultureInfo.InvariantCulture)).Append(' ');
        }
        return sb.Append("'/>").ToString();
    }

    /// <summary>A chip of the given size (design pixels): the menu's tile, or lit, the START button's orange.</summary>
    static string Chip(float w, float h, bool on)
    {
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var (top, bottom, edgeTop, edgeBottom) = on ? ("#ffcc4d", "#e8660c", "#fff0b8", "#a9430a") : ("#3d6a96", "#24476b", "#8fc2f0", "#1a3755");
        var x = -w / 2 + 1.5f;
        var y = -h / 2 + 1.5f;
        var r = h * 0.3f;
        return $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='{F(-w / 2)} {F(-h / 2)} {F(w)} {F(h)}'><defs>" +
            $"<linearGradient id='f' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='{top}'/><stop offset='1' stop-color='{bottom}'/></linearGradient>" +
            $"<linearGradient id='e' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='{edgeTop}'/><stop offset='1' stop-color='{edgeBottom}'/></linearGradient>" +
            "<linearGradient id='g' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#ffffff' stop-opacity='0.5'/><stop offset='1' stop-color='#ffffff' stop-opacity='0.04'/></linearGradient></defs>" +
            $"<rect x='{F(x)}' y='{F(y)}' width='{F(w - 3)}' height='{F(h - 3)}' rx='{F(r)}' fill='url(#f)'/>" +
            $"<rect x='{F(x)}' y='{F(y)}' width='{F(w - 3)}' height='{F(h - 3)}' rx='{F(r)}' fill='none' stroke='url(#e)' stroke-width='2'/>" +
            $"<rect x='{F(x + 3)}' y='{F(y + 2)}' width='{F(w - 9)}' height='{F(h * 0.38f)}' rx='{F(r * 0.8f)}' fill='url(#g)' opacity='0.6'/></svg>";
    }

    /// <summary>The chips' sizes, design pixels: the ghost's and the runs' narrow, the day's road's wide (it shows the day's best).</summary>
    public const float ChipW = 100, ChipWideW = 150, ChipH = 40;

    public static void Register(ArtCatalogue art)
    {
        art.AddAsset("DeskRunsFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Star(0, -370, 17) });
        art.AddSvg("DeskChip", Chip(ChipW, ChipH, on: false));
        art.AddSvg("DeskChipOn", Chip(ChipW, ChipH, on: true));
        art.AddSvg("DeskChipWide", Chip(ChipWideW, ChipH, on: false));
    }
}
