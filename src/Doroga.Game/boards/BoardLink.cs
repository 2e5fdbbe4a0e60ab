// The game's side of a board: a token as each run of the road of the day starts, the run sent as it ends, in the
// background; nothing for a free run, a replay watched, or a player who has not turned the board on.
using Doroga.Core;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Replay;

namespace Doroga.Boards;

/// <summary>Joins a board to a game. The game's thread only starts tasks and reads their results: nothing it does
/// waits for the network, so one more go is never held up. A run whose token could not be had (offline at its start)
/// is not sent: the board would refuse it.</summary>
public sealed class BoardLink : IDisposable, IBoardSeat
{
    readonly Engine _engine;
    readonly ReplayDesk _desk;
    readonly List<Task> _pending = new();
    int _lastFaza = 1;
    Task<string?>? _token;
    volatile SendAnswer? _last;

    public BoardClient Client { get; }
    public BoardPlayer Player { get; }
    public BoardOutbox Outbox { get; }

    /// <summary>The board's answer to the last run it took (its rank), or null.</summary>
    public SendAnswer? LastTaken => _last;

    public BoardLink(Engine engine, ReplayDesk desk, BoardClient client, BoardPlayer player, BoardOutbox outbox)
    {
        _engine = engine;
        _desk = desk;
        Client = client;
        Player = player;
        Outbox = outbox;
        var before = outbox.Taken;
        outbox.Taken = a => { before?.Invoke(a); _last = a; };
        engine.AfterStep += AfterStep;
        var kept = desk.RunKept;
        desk.RunKept = (h, path) => { kept?.Invoke(h, path); Kept(h, path); };
        // What waited from an earlier session goes now.
        Later(() => Outbox.Flush(Client, Player));
    }

    string IBoardSeat.Host => Client.Address.IsDefaultPort ? Client.Address.Host : Client.Address.Host + ":" + Client.Address.Port;
    bool IBoardSeat.On => Player.On;
    string IBoardSeat.Name => Player.Name;
    void IBoardSeat.TakePart(bool on)
    {
        if (on) Player.TurnOn();
        else Player.TurnOff();
    }
    void IBoardSeat.Rename(string name) => Player.SetName(name);
    Task<bool> IBoardSeat.Forget() => Task.Run(Forget);

    void AfterStep()
    {
        var faza = BasicModule.faza_Game;
        if (faza == 2 && _lastFaza != 2 && _desk.Watching == null)
        {
            _token = null;
            if (DailyRoad.On && Player.On && Player.Key is { } key)
            {
                var name = Player.Name;
                _token = Task.Run(() => Client.Token(key, name));
            }
        }
        _lastFaza = faza;
    }

    void Kept(ReplayHeader h, string? path)
    {
        var token = _token;
        _token = null;
        // Only a run that ended in the game (on its end screen, or by the pause dialog's yes): one cut by the program's
        // end proves no finished run.
        if (token == null || h.Mode != RunMode.Daily || !Player.On || !(h.End == RunEnd.EndScreen || (h.End == RunEnd.PauseQuit && h.LastStepLeaves))) return;
        var bytes = path == null ? _desk.LastBytes : null;
        Later(async () =>
        {
            var t = await token.ConfigureAwait(false);
            if (t == null) return;
            var replay = bytes ?? await ReadWhole(path!).ConfigureAwait(false);
            if (replay == null) return;
            Outbox.Add(replay, t);
            await Outbox.Flush(Client, Player).ConfigureAwait(false);
        });
    }

    /// <summary>The kept replay's bytes; its header may be being marked the day's best just then, so a read whose
    /// header does not check is tried again.</summary>
    static async Task<byte[]?> ReadWhole(string path)
    {
        for (var i = 0; i < 10; i++)
        {
            if (SafeFile.TryRead(path, BoardClient.MaxReplayBytes, out var b, out _) == ReadOutcome.Read && ReplayHeader.Parse(b, out _) != null) return b;
            await Task.Delay(50).ConfigureAwait(false);
        }
        return null;
    }

    /// <summary>Asks the board to forget the player; on its yes the key is dropped, the board turned off and the runs
    /// waiting thrown away. False when the board could not be reached (nothing changes then).</summary>
    public async Task<bool> Forget()
    {
        if (Player.Key is not { } key) return true;
        if (!await Client.Forget(key).ConfigureAwait(false)) return false;
        Outbox.Clear();
        Player.Forgotten();
        return true;
    }

    (SendAnswer Answer, bool Russian, string Text)? _endLine;

    /// <summary>The end screen's line of the board: the rank the board gave the last run it took (a run goes to the
    /// board once its end screen is left, so the line tells of the run before).</summary>
    public string? EndLine(bool ru)
    {
        if (_last is not { } a) return null;
        if (_endLine is { } l && l.Answer == a && l.Russian == ru) return l.Text;
        var text = Line(a, ru);
        _endLine = (a, ru, text);
        return text;
    }

