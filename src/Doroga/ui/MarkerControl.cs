// The glowing frame over the chosen steering mode.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Steering-mode marker script.</summary>
public sealed class MarkerControl : IStart, IFrame
{
    /// <summary>Design rectangles over mode 1 (wheel) and mode 2 (arrows); y and size are shared.</summary>
    const float Mode1X = -193, Mode2X = 7, RectY = -148, RectW = 186, RectH = 86;

    readonly Engine _engine;
    /// <summary>Visibility latch: wanted / current.</summary>
    public bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public float screenW, screenH, koefW, koefH;
    /// <summary>The marker picture.</summary>
    readonly ScreenImage Comp_Image;
    ScreenRect _mode1, _mode2;

    public MarkerControl(Engine engine, GameObject obj)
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
        _mode1 = TapArea.Scale(Mode1X, RectY, RectW, RectH, koefW, koefH);
        _mode2 = TapArea.Scale(Mode2X, RectY, RectW, RectH, koefW, koefH);
        Comp_Image.Rect = _mode1;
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
        // Any other mode value leaves the marker where it was.
        if (BasicModule.controlCar == 1) Comp_Image.Rect = _mode1;
        else if (BasicModule.controlCar == 2) Comp_Image.Rect = _mode2;
    }
}
