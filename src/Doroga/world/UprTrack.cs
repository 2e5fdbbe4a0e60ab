// The track generator: two track slots, run speed, distance, recycling.
namespace Doroga.World;

/// <summary>Track generator script.</summary>
public sealed partial class UprTrack
{
    /// <summary>Kind code of the element in slot 1 / slot 2.</summary>
    public static int Element_D1 = 1, Element_D2 = 1;
    /// <summary>World y of slot 1 / slot 2 (element centres).</summary>
    public static float Element_D1Y, Element_D2Y = 800;

    internal static void ResetStatics() { Element_D1 = 1; Element_D2 = 1; Element_D1Y = 0; Element_D2Y = 800; }
}
