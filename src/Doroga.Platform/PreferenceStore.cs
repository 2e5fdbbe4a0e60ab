// Named 32-bit integers that survive restarts. Writes gather in memory and are committed once per step.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Doroga.Platform;

/// <summary>The preference store. With a file path it persists (see Commit); without one it lives in memory.</summary>
public sealed class PreferenceStore
{
    /// <summary>The largest preference file that is read; a larger one is left alone like an unreadable one.</summary>
    public const int MaxFileBytes = 1 << 20;

    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    /// <summary>Keys changed since the last commit, with their newest values; with room for the game's keys from the
    /// start, so a save in play does not grow it.</summary>
    readonly Dictionary<string, int> _changed = new(16, StringComparer.Ordinal);
    readonly HashSet<string> _highest = new(StringComparer.Ordinal);
    readonly PreferenceWriter? _writer;

    /// <summary>A store kept in memory only (tests, headless runs without a data folder).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in a JSON file. A file that is not valid JSON is moved aside (never deleted) and the store
    /// starts empty; a file that exists but cannot be read (no permission, not a regular file, too large) is never
    /// written over: the store then keeps this run's values in memory and says so once.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        PreferenceWriter.RemoveStaleTemporaries(FilePath);
        if (Load(FilePath)) _writer = new PreferenceWriter(FilePath);
    }

    /// <summary>The file behind the store, or null for a memory store.</summary>
    public string? FilePath { get; }
    /// <summary>Where a file that was not valid JSON was moved at load, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Why this store keeps its values in memory only although it has a file (the file could not be read),
    /// or null.</summary>
    public string? NotSavedReason { get; private set; }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>While set, values set are dropped: nothing changes and nothing is written (a replay being watched
    /// saves what its run saved, and none of that is the player's).</summary>
    public bool Held;

    /// <summary>The stored value, or fallback when the key is missing.</summary>
    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Sets a value; the step's commit writes it. Setting the value a key already has changes nothing, so
    /// it is not written over what another instance of the game may have saved meanwhile.</summary>
    public void Set(string key, int value)
    {
        if (Held) return;
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        // A key whose value in the file the game could not use: the first value the game gives it is its default
        // standing in, not a change, so the file keeps what it has until the game sets another.
        if (_standIns.Count > 0 && _standIns.Remove(key)) return;
        _changed[key] = value;
    }

    /// <summary>Keys the file has with values the game could not use, until the game first sets them.</summary>
    readonly HashSet<string> _standIns = new(StringComparer.Ordinal);

    /// <summary>Marks a key as a record: when this instance's value meets a higher one in the file on disk (saved by
    /// another instance of the game), the higher one stays.</summary>
    public void KeepHighest(string key) => _highest.Add(key);

    /// <summary>True when something was changed since the last commit.</summary>
    public bool Dirty => _changed.Count > 0;

    /// <summary>A copy of every key and value.</summary>
    public Dictionary<string, int> Snapshot() => new(_values, StringComparer.Ordinal);

    /// <summary>Called by the engine at the end of a step in which something was set. The keys changed since the last
    /// commit go to the writer thread, which merges them over the file as it is on disk.</summary>
    public void Commit()
    {
        if (_changed.Count == 0) return;
        _writer?.Submit(_changed, _highest);
        _changed.Clear();
    }

    /// <summary>Waits until every commit so far has been written (or has failed); when the newest failed it is tried once
    /// more. The host calls it before quitting.</summary>
    public bool Flush(int timeoutMs = 10000) => _writer?.WaitIdle(timeoutMs) ?? true;

    /// <summary>Commits handed to the writer that reached the disk.</summary>
    public int WritesDone => _writer?.Done ?? 0;
    /// <summary>Writes that failed (a read-only folder, a full disk); Flush's retry counts as one more.</summary>
    public int WritesFailed => _writer?.Failed ?? 0;

    /// <summary>The file's text for a set of values: one JSON object, keys in ordinal order; with others, the members
    /// whose values the game could not use, written as they were (a value of the same key in values wins).</summary>
    public static string Serialize(IReadOnlyDictionary<string, int> values, IReadOnlyDictionary<string, JsonElement>? others = null)
    {
        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in values) sorted[k] = v;
        if (others == null || others.Count == 0) return JsonSerializer.Serialize(sorted, PrefsJson.Default.SortedDictionaryStringInt32) + "\n";
        var keys = new SortedSet<string>(sorted.Keys, StringComparer.Ordinal);
        foreach (var k in others.Keys) keys.Add(k);
        var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            foreach (var k in keys)
            {
                if (sorted.TryGetValue(k, out var v)) j.WriteNumber(k, v);
                else { j.WritePropertyName(k); others[k].WriteTo(j); }
            }
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length) + "\n";
    }

    /// <summary>A value the game can use: a whole number in 32 bits, also when written as a float (15000.0, 1.5e4).</summary>
    static bool Whole(JsonElement v, out int n)
    {
        n = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out n)) return true;
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        n = (int)d;
        return true;
    }

    /// <summary>Reads a file's whole numbers into values, and (with others) every other member as it is: a string, a
    /// fraction, a number beyond 32 bits, a list, a key the game does not know of with such a value. A key written twice
    /// counts with its last value. False when the text is not a JSON object.</summary>
    internal static bool Parse(byte[] bytes, Dictionary<string, int> values, Dictionary<string, JsonElement>? others = null)
    {
        var text = SafeFile.JsonUtf8(bytes);
        try
        {
            var doc = JsonSerializer.Deserialize(text, PrefsJson.Default.DictionaryStringJsonElement);
            if (doc == null) return false;
            foreach (var (k, v) in doc)
            {
                if (Whole(v, out var n)) { values[k] = n; others?.Remove(k); }
                else { values.Remove(k); if (others != null) others[k] = v; }
            }
            return true;
        }
        catch (JsonException)
        {
            values.Clear();
            others?.Clear();
            return false;
        }
    }

    /// <summary>Loads the file; false when it must not be written (it exists but cannot be read, or it is broken and
    /// could not be moved aside).</summary>
    bool Load(string path)
    {
        switch (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var why))
        {
            case ReadOutcome.Missing:
                return true;
            case ReadOutcome.Refused:
                NotSavedReason = why;
                Log.Line($"cannot read the preferences {path} ({why}); this run keeps its settings and records in memory only; the file is left as it is");
                return false;
        }
        var others = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (Parse(bytes, _values, others))
        {
            if (others.Count > 0)
            {
                // Kept in the file as they are; the game uses its defaults for them until it sets a value of its own.
                foreach (var k in others.Keys) _standIns.Add(k);
                var listed = new StringBuilder();
                foreach (var (k, v) in others)
                {
                    if (listed.Length > 200) { listed.Append(", …"); break; }
                    var raw = v.GetRawText();
                    if (raw.Length > 24) raw = raw[..24] + "…";
                    listed.Append(listed.Length == 0 ? "" : ", ").Append('"').Append(k).Append("\" (").Append(raw).Append(')');
                }
                Log.Line(InputScriptException.Escaped($"the preferences {path}: {listed} not a whole number the game can use; its default is used, and the file keeps what it has"));
            }
            return true;
        }
        _values.Clear();
        var aside = SafeFile.MoveAside(SafeFile.WriteTarget(path));
        if (aside == null)
        {
            NotSavedReason = "the file is damaged and could not be moved aside";
            Log.Line($"the preferences {path} are damaged and could not be moved aside; this run keeps its settings and records in memory only");
            return false;
        }
        MovedAsidePath = aside;
        Log.Line($"the preferences {path} could not be read; kept as {aside}, starting with defaults");
        return true;
    }
}

