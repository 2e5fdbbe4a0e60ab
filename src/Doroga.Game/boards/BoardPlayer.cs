// The player's part in a board: whether they take part, the name they chose and their key, kept in board.json.
using System.Security.Cryptography;
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.Boards;

/// <summary>board.json in the data folder: {"on": false, "name": "", "key": "…"}. The key is a random secret made when
/// the player first takes part; the board keeps only its hash. The file is written through a temporary file and, on
/// Linux and macOS, readable by its owner alone. Off (and no key) until the player turns the board on.</summary>
public sealed class BoardPlayer
{
    public const string FileName = "board.json";
    readonly string? _path;
    readonly object _gate = new();

    public bool On { get; private set; }
    public string Name { get; private set; } = "";
    /// <summary>The player key; null until the player first takes part.</summary>
    public string? Key { get; private set; }

    BoardPlayer(string? path) => _path = path;

    /// <summary>The player as the data folder keeps them (off when there is no file or it cannot be read).</summary>
    public static BoardPlayer Load(string? dataDir)
    {
        var p = new BoardPlayer(dataDir != null ? Path.Combine(dataDir, FileName) : null);
        if (p._path == null || SafeFile.TryRead(p._path, 64 << 10, out var bytes, out _) != ReadOutcome.Read) return p;
        try
        {
            using var j = JsonDocument.Parse(bytes);
            var r = j.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return p;
            if (r.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() is { Length: >= 32 and <= 128 } key) p.Key = key;
            if (r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) p.Name = Clip(n.GetString()!);
            p.On = p.Key != null && r.TryGetProperty("on", out var on) && on.ValueKind == JsonValueKind.True;
        }
        catch (JsonException) { }
        return p;
    }

    /// <summary>Takes part: a key is made the first time.</summary>
    public void TurnOn()
    {
        lock (_gate) { Key ??= NewKey(); On = true; }
        Save();
    }

    public void TurnOff()
    {
        lock (_gate) On = false;
        Save();
    }

    public void SetName(string name)
    {
        lock (_gate) Name = Clip(name);
        Save();
    }

    /// <summary>After the board forgot the player: off, and the next time they take part they are a stranger.</summary>
    public void Forgotten()
    {
        lock (_gate) { Key = null; On = false; }
        Save();
    }

    /// <summary>32 random bytes, base64url.</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static string Clip(string s) => s.Length > 40 ? s[..40] : s;

    void Save()
    {
        if (_path == null) return;
        byte[] json;
        lock (_gate)
            json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["on"] = On, ["name"] = Name ?? "", ["key"] = Key ?? "" }, BoardJson.Default.DictionaryStringObject);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options)) { f.Write(json); f.Flush(true); }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"{_path} could not be written ({e.Message})");
        }
    }
}
