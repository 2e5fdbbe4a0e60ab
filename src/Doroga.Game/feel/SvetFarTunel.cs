// The headlight beams: on the open road they light the asphalt under the traffic; under a tunnel roof, whose dark
// ceiling would hide them, they are laid over the roof and end at its far edge.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Draw order and clip box of the beams, from where the car is. It runs on the car, so the beams lit by a
/// roof in this step are already laid right when the step is drawn.</summary>
[NotState]
public sealed class SvetFarTunel : IStart, IFrame
{
    /// <summary>A roof covers its tunnel from 200 below to 200 above its centre; its far portal band begins at 190.</summary>
    const float RoofHalf = 200f, RoofEnd = 190f;
    /// <summary>The player car's box reaches this far below and above its pivot (any type), world units.</summary>
    const float CarBelow = 40f, CarAbove = 160f;

    readonly GameObject _beams;
    readonly SpriteRenderer _draw;
    GameObject[] _roofs = Array.Empty<GameObject>();

    public SvetFarTunel(GameObject beams)
    {
        _beams = beams;
        _draw = beams.Sprite!;
    }

    public void Start()
    {
        var roofs = new List<GameObject>();
        foreach (var o in _beams.Scene.Objects) if (Names.KrishaIndex(o.Name) >= 0) roofs.Add(o);
        _roofs = roofs.ToArray();
    }

    public void Frame()
    {
        const float carY = -230f;
        GameObject? over = null;
        for (var i = 0; i < _roofs.Length; i++)
        {
            var r = _roofs[i];
            if (!r.ActiveInHierarchy) continue;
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
