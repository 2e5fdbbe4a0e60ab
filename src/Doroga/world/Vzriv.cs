// The explosion of the wrecked car.
namespace Doroga.World;

/// <summary>Explosion effect script.</summary>
public sealed partial class Vzriv
{
    /// <summary>The explosion's animation frame, 0..15.</summary>
    public static int frame_Vzriv;

    internal static void ResetStatics() { frame_Vzriv = 0; }
}
