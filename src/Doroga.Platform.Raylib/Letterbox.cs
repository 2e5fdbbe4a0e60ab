// Where the virtual screen sits in the window, and how window pixels map back onto it.
using System.Numerics;

namespace Doroga.Platform.Desktop;

/// <summary>A rectangle of whole window pixels.</summary>
readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>The virtual screen fitted into a window with bars on two sides, placed on whole pixels.</summary>
readonly struct Letterbox
{
    /// <summary>Render pixels per virtual pixel.</summary>
    public readonly float Scale;
    /// <summary>Top-left corner of the picture in the window, and its size, in window pixels.</summary>
    public readonly int X, Y, Width, Height;
    /// <summary>The window's size in pixels.</summary>
    public readonly int WindowWidth, WindowHeight;
    readonly int _vw, _vh;

    public Letterbox(int windowW, int windowH, int virtualW, int virtualH)
    {
        var f = MathF.Max(0.1f, MathF.Min(windowW / (float)virtualW, windowH / (float)virtualH));
        Width = Math.Max(1, (int)MathF.Round(virtualW * f));
        Height = Math.Max(1, (int)MathF.Round(virtualH * f));
        Scale = Width / (float)virtualW;
        X = (windowW - Width) / 2;
        Y = (windowH - Height) / 2;
        WindowWidth = windowW;
        WindowHeight = windowH;
        _vw = virtualW;
        _vh = virtualH;
    }

    /// <summary>The picture's own area in the window.</summary>
    public PixelRect Picture => new(X, Y, Width, Height);

    /// <summary>Whether the picture covers every pixel of the window (no bars, no stray row or column).</summary>
    public bool FillsWindow => X == 0 && Y == 0 && Width == WindowWidth && Height == WindowHeight;

    /// <summary>True when the bars run down the left and right (a tall picture in a wide window), false when they run
    /// along the top and bottom.</summary>
    public bool SideBars => WindowWidth - Width >= WindowHeight - Height;

    /// <summary>The two bars beside the picture, clipped to the window (empty where the picture fills that side): left
    /// and right, or top and bottom. Nothing of either is on the picture.</summary>
    public (PixelRect First, PixelRect Second) Bars
    {
        get
        {
            if (SideBars)
                return (Clip(0, 0, X, WindowHeight), Clip(X + Width, 0, WindowWidth - (X + Width), WindowHeight));
            return (Clip(0, 0, WindowWidth, Y), Clip(0, Y + Height, WindowWidth, WindowHeight - (Y + Height)));
        }
    }

    PixelRect Clip(int x, int y, int w, int h)
    {
        var x0 = Math.Max(0, x); var y0 = Math.Max(0, y);
        var x1 = Math.Min(WindowWidth, x + w); var y1 = Math.Min(WindowHeight, y + h);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>A window position as virtual-screen pixels from the bottom-left corner, kept on the screen.</summary>
    public Vector2 ToPointer(Vector2 window)
    {
        var x = (window.X - X) / Scale;
        var yTop = (window.Y - Y) / Scale;
        return new Vector2(Math.Clamp(x, 0, _vw), Math.Clamp(_vh - yTop, 0, _vh));
    }
}
