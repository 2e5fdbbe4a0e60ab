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
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(Key, out var w) ? Parse(w) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The window state in a "window" value; null unless all five values are there and sensible.</summary>
    public static WindowState? Parse(JsonElement w)
    {
        if (w.ValueKind != JsonValueKind.Object) return null;
        int? Int(string name, int min, int max) =>
            w.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min && n <= max ? n : null;
        var x = Int("x", -MaxPlace, MaxPlace);
        var y = Int("y", -MaxPlace, MaxPlace);
        var width = Int("width", MinWidth, MaxSide);
        var height = Int("height", MinHeight, MaxSide);
        var full = w.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False ? f.GetBoolean() : (bool?)null;
        return x is { } xi && y is { } yi && width is { } wi && height is { } hi && full is { } fi ? new WindowState(xi, yi, wi, hi, fi) : null;
    }

    /// <summary>Writes the window state into the settings file (a new file when there is none), through a temporary
    /// file renamed over it. A file that is there but is not a JSON object is the player's to mend and is left alone.</summary>
    public static bool Write(string path, WindowState state)
    {
        try
        {
            JsonDocument? old = null;
            if (File.Exists(path))
            {
                try { old = JsonDocument.Parse(File.ReadAllText(path)); }
                catch (JsonException) { old = null; }
                if (old?.RootElement.ValueKind != JsonValueKind.Object)
                {
                    old?.Dispose();
                    Log.Line($"the settings {path} are not a JSON object; the window's place is not saved");
                    return false;
                }
            }
            using (old)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tmp = path + ".tmp";
                using (var f = File.Create(tmp))
                using (var j = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
                {
                    j.WriteStartObject();
                    if (old != null)
                        foreach (var p in old.RootElement.EnumerateObject())
                            if (p.Name != Key) p.WriteTo(j);
                    j.WriteStartObject(Key);
                    j.WriteNumber("x", state.X);
                    j.WriteNumber("y", state.Y);
                    j.WriteNumber("width", state.Width);
                    j.WriteNumber("height", state.Height);
                    j.WriteBoolean("fullscreen", state.Fullscreen);
                    j.WriteEndObject();
                    j.WriteEndObject();
                    j.Flush();
                    f.Write(Encoding.UTF8.GetBytes("\n"));
                    f.Flush(true);
                }
                File.Move(tmp, path, true);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"the window's place could not be saved in {path}: {e.Message}");
            return false;
        }
    }
}