/// <summary>One background thread that saves the keys committed to it, in order. Each save takes the lock file beside
/// the preferences (so two instances of the game never interleave), reads the file as it is on disk, merges the keys
/// over it, writes a temporary file in the same folder, flushes it to disk and renames it over the old one. Keys that
/// wait while a save runs are saved together in the next one.</summary>
sealed class PreferenceWriter
{
    /// <summary>How long a save waits for another instance to let go of the lock.</summary>
    const int LockWaitMs = 10000;
    readonly string _path;
    readonly object _gate = new();
    readonly Thread _thread;
    /// <summary>Keys to save next (newest values), and the record keys among all keys ever committed.</summary>
    Dictionary<string, int>? _pending, _failed;
    /// <summary>Written sets of keys, emptied, for the next commits: a save in play allocates nothing on the game's thread,
    /// also while the one before is still being written (one set is written, one waits: two are enough).</summary>
    readonly Stack<Dictionary<string, int>> _spares = new(new[] { NewKeys(), NewKeys() });
    static Dictionary<string, int> NewKeys() => new(16, StringComparer.Ordinal);
    // With room for the game's records: the first save in play does not grow it either.
    readonly HashSet<string> _highest = new(16, StringComparer.Ordinal);
    bool _busy;
    readonly HashSet<string> _complaints = new(StringComparer.Ordinal);
    public int Done, Failed;

