// Pictures of the road: the 26 track element kinds, tunnel roof, train, smoke, sand, cross-traffic cars.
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

    public static void Register(ArtCatalogue art)
    {
        foreach (var n in ElementPictures) Placeholder.Add(art, n, -240, -400, 480, 800, n.Contains("Grunt") ? "#a57b4f" : "#4b4f55");
        Placeholder.Add(art, "Krisha", -240, -210, 480, 420, "#8d8d8d");
        Placeholder.Add(art, "Poezd", -260, -32, 520, 64, "#2f6db5");
        Placeholder.Add(art, "PoezdSmoke", -24, -24, 48, 48, "#dddddd");
        Placeholder.Add(art, "Pesok", -70, -55, 140, 110, "#e2c47c");
        for (var i = 1; i <= 4; i++) Placeholder.Add(art, "CarBok" + i, -42, -21, 84, 42, "#7a8ca0");
    }
}
