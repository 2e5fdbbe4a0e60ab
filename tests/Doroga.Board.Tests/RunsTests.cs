// The board's answers to real, forged, early, junk and oversized runs, on SQLite and on PostgreSQL.
using System.Net;
using System.Text.Json;
using Doroga.Board.Tests.Fixtures;

namespace Doroga.Board.Tests;

public sealed class RunsTests
{
    static DailyRuns Runs => DailyRuns.All;

    static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_real_run_is_ranked_by_what_the_board_computed_and_its_replay_comes_back_byte_for_byte(string db)
    {
        await using var host = await BoardHost.Start(db);
        var key = BoardHost.NewKey();
        var run = Runs.Car2[1];
        using var r = await host.Drive(run, key, "Вера");
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var j = await Json(r);
        Assert.Equal(DailyRuns.DayText, j.GetProperty("day").GetString());
        Assert.Equal(2, j.GetProperty("car").GetInt32());
        Assert.Equal(DailyRuns.Metres(run), j.GetProperty("distance").GetInt32());
        Assert.Equal(1, j.GetProperty("rank").GetInt64());
        var id = j.GetProperty("id").GetString()!;

        var back = await host.Http.GetByteArrayAsync($"/api/runs/{id}/replay");
        Assert.Equal(run, back);
        var board = await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/2"));
        var e = Assert.Single(board.EnumerateArray());
        Assert.Equal("Вера", e.GetProperty("name").GetString());
        Assert.Equal(id, e.GetProperty("id").GetString());
        // Only its owner is told an entry is theirs.
        Assert.False(e.TryGetProperty("me", out _));
        using var mine = await host.Http.SendAsync(host.Request(HttpMethod.Get, $"/api/days/{DailyRuns.DayText}/cars/2?around=me", key));
        Assert.True(Assert.Single((await Json(mine)).EnumerateArray()).GetProperty("me").GetBoolean());
        using var theirs = await host.Http.SendAsync(host.Request(HttpMethod.Get, $"/api/days/{DailyRuns.DayText}/cars/2?around=me", BoardHost.NewKey()));
        Assert.False(Assert.Single((await Json(theirs)).EnumerateArray()).TryGetProperty("me", out _));
        Assert.Equal(0, (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/3"))).GetArrayLength());
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_run_sent_twice_counts_once_and_another_player_cannot_take_it(string db)
    {
        await using var host = await BoardHost.Start(db);
        var key = BoardHost.NewKey();
        using var first = await host.Drive(Runs.Car2[0], key);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        using var again = await host.Drive(Runs.Car2[0], key);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal((await Json(first)).GetProperty("id").GetString(), (await Json(again)).GetProperty("id").GetString());
        using var other = await host.Drive(Runs.Car2[0], BoardHost.NewKey());
        Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
        Assert.Equal(1, (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/2"))).GetArrayLength());
    }

    /// <summary>Bodies that are not a run the board takes, what it answers and a word of its sentence.</summary>
    public static IEnumerable<object[]> Refusals()
    {
        var real = DailyRuns.All.Car2[0];
        var cases = new (string Name, Func<byte[]> Body, HttpStatusCode Status, string Word)[]
        {
            ("distance forged", () => Forge.Int(real, 24, 999_999 * 15), HttpStatusCode.UnprocessableEntity, "the run reached"),
            ("hits forged", () => Forge.Int(real, 48, 0 + BitConverter.ToInt32(real, 48) + 1), HttpStatusCode.UnprocessableEntity, "the run took"),
            ("a checksum forged", () => Forge.WrongChecksum(real), HttpStatusCode.UnprocessableEntity, "differs"),
            ("cut where the run goes on", () => Forge.Cut(real, 2), HttpStatusCode.UnprocessableEntity, "ended with the program"),
            ("not finished", () => Forge.Header(real, b => b[16] = 0), HttpStatusCode.UnprocessableEntity, "did not finish"),
            ("more chunks than steps", () => Forge.ManyChunks(real, 2000), HttpStatusCode.UnprocessableEntity, "more chunks"),
            ("a bomb of a start state", () => Forge.Bomb(real, 32 << 20), HttpStatusCode.UnprocessableEntity, "start"),
            ("a free run", () => DailyRuns.All.Free, HttpStatusCode.UnprocessableEntity, "road of the day"),
            ("the road of another day", () => DailyRuns.All.OtherDay, HttpStatusCode.UnprocessableEntity, DailyRuns.OtherDayText),
            ("an unknown simulation", () => Forge.Int(real, 12, 99), HttpStatusCode.UnprocessableEntity, "simulation version 99"),
            ("junk", () => Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray(), HttpStatusCode.BadRequest, "not a replay"),
            ("nothing", () => [], HttpStatusCode.BadRequest, "empty"),
            ("a header alone", () => real.AsSpan(0, 256).ToArray(), HttpStatusCode.BadRequest, "no start"),
            ("oversized", () => new byte[(1 << 20) + 1], HttpStatusCode.RequestEntityTooLarge, "at most"),
        };
        return cases.Select(c => new object[] { c.Name, c.Body, c.Status, c.Word });
    }

    public static IEnumerable<object[]> RefusalsOnBoth() =>
        from db in new[] { "sqlite", "postgresql" } from c in Refusals() select new[] { db }.Concat(c).ToArray();

    [SkippableTheory]
    [MemberData(nameof(RefusalsOnBoth))]
    public async Task Runs_that_are_not_what_they_claim_are_refused_and_nothing_is_kept(string db, string name, Func<byte[]> body, HttpStatusCode status, string word)
    {
        await using var host = await BoardHost.Start(db);
        var key = BoardHost.NewKey();
        var token = await host.Token(key);
        host.Clock.Advance(TimeSpan.FromHours(1));
        using var r = await host.Send(body(), key, token);
        Assert.True(status == r.StatusCode, $"{name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        Assert.Contains(word, (await Json(r)).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/2"))).GetArrayLength());
        // The token was not spent on a refused run.
        using var real = await host.Send(Runs.Car2[0], key, token);
        Assert.Equal(HttpStatusCode.Created, real.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Tokens_hold_a_run_to_the_time_it_takes_to_drive(string db)
    {
        await using var host = await BoardHost.Start(db);
        var key = BoardHost.NewKey();
        var run = Runs.Car2[2];
        var played = TimeSpan.FromSeconds(DailyRuns.Steps(run) / 60.0);

        // Sooner than its played time less 2 %: too early; just past that line: taken.
        var token = await host.Token(key);
        host.Clock.Advance(played * 0.97);
        using (var early = await host.Send(run, key, token)) Assert.Equal((HttpStatusCode)425, early.StatusCode);
        host.Clock.Advance(played * 0.02);
        using (var taken = await host.Send(run, key, token)) Assert.Equal(HttpStatusCode.Created, taken.StatusCode);
        // A used token takes no second run.
        using (var used = await host.Send(Runs.Car2[3], key, token)) Assert.Equal(HttpStatusCode.Conflict, used.StatusCode);
        // A token the board never gave, another player's, none at all, one past its life: refused.
        using (var unknown = await host.Send(Runs.Car2[3], key, PlayerKeys.NewSecret())) Assert.Equal(HttpStatusCode.UnprocessableEntity, unknown.StatusCode);
        var theirs = await host.Token(BoardHost.NewKey());
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        using (var other = await host.Send(Runs.Car2[3], key, theirs)) Assert.Equal(HttpStatusCode.UnprocessableEntity, other.StatusCode);
        using (var none = await host.Send(Runs.Car2[3], key, null)) Assert.Equal(HttpStatusCode.UnprocessableEntity, none.StatusCode);
        var old = await host.Token(key);
        host.Clock.Advance(host.Options.TokenLife + TimeSpan.FromMinutes(1));
        using (var expired = await host.Send(Runs.Car2[3], key, old))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, expired.StatusCode);
            Assert.Contains("expired", (await Json(expired)).GetProperty("error").GetString(), StringComparison.Ordinal);
        }
        // No key: nobody to rank.
        using (var anonymous = await host.Send(Runs.Car2[3], "short", token)) Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Equal_distances_share_a_rank_and_the_earlier_run_stands_first(string db)
    {
        await using var host = await BoardHost.Start(db);
        // The twin is the same drive with the music on: other bytes, the same metres.
        Assert.Equal(DailyRuns.Metres(Runs.Car2[0]), DailyRuns.Metres(Runs.Twin));
        Assert.NotEqual(Runs.Car2[0], Runs.Twin);
        string ann = BoardHost.NewKey(), bob = BoardHost.NewKey(), cat = BoardHost.NewKey();
        using (var r = await host.Drive(Runs.Twin, bob, "Bob")) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using (var r = await host.Drive(Runs.Car2[0], ann, "Ann"))
        {
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            Assert.Equal(1, (await Json(r)).GetProperty("rank").GetInt64());
        }
        var longest = Runs.Car2.OrderByDescending(DailyRuns.Metres).First(x => DailyRuns.Metres(x) > DailyRuns.Metres(Runs.Car2[0]));
        using (var r = await host.Drive(longest, cat, "Cat")) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var board = (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/2?top=10"))).EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString())).ToArray();
        Assert.Equal(new (long, string?)[] { (1L, "Cat"), (2L, "Bob"), (2L, "Ann") }, board);
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Forgetting_a_player_takes_every_entry_and_name_away(string db)
    {
        await using var host = await BoardHost.Start(db);
        string me = BoardHost.NewKey(), other = BoardHost.NewKey();
        using var mine = await host.Drive(Runs.Car2[1], me, "Mira");
        using var mine3 = await host.Drive(Runs.Car3, me, "Mira");
        using var theirs = await host.Drive(Runs.Car2[2], other, "Oleg");
        var id = (await Json(mine)).GetProperty("id").GetString();
        using var gone = await host.Http.SendAsync(host.Request(HttpMethod.Delete, "/api/players/me", me));
        Assert.Equal(HttpStatusCode.NoContent, gone.StatusCode);
        var names = (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/2"))).EnumerateArray().Select(e => e.GetProperty("name").GetString());
        Assert.Equal(new[] { "Oleg" }, names);
        Assert.Equal(0, (await Json(await host.Http.GetAsync($"/api/days/{DailyRuns.DayText}/cars/3"))).GetArrayLength());
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync($"/api/runs/{id}/replay")).StatusCode);
        // Coming back with the same key is a new, anonymous player.
        using var back = await host.Drive(Runs.Car2[1], me);
        Assert.Equal(HttpStatusCode.Created, back.StatusCode);
        Assert.Contains("Anonymous", await host.Http.GetStringAsync($"/api/days/{DailyRuns.DayText}/cars/2"), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_replay_past_its_budget_ends_its_worker_and_the_next_run_is_verified(string db)
    {
        await using var host = await BoardHost.Start(db, o => { o.BudgetBaseMs = 0; o.BudgetPerStepMs = 0; o.BudgetMaxMs = 1; o.Workers = 1; });
        var key = BoardHost.NewKey();
        using var over = await host.Drive(Runs.Car2[0], key);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, over.StatusCode);
        Assert.Contains("longer", (await Json(over)).GetProperty("error").GetString(), StringComparison.Ordinal);
        host.Options.BudgetMaxMs = host.Options.BudgetBaseMs = 30000;
        using var next = await host.Drive(Runs.Car2[0], key);
        Assert.Equal(HttpStatusCode.Created, next.StatusCode);
    }

    [Fact]
    public async Task Too_many_runs_from_one_key_wait_for_the_next_minute()
    {
        await using var host = await BoardHost.Start("sqlite", o => o.RunsPerMinute = 2);
        var key = BoardHost.NewKey();
        var token = await host.Token(key);
        host.Clock.Now = new DateTimeOffset(2030, 6, 15, 3, 0, 1, TimeSpan.Zero);
        for (var i = 0; i < 2; i++)
            using (var r = await host.Send([1, 2, 3], key, token)) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        using var slow = await host.Send(Runs.Car2[0], key, token);
        Assert.Equal(HttpStatusCode.TooManyRequests, slow.StatusCode);
        Assert.NotNull(slow.Headers.RetryAfter);
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        using var later = await host.Send(Runs.Car2[0], key, token);
        Assert.Equal(HttpStatusCode.Created, later.StatusCode);
    }

    [Fact]
    public async Task A_body_that_is_not_a_replay_file_is_refused_by_its_type()
    {
        await using var host = await BoardHost.Start("sqlite");
        var key = BoardHost.NewKey();
        using var r = await host.Send(Runs.Car2[0], key, await host.Token(key), type: "text/plain");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task A_board_started_again_on_its_database_keeps_its_runs(string db)
    {
        string? database = null, folder = null;
        var key = BoardHost.NewKey();
        await using (var host = await BoardHost.Start(db, o => { folder = o.DataDir + "-kept"; o.DataDir = folder; }))
        {
            database = host.Options.Database;
            using var r = await host.Drive(Runs.Car2[1], key, "Ida");
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        }
        await using (var again = await BoardHost.Start(db, o => { o.DataDir = folder!; o.Database = database; }))
        {
            Assert.Contains("Ida", await again.Http.GetStringAsync($"/api/days/{DailyRuns.DayText}/cars/2"), StringComparison.Ordinal);
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
