// The short progress bar over START: shown when START is pressed before the run's pictures are all made (a first
// start on a slow machine); the run begins as soon as they are.
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>The bar's track and fill, hidden until the menu asks for them.</summary>
[Rules]
public sealed class LoadBar : IStart
{
    /// <summary>The track on the design screen (lower-left corner from the centre, y up): over the START button.</summary>
    public const float X = -112, Y = -322, W = 224, H = 20;
    /// <summary>The fill's margin inside the track.</summary>
    public const float Inset = 4;

    readonly Engine _engine;
    readonly ScreenImage _track, _fill;
    DesignScreen _screen;

    public LoadBar(Engine engine, ScreenImage track, ScreenImage fill)
    {
        _engine = engine;
        _track = track;
        _fill = fill;
    }

    void IStart.Start()
    {
        _screen = new DesignScreen(_engine.Device);
        _track.Rect = _screen.Rect(X, Y, W, H);
        Hide();
    }

    /// <summary>Whether the bar is up.</summary>
    public bool Shown => _track.Visible;

    /// <summary>Shows the bar filled to a share of its length.</summary>
    public void Show(float share)
    {
        _track.Visible = _fill.Visible = true;
        _fill.Rect = _screen.Rect(X + Inset, Y + Inset, (W - 2 * Inset) * Math.Clamp(share, 0f, 1f), H - 2 * Inset);
    }

    public void Hide() => _track.Visible = _fill.Visible = false;
}
