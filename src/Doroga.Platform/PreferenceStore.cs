// Named 32-bit integers that survive restarts. Writes gather in memory and are committed once per step.
namespace Doroga.Platform;

/// <summary>The preference store. With a file path it persists (see Commit); without one it lives in memory.</summary>
public sealed partial class PreferenceStore
{
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    bool _dirty;

    /// <summary>A store kept in memory only (tests, headless runs without a data folder).</summary>
    public PreferenceStore() { }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or fallback when the key is missing.</summary>
    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && _values.Count > 0) { _dirty = true; return; }
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>True when something was set since the last commit.</summary>
    public bool Dirty => _dirty;

    /// <summary>A copy of every key and value.</summary>
    public Dictionary<string, int> Snapshot() => new(_values, StringComparer.Ordinal);

    /// <summary>Called by the engine at the end of a step in which something was set.</summary>
    public void Commit()
    {
        if (!_dirty) return;
        _dirty = false;
        Persist();
    }

    partial void Persist();
}
