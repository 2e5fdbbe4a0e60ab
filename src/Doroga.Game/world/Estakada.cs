// Where a side street meets a houses-both-sides stretch, the road crosses over it on a short bridge: a copy of the
// stretch's own picture, cut to the bridge's deck and laid over the side street's cars, with parapets. The cross
// traffic so drives under the road's traffic and the player's car, on the street it belongs to.
using System.Numerics;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Keeps the deck's cut-out on the bridge as its stretch scrolls.</summary>
[Rules]
public sealed class Estakada : IFrame
{
    /// <summary>The deck, across the side street (element-local y), and how far it reaches to each side (world units).</summary>
    public const float Low = 256f, High = 344f, HalfWidth = 214f;

    readonly GameObject _element;
    readonly SpriteRenderer _deck;

    public Estakada(GameObject element, SpriteRenderer deck) { _element = element; _deck = deck; }

    public void Frame()
    {
        var y = _element.WorldY;
        _deck.ClipTo(new Vector2(-HalfWidth, y + Low), new Vector2(HalfWidth, y + High));
    }
}
