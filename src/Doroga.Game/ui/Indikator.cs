// The condition picture: one image per condition point, 20 intact .. 0 wrecked.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Condition picture of the run HUD.</summary>
public sealed class Indikator : IFrame
{
    readonly SpriteRenderer _draw;
    /// <summary>Indikator0 .. Indikator20.</summary>
    readonly Sprite[] _sprites;
    /// <summary>Visibility latch: wanted and current.</summary>
    public bool sost_Object_New = true, sost_Object_Tek = true;

    public Indikator(GameObject obj, Sprite[] sprites)
    {
        _sprites = sprites;
        _draw = obj.Sprite!;
    }

    public void Frame()
    {
        sost_Object_New = BasicModule.faza_Game == 2;
        if (sost_Object_New != sost_Object_Tek)
        {
            sost_Object_Tek = sost_Object_New;
            _draw.Visible = sost_Object_Tek;
        }
        if (!sost_Object_Tek) return;
        var n = BasicModule.isprCar;
        if (n < 0 || n > 20) return;
        if (_draw.Current != _sprites[n]) _draw.Current = _sprites[n];
    }
}
