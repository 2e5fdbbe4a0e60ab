// The design screen every screen is laid out on (480 × 800), measured against the real one.
using System.Numerics;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>The real screen against the 480 × 800 design screen the layouts are written for.</summary>
public readonly struct DesignScreen
{
    /// <summary>The design screen, pixels.</summary>
    public const float Width = 480f, Height = 800f;

    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public readonly float screenW, screenH, koefW, koefH;

    public DesignScreen(IDevice device)
    {
        screenW = device.ScreenWidth;
        screenH = device.ScreenHeight;
        koefW = screenW / Width;
        koefH = screenH / Height;
    }

    /// <summary>A design rectangle (lower-left corner relative to the screen centre, y up) on the real screen.</summary>
    public ScreenRect Rect(float x, float y, float w, float h) => new(x * koefW, y * koefH, w * koefW, h * koefH);

    /// <summary>The whole screen.</summary>
    public ScreenRect Full => Rect(-Width / 2, -Height / 2, Width, Height);

    /// <summary>A font size given on the design screen, in whole pixels.</summary>
    public int Font(float designSize) => (int)(koefH * designSize);

    /// <summary>A label's offset from the screen centre for a place given from the design screen's lower-left corner.</summary>
    public Vector2 FromCorner(float x, float y) => new(koefW * x - screenW * 0.5f, koefH * y - screenH * 0.5f);

    /// <summary>The pointer lies strictly inside the area given as shares of the screen.</summary>
    public bool Hit(Vector2 pointer, double x0, double x1, double y0, double y1) => TapArea.Hit(pointer, screenW, screenH, x0, x1, y0, y1);
}
