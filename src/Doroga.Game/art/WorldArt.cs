// Pictures of the road: the 26 track element kinds, the surface fillers, tunnel roof, train, smoke, sand, cross-traffic cars.
// Every element is drawn over one shared surface base (world/asfalt.svg or world/grunt.svg) with the shared
// gradients and textures (world/defs.svg), so any two elements of a surface join without a seam.
// The SVG files are written by world/make_world_svg.py; edit the script and run it again rather than the files.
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

    /// <summary>Strips of plain asphalt and dirt (480 × 80) that continue the upper element's surface above its top edge.</summary>
    public static readonly string[] FillerPictures = { "Filler_Asfalt", "Filler_Grunt" };

    /// <summary>Moving props, each in world/&lt;name&gt;.svg: roof 480 × 420, train 520 × 64, puff 48 × 48, sand 140 × 110, cross cars 84 × 42.</summary>
    public static readonly string[] PropPictures = { "Krisha", "Poezd", "PoezdSmoke", "Pesok", "CarBok1", "CarBok2", "CarBok3", "CarBok4" };

    public static void Register(ArtCatalogue art)
    {
        var fill = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["defs"] = ArtCatalogue.ReadAsset("world/defs.svg"),
            ["asfalt"] = ArtCatalogue.ReadAsset("world/asfalt.svg"),
            ["grunt"] = ArtCatalogue.ReadAsset("world/grunt.svg"),
        };
        foreach (var n in ElementPictures) art.AddAsset(n, "world/" + n + ".svg", fill);
        foreach (var n in FillerPictures) art.AddAsset(n, "world/" + n + ".svg", fill);
        foreach (var n in PropPictures) art.AddAsset(n, "world/" + n + ".svg");
        art.AddAsset("Estakada", "world/estakada.svg");
    }
}
