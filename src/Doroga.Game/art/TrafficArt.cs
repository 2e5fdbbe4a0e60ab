// Pictures of the traffic: four vehicle types in four muted colours, their shadows, pedestrians in five looks.
using Doroga.Core;

namespace Doroga.Art;

/// <summary>
/// Fills the traffic SVG templates with colours and registers the results in the catalogue under
/// the names scripts ask for. Register first crosses four vehicle types with the four Colours rows,
/// adding one shadow per type, then draws each Looks row as three pedestrian pictures. Names must
/// be new to the catalogue, because adding a duplicate throws, so run Register once per catalogue.
/// </summary>
public static class TrafficArt
{
    /// <summary>Traffic colours 1..4 (base, shade, highlight): warm grey, beige, dusty blue, olive.</summary>
    static readonly (string Body, string Dark, string Light)[] Colours =
    {
        ("#9096a0", "#5d636c", "#c3c8cf"),
        ("#c6b48d", "#8f7d5a", "#e6d9bb"),
        ("#6f8ba6", "#465e76", "#a5bdd2"),
        ("#7f8a58", "#56603a", "#aeb886"),
    };

    /// <summary>Pedestrian looks 1..5: shirt (base, shade, highlight), hair (base, highlight), skin, trousers.</summary>
    static readonly string[][] Looks =
    {
        new[] { "#c4513f", "#8a3528", "#e88a76", "#3b2a20", "#6a4c3a", "#e8b894", "#3f4a5e" },
        new[] { "#3d9a8b", "#286b60", "#7cc7b9", "#c99a3e", "#ecd08a", "#f0c6a4", "#4a4036" },
        new[] { "#e0b33a", "#a5801e", "#f4d77e", "#1f1c1a", "#4a4440", "#c68f6a", "#2f3b52" },
        new[] { "#7a5aa8", "#533c78", "#a88ad0", "#8a4a25", "#c07a4c", "#e8b894", "#555a60" },
        new[] { "#e4ebf0", "#a6b5c2", "#ffffff", "#8e8e8e", "#c9c9c9", "#d9a582", "#6b5a44" },
    };

    public static void Register(ArtCatalogue art)
    {
        for (var t = 1; t <= 4; t++)
        {
            var letter = Cars.TypeLetters[t - 1];
            for (var c = 1; c <= 4; c++)
            {
                var (body, dark, light) = Colours[c - 1];
                art.AddAsset(Cars.TrafficSprite(t, c), "traffic/car_" + letter + ".svg",
                    new Dictionary<string, string> { ["body"] = body, ["dark"] = dark, ["light"] = light });
            }
            // Outside the colour loop because the name depends on the type alone; a second add
            // would throw.
            art.AddAsset(Cars.TrafficShadowSprite(t), "traffic/shadow_" + letter + ".svg");
        }
        for (var k = 1; k <= Looks.Length; k++)
        {
            var l = Looks[k - 1];
            // Looks rows are read by position, so reordering a row's colours repaints the wrong
            // parts.
            var fill = new Dictionary<string, string>
            {
                ["shirt"] = l[0], ["shirtDark"] = l[1], ["shirtLight"] = l[2], ["hair"] = l[3], ["hairLight"] = l[4],
                ["skin"] = l[5], ["pants"] = l[6], ["flip"] = "",
            };
            art.AddAsset("Chel_S" + k, "traffic/chel_s.svg", fill);
            art.AddAsset("Chel_L" + k, "traffic/chel_l.svg", fill);
            // Changing the shared dictionary here leaves the S and L pictures alone, since
            // AddAsset has already substituted their text. P is the L drawing mirrored by a
            // negative x scale.
            fill["flip"] = "scale(-1 1)";
            art.AddAsset("Chel_P" + k, "traffic/chel_l.svg", fill);
        }
    }
}
