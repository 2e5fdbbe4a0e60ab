// The options screen's settings in settings.json: volumes, shake, flashes, language, the house adverts, keys and pad
// buttons. A value that is damaged or out of range keeps its default and says so in one line.
using System.Text;
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.App;

public static class DeskSettingsFile
{
    /// <summary>The keys this file owns in settings.json; every other key is left as the player wrote it.</summary>
    public static readonly string[] Keys = { "masterVolume", "musicVolume", "effectsVolume", "shake", "flashes", "language", "houseAdverts", "raceGhost", "keys", "pad" };

    /// <summary>Takes one key of the settings file into the settings; false when the key is not one of these.</summary>
    public static bool ReadKey(string name, JsonElement v, DeskSettings d, string path)
    {
        void Bad(string what) => Log.Line($"the settings {path}: \"{name}\" {what}; using the default");
        int? Percent()
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && DeskSettings.Percent(n) is { } p) return p;
            Bad("is not a percentage 0..100 in steps of 10");
            return null;
        }
        bool? Flag()
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Bad("is not true or false");
            return null;
        }
        switch (name)
        {
            case "masterVolume": d.MasterVolume = Percent() ?? d.MasterVolume; return true;
            case "musicVolume": d.MusicVolume = Percent() ?? d.MusicVolume; return true;
            case "effectsVolume": d.EffectsVolume = Percent() ?? d.EffectsVolume; return true;
            case "shake": d.Shake = Percent() ?? d.Shake; return true;
            case "flashes": d.Flashes = Flag() ?? d.Flashes; return true;
            case "houseAdverts": d.HouseAdverts = Flag() ?? d.HouseAdverts; return true;
            case "raceGhost": d.RaceGhost = Flag() ?? d.RaceGhost; return true;
            case "language":
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse<LanguageChoice>(v.GetString(), true, out var lang) && Enum.IsDefined(lang)
                    && !int.TryParse(v.GetString(), out _))
                    d.Language = lang;
                else Bad("is not \"system\", \"english\" or \"russian\"");
                return true;
            case "keys": ReadBindings(v, d.Bindings, keys: true, Bad); return true;
            case "pad": ReadBindings(v, d.Bindings, keys: false, Bad); return true;
        }
        return false;
    }

    /// <summary>{"steer-left": ["left", "a"], …}: an action's list replaces its defaults when every name in it is known
    /// and bound nowhere else; otherwise the whole table keeps the defaults.</summary>
    static void ReadBindings(JsonElement v, DeskBindings into, bool keys, Action<string> bad)
    {
        if (v.ValueKind != JsonValueKind.Object) { bad("is not an object of actions"); return; }
        var b = new DeskBindings();
        b.CopyFrom(into);
        foreach (var p in v.EnumerateObject())
        {
            if (!DeskActions.TryParse(p.Name, out var a)) { bad($"names an unknown action \"{p.Name}\""); return; }
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > DeskActions.Slots)
            {
                bad($"has no list of at most {DeskActions.Slots} for \"{p.Name}\"");
                return;
            }
            // Cleared first, so two actions may swap keys in one file.
            for (var slot = 0; slot < DeskActions.Slots; slot++)
                if (keys) b.TrySetKey(a, slot, DeskKey.None); else b.TrySetPad(a, slot, PadButton.None);
        }
        foreach (var p in v.EnumerateObject())
        {
            DeskActions.TryParse(p.Name, out var a);
            var slot = 0;
            foreach (var item in p.Value.EnumerateArray())
            {
                var name = item.ValueKind == JsonValueKind.String ? item.GetString() ?? "" : "";
                DeskAction? taken;
                if (keys)
                {
                    if (!DeskActions.TryParseKey(name, out var k)) { bad($"has an unknown key \"{name}\" for \"{p.Name}\""); return; }
                    taken = b.TrySetKey(a, slot, k);
                }
                else
                {
                    if (!DeskActions.TryParsePad(name, out var pb)) { bad($"has an unknown pad button \"{name}\" for \"{p.Name}\""); return; }
                    taken = b.TrySetPad(a, slot, pb);
                }
                if (taken != null) { bad($"binds \"{name}\" to both \"{DeskActions.ScriptName(taken.Value)}\" and \"{p.Name}\""); return; }
                slot++;
            }
        }
        into.CopyFrom(b);
    }

    /// <summary>Writes the settings' keys into the file (a new file when there is none), through a temporary file
    /// renamed over it; other keys stay. A file that is there but is not a JSON object is left alone.</summary>
    public static bool Write(string path, DeskSettings d)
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
                    Log.Line($"the settings {path} are not a JSON object; the options are not saved");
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
                            if (Array.IndexOf(Keys, p.Name) < 0) p.WriteTo(j);
                    WriteValues(j, d);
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
            Log.Line($"the options could not be saved in {path}: {e.Message}");
            return false;
        }
    }

    static void WriteValues(Utf8JsonWriter j, DeskSettings d)
    {
        j.WriteNumber("masterVolume", d.MasterVolume);
        j.WriteNumber("musicVolume", d.MusicVolume);
        j.WriteNumber("effectsVolume", d.EffectsVolume);
        j.WriteNumber("shake", d.Shake);
        j.WriteBoolean("flashes", d.Flashes);
        j.WriteString("language", d.Language.ToString().ToLowerInvariant());
        j.WriteBoolean("houseAdverts", d.HouseAdverts);
        j.WriteBoolean("raceGhost", d.RaceGhost);
        foreach (var keys in new[] { true, false })
        {
            j.WriteStartObject(keys ? "keys" : "pad");
            foreach (var a in DeskActions.All)
            {
                j.WriteStartArray(DeskActions.ScriptName(a));
                for (var slot = 0; slot < DeskActions.Slots; slot++)
                {
                    if (keys && d.Bindings.Key(a, slot) is var k && k != DeskKey.None) j.WriteStringValue(DeskActions.KeyName(k));
                    if (!keys && d.Bindings.Pad(a, slot) is var b && b != PadButton.None) j.WriteStringValue(DeskActions.PadName(b));
                }
                j.WriteEndArray();
            }
            j.WriteEndObject();
        }
    }
}

/// <summary>Writes the options off the game's thread, one write after another; the program waits for the last before it
/// writes the window's place and ends.</summary>
public sealed class DeskSaver
{
    readonly string _path;
    readonly object _gate = new();
    Task _last = Task.CompletedTask;

    public DeskSaver(string path) { _path = path; }

    public void Save(DeskSettings d)
    {
        var copy = new DeskSettings();
        copy.CopyFrom(d);
        lock (_gate) _last = _last.ContinueWith(_ => DeskSettingsFile.Write(_path, copy), TaskScheduler.Default);
    }

    public void Wait()
    {
        Task last;
        lock (_gate) last = _last;
        last.Wait();
    }
}
