// The window's place, size and fullscreen state under "window" in settings.json, so the next start opens it there.
using System.Text;
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.App;

/// <summary>Reads and writes {"window": {"x": …, "y": …, "width": …, "height": …, "fullscreen": …}} in the settings
/// file, leaving every other key as the player wrote it.</summary>
public static class WindowSettings
{
    public const string Key = "window";
    /// <summary>Sizes outside these bounds are not a window the game made.</summary>
    const int MinWidth = 60, MinHeight = 100, MaxSide = 32768, MaxPlace = 65536;

    /// <summary>The saved window, or null when there is none or it is not usable (a value missing, of the wrong kind
    /// or out of range): the game then opens a first window.</summary>
    public static WindowState? Read(string path)
    {
        using var doc = SettingsDocument.Read(path, say: false);
        return From(doc);
    }

    /// <summary>The saved window in a file read once (see SettingsDocument).</summary>
    public static WindowState? From(SettingsDocument doc) => doc.Root is { } root && root.TryGetProperty(Key, out var w) ? Parse(w) : null;

    /// <summary>The window's values while they are read or written.</summary>
    sealed class Values
    {
        public int X, Y, Width, Height;
        public bool Fullscreen;
    }

    /// <summary>The members of "window", in the order they are written; all five must be there and pass.</summary>
    static readonly Setting<Values>[] Members =
    {
        Setting<Values>.Whole("x", -MaxPlace, MaxPlace, w => w.X, (w, v) => w.X = v),
        Setting<Values>.Whole("y", -MaxPlace, MaxPlace, w => w.Y, (w, v) => w.Y = v),
        Setting<Values>.Whole("width", MinWidth, MaxSide, w => w.Width, (w, v) => w.Width = v),
        Setting<Values>.Whole("height", MinHeight, MaxSide, w => w.Height, (w, v) => w.Height = v),
        Setting<Values>.Flag("fullscreen", w => w.Fullscreen, (w, v) => w.Fullscreen = v),
    };

    /// <summary>The window state in a "window" value; null unless all five values are there and sensible.</summary>
    public static WindowState? Parse(JsonElement w)
    {
        var v = new Values();
        return SettingsTable.ReadAll(w, Members, v) ? new WindowState(v.X, v.Y, v.Width, v.Height, v.Fullscreen) : null;
    }

    /// <summary>Writes the window state into the settings file (a new file when there is none), every other key kept;
    /// never over a file that could not be read; a damaged one is renamed aside first (see SettingsDocument.Rewrite).</summary>
    public static bool Write(string path, WindowState state) =>
        SettingsDocument.Rewrite(path, "the window's place", name => name != Key, j =>
        {
            j.WriteStartObject(Key);
            SettingsTable.WriteAll(j, Members, new Values { X = state.X, Y = state.Y, Width = state.Width, Height = state.Height, Fullscreen = state.Fullscreen });
            j.WriteEndObject();
        });
}
