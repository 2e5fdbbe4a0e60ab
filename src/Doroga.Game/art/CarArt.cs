// Pictures of the player's car and the run: cars, wrecks, shadows, headlights, menu car pictures, steering,
// condition picture, explosion, smoke, helicopter, stars, end-of-run backdrop.
using Doroga.Core;

namespace Doroga.Art;

public static class CarArt
{

    /// <summary>ViewBox (minX, minY, w, h) of each car type in world units; pivot near the rear axle, front up.</summary>
    public static readonly (float X, float Y, float W, float H)[] CarBox =
    {
        (-26, -84, 52, 116), (-26, -85, 52, 116), (-28, -112, 56, 140), (-32, -136, 64, 180),
    };

    /// <summary>Body extent of each car type (half width, front y, rear y), for its shadow and menu picture.</summary>
    static readonly (float Hw, float Front, float Rear)[] Body =
    {
        (23.7f, -82.8f, 31.2f), (23.7f, -84f, 29.4f), (25.6f, -110.6f, 25.5f), (29.4f, -134f, 42.1f),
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

    /// <summary>The car template's fill for colour 0..3, or for the burnt-out wreck when colour is negative.</summary>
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

    /// <summary>Damage stages drawn over the player's car.</summary>
    public const int DamageStages = 3;

    /// <summary>Picture name of damage stage 1..3 of car type 1..4, e.g. "Car_GV2".</summary>
    public static string DamageSprite(int tip, int stage) => "Car_" + Cars.TypeLetters[tip - 1] + "V" + stage;

    /// <summary>The damage template's fill for a stage: its own marks and every earlier stage's.</summary>
    static Dictionary<string, string> DamageFill(int stage) => new()
    {
        ["s1"] = stage >= 1 ? "1" : "0", ["s2"] = stage >= 2 ? "1" : "0", ["s3"] = stage >= 3 ? "1" : "0",
    };

    /// <summary>A number as SVG text.</summary>
    static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shadow's layers: the body's rounded outline four times, growing smaller, each faintly dark.</summary>
    static string ShadowLayers(int t)
    {
        var (hw, front, rear) = Body[t];
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < 4; i++)
        {
            var g = 1f - 1.5f * i;
            sb.Append("<rect x='").Append(F(-hw - g)).Append("' y='").Append(F(front - g)).Append("' width='").Append(F(2 * (hw + g)))
              .Append("' height='").Append(F(rear - front + 2 * g)).Append("' rx='").Append(F(9 + g)).Append("'/>");
        }
        return sb.ToString();
    }

    /// <summary>The shadow of car type t, in the car's own viewBox (the game offsets it right and down).</summary>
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

    /// <summary>The menu picture: the car turned to point right, large, on a lit podium with its shadow.</summary>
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

    /// <summary>A colour between a and b ("#rrggbb"), u from 0 (a) to 1 (b).</summary>
    static string Mix(string a, string b, float u)
    {
        var sb = new System.Text.StringBuilder("#");
        for (var i = 1; i < 7; i += 2)
        {
            var x = Convert.ToInt32(a.Substring(i, 2), 16);
            var y = Convert.ToInt32(b.Substring(i, 2), 16);
            sb.Append(((int)MathF.Round(x + (y - x) * u)).ToString("x2"));
        }
        return sb.ToString();
    }

    /// <summary>0 before the damage stage "from" is reached, then rising to 1 over "span" condition points.</summary>
    static string Stage(int n, int from, float span = 1) => F(Math.Clamp((from - n + 1) / span, 0, 1));

    /// <summary>The condition picture's colours and damage marks for condition n (20 intact .. 0 wrecked).</summary>
    static Dictionary<string, string> Condition(int n)
    {
        var u = n / 20f;
        var frame = u >= .5f ? Mix("#f5c400", "#2ecc55", (u - .5f) * 2) : Mix("#e8352b", "#f5c400", u * 2);
        var wear = 1 - u;
        var bar = 92 * u;
        return new()
        {
            ["fc"] = frame, ["bh"] = F(bar), ["by"] = F(46 - bar),
            ["cb"] = n == 0 ? "#3b3937" : Mix("#e9eef3", "#8d949c", wear), ["cl"] = n == 0 ? "#5c5853" : Mix("#ffffff", "#aab0b8", wear),
            ["cd"] = n == 0 ? "#161514" : Mix("#9aa5b1", "#4c535b", wear), ["gl"] = n == 0 ? "#121212" : "#27384a",
            ["ok"] = n >= 14 ? ".5" : "0", ["tilt"] = n <= 10 ? F((11 - n) * .4f) : "0",
            ["d1"] = Stage(n, 18), ["d2"] = Stage(n, 16), ["d3"] = Stage(n, 14), ["d4"] = Stage(n, 12), ["d5"] = Stage(n, 10),
            ["s1"] = Stage(n, 8, 4), ["d6"] = F(Math.Clamp((7 - n) / 7f, 0, 1) * .45f), ["f1"] = Stage(n, 4, 3), ["s2"] = Stage(n, 3, 3),
            ["smc"] = n <= 3 ? "#8d9196" : "#c3c7cc", ["hlc"] = n == 0 ? "#55524e" : "#fff5c8",
        };
    }

