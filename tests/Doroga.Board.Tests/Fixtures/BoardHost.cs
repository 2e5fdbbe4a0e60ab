// A board started for real: Kestrel on a free loopback port, its own SQLite folder or PostgreSQL database, a clock of the test's.
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Doroga.Board.Tests.Fixtures;

/// <summary>A clock that runs fast from a start (a headless game drives a minute in a fraction of a second), and may be
/// moved on by hand too.</summary>
public sealed class TestClock : TimeProvider
{
    readonly global::System.Diagnostics.Stopwatch _since = global::System.Diagnostics.Stopwatch.StartNew();
    DateTimeOffset _at;
    public double Speed;
    /// <summary>Moved on by this much each time it is read (a game headless sends its run a moment after its token,
    /// however slow the machine).</summary>
    public TimeSpan PerRead;

    public TestClock(DateTimeOffset now, double speed = 0) { _at = now; Speed = speed; }
    public DateTimeOffset Now
    {
        get => _at + _since.Elapsed * Speed;
        set { _at = value; _since.Restart(); }
    }
    public override DateTimeOffset GetUtcNow()
    {
        var now = Now;
        _at += PerRead;
        return now;
    }
    public void Advance(TimeSpan by) => _at += by;
}

public sealed class BoardHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly string? _folder;
    public readonly HttpClient Http;
    /// <summary>The board's address, "http://127.0.0.1:PORT".</summary>
    public readonly string Address;
    public readonly TestClock Clock;
    public readonly BoardOptions Options;

    BoardHost(WebApplication app, BoardOptions options, TestClock clock, string? folder)
    {
        _app = app;
        Options = options;
        Clock = clock;
        _folder = folder;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = address;
        Http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>The databases the cases run on: "sqlite" always, "postgresql" on the throwaway cluster.</summary>
    public static TheoryData<string> Databases => new() { "sqlite", "postgresql" };

    /// <summary>Skips the case when its database cannot be had here.</summary>
    public static void SkipUnless(string database)
    {
        if (database == "postgresql") Skip.IfNot(PgCluster.Shared.Up, PgCluster.Shared.Why);
    }

    /// <summary>A board on the day's road at 02:00 UTC, workers warm.</summary>
    public static async Task<BoardHost> Start(string database, Action<BoardOptions>? set = null, double clockSpeed = 0)
    {
        SkipUnless(database);
        var clock = new TestClock(new DateTimeOffset(2030, 6, 15, 2, 0, 0, TimeSpan.Zero), clockSpeed);
        var folder = Path.Combine(Path.GetTempPath(), "doroga-board-" + Guid.NewGuid().ToString("N"));
        // A generous time budget: a worker starting on a loaded machine is not a replay past its budget.
        var o = new BoardOptions { DataDir = folder, Clock = clock, Workers = 2, Queue = 8, MaxReplayBytes = 1 << 20, BudgetBaseMs = 30000 };
        if (database == "postgresql") o.Database = PgCluster.Shared.NewDatabase();
        set?.Invoke(o);
        var app = await BoardApp.Build(o, ["--urls", "http://127.0.0.1:0"]);
        await app.StartAsync();
        return new BoardHost(app, o, clock, folder);
    }

    /// <summary>A new player's key (what the game makes at opt-in).</summary>
    public static string NewKey() => PlayerKeys.NewSecret();

    public HttpRequestMessage Request(HttpMethod method, string path, string? key, string? name = null)
    {
        var r = new HttpRequestMessage(method, path);
        if (key != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        if (name != null) r.Headers.Add("X-Doroga-Name", Uri.EscapeDataString(name));
        return r;
    }

    public async Task<string> Token(string key, string? name = null)
    {
        using var r = await Http.SendAsync(Request(HttpMethod.Post, "/api/tokens", key, name));
        r.EnsureSuccessStatusCode();
        var json = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    public async Task<HttpResponseMessage> Send(byte[] replay, string key, string? token, string? name = null, string type = BoardApp.ReplayType)
    {
        var r = Request(HttpMethod.Post, "/api/runs", key, name);
        if (token != null) r.Headers.Add("X-Doroga-Token", token);
        // As the game sends: the board may refuse a body by its headers before any of it is sent.
        r.Headers.ExpectContinue = true;
        r.Content = new ByteArrayContent(replay);
        r.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return await Http.SendAsync(r);
    }

    /// <summary>A token, the clock moved on by the run's played time and a minute, and the run sent.</summary>
    public async Task<HttpResponseMessage> Drive(byte[] replay, string key, string? name = null)
    {
        var token = await Token(key, name);
        Clock.Advance(TimeSpan.FromSeconds(DailyRuns.Steps(replay) / 60.0 + 60));
        return await Send(replay, key, token, name);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_folder != null && Directory.Exists(_folder))
            try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
