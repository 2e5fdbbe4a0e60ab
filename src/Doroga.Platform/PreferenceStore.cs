// Named 32-bit integers that survive restarts. Writes gather in memory and are committed once per step.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Doroga.Platform;

/// <summary>The preference store. With a file path it persists (see Commit); without one it lives in memory.</summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly PreferenceWriter? _writer;
    bool _dirty;

    /// <summary>A store kept in memory only (tests, headless runs without a data folder).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in a JSON file. A file that cannot be read is moved aside (never deleted) and the store starts empty.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load(FilePath);
        _writer = new PreferenceWriter(FilePath);
    }

    /// <summary>The file behind the store, or null for a memory store.</summary>
    public string? FilePath { get; }
    /// <summary>Where an unreadable file was moved at load, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or fallback when the key is missing.</summary>
    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Sets a value; the step's commit writes it.</summary>
    public void Set(string key, int value)
    {
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>True when something was set since the last commit.</summary>
    public bool Dirty => _dirty;

    /// <summary>A copy of every key and value.</summary>
    public Dictionary<string, int> Snapshot() => new(_values, StringComparer.Ordinal);

    /// <summary>Called by the engine at the end of a step in which something was set. The file is written off this thread.</summary>
    public void Commit()
    {
        if (!_dirty) return;
        _dirty = false;
        _writer?.Submit(Serialize(_values));
    }

    /// <summary>Waits until every commit so far has been written (or has failed); when the newest failed it is tried once
    /// more. The host calls it before quitting.</summary>
    public bool Flush(int timeoutMs = 10000) => _writer?.WaitIdle(timeoutMs) ?? true;

    /// <summary>Commits handed to the writer that reached the disk.</summary>
    public int WritesDone => _writer?.Done ?? 0;
    /// <summary>Writes that failed (a read-only folder, a full disk); Flush's retry counts as one more.</summary>
    public int WritesFailed => _writer?.Failed ?? 0;

    /// <summary>The file's text for a set of values: one JSON object, keys sorted.</summary>
    public static string Serialize(IReadOnlyDictionary<string, int> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder("{");
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("\n  ").Append(JsonText.Quote(keys[i])).Append(": ")
              .Append(values[keys[i]].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(keys.Count > 0 ? "\n}\n" : "}\n");
        return sb.ToString();
    }

    void Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"could not read the preferences {path}: {e.Message}; starting with defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                    _values[p.Name] = v;
        }
        catch (JsonException)
        {
            _values.Clear();
            MoveAside(path);
        }
    }

    void MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            MovedAsidePath = target;
            Log.Line($"the preferences {path} could not be read; kept as {target}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"the preferences {path} could not be read nor moved aside ({e.Message}); starting with defaults");
        }
    }
}

/// <summary>One background thread that writes snapshots in order: temporary file in the same folder, fsync, rename.
/// Only the newest waiting snapshot is written, so a burst of commits costs one write.</summary>
sealed class PreferenceWriter
{
    static int _instances;
    readonly string _path;
    readonly string _tempPrefix;
    readonly object _gate = new();
    readonly Thread _thread;
    string? _pending;
    string? _failedText;
    bool _busy;
    bool _complained;
    long _tempCounter;
    public int Done, Failed;

    public PreferenceWriter(string path)
    {
        _path = path;
        _tempPrefix = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _instances)}-";
        _thread = new Thread(Loop) { IsBackground = true, Name = "preferences" };
        _thread.Start();
    }

    public void Submit(string text)
    {
        lock (_gate)
        {
            _pending = text;
            _failedText = null;
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitIdle(int timeoutMs)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            if (!WaitForIdle(until)) return false;
            // The newest snapshot failed: one more try before the game goes, the folder may be writable again.
            if (_failedText == null) return true;
            _pending = _failedText;
            _failedText = null;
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
            string text;
            lock (_gate)
            {
                while (_pending == null) Monitor.Wait(_gate);
                text = _pending;
                _pending = null;
                _busy = true;
            }
            var ok = Write(text);
            lock (_gate)
            {
                if (ok) Done++; else Failed++;
                _failedText = ok || _pending != null ? null : text;
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    bool Write(string text)
    {
        var temp = _tempPrefix + (++_tempCounter).ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(text);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes, 0, bytes.Length);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (!_complained)
            {
                _complained = true;
                Log.Line($"could not save the preferences to {_path} ({e.Message}); will retry at the next save");
            }
            return false;
        }
    }
}
