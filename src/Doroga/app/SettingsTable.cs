// The keys of settings.json as tables: each key one entry with the JSON kind it takes and the range it must be in.
using System.Text.Json;

namespace Doroga.App;

/// <summary>The JSON kind a key of the settings file takes.</summary>
public enum SettingKind { Text, Flag, Whole }

/// <summary>One key of the settings file: its name, its kind, the range of a whole number, and the field of T it
/// fills. A value of another kind or out of range is left out as if the key were not there, so the field keeps what it
/// had: its default.</summary>
public sealed class Setting<T>
{
    readonly Action<T, JsonElement> _set;
    readonly Action<Utf8JsonWriter, T> _write;

    Setting(string key, SettingKind kind, int min, int max, Action<T, JsonElement> set, Action<Utf8JsonWriter, T> write)
    {
        Key = key; Kind = kind; Min = min; Max = max; _set = set; _write = write;
    }

    public string Key { get; }
    public SettingKind Kind { get; }
    /// <summary>The range of a whole number; the other kinds take any value of their kind.</summary>
    public int Min { get; }
    public int Max { get; }

    /// <summary>A string.</summary>
    public static Setting<T> Text(string key, Func<T, string?> get, Action<T, string> set) =>
        new(key, SettingKind.Text, 0, 0, (t, v) => set(t, v.GetString()!), (j, t) => { if (get(t) is { } s) j.WriteString(key, s); });

    /// <summary>true or false.</summary>
    public static Setting<T> Flag(string key, Func<T, bool?> get, Action<T, bool> set) =>
        new(key, SettingKind.Flag, 0, 0, (t, v) => set(t, v.GetBoolean()), (j, t) => { if (get(t) is { } b) j.WriteBoolean(key, b); });

    /// <summary>A whole number from min to max.</summary>
    public static Setting<T> Whole(string key, int min, int max, Func<T, int?> get, Action<T, int> set) =>
        new(key, SettingKind.Whole, min, max, (t, v) => set(t, v.GetInt32()), (j, t) => { if (get(t) is { } n) j.WriteNumber(key, n); });

    /// <summary>Whether a value is of this key's kind and in its range.</summary>
    public bool Accepts(JsonElement v) => Kind switch
    {
        SettingKind.Text => v.ValueKind == JsonValueKind.String,
        SettingKind.Flag => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        _ => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= Min && n <= Max,
    };

    /// <summary>Puts the value into the target when it is accepted.</summary>
    public bool TryRead(T target, JsonElement v)
    {
        if (!Accepts(v)) return false;
        _set(target, v);
        return true;
    }

    /// <summary>Writes the target's value under this key; nothing when it has none.</summary>
    public void Write(Utf8JsonWriter j, T source) => _write(j, source);
}

public static class SettingsTable
{
    /// <summary>Reads an object member by member: a member the table names is read when accepted (a later one over an
    /// earlier), every other member is left alone.</summary>
    public static void ReadMembers<T>(JsonElement obj, Setting<T>[] table, T target)
    {
        foreach (var p in obj.EnumerateObject())
            foreach (var s in table)
                if (s.Key == p.Name) { s.TryRead(target, p.Value); break; }
    }

    /// <summary>Reads every key of the table from an object (a repeated member: the last); false as soon as one is
    /// missing or not accepted.</summary>
    public static bool ReadAll<T>(JsonElement obj, Setting<T>[] table, T target)
    {
        if (obj.ValueKind != JsonValueKind.Object) return false;
        foreach (var s in table)
            if (!obj.TryGetProperty(s.Key, out var v) || !s.TryRead(target, v)) return false;
        return true;
    }

    /// <summary>Writes every key of the table, in the table's order.</summary>
    public static void WriteAll<T>(Utf8JsonWriter j, Setting<T>[] table, T source)
    {
        foreach (var s in table) s.Write(j, source);
    }
}
