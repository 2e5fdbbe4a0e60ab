// Which atlas each picture is packed into: pictures needed at the same time share one, and the order of the draw
// layers passes from one atlas to the next as few times as it can.
using Doroga.Platform;

namespace Doroga.Art;

public static class ArtAtlases
{
    /// <summary>The menu and the other screens: menu, consent screen, dialogs, menu car pictures, end-of-run backdrop
    /// and stars. Needed by the first screen.</summary>
    public const string Screens = "screens";
    /// <summary>The labels' glyphs, the emblem and the white patch shapes are drawn with (put there by the engine), and
    /// the pictures drawn among the labels: the plate under the speed line, the red edge of a hit, the countdown's
    /// flash. Needed by the first screen.</summary>
    public const string Text = "text";
    /// <summary>What is drawn between the road's shadows and the train: the cars' shadows, the headlight beams, the
    /// traffic, the player's car with its dents, the repair's glow, the pedestrians, the wreck's fire.</summary>
    public const string Cars = "cars";
    /// <summary>Track elements, surface fillers, sand, the cross traffic and the bridge over it, the train, tunnel roofs.</summary>
    public const string World = "world";
    /// <summary>What is drawn over the roofs: smoke, sparks, explosions, debris, the helicopter, and the HUD after them
    /// (condition picture, steering picture and its pressed parts).</summary>
    public const string Effects = "effects";

    /// <summary>The order they are made in: the first screen's two first, then what a run needs.</summary>
    public static readonly string[] Order = { Screens, Text, Cars, World, Effects };
    public const int FirstScreen = 2;

    /// <summary>Atlases whose large pictures are stored as tiles, each distinct square once: the track elements share
    /// their surface, the screens their backdrops and panels.</summary>
    public static readonly string[] Tiled = { World, Screens, Effects };

    /// <summary>Picture name prefixes and their atlases; the longest matching prefix wins. The draw order passes from one
    /// atlas to the next as few times as it can: road and cross traffic, cars, train and roofs, effects and HUD, labels.</summary>
    static readonly (string Prefix, string Atlas)[] ByPrefix =
    {
        ("Meny", Screens), ("Marker", Screens), ("MusicOff", Screens), ("SoundOff", Screens), ("ExitFon", Screens),
        ("StopFon", Screens), ("imageCar", Screens), ("EndFon", Screens), ("Star", Screens), ("LoadBar", Screens),
        ("Desk", Screens),
        ("TextFon", Text), ("KrayUdar", Text), ("GoVspyshka", Text),
        ("Car_", Cars), ("TrafficCar_", Cars), ("Chel_", Cars), ("SvetFar", Cars), ("Svechenie", Cars), ("Ogon", Cars),
        ("Element_", World), ("Filler_", World), ("Krisha", World), ("Poezd", World), ("Pesok", World), ("Estakada", World),
        ("CarBok", World),
        ("PoezdSmoke", Effects), ("smok", Effects), ("Iskra", Effects), ("vzriv_", Effects), ("Volna", Effects),
        ("Oblomok", Effects), ("Vertolet_", Effects), ("Vint", Effects),
        ("Indikator", Effects), ("Rul", Effects), ("Strelki", Effects), ("Strelka_", Effects),
    };

    /// <summary>Pictures of a tiled atlas kept whole, by name prefix: the steering pictures, drawn every frame of a run,
    /// where their pieces would cost more drawing than their few shared squares save.</summary>
    static readonly string[] Whole = { "Rul" };

    /// <summary>Pictures with a copy in a second atlas, by name prefix: the headlight beams are drawn among the cars on
    /// the open road and right over a tunnel roof (the world's) under it; the end of a run's card and its stars right
    /// after the HUD (the effects'). There the copy saves going to another page and back.</summary>
    static readonly (string Prefix, string Atlas)[] Copies = { ("SvetFar", World), ("EndFon", Effects), ("Star", Effects) };

    /// <summary>Pictures not drawn at their own size, by name prefix: the smallest and the largest share of it they are
    /// drawn at (so they are rasterised as large as they are shown, and get mip levels when they shrink far below that).
    /// The traffic and the explosion are drawn at their objects' scales; the rest grow, shrink or pulse as they play.</summary>
    static readonly (string Prefix, float Min, float Max)[] Drawn =
    {
        ("TrafficCar_", Core.Cars.TrafficScale / Core.Cars.Scale, Core.Cars.TrafficScale / Core.Cars.Scale),
        ("vzriv_", CarArt.ExplosionScale, CarArt.ExplosionScale),
        ("smok", 0.25f, 0.75f), ("PoezdSmoke", 0.2f, 1f), ("Star", 0.25f, 0.9f), ("TextFon", 0.8f, 0.94f),
        ("Svechenie", 0.9f, 3.45f), ("Volna", 0.3f, 3.4f), ("Iskra", 0.8f, 2f), ("Ogon", 0.6f, 1.24f), ("GoVspyshka", 0.45f, 1.5f),
    };

    /// <summary>The atlas of a picture by its name; null for a name the table does not know.</summary>
    public static string? For(string name)
    {
        string? best = null;
        var bestLength = -1;
        foreach (var (prefix, atlas) in ByPrefix)
            if (name.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length > bestLength) { best = atlas; bestLength = prefix.Length; }
        return best;
    }

    /// <summary>Names every picture's atlas and the shares of its size it is drawn at.</summary>
    public static void Assign(ArtCatalogue art)
    {
        foreach (var s in art.All) s.Atlas = For(s.Name) ?? throw new InvalidOperationException("no atlas for the picture " + s.Name);
        foreach (var s in art.All)
        {
            foreach (var (prefix, atlas) in Copies)
                if (s.Name.StartsWith(prefix, StringComparison.Ordinal)) s.AlsoIn = atlas;
            foreach (var prefix in Whole)
                if (s.Name.StartsWith(prefix, StringComparison.Ordinal)) s.KeepWhole = true;
        }
        foreach (var s in art.All)
            foreach (var (prefix, min, max) in Drawn)
                if (s.Name.StartsWith(prefix, StringComparison.Ordinal)) { s.MinScale = min; s.MaxScale = max; }
    }
}
