// The keys of settings.json as tables: each key one entry with the JSON kind it takes and the range it must be in.
using System.Text.Json;

namespace Doroga.App;

/// <summary>The JSON kind a key of the settings file takes.</summary>
public enum SettingKind { Text, Flag, Whole, Custom }

/// <summary>One key of the settings file: its name, its kind, the range of a whole number, and the field of T it
/// fills. A value of another kind or out of range is left out as if the key were not there, so the field keeps what it
/// had: its default.</summary>
public sealed class Setting<T>
{
    readonly Action<T, JsonElement> _set;
    readonly Action<Utf8JsonWriter, T> _write;
    readonly Func<JsonElement, bool>? _accepts;

    Setting(string key, SettingKind kind, int min, int max, Action<T, JsonElement> set, Action<Utf8JsonWriter, T> write,
        int step = 1, Func<JsonElement, bool>? accepts = null)
    {
        Key = key; Kind = kind; Min = min; Max = max; Step = step; _set = set; _write = write; _accepts = accepts;
    }

    /// <summary>A whole number must be a multiple of this.</summary>
    public int Step { get; }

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

    /// <summary>A whole number from min to max in steps (counted from 0).</summary>
    public static Setting<T> Stepped(string key, int min, int max, int step, Func<T, int?> get, Action<T, int> set) =>
        new(key, SettingKind.Whole, min, max, (t, v) => set(t, v.GetInt32()), (j, t) => { if (get(t) is { } n) j.WriteNumber(key, n); }, step: step);

    /// <summary>One of a list of names, written as listed and read in any case; the value is its place in the list.</summary>
    public static Setting<T> Named(string key, string[] names, Func<T, int?> get, Action<T, int> set) =>
        new(key, SettingKind.Custom, 0, names.Length - 1, (t, v) => set(t, Index(names, v.GetString()!)),
            (j, t) => { if (get(t) is { } i && i >= 0 && i < names.Length) j.WriteString(key, names[i]); },
            accepts: v => v.ValueKind == JsonValueKind.String && Index(names, v.GetString()!) >= 0);

    static int Index(string[] names, string name) => Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A percentage, 0..100 in steps of 10.</summary>
    public static Setting<T> Percent(string key, Func<T, int?> get, Action<T, int> set) =>
        new(key, SettingKind.Whole, 0, 100, (t, v) => set(t, v.GetInt32()), (j, t) => { if (get(t) is { } n) j.WriteNumber(key, n); }, step: 10);

    /// <summary>One of an enum's names, written in lower case and read in any case.</summary>
    public static Setting<T> OneOf<TEnum>(string key, Func<T, TEnum?> get, Action<T, TEnum> set) where TEnum : struct, Enum =>
        new(key, SettingKind.Custom, 0, 0, (t, v) => set(t, Enum.Parse<TEnum>(v.GetString()!, true)),
            (j, t) => { if (get(t) is { } e) j.WriteString(key, e.ToString().ToLowerInvariant()); },
            accepts: v => v.ValueKind == JsonValueKind.String && Enum.GetNames<TEnum>().Any(n => string.Equals(n, v.GetString(), StringComparison.OrdinalIgnoreCase)));

    /// <summary>A value of its own shape, with its own test and reading (a table of key bindings).</summary>
    public static Setting<T> Custom(string key, Func<JsonElement, bool> accepts, Action<T, JsonElement> set, Action<Utf8JsonWriter, T> write) =>
        new(key, SettingKind.Custom, 0, 0, set, write, accepts: accepts);

    /// <summary>Whether a value is of this key's kind and in its range.</summary>
    public bool Accepts(JsonElement v) => Kind switch
    {
        SettingKind.Text => v.ValueKind == JsonValueKind.String,
        SettingKind.Flag => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        SettingKind.Custom => _accepts!(v),
        _ => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= Min && n <= Max && n % Step == 0,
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
    /// earlier), every other member is left alone. A member that is not accepted is named to refused, if given.</summary>
    public static void ReadMembers<T>(JsonElement obj, Setting<T>[] table, T target, Action<string>? refused = null)
    {
        foreach (var p in obj.EnumerateObject())
            foreach (var s in table)
                if (s.Key == p.Name)
                {
                    if (!s.TryRead(target, p.Value)) refused?.Invoke(p.Name);
                    break;
                }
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
