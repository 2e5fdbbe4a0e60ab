// The board's small rules: names, player keys, database addresses, the days it takes, and its ranking query.
using Doroga.Board.Tests.Fixtures;

namespace Doroga.Board.Tests;

public sealed class RulesTests
{
    [Theory]
    [InlineData(null, "Anonymous")]
    [InlineData("", "Anonymous")]
    [InlineData("%20%20", "Anonymous")]
    [InlineData("Ann", "Ann")]
    [InlineData("%20Ann%20%20Lee%20", "Ann Lee")]
    [InlineData("%D0%92%D0%B5%D1%80%D0%B0", "Вера")]
    [InlineData("O'Neil_2.0-x", "O'Neil_2.0-x")]
    [InlineData("Admin", null)]
    [InlineData("x.A.d.m.i.n", null)]
    [InlineData("%D0%A1%D0%A3%D0%9A%D0%90", null)]
    [InlineData("a%3Cscript%3E", null)]
    [InlineData("tab%09tab", null)]
    [InlineData("abcdefghijklmnopqrstu", null)]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("%E2%80%AEevil", null)]
    public void Names_are_letters_and_a_few_marks_of_a_fair_length_and_no_listed_word(string? header, string? kept)
    {
        var name = PlayerNames.Check(header, out var problem);
        Assert.Equal(kept, name);
        Assert.Equal(kept == null, problem != null);
    }

    [Theory]
    [InlineData("Bearer abcdefghijklmnopqrstuvwxyzABCDEF", true)]
    [InlineData("Bearer abcdefghijklmnopqrstuvwxyzABCDE", false)]
    [InlineData("Basic abcdefghijklmnopqrstuvwxyzABCDEF", false)]
    [InlineData("Bearer abcdefghijklmnopqrstuvwxyz+BCDEF", false)]
    [InlineData(null, false)]
    public void Player_keys_are_long_base64url_bearer_secrets(string? header, bool taken) => Assert.Equal(taken, PlayerKeys.From(header) != null);

    [Fact]
    public void What_is_kept_of_a_key_is_its_hash_and_new_keys_differ()
    {
        var k = PlayerKeys.NewSecret();
        Assert.Equal(43, k.Length);
        Assert.NotNull(PlayerKeys.From("Bearer " + k));
        Assert.Equal(64, PlayerKeys.Hash(k).Length);
        Assert.DoesNotContain(k, PlayerKeys.Hash(k), StringComparison.Ordinal);
        Assert.NotEqual(k, PlayerKeys.NewSecret());
    }

    [Theory]
    [InlineData("postgresql://board@db.example:6543/runs", "Host=db.example;Port=6543;Username=board;Database=runs")]
    [InlineData("postgres://u:p%40ss@127.0.0.1/b", "Host=127.0.0.1;Username=u;Password=p@ss;Database=b")]
    [InlineData("postgresql://board@%2Ftmp%2Fpg:5432/runs", "Host=/tmp/pg;Port=5432;Username=board;Database=runs")]
    [InlineData("postgresql://board@host:99999/runs", null)]
    [InlineData("postgresql://board@host:5432/", null)]
    [InlineData("postgresql://board@host:5432/runs?sslmode=disable", null)]
    [InlineData("mysql://board@host/runs", null)]
    [InlineData("postgresql://board@/runs", null)]
    public void Database_addresses_become_connection_strings(string url, string? expected)
    {
        var cs = PostgresUrl.ToConnectionString(url, out var problem);
        if (expected == null) { Assert.Null(cs); Assert.NotNull(problem); return; }
        var want = new Npgsql.NpgsqlConnectionStringBuilder(expected);
        var got = new Npgsql.NpgsqlConnectionStringBuilder(cs);
        Assert.Equal(want.Host, got.Host);
        Assert.Equal(want.Port, got.Port);
        Assert.Equal(want.Username, got.Username);
        Assert.Equal(want.Password, got.Password);
        Assert.Equal(want.Database, got.Database);
    }

    [Theory]
    [InlineData("2030-06-15T00:00:00Z", 20300615, true)]
    [InlineData("2030-06-15T00:00:00Z", 20300614, true)]
    [InlineData("2030-06-15T00:59:59Z", 20300614, true)]
    [InlineData("2030-06-15T01:00:00Z", 20300614, false)]
    [InlineData("2030-06-15T23:59:59Z", 20300615, true)]
    [InlineData("2030-06-15T12:00:00Z", 20300616, false)]
    [InlineData("2030-06-15T00:30:00Z", 20300613, false)]
    public void The_board_takes_today_and_yesterday_for_an_hour(string now, int day, bool taken) =>
        Assert.Equal(taken, BoardApp.DayTaken(day, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(1)));

    [Fact]
    public void Rate_limits_count_each_key_apart_and_start_again_each_minute()
    {
        var clock = new TestClock(new DateTimeOffset(2030, 6, 15, 2, 0, 10, TimeSpan.Zero));
        var limits = new RateLimits(clock);
        Assert.True(limits.Take("a", 2, out _));
        Assert.True(limits.Take("a", 2, out _));
        Assert.False(limits.Take("a", 2, out var retry));
        Assert.Equal(50, retry);
        Assert.True(limits.Take("b", 2, out _));
        clock.Advance(TimeSpan.FromSeconds(50));
        Assert.True(limits.Take("a", 2, out _));
    }

    /// <summary>Each player's best, ties on metres sharing a rank with the earlier first, the top and the player's own
    /// neighbours: the ranking query on both databases, on rows of the test's own.</summary>
    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task The_board_is_each_players_best_ranked_with_ties_shared(string db)
    {
        BoardHost.SkipUnless(db);
        var o = new BoardOptions { DataDir = Path.Combine(Path.GetTempPath(), "doroga-board-" + Guid.NewGuid().ToString("N")) };
        if (db == "postgresql") o.Database = PgCluster.Shared.NewDatabase();
        var store = new BoardStore(o);
        await store.Migrate();
        await store.Migrate();
        Assert.Equal(1, await store.SchemaVersion());
        var t = 1_000_000L;
        async Task Add(string who, int metres)
        {
            t += 1000;
            await store.SetPlayer(who, who, t);
            await store.AddToken("tok" + t, who, t);
            Assert.True(await store.AddRun("tok" + t, who, new StoredRun("id" + t, who, 20300615, 2, metres, t), metres * 15, 600, 2, "hash" + t, [1, 2, 3]));
        }
        // 12 players; p3 and p4 tie at 500 m, p4 sent first; p3 also has a worse run.
        await Add("p0", 700); await Add("p1", 650); await Add("p2", 600); await Add("p4", 500); await Add("p3", 500);
        await Add("p3", 450); await Add("p5", 400); await Add("p6", 300); await Add("p7", 200); await Add("p8", 100);
        await Add("p9", 90); await Add("p10", 80); await Add("p11", 70);
        var top = await store.Board(20300615, 2, 5, null);
        Assert.Equal(new[] { ("p0", 1L), ("p1", 2L), ("p2", 3L), ("p4", 4L), ("p3", 4L) }, top.Select(e => (e.Name, e.Rank)));
        var around = await store.Board(20300615, 2, 3, "p8");
        Assert.Equal(new[] { "p0", "p1", "p2", "p6", "p7", "p8", "p9", "p10" }, around.Select(e => e.Name));
        Assert.Equal(9, around.Single(e => e.Name == "p8").Rank);
        Assert.Equal(4, await store.RankOf(20300615, 2, 500, "p3"));
        Assert.False(await store.AddRun("tok" + t, "p11", new StoredRun("again", "p11", 20300615, 2, 1, t), 15, 60, 2, "other", [9]));
        // Once the day is closed only each player's best stays: p3's worse run goes, nobody's best does.
        Assert.Equal(0, await store.DropPassedRuns(20300615));
        Assert.Equal(1, await store.DropPassedRuns(20300616));
        Assert.Equal(top.Select(e => e.Id), (await store.Board(20300615, 2, 5, null)).Select(e => e.Id));
        await store.Forget("p0");
        Assert.Equal("p1", (await store.Board(20300615, 2, 1, null)).Single().Name);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(o.DataDir)) Directory.Delete(o.DataDir, true);
    }
}