    public static string Line(SendAnswer a, bool ru) => ru
        ? $"ТАБЛИЦА ДНЯ: №{a.Rank} · МАШИНА {a.Car} · {a.Distance} М"
        : $"TODAY'S BOARD: #{a.Rank} · CAR {a.Car} · {a.Distance} M";

    /// <summary>A day's board of a car for the runs screen: the top ten and, for a player taking part, their neighbours.</summary>
    public async Task<IReadOnlyList<BoardLine>?> Lines(int day, int car)
    {
        var key = Player.On ? Player.Key : null;
        var rows = await Client.Board(day, car, key).ConfigureAwait(false);
        if (rows == null) return null;
        return rows.Select(r => new BoardLine(r.Rank, r.Name, r.Distance, r.Id, r.Me)).ToList();
    }

    /// <summary>Checks a replay apart from the game (its rules keep their state in statics, which a check in this
    /// process would overwrite): the file played by this program's --verify. Null when it verifies.</summary>
    public Func<string, Task<string?>> VerifyApart = BoardEntries.VerifyBySelf;

    /// <summary>An entry's replay downloaded from the board and verified here before it is watched or raced: its
    /// file, or why it cannot be used.</summary>
    public Task<(string? Path, string? Problem)> Fetch(string id) => BoardEntries.Fetch(Client, id, VerifyApart);

    void Later(Func<Task> work)
    {
        var t = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Line("the board: " + e.Message); }
        });
        lock (_pending) { _pending.RemoveAll(p => p.IsCompleted); _pending.Add(t); }
    }

    /// <summary>Waits a little for what is being sent (the program's end): what is not sent by then stays in the outbox.</summary>
    public void Drain(TimeSpan wait)
    {
        Task[] all;
        lock (_pending) all = _pending.ToArray();
        Task.WaitAll(all, wait);
    }

    public void Dispose() => _engine.AfterStep -= AfterStep;
}

/// <summary>A board's entries fetched for watching or racing: downloaded, then verified by a program of their own.</summary>
public static class BoardEntries
{
    static readonly Lazy<string> Downloads = new(() => Directory.CreateTempSubdirectory("doroga-board-").FullName);

    public static async Task<(string? Path, string? Problem)> Fetch(BoardClient client, string id, Func<string, Task<string?>> verify)
    {
        if (id.Length is 0 or > 32 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return (null, "the board gave an id this game does not take");
        var bytes = await client.Replay(id).ConfigureAwait(false);
        if (bytes == null) return (null, "the board did not give its replay");
        var h = ReplayHeader.Parse(bytes, out var problem);
        if (h == null) return (null, problem);
        if (h.Mode != RunMode.Daily) return (null, "it is not a run of the road of the day");
        // A folder of this session's own (made new, readable by the player alone): nothing else can put a file there
        // between the check and the use.
        var path = Path.Combine(Downloads.Value, id + ".replay");
        await File.WriteAllBytesAsync(path, bytes).ConfigureAwait(false);
        var wrong = await verify(path).ConfigureAwait(false);
        if (wrong == null) return (path, null);
        File.Delete(path);
        return (null, "it does not verify here: " + wrong);
    }

    /// <summary>This program again with --verify on the file (the runtime's host with the program's assembly when the
    /// program was started so).</summary>
    public static Task<string?> VerifyBySelf(string path)
    {
        var host = Environment.ProcessPath;
        if (host == null) return Task.FromResult<string?>("this program cannot start itself");
        var dll = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name is { } entry
            ? Path.Combine(AppContext.BaseDirectory, entry + ".dll") : null;
        return VerifyWith(host, dll, path);
    }

    /// <summary>The program (with the assembly, under the runtime's host) run with --verify on the file; its answer
    /// within a minute. Null when it verifies, else its sentence.</summary>
    public static async Task<string?> VerifyWith(string program, string? assembly, string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (assembly is { Length: > 0 }) psi.ArgumentList.Add(assembly);
        psi.ArgumentList.Add("--verify");
        psi.ArgumentList.Add(path);
        using var p = System.Diagnostics.Process.Start(psi);
        if (p == null) return "this program cannot start itself";
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { p.Kill(true); return "checking it took too long"; }
        await output.ConfigureAwait(false);
        if (p.ExitCode == 0) return null;
        var said = (await err.ConfigureAwait(false)).Trim();
        return said.StartsWith(path + ": ", StringComparison.Ordinal) ? said[(path.Length + 2)..] : said.Length > 0 ? said : "it did not verify";
    }
}
