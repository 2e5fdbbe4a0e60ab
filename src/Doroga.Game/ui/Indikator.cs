// The condition picture: one image per condition point, 20 intact .. 0 wrecked.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Condition picture of the run HUD.</summary>
[Rules]
public sealed class Indikator : IFrame
{
    readonly SpriteRenderer _draw;
    /// <summary>Indikator0 .. Indikator20.</summary>
    readonly Sprite[] _sprites;
    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);

    public Indikator(GameObject obj, Sprite[] sprites)
    {
        _sprites = sprites;
        _draw = obj.Sprite!;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            _draw.Visible = Latch.sost_Object_Tek;
        }
        if (!Latch.sost_Object_Tek) return;
        var n = BasicModule.isprCar;
        if (n < 0 || n > 20) return;
        if (_draw.Current != _sprites[n]) _draw.Current = _sprites[n];
    }
}
