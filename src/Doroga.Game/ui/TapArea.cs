// Tap areas as shares of the screen, strict on every side, and the screens' button click.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>The tap test and the click that the screens share.</summary>
public static class TapArea
{
    /// <summary>True when the pointer (pixels from the bottom-left corner) lies strictly inside the area
    /// x0..x1 of the width and y0..y1 of the height; a position exactly on a bound hits nothing.</summary>
    public static bool Hit(Vector2 pointer, float screenW, float screenH, double x0, double x1, double y0, double y1)
    {
        // Comparing shares (not share × size) keeps a pointer exactly on a bound exactly on it.
        var x = pointer.X / (double)screenW;
        var y = pointer.Y / (double)screenH;
        return x > x0 && x < x1 && y > y0 && y < y1;
    }

    /// <summary>The button click: a one-shot at volume 1, only while sound effects are on.</summary>
    public static void Click(SoundEmitter? emitter, SoundClip? clip)
    {
        if (BasicModule.SoundEffectsOn && emitter != null && clip != null) emitter.PlayOneShot(clip, 1f);
    }
}
