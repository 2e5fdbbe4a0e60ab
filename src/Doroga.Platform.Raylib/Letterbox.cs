// Where the virtual screen sits in the window, and how window pixels map back onto it.
using System.Numerics;

namespace Doroga.Platform.Desktop;

/// <summary>The virtual screen fitted into a window with bars on two sides, placed on whole pixels.</summary>
readonly struct Letterbox
{
    /// <summary>Render pixels per virtual pixel.</summary>
    public readonly float Scale;
    /// <summary>Top-left corner of the picture in the window, and its size, in window pixels.</summary>
    public readonly int X, Y, Width, Height;
    readonly int _vw, _vh;

    public Letterbox(int windowW, int windowH, int virtualW, int virtualH)
    {
        var f = MathF.Max(0.1f, MathF.Min(windowW / (float)virtualW, windowH / (float)virtualH));
        Width = Math.Max(1, (int)MathF.Round(virtualW * f));
        Height = Math.Max(1, (int)MathF.Round(virtualH * f));
        Scale = Width / (float)virtualW;
        X = (windowW - Width) / 2;
        Y = (windowH - Height) / 2;
        _vw = virtualW;
        _vh = virtualH;
    }

    /// <summary>A window position as virtual-screen pixels from the bottom-left corner, kept on the screen.</summary>
    public Vector2 ToPointer(Vector2 window)
    {
        var x = (window.X - X) / Scale;
        var yTop = (window.Y - Y) / Scale;
        return new Vector2(Math.Clamp(x, 0, _vw), Math.Clamp(_vh - yTop, 0, _vh));
    }
}
