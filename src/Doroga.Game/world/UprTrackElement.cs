// Keeps an element object at its track slot's height.
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Slot follower (UprTrackElement1 on slot-1 elements, UprTrackElement2 on slot-2 elements).</summary>
[Rules]
public sealed class UprTrackElement : IFrame
{
    readonly GameObject _obj;
    /// <summary>The track slot followed, 1 or 2.</summary>
    public int Slot { get; }

    public UprTrackElement(GameObject obj, int slot) { _obj = obj; Slot = slot; }

    public void Frame() => _obj.WorldY = Slot == 1 ? UprTrack.Element_D1Y : UprTrack.Element_D2Y;
}
