// The red edge of the screen that flashes when the car loses a condition point.
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>A full-screen red vignette that flashes up and fades; it never takes a tap.</summary>
[NotState]
public sealed class KrayUdar
{
    /// <summary>Opacity of a flash and how fast it fades, per second.</summary>
    const float Peak = 0.6f, Fade = 2.4f;
    /// <summary>The least time from one flash to the next: under three flashes in any second, however often the car
    /// is hit (a run along a wall loses a point every frame).</summary>
    public const float MinGap = 0.34f;

    readonly ScreenImage _image;
    float _a, _sinceFlash = MinGap;
    /// <summary>Flashes are shown (the options' flashes); off, the edge never lights.</summary>
    public bool On = true;

    public KrayUdar(ScreenImage image)
    {
        _image = image;
        _image.TakesReleases = false;
        _image.Visible = false;
    }

    public float Alpha => _a;

    public void Flash(float strength = 1f)
    {
        if (!On || _sinceFlash < MinGap || Peak * strength <= _a) return;
        _a = Peak * strength;
        _sinceFlash = 0;
    }

    public void Step(float dt, bool running)
    {
        _sinceFlash += dt;
        _a = running && On ? MathF.Max(0, _a - Fade * dt) : 0;
        var show = _a > 0;
        if (_image.Visible != show) _image.Visible = show;
        if (show) _image.Tint = new Color4(1, 1, 1, _a);
    }
}
