// Runs waiting to go to the board: kept in the data folder until the board has answered, so a run played offline
// goes when the board can be reached again.
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.Boards;

/// <summary>The folder board-outbox/ in the data folder (in memory without one): each run a NAME.replay and a NAME.json
/// with its token. Flush sends them oldest first; a run the board took or refused leaves the folder, a run it could not
/// take now (offline, busy, too early) stays, and the rest wait behind it. Runs older than two days are dropped: no
/// board takes them.</summary>
public sealed class BoardOutbox
{
    public const string FolderName = "board-outbox";
    readonly string? _dir;
    readonly SortedDictionary<string, (byte[] Replay, string Token)> _memory = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _one = new(1, 1);
    readonly Func<DateTime> _now;
    int _serial;

    /// <summary>Called (off the game's thread) with each answer of the board to a run it took.</summary>
    public Action<SendAnswer>? Taken;

    public BoardOutbox(string? dataDir, Func<DateTime>? utcNow = null)
    {
        _dir = dataDir != null ? Path.Combine(dataDir, FolderName) : null;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Runs waiting.</summary>
    public int Count
    {
        get
        {
            if (_dir == null) lock (_memory) return _memory.Count;
            return Directory.Exists(_dir) ? Directory.GetFiles(_dir, "*.json").Length : 0;
        }
    }

    /// <summary>Keeps a run to send.</summary>
    public void Add(byte[] replay, string token)
    {
        var name = _now().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _serial).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        if (_dir == null) { lock (_memory) _memory[name] = (replay, token); return; }
        try
        {
            Directory.CreateDirectory(_dir);
            Write(Path.Combine(_dir, name + ".replay"), replay);
            // The token last: a run is in the outbox once its token is.
            Write(Path.Combine(_dir, name + ".json"), JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["token"] = token }, BoardJson.Default.DictionaryStringString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"a run for the board could not be kept in {_dir} ({e.Message})");
        }
    }

    static void Write(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var f = new FileStream(path + ".tmp", options);
        f.Write(bytes);
        f.Flush(true);
        f.Dispose();
        File.Move(path + ".tmp", path);
    }

    /// <summary>Sends what waits, oldest first, until one must wait. Returns the runs still waiting. One flush at a time.</summary>
    public async Task<int> Flush(BoardClient client, BoardPlayer player, CancellationToken ct = default)
    {
        await _one.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            foreach (var (name, replay, token) in Waiting())
            {
                if (!player.On || player.Key == null) break;
                var answer = await client.Send(replay, player.Key, player.Name, token, ct).ConfigureAwait(false);
                if (answer.Outcome == SendOutcome.Later) break;
                if (answer.Outcome == SendOutcome.Taken) Taken?.Invoke(answer);
                else Log.Line("the board did not take a run: " + answer.Why);
                Remove(name);
            }
            return Count;
        }
        finally { _one.Release(); }
    }

    /// <summary>Drops every run waiting (the player left the board).</summary>
    public void Clear()
    {
        foreach (var (name, _, _) in Waiting()) Remove(name);
    }

    IEnumerable<(string Name, byte[] Replay, string Token)> Waiting()
    {
        var cut = _now().AddDays(-2).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        if (_dir == null)
        {
            List<KeyValuePair<string, (byte[] Replay, string Token)>> list;
            lock (_memory) list = _memory.ToList();
            foreach (var (name, (replay, token)) in list) yield return (name, replay, token);
            yield break;
        }
        if (!Directory.Exists(_dir)) yield break;
        foreach (var json in Directory.GetFiles(_dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(json);
            string? token = null;
            byte[]? replay = null;
            if (string.CompareOrdinal(name, cut) >= 0
                && SafeFile.TryRead(json, 4096, out var t, out _) == ReadOutcome.Read
                && SafeFile.TryRead(Path.Combine(_dir, name + ".replay"), BoardClient.MaxReplayBytes, out var r, out _) == ReadOutcome.Read)
            {
                try
                {
                    using var j = JsonDocument.Parse(t);
                    if (j.RootElement.ValueKind == JsonValueKind.Object && j.RootElement.TryGetProperty("token", out var v) && v.ValueKind == JsonValueKind.String)
                        token = v.GetString();
                }
                catch (JsonException) { }
                replay = r;
            }
            if (token == null || replay == null) { Remove(name); continue; }
            yield return (name, replay, token);
        }
    }

    void Remove(string name)
    {
        if (_dir == null) { lock (_memory) _memory.Remove(name); return; }
        foreach (var ext in new[] { ".json", ".replay" })
        {
            try { File.Delete(Path.Combine(_dir, name + ext)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
