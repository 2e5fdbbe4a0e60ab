// The runs and records screen's card: the options card's frame with a star at its top.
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

    public static void Register(ArtCatalogue art)
    {
        art.AddAsset("DeskRunsFon", "desk/DeskFon.svg", new Dictionary<string, string> { ["icon"] = Star(0, -370, 17) });
    }
}
