// The damage smoke rising from the player car.
namespace Doroga.World;

/// <summary>Damage smoke script.</summary>
public sealed partial class Smok1
{
    /// <summary>Wanted visibility of the damage smoke.</summary>
    public static bool sost_Object_New;

    internal static void ResetStatics() { sost_Object_New = false; }
}
