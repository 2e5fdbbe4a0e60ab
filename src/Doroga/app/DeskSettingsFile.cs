// The options screen's settings in settings.json: volumes, shake, flashes, language, the house adverts, keys and pad
// buttons. A value that is damaged or out of range keeps its default and says so in one line.
using System.Text;
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.App;

public static class DeskSettingsFile
{
    /// <summary>{"steer-left": ["left", "a"], …} over a baseline: each action listed takes the keys (or pad buttons) in
    /// its list; null when an action or a name is unknown, a list is too long, or a key would be bound twice.</summary>
    public static DeskBindings? Bindings(JsonElement v, DeskBindings baseline, bool keys)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        var b = new DeskBindings();
        b.CopyFrom(baseline);
        foreach (var p in v.EnumerateObject())
        {
            if (!DeskActions.TryParse(p.Name, out var a)) return null;
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > DeskActions.Slots) return null;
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
                    if (!DeskActions.TryParseKey(name, out var k)) return null;
                    taken = b.TrySetKey(a, slot, k);
                }
                else
                {
                    if (!DeskActions.TryParsePad(name, out var pb)) return null;
                    taken = b.TrySetPad(a, slot, pb);
                }
                if (taken != null) return null;
                slot++;
            }
        }
        return b;
    }

    /// <summary>Every action with its keys or pad buttons, as Bindings reads them.</summary>
    public static void WriteBindings(Utf8JsonWriter j, string key, DeskBindings b, bool keys)
    {
        j.WriteStartObject(key);
        foreach (var a in DeskActions.All)
        {
            j.WriteStartArray(DeskActions.ScriptName(a));
            for (var slot = 0; slot < DeskActions.Slots; slot++)
            {
                if (keys && b.Key(a, slot) is var k && k != DeskKey.None) j.WriteStringValue(DeskActions.KeyName(k));
                if (!keys && b.Pad(a, slot) is var p && p != PadButton.None) j.WriteStringValue(DeskActions.PadName(p));
            }
            j.WriteEndArray();
        }
        j.WriteEndObject();
    }

    /// <summary>Writes the options' keys into the file (a new file when there is none), every other key kept; never
    /// over a file that could not be read; a damaged one is renamed aside first (see SettingsDocument.Rewrite).</summary>
    public static bool Write(string path, DeskSettings d, Setting<SettingsFile>[]? keys = null)
    {
        var table = keys ?? SettingsFile.DeskKeys;
        return SettingsDocument.Rewrite(path, "the options", name => !table.Any(k => k.Key == name),
            j => SettingsTable.WriteAll(j, table, new SettingsFile { Desk = d }));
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

    /// <summary>The options' keys as they were last read or saved: Finish writes only when they differ (a value changed
    /// and changed back, or a replay's run that changed them and gave them back, writes nothing).</summary>
    string? _saved;

    /// <summary>Notes the settings as they were read, so Finish writes only what changed since.</summary>
    public void Started(DeskSettings d) => _saved = Text(d);

    /// <summary>Saves what changed and was not saved yet (the options screen left open at quit), then waits.</summary>
    public void Finish(DeskSettings d)
    {
        if (Text(d) != _saved) Save(d);
        Wait();
    }

    public void Save(DeskSettings d)
    {
        _saved = Text(d);
        var copy = Desk.DeskOptions.CopyOf(d);
        lock (_gate) _last = _last.ContinueWith(_ => DeskSettingsFile.Write(_path, copy), TaskScheduler.Default);
    }

    /// <summary>The options' keys as the file holds them.</summary>
    static string Text(DeskSettings d)
    {
        var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            SettingsTable.WriteAll(j, SettingsFile.DeskKeys, new SettingsFile { Desk = d });
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Wait()
    {
        Task last;
        lock (_gate) last = _last;
        last.Wait();
    }
}
