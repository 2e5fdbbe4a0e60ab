// The inner layout of every track element kind: its picture, its named triggers and the props it carries.
using Doroga.Core;
namespace Doroga.World;

/// <summary>One named box trigger of an element: centre and size in the element's local units.</summary>
public readonly record struct TriggerBox(string Name, float X, float Y, float W, float H)
{
    /// <summary>A box given by its edges.</summary>
    public static TriggerBox Edges(string name, float left, float right, float bottom, float top) =>
        new(name, (left + right) / 2, (bottom + top) / 2, right - left, top - bottom);
}

/// <summary>Per kind code: the element picture and its triggers; plus which element objects carry which props.</summary>
public static class ElementLayouts
{
    static TriggerBox E(string n, float l, float r, float b, float t) => TriggerBox.Edges(n, l, r, b, t);

    // Houses: three bands per side; on the houses-both-sides kinds the third band makes room for the side street.
    static readonly TriggerBox[] DomL =
        { E(Names.Dom_L1, -240, -200, -330, -130), E(Names.Dom_L2, -240, -200, -100, 100), E(Names.Dom_L3, -240, -200, 130, 330) };
    static readonly TriggerBox[] DomP =
        { E(Names.Dom_P1, 200, 240, -330, -130), E(Names.Dom_P2, 200, 240, -100, 100), E(Names.Dom_P3, 200, 240, 130, 330) };
    static readonly TriggerBox[] DomBoth =
    {
        E(Names.Dom_L1, -240, -200, -330, -130), E(Names.Dom_L2, -240, -200, -100, 100), E(Names.Dom_L3, -240, -200, 110, 250),
        E(Names.Dom_P1, 200, 240, -330, -130), E(Names.Dom_P2, 200, 240, -100, 100), E(Names.Dom_P3, 200, 240, 110, 250),
    };
    static readonly TriggerBox[] Nasip = { E(Names.Nasip, -240, -202, -300, 300), E(Names.NasipCol, 202, 240, -300, 300) };
    static readonly TriggerBox[] AMost = { E(Names.AMost, -225, -202, -260, 260), E(Names.AMostCol, 202, 225, -260, 260) };
    static readonly TriggerBox[] GMost = { E(Names.GMost, -225, -202, -260, 260), E(Names.GMostCol, 202, 225, -260, 260) };
    static readonly TriggerBox[] Pereezd = { E(Names.JD_Pereezd, -205, 205, -45, 45) };
    static readonly TriggerBox[] Tunnel = { E(Names.Tunel, -240, -202, -200, 200), E(Names.TunelCol, 202, 240, -200, 200) };
    static readonly TriggerBox[] Gazon = { E(Names.Derevo_S1, -8, 8, -300, -40), E(Names.Derevo_S2, -8, 8, 40, 300) };
    static readonly TriggerBox[] ServisL = { E(Names.AServis_DomL, -240, -202, -150, 150), E(Names.AServis_Box, -200, -110, -70, 70) };
    static readonly TriggerBox[] ServisP = { E(Names.AServis_DomP, 202, 240, -150, 150), E(Names.AServis_Box, 110, 200, -70, 70) };
    static readonly TriggerBox[] SkalaL = { E(Names.SkalaL, -240, -190, -250, 250) };
    static readonly TriggerBox[] SkalaP = { E(Names.SkalaP, 190, 240, -250, 250) };
    static readonly TriggerBox[] None = Array.Empty<TriggerBox>();

    /// <summary>The named triggers of kind code k.</summary>
    public static TriggerBox[] Triggers(int code) => code switch
    {
        2 or 22 => DomBoth,
        3 or 23 => DomL,
        4 or 24 => DomP,
        6 or 26 => Nasip,
        7 => AMost,
        27 => GMost,
        8 or 28 => Pereezd,
        9 or 29 => Tunnel,
        10 or 30 => Gazon,
        11 => ServisL,
        12 => ServisP,
        31 => SkalaL,
        32 => SkalaP,
        _ => None,
    };

    /// <summary>The element picture of an object base name ("Asfalt_Dom" → "Element_Asfalt_Dom").</summary>
    public static string Picture(string baseName) => "Element_" + baseName;

    /// <summary>An element object: kind code and slot.</summary>
    public readonly record struct Carrier(int Code, int Slot);

    /// <summary>Sand patches 1..4: two on each sand stretch, with the place shown before their first pass.</summary>
    public static readonly (Carrier On, float X, float Y)[] PesokMembers =
    {
        (new(25, 1), -50, -110), (new(25, 1), 40, 130), (new(25, 2), -50, -110), (new(25, 2), 40, 130),
    };

    /// <summary>A sand patch's trigger: the firm middle of its 140 × 110 picture.</summary>
    public static readonly TriggerBox PesokBox = E(Names.Pesok, -60, 60, -45, 45);

    /// <summary>Roof carriers: "Krisha1".."Krisha4".</summary>
    public static readonly Carrier[] KrishaMembers = { new(9, 1), new(9, 2), new(29, 1), new(29, 2) };
    /// <summary>The roof's trigger over the road.</summary>
    public static readonly TriggerBox KrishaBox = E("Krisha", -205, 205, -200, 200);

    /// <summary>Train carriers: "Poezd1".."Poezd4", on the crossings' rails at local y 0.</summary>
    public static readonly Carrier[] PoezdMembers = { new(8, 1), new(8, 2), new(28, 1), new(28, 2) };
    /// <summary>The train's trigger over its body: 70 across the rails, wider than any car.</summary>
    public static readonly TriggerBox PoezdBox = E("Poezd", -256, 256, -35, 35);
    /// <summary>Where the smoke leaves the train (a locomotive's chimney), train-local.</summary>
    public const float SmokeX = 214, SmokeY = 10;
    /// <summary>World units per local unit of the smoke's parent (the drift rates are in these units).</summary>
    public const float SmokeUnit = 24;

    /// <summary>Cross-traffic cars 1..4 on the houses-both-sides stretches: carrier and street line (leftward at 315, rightward at 285).</summary>
    public static readonly (Carrier On, float Y)[] CarBokMembers =
    {
        (new(22, 2), 315), (new(2, 1), 315), (new(2, 2), 285), (new(22, 1), 285),
    };
}
