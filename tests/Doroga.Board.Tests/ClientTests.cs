// The game's board client against the real service: a daily run sent at its end, the outbox kept while offline,
// nothing for a player who has not turned the board on, no redirect followed with the key, and being forgotten.
using System.Net;
using System.Text.Json;
using Doroga.Board.Tests.Fixtures;
using Doroga.Boards;
using Microsoft.AspNetCore.Http;

namespace Doroga.Board.Tests;

public sealed class ClientTests
{
    static string Folder() => Path.Combine(Path.GetTempPath(), "doroga-board-client-" + Guid.NewGuid().ToString("N"));

    static async Task<JsonElement[]> Entries(BoardHost host, int car = 2) =>
        JsonDocument.Parse(await host.Http.GetStringAsync($"/api/days/{DailyRuns.DayText}/cars/{car}")).RootElement.EnumerateArray().ToArray();

    static void OptIn(string dir, bool on, string key)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, BoardPlayer.FileName), JsonSerializer.Serialize(new { on, name = "Tess", key }));
    }

    [Fact]
    public async Task The_game_sends_its_daily_run_at_its_end_and_nothing_of_its_free_runs()
    {
        // The board's clock moves a minute each time it is read: the headless game drives far faster than a player.
        await using var host = await BoardHost.Start("sqlite");
        host.Clock.PerRead = TimeSpan.FromMinutes(1);
        var dir = Folder();
        try
        {
            OptIn(dir, true, BoardPlayer.NewKey());
            var said = DailyRuns.Game(dir, DailyRuns.DayText, 2, 1, more: ["--board", host.Address]);
            var daily = Directory.GetFiles(Path.Combine(dir, "replays")).Select(File.ReadAllBytes).Single(b => b[17] == 1);
            var entries = await Entries(host);
            Assert.True(entries.Length == 1, $"{entries.Length} entries; the game said: {said}");
            var e = entries[0];
            Assert.Equal("Tess", e.GetProperty("name").GetString());
            Assert.Equal(DailyRuns.Metres(daily), e.GetProperty("distance").GetInt32());
            Assert.Equal(0, new BoardOutbox(dir).Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Without_the_player_turning_the_board_on_nothing_is_sent()
    {
        await using var host = await BoardHost.Start("sqlite");
        host.Clock.PerRead = TimeSpan.FromMinutes(1);
        var dir = Folder();
        try
        {
            OptIn(dir, false, BoardPlayer.NewKey());
            DailyRuns.Game(dir, DailyRuns.DayText, 2, 1, more: ["--board", host.Address]);
            Assert.Empty(await Entries(host));
            Assert.False(Directory.Exists(Path.Combine(dir, BoardOutbox.FolderName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_run_ended_offline_waits_in_the_outbox_and_goes_when_the_board_is_back()
    {
        await using var host = await BoardHost.Start("sqlite");
        var dir = Folder();
        try
        {
            var player = BoardPlayer.Load(dir);
            player.TurnOn();
            player.SetName("Ola");
            using var live = new BoardClient(BoardClient.ParseAddress(host.Address, out _)!);
            var token = await live.Token(player.Key!, player.Name);
            Assert.NotNull(token);
            host.Clock.Advance(TimeSpan.FromMinutes(5));

            // The board cannot be reached: the run stays, on disk, for the next session too.
            var outbox = new BoardOutbox(dir);
            outbox.Add(DailyRuns.All.Car2[1], token!);
            using var dead = new BoardClient(new Uri("http://127.0.0.1:" + ClosedPort() + "/"));
            Assert.Equal(1, await outbox.Flush(dead, player));
            var later = new BoardOutbox(dir);
            var answers = new List<SendAnswer>();
            later.Taken = answers.Add;
            Assert.Equal(0, await later.Flush(live, BoardPlayer.Load(dir)));
            var a = Assert.Single(answers);
            Assert.Equal((1L, DailyRuns.Metres(DailyRuns.All.Car2[1]), 2), (a.Rank, a.Distance, a.Car));
            Assert.Equal("Ola", Assert.Single(await Entries(host)).GetProperty("name").GetString());
            // The board the game reads: the player's own entry known as theirs.
            var row = Assert.Single((await live.Board(DailyRuns.Day, 2, player.Key))!);
            Assert.Equal(("Ola", 1L, true), (row.Name, row.Rank, row.Me));
            Assert.False(Assert.Single((await live.Board(DailyRuns.Day, 2, null))!).Me);
            // A run the board refuses leaves the outbox rather than wait for ever.
            later.Add([1, 2, 3], token!);
            Assert.Equal(0, await later.Flush(live, BoardPlayer.Load(dir)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_board_that_redirects_is_not_followed_and_gets_the_key_only_itself()
    {
        var seen = new List<string>();
        await using var elsewhere = await Listen(async http => { lock (seen) seen.Add(http.Request.Headers.Authorization.ToString()); await http.Response.WriteAsync("{}"); });
        var to = Addr(elsewhere);
        await using var redirecting = await Listen(http => { http.Response.StatusCode = 307; http.Response.Headers.Location = to + http.Request.Path; return Task.CompletedTask; });
        using var client = new BoardClient(BoardClient.ParseAddress(Addr(redirecting), out _)!);
        var key = BoardPlayer.NewKey();
        Assert.Null(await client.Token(key, "Tess"));
        Assert.Equal(SendOutcome.Later, (await client.Send(DailyRuns.All.Car2[0], key, "Tess", "token")).Outcome);
        Assert.False(await client.Forget(key));
        Assert.Empty(seen);
    }

    [Fact]
    public async Task Forgetting_asks_the_board_and_then_drops_the_key()
    {
        await using var host = await BoardHost.Start("sqlite");
        var dir = Folder();
        try
        {
            var player = BoardPlayer.Load(dir);
            Assert.False(player.On);
            player.TurnOn();
            var key = player.Key!;
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, BoardPlayer.FileName)));
            using (var r = await host.Drive(DailyRuns.All.Car2[2], key)) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            using var client = new BoardClient(BoardClient.ParseAddress(host.Address, out _)!);
            Assert.True(await client.Forget(key));
            player.Forgotten();
            Assert.Empty(await Entries(host));
            var again = BoardPlayer.Load(dir);
            Assert.Null(again.Key);
            Assert.False(again.On);
            again.TurnOn();
            Assert.NotEqual(key, again.Key);
        }
        finally { Directory.Delete(dir, true); }
    }

    static Task<string?> Verify(string path) => BoardEntries.VerifyWith("dotnet", Path.Combine(AppContext.BaseDirectory, "Doroga.dll"), path);

    [Fact]
    public async Task An_entry_is_downloaded_verified_here_and_raced_as_the_ghost_and_a_forged_one_is_not()
    {
        await using var host = await BoardHost.Start("sqlite");
        var run = DailyRuns.All.Car2[3];
        string id;
        using (var r = await host.Drive(run, BoardPlayer.NewKey(), "Fast"))
            id = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
        using var client = new BoardClient(BoardClient.ParseAddress(host.Address, out _)!);
        var (path, problem) = await BoardEntries.Fetch(client, id, Verify);
        Assert.True(path != null, problem);
        Assert.Equal(run, await File.ReadAllBytesAsync(path));
        var dir = Folder();
        try
        {
            var book = new Doroga.Replay.RunBook(new Doroga.Replay.ReplayKeeper(Path.Combine(dir, "replays")));
            Assert.Null(book.Race(Doroga.Replay.ReplayFile.Read(path, out _, out _)!));
            var ghost = book.Ghost(1, DailyRuns.Day);
            Assert.NotNull(ghost);
            Assert.Equal((2, DailyRuns.Metres(run)), (ghost.Car, ghost.Distance / 15));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

        // A board that serves a replay whose header claims more than its run reached: refused before any use.
        var forged = Forge.Int(run, 24, 99_999 * 15);
        await using var liar = await Listen(async http => { http.Response.ContentType = "application/octet-stream"; await http.Response.Body.WriteAsync(forged); });
        using var lying = new BoardClient(BoardClient.ParseAddress(Addr(liar), out _)!);
        var (none, why) = await BoardEntries.Fetch(lying, "abc", Verify);
        Assert.Null(none);
        Assert.Contains("does not verify", why, StringComparison.Ordinal);
        Assert.Equal((null, "the board gave an id this game does not take"), await BoardEntries.Fetch(lying, "../x", Verify));
    }

    [Theory]
    [InlineData("http://board.example", "http://board.example/")]
    [InlineData("https://board.example:8443/club", "https://board.example:8443/club/")]
    [InlineData("ftp://board.example/", null)]
    [InlineData("http://me:secret@board.example/", null)]
    [InlineData("http://board.example/?x=1", null)]
    [InlineData("board.example", null)]
    public void A_board_address_is_plain_http_or_https(string text, string? address) =>
        Assert.Equal(address, BoardClient.ParseAddress(text, out _)?.ToString());

    static string Addr(WebApplication app) => app.Urls.First();

    static async Task<WebApplication> Listen(RequestDelegate answer)
    {
        var b = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
        var app = b.Build();
        app.Run(answer);
        await app.StartAsync();
        return app;
    }

    static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
