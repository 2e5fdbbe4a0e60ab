// The glowing ring with a tick over the chosen colour swatch.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Colour-choice marker script.</summary>
public sealed class MarkerCvet : IStart, IFrame
{
    /// <summary>Design x of the ring over colours 1..4; y and size are shared (the swatches are 78 × 60, centred at y 8).</summary>
    static readonly float[] RectX = { -200, -99, 2, 103 };
    const float RectY = -32, RectW = 98, RectH = 80;

    readonly Engine _engine;
    /// <summary>Visibility latch: wanted / current.</summary>
    public bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public float screenW, screenH, koefW, koefH;
    /// <summary>The ring picture.</summary>
    readonly ScreenImage Comp_Image;
    readonly ScreenRect[] _rects = new ScreenRect[4];

    public MarkerCvet(Engine engine, GameObject obj)
    {
        _engine = engine;
        Comp_Image = obj.Image ?? obj.AddImage();
    }

    void IStart.Start()
    {
        screenW = _engine.Device.ScreenWidth;
        screenH = _engine.Device.ScreenHeight;
        koefW = screenW / 480f;
        koefH = screenH / 800f;
        for (var i = 0; i < 4; i++) _rects[i] = TapArea.Scale(RectX[i], RectY, RectW, RectH, koefW, koefH);
        Comp_Image.Rect = _rects[0];
        Comp_Image.Visible = sost_Object_Tek;
    }

    public void Frame()
    {
        sost_Object_New = BasicModule.faza_Game == 1;
        if (sost_Object_New != sost_Object_Tek)
        {
            Comp_Image.Visible = sost_Object_New;
            sost_Object_Tek = sost_Object_New;
        }
        if (!sost_Object_Tek) return;
        // Any other colour value leaves the ring where it was.
        var c = BasicModule.cvetCar;
        if (c >= 1 && c <= 4) Comp_Image.Rect = _rects[c - 1];
    }
}