    public PreferenceWriter(string path)
    {
        _path = path;
        _thread = new Thread(Loop) { IsBackground = true, Name = "preferences" };
        _thread.Start();
    }

    public void Submit(Dictionary<string, int> changed, HashSet<string> highest)
    {
        lock (_gate)
        {
            // Keys whose last save failed go along, under the newer values.
            if (_pending == null)
            {
                _pending = _failed ?? (_spares.TryPop(out var spare) ? spare : NewKeys());
            }
            else if (_failed != null) { foreach (var (k, v) in _failed) _pending.TryAdd(k, v); }
            _failed = null;
            foreach (var (k, v) in changed) _pending[k] = v;
            // Added one by one: into an empty set UnionWith copies the other's arrays anew.
            foreach (var k in highest) _highest.Add(k);
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitIdle(int timeoutMs)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            if (!WaitForIdle(until)) return false;
            // The newest save failed: one more try before the game goes, the folder may be writable again.
            if (_failed == null) return true;
            _pending = _failed;
            _failed = null;
            Monitor.PulseAll(_gate);
            return WaitForIdle(until);
        }
    }

    bool WaitForIdle(long until)
    {
        while (_pending != null || _busy)
        {
            var left = until - Environment.TickCount64;
            if (left <= 0) return false;
            Monitor.Wait(_gate, (int)left);
        }
        return true;
    }

    void Loop()
    {
        while (true)
        {
            Dictionary<string, int> keys;
            HashSet<string> highest;
            lock (_gate)
            {
                while (_pending == null) Monitor.Wait(_gate);
                keys = _pending;
                _pending = null;
                highest = new HashSet<string>(_highest, StringComparer.Ordinal);
                _busy = true;
            }
            var ok = Write(keys, highest);
            lock (_gate)
            {
                if (ok) { Done++; keys.Clear(); _spares.Push(keys); }
                else
                {
                    Failed++;
                    // Kept for the next commit or Flush; newer keys already waiting win over these.
                    if (_pending != null) { foreach (var (k, v) in keys) _pending.TryAdd(k, v); keys.Clear(); _spares.Push(keys); }
                    else _failed = keys;
                }
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    void Complain(string kind, string text)
    {
        if (_complaints.Add(kind)) Log.Line(text);
    }

    bool Write(Dictionary<string, int> keys, HashSet<string> highest)
    {
        // A symbolic link stays a link: its target is what gets replaced.
        var target = SafeFile.WriteTarget(_path);
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir) && target == _path) Directory.CreateDirectory(dir);
            using var held = SafeFile.Lock(target + ".lock", LockWaitMs);
            if (held == null)
            {
                Complain("lock", $"could not save the preferences to {_path}: another instance of the game holds {target}.lock; will retry at the next save");
                return false;
            }
            var merged = new Dictionary<string, int>(StringComparer.Ordinal);
            // What the file has that the game cannot use (a string, a fraction, a list, a key of another program's) is
            // written back as it was.
            var others = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            switch (SafeFile.TryRead(target, PreferenceStore.MaxFileBytes, out var bytes, out var why))
            {
                case ReadOutcome.Refused:
                    Complain("read", $"did not save the preferences: {target} cannot be read ({why}) and is left as it is");
                    return false;
                case ReadOutcome.Read when !PreferenceStore.Parse(bytes, merged, others):
                    // Damaged since the game started: kept aside like a damaged file at start.
                    var aside = SafeFile.MoveAside(target);
                    if (aside == null)
                    {
                        Complain("aside", $"did not save the preferences: {target} is damaged and could not be moved aside");
                        return false;
                    }
                    Log.Line($"the preferences {target} were damaged; kept as {aside}");
                    break;
            }
            foreach (var (k, v) in keys)
                merged[k] = highest.Contains(k) && merged.TryGetValue(k, out var onDisk) && onDisk > v ? onDisk : v;
            var data = Encoding.UTF8.GetBytes(PreferenceStore.Serialize(merged, others));
            SafeFile.Replace(target, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_complaints.Add("write")) Log.FolderNotWritten(_path, $"could not save the preferences to {_path} ({e.Message}); will retry at the next save");
            return false;
        }
    }

    /// <summary>Removes temporary files that writers which are gone left beside the preferences (a game killed while it
    /// saved): never the preferences themselves, never a file of a writer still running.</summary>
    public static void RemoveStaleTemporaries(string path) => SafeFile.RemoveStaleTemporaries(path);
}