    /// <summary>The explosion is drawn at this scale of its pictures' size (its object's scale).</summary>
    public const float ExplosionScale = 1.8f;

    /// <summary>How many smoke puff pictures there are, and the name of each ("smok", "smok_1", "smok_2").</summary>
    public static int SmokeKinds => SmokeShapes.Length;
    public static string SmokeName(int i) => i == 0 ? "smok" : "smok_" + i;

    /// <summary>The smoke puffs' shapes: soft lobes of the body tone (centre x, y, radii), one lit toward the upper left
    /// and one in shade toward the lower right, all blurred together. Three shapes, so the trail never repeats one ball.</summary>
    static readonly (float X, float Y, float Rx, float Ry, string Fill)[][] SmokeShapes =
    {
        new[] { (-3f, 2f, 21f, 17f, "body"), (11f, -7f, 14f, 12f, "body"), (-14f, 10f, 11f, 9f, "body"), (-10f, -9f, 12f, 9f, "lit"), (7f, 10f, 15f, 10f, "shade") },
        new[] { (2f, -1f, 20f, 19f, "body"), (-13f, 6f, 12f, 10f, "body"), (14f, 9f, 10f, 9f, "body"), (-5f, -12f, 13f, 8f, "lit"), (9f, 7f, 14f, 11f, "shade") },
        new[] { (0f, 3f, 22f, 15f, "body"), (-8f, -9f, 15f, 11f, "body"), (15f, -3f, 9f, 10f, "body"), (-13f, -5f, 10f, 10f, "lit"), (4f, 12f, 16f, 8f, "shade") },
    };

