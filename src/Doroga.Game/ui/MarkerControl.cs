// The glowing marks over the menu's current choices: the steering mode and the colour swatch.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Choice marker script, one class for both marks, configured by its member row.</summary>
[Rules]
public sealed class MarkerControl : IStart, IFrame
{
    /// <summary>A member: the design x of the mark over choices 1..n (y and size shared) and the choice it follows.</summary>
    [NotState]
    public sealed record Member(float[] RectX, float RectY, float RectW, float RectH, Func<int> Choice);

    /// <summary>The frame over steering mode 1 (wheel) or 2 (arrows).</summary>
    public static readonly Member Steering = new(new float[] { -193, 7 }, -148, 186, 86, () => BasicModule.controlCar);
    /// <summary>The ring over colours 1..4 (the swatches are 78 × 60, centred at y 8).</summary>
    public static readonly Member Colour = new(new float[] { -200, -99, 2, 103 }, -32, 98, 80, () => BasicModule.cvetCar);

    readonly Engine _engine;
    readonly Member _member;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The marker picture.</summary>
    readonly ScreenImage Comp_Image;
    readonly ScreenRect[] _rects;

    public MarkerControl(Engine engine, GameObject obj, Member member)
    {
        _engine = engine;
        _member = member;
        _rects = new ScreenRect[member.RectX.Length];
        Comp_Image = obj.Image ?? obj.AddImage();
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        var m = _member;
        for (var i = 0; i < _rects.Length; i++) _rects[i] = Screen.Rect(m.RectX[i], m.RectY, m.RectW, m.RectH);
        Comp_Image.Rect = _rects[0];
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 1))
        {
            Comp_Image.Visible = Latch.sost_Object_Tek;
        }
        if (!Latch.sost_Object_Tek) return;
        // A choice outside the member's range leaves the mark where it was.
        var c = _member.Choice();
        if (c >= 1 && c <= _rects.Length) Comp_Image.Rect = _rects[c - 1];
    }
}
