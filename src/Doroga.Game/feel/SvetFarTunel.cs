// The headlight beams: on the open road they light the asphalt under the traffic; under a tunnel roof, whose dark
// ceiling would hide them, they are laid over the roof and end at its far edge.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Draw order and clip box of the beams, from where the car is.</summary>
public sealed class SvetFarTunel : IStart, IFrame
{
    /// <summary>A roof covers its tunnel from 200 below to 200 above its centre; its far portal band begins at 190.</summary>
    const float RoofHalf = 200f, RoofEnd = 190f;
    /// <summary>The player car's box reaches this far below and above its pivot (any type), world units.</summary>
    const float CarBelow = 40f, CarAbove = 160f;

    readonly GameObject _beams;
    readonly SpriteRenderer _draw;
    readonly GameObject?[] _roofs = new GameObject?[4];

    public SvetFarTunel(GameObject beams)
    {
        _beams = beams;
        _draw = beams.Sprite!;
    }

    public void Start()
    {
        for (var i = 0; i < 4; i++) _roofs[i] = _beams.Scene.Find(Names.Krisha[i]);
    }

    public void Frame()
    {
        if (!_beams.ActiveInHierarchy) return;
        const float carY = -230f;
        GameObject? over = null;
        for (var i = 0; i < 4; i++)
        {
            var r = _roofs[i];
            if (r == null || !r.ActiveInHierarchy) continue;
            var y = r.WorldY;
            if (y - RoofHalf < carY + CarAbove && y + RoofHalf > carY - CarBelow) { over = r; break; }
        }
        if (over == null)
        {
            _beams.Order = Layers.Headlights;
            _draw.ClearClip();
            return;
        }
        _beams.Order = Layers.HeadlightsUnderRoof;
        var top = over.WorldY + RoofEnd;
        _draw.ClipTo(new Vector2(-400, over.WorldY - RoofHalf - 400), new Vector2(400, top));
    }
}