    static string SmokeLobes((float X, float Y, float Rx, float Ry, string Fill)[] lobes)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (x, y, rx, ry, fill) in lobes)
            sb.Append(System.FormattableString.Invariant($"<ellipse cx=\"{x}\" cy=\"{y}\" rx=\"{rx}\" ry=\"{ry}\" fill=\"url(#{fill})\"/>"));
        return sb.ToString();
    }

    /// <summary>Explosion frames: flash, fireball, flame tongues, smoke, debris, one row per frame (0.07 s each).</summary>
    static readonly (float Flash, float Fire, float FireA, float Tongue, float Smoke, float SmokeA, float Debris, float DebrisA)[] Blast =
    {
        (1.00f, .30f, 1.00f, .35f, .30f, .00f, 14, .0f), (.90f, .52f, 1.00f, .60f, .38f, .15f, 30, 1f),
        (.65f, .70f, 1.00f, .80f, .48f, .30f, 46, 1f), (.40f, .82f, 1.00f, .95f, .58f, .45f, 60, 1f),
        (.20f, .90f, .95f, 1.00f, .66f, .60f, 72, .9f), (.05f, .94f, .88f, .95f, .74f, .72f, 82, .75f),
        (0, .94f, .76f, .85f, .80f, .82f, 89, .55f), (0, .90f, .62f, .70f, .86f, .88f, 94, .35f),
        (0, .82f, .48f, .50f, .91f, .90f, 97, .15f), (0, .70f, .35f, .30f, .96f, .88f, 0, 0),
        (0, .56f, .24f, .15f, .98f, .80f, 0, 0), (0, .44f, .15f, 0, 1.00f, .70f, 0, 0),
        (0, .32f, .08f, 0, 1.02f, .58f, 0, 0), (0, .22f, .04f, 0, 1.04f, .45f, 0, 0),
        (0, 0, 0, 0, 1.06f, .32f, 0, 0), (0, 0, 0, 0, 1.08f, .18f, 0, 0),
    };

    /// <summary>The explosion template's fill for frame i.</summary>
    static Dictionary<string, string> BlastFrame(int i)
    {
        var b = Blast[i];
        var lit = Math.Clamp(b.FireA, 0, 1);
        return new()
        {
            ["fr"] = F(30 + 60 * (1 - b.Flash)), ["flo"] = F(b.Flash), ["rr"] = F(20 + 80 * (1 - b.Flash)), ["ro"] = F(b.Flash > .1f && b.Flash < 1 ? b.Flash : 0),
            ["fk"] = F(b.Fire), ["fo"] = F(b.FireA), ["tk"] = F(b.Tongue), ["to"] = F(b.Tongue > 0 ? Math.Min(1, b.Tongue + .1f) : 0), ["tr"] = F(i * 9),
            ["sk"] = F(b.Smoke), ["so"] = F(b.SmokeA), ["sy"] = F(-1.5f * i),
            ["sc1"] = Mix("#6f6a66", "#8a4a22", lit), ["sc2"] = Mix("#3a3a3d", "#4a2618", lit),
            ["dd"] = F(b.Debris), ["ds"] = F(b.Debris * 1.08f), ["do"] = F(b.DebrisA), ["go"] = F(Math.Min(1, b.FireA * 1.2f)),
        };
    }

    /// <summary>The helicopter's three body frames: tail rotor blade seen edge-on at three lengths, tail beacon blinking.</summary>
    static readonly Dictionary<string, string>[] HeliFrame =
    {
        new() { ["ty"] = "-12", ["th"] = "24", ["lc"] = "#ff4a3a", ["lr"] = "9", ["lo"] = ".9" },
        new() { ["ty"] = "-6", ["th"] = "12", ["lc"] = "#ff4a3a", ["lr"] = "5", ["lo"] = ".4" },
        new() { ["ty"] = "-2", ["th"] = "4", ["lc"] = "#9a2a22", ["lr"] = "3", ["lo"] = "0" },
    };

    /// <summary>Registers every picture of the player's car and the run.</summary>
    public static void Register(ArtCatalogue art)
    {
        var menu = ArtCatalogue.ReadAsset("car/menu_car.svg");
        for (var t = 0; t < 4; t++)
        {
            var type = Cars.TypeLetters[t];
            var template = ArtCatalogue.ReadAsset("car/car_" + type + ".svg");
            for (var c = 0; c < 4; c++)
            {
                var car = ArtCatalogue.Fill(template, CarFill(c));
                art.AddSvg("Car_" + type + Cars.ColourLetters[c], car);
                art.AddSvg("imageCar" + type + Cars.ColourLetters[c], MenuCar(menu, t, car));
            }
            art.AddSvg("Car_" + type + "R", ArtCatalogue.Fill(template, CarFill(-1)));
            var damage = ArtCatalogue.ReadAsset("car/damage_" + type + ".svg");
            for (var st = 1; st <= DamageStages; st++) art.AddSvg(DamageSprite(t + 1, st), ArtCatalogue.Fill(damage, DamageFill(st)));
            art.AddSvg("Car_" + type + "T", Shadow(t));
        }
        art.AddAsset("SvetFar", "car/svetfar.svg");
        art.AddAsset("Rul", "car/rul.svg");
        art.AddAsset("Strelki", "car/strelki.svg");
        var indikator = ArtCatalogue.ReadAsset("car/indikator.svg");
        for (var i = 0; i <= 20; i++) art.AddSvg("Indikator" + i, ArtCatalogue.Fill(indikator, Condition(i)));
        var vzriv = ArtCatalogue.ReadAsset("car/vzriv.svg");
        for (var i = 0; i <= 15; i++) art.AddSvg("vzriv_" + i, ArtCatalogue.Fill(vzriv, BlastFrame(i)));
        var smoke = ArtCatalogue.ReadAsset("car/smok.svg");
        for (var i = 0; i < SmokeShapes.Length; i++)
            art.AddSvg(SmokeName(i), ArtCatalogue.Fill(smoke, new Dictionary<string, string> { ["lobes"] = SmokeLobes(SmokeShapes[i]) }));
        var heli = ArtCatalogue.ReadAsset("car/vertolet.svg");
        for (var i = 1; i <= 3; i++) art.AddSvg("Vertolet_" + i, ArtCatalogue.Fill(heli, HeliFrame[i - 1]));
        art.AddAsset("Vint", "car/vint.svg");
        var stars = ArtCatalogue.ReadAsset("car/stars.svg");
        string[] slots = { "a", "b", "c", "d", "e" };
        for (var i = 0; i <= 5; i++)
        {
            var fill = new Dictionary<string, string>();
            for (var k = 0; k < 5; k++) fill[slots[k]] = k < i ? "lit" : "dim";
            art.AddSvg("Star" + i, ArtCatalogue.Fill(stars, fill));
        }
        art.AddAsset("EndFon", "car/endfon.svg");
    }
}
