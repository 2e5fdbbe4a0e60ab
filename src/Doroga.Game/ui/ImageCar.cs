// The menu's picture of the chosen car in the chosen colour.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Menu car picture script.</summary>
[Rules]
public sealed class ImageCar : IStart, IFrame
{
    /// <summary>Design rectangle (relative to the screen centre, lower-left corner, y up).</summary>
    const float RectX = -115, RectY = 55, RectW = 230, RectH = 160;

    readonly Engine _engine;
    /// <summary>The sixteen pictures imageCarLK … imageCarAZ, index (tipCar − 1) × 4 + (cvetCar − 1).</summary>
    public readonly Sprite[] imageCar;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The car picture.</summary>
    readonly ScreenImage Comp_Image;

    public ImageCar(Engine engine, GameObject obj, Sprite[] pictures)
    {
        if (pictures.Length != 16) throw new ArgumentException("sixteen car pictures are needed", nameof(pictures));
        _engine = engine;
        imageCar = pictures;
        Comp_Image = obj.Image ?? obj.AddImage();
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        Comp_Image.Rect = Screen.Rect(RectX, RectY, RectW, RectH);
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        // Every frame, shown or not; a pair outside 1..4 × 1..4 leaves the picture as it was.
        var t = BasicModule.tipCar;
        var c = BasicModule.cvetCar;
        if (t >= 1 && t <= 4 && c >= 1 && c <= 4) Comp_Image.Picture = imageCar[(t - 1) * 4 + (c - 1)];

        if (Latch.Want(BasicModule.faza_Game == 1))
        {
            Comp_Image.Visible = Latch.sost_Object_Tek;
        }
    }
}
