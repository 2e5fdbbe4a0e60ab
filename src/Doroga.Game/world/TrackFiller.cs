// Covers the strip above the upper element's top edge with the plain surface that would come next.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Keeps the surface filler just above the upper track slot, so the top of the screen never shows bare background.</summary>
[Rules]
public sealed class TrackFiller : IFrame
{
    /// <summary>Height of the filler strip.</summary>
    public const float Height = 80;
    /// <summary>Half an element: from a slot's centre to its top edge.</summary>
    const float HalfElement = UprTrack.Pitch / 2;

    readonly GameObject _obj;
    readonly SpriteRenderer _sprite;
    readonly Sprite _asphalt, _dirt;

    public TrackFiller(GameObject obj, SpriteRenderer sprite, Sprite asphalt, Sprite dirt)
    {
        _obj = obj; _sprite = sprite; _asphalt = asphalt; _dirt = dirt;
    }

    /// <summary>Whether the top edge of an element of this kind is dirt.</summary>
    public static bool DirtOnTop(int code) => code == TrackCatalogue.AsfaltGrunt || code > TrackCatalogue.LastAsphalt && code != TrackCatalogue.GruntAsfalt;

    public void Frame()
    {
        var run = BasicModule.faza_Game == 2;
        _sprite.Visible = run;
        if (!run) return;
        // The upper slot is the one with the larger y; on a tie slot 2 is the lower one.
        var upper1 = UprTrack.Element_D1Y >= UprTrack.Element_D2Y;
        var y = upper1 ? UprTrack.Element_D1Y : UprTrack.Element_D2Y;
        var code = upper1 ? UprTrack.Element_D1 : UprTrack.Element_D2;
        _sprite.Current = DirtOnTop(code) ? _dirt : _asphalt;
        _obj.WorldY = y + HalfElement + Height / 2;
    }
}
