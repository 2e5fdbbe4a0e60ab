// Object names that reactions compare against. Every such name is written here once.
namespace Doroga.Core;

/// <summary>Names of scene objects that scripts recognise by their triggers.</summary>
public static class Names
{
    public const string MyCar = "My_Car";

    /// <summary>The player's car's parts and companions, the effects, the run's HUD and end screen.</summary>
    public const string Control = "Control", SvetFar = "SvetFar", MyCarTen = "My_Car_Ten", CarSound = "CarSound",
        FocusPause = "FocusPause", Vzriv = "Vzriv", Smok1 = "Smok1", Vertolet = "Vertolet", Vint = "Vint",
        OtschetStart = "OtschetStart", TextDistance = "TextDistance", Indikator = "Indikator", EndGame = "EndGame", EndStar = "EndStar";
    /// <summary>The menu's dialogs and the consent screen.</summary>
    public const string StopGame = "StopGame", ExitGame = "ExitGame", MenyGDPR = "MenyGDPR", Meny = "Meny";

    /// <summary>Traffic cars "Car_1_1" .. "Car_4_3", index 0..11 (lane by lane).</summary>
    public static readonly string[] Cars =
    {
        "Car_1_1", "Car_1_2", "Car_1_3", "Car_2_1", "Car_2_2", "Car_2_3",
        "Car_3_1", "Car_3_2", "Car_3_3", "Car_4_1", "Car_4_2", "Car_4_3",
    };

    /// <summary>Pedestrians "Chel1" .. "Chel10", index 0..9.</summary>
    public static readonly string[] Chel = { "Chel1", "Chel2", "Chel3", "Chel4", "Chel5", "Chel6", "Chel7", "Chel8", "Chel9", "Chel10" };

    /// <summary>Trains "Poezd1" .. "Poezd4", index 0..3.</summary>
    public static readonly string[] Poezd = { "Poezd1", "Poezd2", "Poezd3", "Poezd4" };

    /// <summary>Tunnel roofs "Krisha1" .. "Krisha4", index 0..3.</summary>
    public static readonly string[] Krisha = { "Krisha1", "Krisha2", "Krisha3", "Krisha4" };

    /// <summary>Suffix of the traffic shadows' names ("Car_1_1_Ten"); the shadows are the cars' braking sensors.</summary>
    public const string ShadowSuffix = "_Ten";

    public const string Pesok = "Pesok";
    public const string JD_Pereezd = "JD_Pereezd";
    public const string AMost = "AMost", AMostCol = "AMostCol";
    public const string GMost = "GMost", GMostCol = "GMostCol";
    public const string Tunel = "Tunel", TunelCol = "TunelCol";
    public const string Nasip = "Nasip", NasipCol = "NasipCol";
    public const string SkalaL = "SkalaL", SkalaP = "SkalaP";
    public const string Dom_L1 = "Dom_L1", Dom_L2 = "Dom_L2", Dom_L3 = "Dom_L3";
    public const string Dom_P1 = "Dom_P1", Dom_P2 = "Dom_P2", Dom_P3 = "Dom_P3";
    public const string AServis_DomL = "AServis_DomL", AServis_DomP = "AServis_DomP", AServis_Box = "AServis_Box";
    public const string Derevo_S1 = "Derevo_S1", Derevo_S2 = "Derevo_S2";

    /// <summary>Index 0..11 of a traffic car name, or −1.</summary>
    public static int CarIndex(string name)
    {
        if (name.Length != 7 || !name.StartsWith("Car_", StringComparison.Ordinal) || name[5] != '_') return -1;
        var l = name[4] - '1';
        var s = name[6] - '1';
        if (l < 0 || l > 3 || s < 0 || s > 2) return -1;
        return l * 3 + s;
    }

    /// <summary>Index 0..9 of a pedestrian name, or −1.</summary>
    public static int ChelIndex(string name)
    {
        // Most names asked about are no pedestrian's: those go at the first letters.
        if (!name.StartsWith("Chel", StringComparison.Ordinal)) return -1;
        for (var i = 0; i < Chel.Length; i++) if (string.Equals(Chel[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Index 0..3 of a train name, or −1.</summary>
    public static int PoezdIndex(string name)
    {
        if (!name.StartsWith("Poezd", StringComparison.Ordinal)) return -1;
        for (var i = 0; i < 4; i++) if (string.Equals(Poezd[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Index 0..3 of a roof name, or −1.</summary>
    public static int KrishaIndex(string name)
    {
        if (!name.StartsWith("Krisha", StringComparison.Ordinal)) return -1;
        for (var i = 0; i < 4; i++) if (string.Equals(Krisha[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Element object names by kind code, slot 1 and slot 2 (null where the kind has no object in that slot).</summary>
    public static string? ElementObject(int code, int slot) => code switch
    {
        41 => slot == 1 ? "Asfalt_Grunt" : null,
        42 => slot == 2 ? "Grunt_Asfalt" : null,
        _ => ElementBase(code) is { } b ? b + slot : null,
    };

    static string? ElementBase(int code) => code switch
    {
        1 => "Asfalt_Derevo", 2 => "Asfalt_Dom", 3 => "Asfalt_DomL", 4 => "Asfalt_DomP", 5 => "Asfalt_Perehod",
        6 => "Asfalt_Nasip", 7 => "Asfalt_Most", 8 => "Asfalt_Pereezd", 9 => "Asfalt_Tunnel", 10 => "Asfalt_Gazon",
        11 => "Asfalt_AServisL", 12 => "Asfalt_AServisP",
        21 => "Grunt_Derevo", 22 => "Grunt_Dom", 23 => "Grunt_DomL", 24 => "Grunt_DomP", 25 => "Grunt_Pesok",
        26 => "Grunt_Nasip", 27 => "Grunt_Most", 28 => "Grunt_Pereezd", 29 => "Grunt_Tunnel", 30 => "Grunt_Gazon",
        31 => "Grunt_SkalaL", 32 => "Grunt_SkalaP",
        _ => null,
    };

    /// <summary>All 26 kind codes.</summary>
    public static ReadOnlySpan<int> KindCodes => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 41, 42];
}
