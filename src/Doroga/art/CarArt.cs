// Pictures of the player's car and the run: cars, wrecks, shadows, headlights, menu car pictures, steering,
// condition picture, explosion, smoke, helicopter, stars, end-of-run backdrop.
namespace Doroga.Art;

public static class CarArt
{
    /// <summary>Type letters L, D, G, A for car types 1..4; colour letters K, J, S, Z for colours 1..4.</summary>
    public static readonly string[] TypeLetters = { "L", "D", "G", "A" };
    public static readonly string[] ColourLetters = { "K", "J", "S", "Z" };

    /// <summary>ViewBox (minX, minY, w, h) of each car type in world units; pivot near the rear axle, front up.</summary>
    public static readonly (float X, float Y, float W, float H)[] CarBox =
    {
        (-26, -84, 52, 116), (-26, -85, 52, 116), (-28, -112, 56, 140), (-32, -136, 64, 180),
    };

    /// <summary>Body extent of each car type (half width, front y, rear y), for its shadow and menu picture.</summary>
    static readonly (float Hw, float Front, float Rear)[] Body =
    {
        (23.6f, -81.5f, 29.8f), (23.6f, -82.3f, 28f), (25.3f, -109.5f, 24.5f), (29.2f, -133.5f, 41.3f),
    };

    /// <summary>The player's colours: body, dark edge, light edge, racing stripe.</summary>
    static readonly (string B, string Bd, string Bl, string St)[] Paint =
    {
        ("#d7263d", "#8f1526", "#f06a7e", "#f7f4ee"),
        ("#f5b700", "#b07c00", "#ffd95e", "#23272e"),
        ("#1b74d1", "#0e4688", "#5aa6f2", "#f7f4ee"),
        ("#21a35b", "#116a38", "#62d394", "#f7f4ee"),
    };

    /// <summary>Glass, glass highlight, headlight, tail light of an intact car.</summary>
    static readonly string[] Glass = { "#1e2b3b", "#6f8fae", "#fdf6d8", "#e0232f" };

    static Dictionary<string, string> CarFill(int colour)
    {
        if (colour < 0)
            return new()
            {
                ["b"] = "#3b3937", ["bd"] = "#141312", ["bl"] = "#66615b", ["st"] = "#2b2a28",
                ["gl"] = "#141414", ["gh"] = "#3a3a3a", ["hl"] = "#4a4a4a", ["tl"] = "#3b1b1b", ["ok"] = "0", ["wr"] = "1",
            };
        var p = Paint[colour];
        return new()
        {
            ["b"] = p.B, ["bd"] = p.Bd, ["bl"] = p.Bl, ["st"] = p.St,
            ["gl"] = Glass[0], ["gh"] = Glass[1], ["hl"] = Glass[2], ["tl"] = Glass[3], ["ok"] = "1", ["wr"] = "0",
        };
    }

    /// <summary>Scale of each car type in its menu picture, so that all four fill the podium alike.</summary>
    static readonly float[] MenuScale = { 1.7f, 1.7f, 1.45f, 1.18f };

    static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shadow's layers: the body's rounded outline four times, growing smaller, each faintly dark.</summary>
    static string ShadowLayers(int t)
    {
        var (hw, front, rear) = Body[t];
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < 4; i++)
        {
            var g = 1.5f - 1.6f * i;
            sb.Append("<rect x='").Append(F(-hw - g)).Append("' y='").Append(F(front - g)).Append("' width='").Append(F(2 * (hw + g)))
              .Append("' height='").Append(F(rear - front + 2 * g)).Append("' rx='").Append(F(9 + g)).Append("'/>");
        }
        return sb.ToString();
    }

    static string Shadow(int t)
    {
        var (x, y, w, h) = CarBox[t];
        return "<svg xmlns='http://www.w3.org/2000/svg' viewBox='" + F(x) + " " + F(y) + " " + F(w) + " " + F(h) +
               "'><g fill='#000' fill-opacity='.1'>" + ShadowLayers(t) + "</g></svg>";
    }

    /// <summary>The drawing inside a car picture's svg element, to be placed into another picture.</summary>
    static string Inner(string svg)
    {
        var start = svg.IndexOf('>', svg.IndexOf("<svg", StringComparison.Ordinal)) + 1;
        return svg[start..svg.LastIndexOf("</svg>", StringComparison.Ordinal)];
    }

    static string MenuCar(string menuTemplate, int t, string carSvg)
    {
        var (_, front, rear) = Body[t];
        var k = MenuScale[t];
        return ArtCatalogue.Fill(menuTemplate, new Dictionary<string, string>
        {
            ["sx"] = "6", ["sy"] = "12", ["k"] = F(k), ["cy"] = F(-(front + rear) / 2),
            ["shadow"] = ShadowLayers(t), ["car"] = Inner(carSvg),
        });
    }

    public static void Register(ArtCatalogue art)
    {
        var menu = ArtCatalogue.ReadAsset("car/menu_car.svg");
        for (var t = 0; t < 4; t++)
        {
            var type = TypeLetters[t];
            var template = ArtCatalogue.ReadAsset("car/car_" + type + ".svg");
            for (var c = 0; c < 4; c++)
            {
                var car = ArtCatalogue.Fill(template, CarFill(c));
                art.AddSvg("Car_" + type + ColourLetters[c], car);
                art.AddSvg("imageCar" + type + ColourLetters[c], MenuCar(menu, t, car));
            }
            art.AddSvg("Car_" + type + "R", ArtCatalogue.Fill(template, CarFill(-1)));
            art.AddSvg("Car_" + type + "T", Shadow(t));
        }
        art.AddAsset("SvetFar", "car/svetfar.svg");
        art.AddAsset("Rul", "car/rul.svg");
        art.AddAsset("Strelki", "car/strelki.svg");
        for (var i = 0; i <= 20; i++) Placeholder.Add(art, "Indikator" + i, -40, -60, 80, 120);
        for (var i = 0; i <= 15; i++) Placeholder.Add(art, "vzriv_" + i, -100, -100, 200, 200, "#ff9f1c");
        Placeholder.Add(art, "smok", -30, -30, 60, 60, "#555555");
        for (var i = 1; i <= 3; i++) Placeholder.Add(art, "Vertolet_" + i, -90, -110, 180, 220, "#2e5d3a");
        Placeholder.Add(art, "Vint", -120, -120, 240, 240, "#222222");
        for (var i = 0; i <= 5; i++) Placeholder.Add(art, "Star" + i, -150, -35, 300, 70, "#f5c518");
        Placeholder.Add(art, "EndFon", -220, -160, 440, 320, "#1d2733");
    }
}
