// Pictures of the road: the 26 track element kinds, tunnel roof, train, smoke, sand, cross-traffic cars.
// Every element is drawn over one shared surface base (world/asfalt.svg or world/grunt.svg) with the shared
// definitions (world/defs.svg: textures, trees, rocks), so any two elements of a surface join without a seam.
namespace Doroga.Art;

public static class WorldArt
{
    /// <summary>Element picture names by object base name ("Element_Asfalt_Dom" for Asfalt_Dom1 and Asfalt_Dom2).</summary>
    public static readonly string[] ElementPictures =
    {
        "Element_Asfalt_Derevo", "Element_Asfalt_Dom", "Element_Asfalt_DomL", "Element_Asfalt_DomP", "Element_Asfalt_Perehod",
        "Element_Asfalt_Nasip", "Element_Asfalt_Most", "Element_Asfalt_Pereezd", "Element_Asfalt_Tunnel", "Element_Asfalt_Gazon",
        "Element_Asfalt_AServisL", "Element_Asfalt_AServisP",
        "Element_Grunt_Derevo", "Element_Grunt_Dom", "Element_Grunt_DomL", "Element_Grunt_DomP", "Element_Grunt_Pesok",
        "Element_Grunt_Nasip", "Element_Grunt_Most", "Element_Grunt_Pereezd", "Element_Grunt_Tunnel", "Element_Grunt_Gazon",
        "Element_Grunt_SkalaL", "Element_Grunt_SkalaP",
        "Element_Asfalt_Grunt", "Element_Grunt_Asfalt",
    };

    /// <summary>Moving props: picture name and the file under assets/world.</summary>
    static readonly string[] Props = { "Krisha", "Poezd", "PoezdSmoke", "Pesok", "CarBok1", "CarBok2", "CarBok3", "CarBok4" };

    public static void Register(ArtCatalogue art)
    {
        var fill = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["defs"] = ArtCatalogue.ReadAsset("world/defs.svg"),
            ["asfalt"] = ArtCatalogue.ReadAsset("world/asfalt.svg"),
            ["grunt"] = ArtCatalogue.ReadAsset("world/grunt.svg"),
        };
        foreach (var n in ElementPictures)
            if (HasAsset(n)) art.AddAsset(n, "world/" + n + ".svg", fill);
        foreach (var n in Props)
            if (HasAsset(n)) art.AddAsset(n, "world/" + n + ".svg", fill);
        foreach (var n in ElementPictures) Placeholder.Add(art, n, -240, -400, 480, 800, n.Contains("Grunt") ? "#a57b4f" : "#4b4f55");
        Placeholder.Add(art, "Krisha", -240, -210, 480, 420, "#8d8d8d");
        Placeholder.Add(art, "Poezd", -260, -32, 520, 64, "#2f6db5");
        Placeholder.Add(art, "PoezdSmoke", -24, -24, 48, 48, "#dddddd");
        Placeholder.Add(art, "Pesok", -70, -55, 140, 110, "#e2c47c");
        for (var i = 1; i <= 4; i++) Placeholder.Add(art, "CarBok" + i, -42, -21, 84, 42, "#7a8ca0");
    }

    static bool HasAsset(string name) =>
        typeof(WorldArt).Assembly.GetManifestResourceInfo("assets/world/" + name + ".svg") != null;
}
