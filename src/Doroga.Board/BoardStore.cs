// The board's state: players, tokens and runs, in SQLite or PostgreSQL through plain ADO.NET with parameters only.
using System.Data;
using System.Data.Common;

namespace Doroga.Board;

/// <summary>One entry of a day's board for a car.</summary>
public sealed record BoardEntry(long Rank, string Name, int Distance, string Id, DateTimeOffset At, bool Mine);

/// <summary>A run as stored.</summary>
public sealed record StoredRun(string Id, string KeyHash, int Day, int Car, int Metres, long Submitted);

/// <summary>How a token was found.</summary>
public enum TokenState { Fresh, Unknown, Used, Expired }

/// <summary>The database. The two providers differ in how a connection is made, a blob's type and how the schema's
/// migration is locked against a second board starting at once; every statement is the same text for both.</summary>
public sealed class BoardStore
{
    readonly Func<DbConnection> _connect;
    readonly bool _postgres;
    readonly string _blob;

    /// <summary>The schema's steps, in order; the database keeps how many it has taken. Only ever appended.</summary>
    static string[] Migrations(string blob) =>
    [
        $"""
        CREATE TABLE players (key_hash TEXT PRIMARY KEY, name TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE tokens (token_hash TEXT PRIMARY KEY, key_hash TEXT NOT NULL, issued BIGINT NOT NULL, used INTEGER NOT NULL);
        CREATE INDEX tokens_key ON tokens (key_hash);
        CREATE INDEX tokens_issued ON tokens (issued);
        CREATE TABLE runs (id TEXT PRIMARY KEY, key_hash TEXT NOT NULL, day INTEGER NOT NULL, car INTEGER NOT NULL,
          distance INTEGER NOT NULL, metres INTEGER NOT NULL, steps INTEGER NOT NULL, simulation INTEGER NOT NULL,
          submitted BIGINT NOT NULL, run_hash TEXT NOT NULL UNIQUE, replay {blob} NOT NULL);
        CREATE INDEX runs_board ON runs (day, car, metres);
        CREATE INDEX runs_key ON runs (key_hash);
        """,
    ];

    public BoardStore(BoardOptions o)
    {
        if (o.Database != null)
        {
            var cs = PostgresUrl.ToConnectionString(o.Database, out var problem) ?? throw new ArgumentException("--database " + problem);
            var source = Npgsql.NpgsqlDataSource.Create(cs);
            _connect = source.CreateConnection;
            _postgres = true;
            _blob = "BYTEA";
        }
        else
        {
            Directory.CreateDirectory(o.DataDir);
            var cs = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(Path.GetFullPath(o.DataDir), "board.db"), DefaultTimeout = 30, Pooling = true,
            }.ToString();
            _connect = () => new Microsoft.Data.Sqlite.SqliteConnection(cs);
            _blob = "BLOB";
        }
    }

    public string Kind => _postgres ? "PostgreSQL" : "SQLite";

    async Task<DbConnection> Open()
    {
        var c = _connect();
        await c.OpenAsync().ConfigureAwait(false);
        if (!_postgres)
        {
            // Readers never wait for the writer; a writer waits its turn (the connection's timeout) rather than fail.
            await Exec(c, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;").ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>Makes the schema or brings it up to date: each step not yet taken, in one transaction.</summary>
    public async Task Migrate()
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync(IsolationLevel.Serializable).ConfigureAwait(false);
        // A second board starting on the same database waits here until the first has migrated.
        if (_postgres) await Exec(c, t, "SELECT pg_advisory_xact_lock(7283001)").ConfigureAwait(false);
        await Exec(c, t, "CREATE TABLE IF NOT EXISTS board_schema (version INTEGER NOT NULL)").ConfigureAwait(false);
        var have = Convert.ToInt32(await Scalar(c, t, "SELECT COALESCE(MAX(version), 0) FROM board_schema").ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        var steps = Migrations(_blob);
        if (have > steps.Length) throw new InvalidOperationException($"the database has schema version {have}, newer than this board's {steps.Length}");
        for (var v = have; v < steps.Length; v++)
        {
            await Exec(c, t, steps[v]).ConfigureAwait(false);
            await Exec(c, t, "DELETE FROM board_schema").ConfigureAwait(false);
            await Exec(c, t, "INSERT INTO board_schema (version) VALUES (@v)", ("v", v + 1)).ConfigureAwait(false);
        }
        await t.CommitAsync().ConfigureAwait(false);
    }

    public async Task<int> SchemaVersion()
    {
        await using var c = await Open().ConfigureAwait(false);
        return Convert.ToInt32(await Scalar(c, null, "SELECT MAX(version) FROM board_schema").ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The player's name is the one they sent last; null keeps theirs (a new player is anonymous).</summary>
    public async Task SetPlayer(string keyHash, string? name, long now)
    {
        await using var c = await Open().ConfigureAwait(false);
        if (name == null)
            await Exec(c, null, "INSERT INTO players (key_hash, name, created) VALUES (@k, @n, @t) ON CONFLICT (key_hash) DO NOTHING",
                ("k", keyHash), ("n", PlayerNames.Anonymous), ("t", now)).ConfigureAwait(false);
        else
            await Exec(c, null, "INSERT INTO players (key_hash, name, created) VALUES (@k, @n, @t) ON CONFLICT (key_hash) DO UPDATE SET name = excluded.name",
                ("k", keyHash), ("n", name), ("t", now)).ConfigureAwait(false);
    }

    public async Task AddToken(string tokenHash, string keyHash, long now)
    {
        await using var c = await Open().ConfigureAwait(false);
        await Exec(c, null, "INSERT INTO tokens (token_hash, key_hash, issued, used) VALUES (@h, @k, @t, 0)", ("h", tokenHash), ("k", keyHash), ("t", now)).ConfigureAwait(false);
    }

    /// <summary>A token of this player: when it was given and whether it is still to be used.</summary>
    public async Task<(TokenState State, long Issued)> FindToken(string tokenHash, string keyHash, long now, long lifeMs)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT issued, used FROM tokens WHERE token_hash = @h AND key_hash = @k", ("h", tokenHash), ("k", keyHash));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return (TokenState.Unknown, 0);
        var issued = r.GetInt64(0);
        if (r.GetInt32(1) != 0) return (TokenState.Used, issued);
        return (now - issued > lifeMs ? TokenState.Expired : TokenState.Fresh, issued);
    }

    /// <summary>The run of that content, if the board has it.</summary>
    public async Task<StoredRun?> RunByHash(string runHash)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, key_hash, day, car, metres, submitted FROM runs WHERE run_hash = @h", ("h", runHash));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new StoredRun(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5));
    }

    /// <summary>Uses the token and keeps the run, together. False when the token was used meanwhile or the same run
    /// was kept meanwhile (nothing is written then).</summary>
    public async Task<bool> AddRun(string tokenHash, string keyHash, StoredRun run, int distance, int steps, int simulation, string runHash, byte[] replay)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (await Exec(c, t, "UPDATE tokens SET used = 1 WHERE token_hash = @h AND key_hash = @k AND used = 0", ("h", tokenHash), ("k", keyHash)).ConfigureAwait(false) != 1)
        {
            await t.RollbackAsync().ConfigureAwait(false);
            return false;
        }
        var n = await Exec(c, t, """
            INSERT INTO runs (id, key_hash, day, car, distance, metres, steps, simulation, submitted, run_hash, replay)
            VALUES (@id, @k, @day, @car, @distance, @metres, @steps, @sim, @at, @hash, @replay) ON CONFLICT (run_hash) DO NOTHING
            """, ("id", run.Id), ("k", keyHash), ("day", run.Day), ("car", run.Car), ("distance", distance), ("metres", run.Metres),
            ("steps", steps), ("sim", simulation), ("at", run.Submitted), ("hash", runHash), ("replay", replay)).ConfigureAwait(false);
        if (n != 1)
        {
            await t.RollbackAsync().ConfigureAwait(false);
            return false;
        }
        await t.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>The rank a distance holds on a day's board for a car, against the other players' bests (a shared
    /// rank: players with as many metres stand on the same rank).</summary>
    public async Task<long> RankOf(int day, int car, int metres, string keyHash)
    {
        await using var c = await Open().ConfigureAwait(false);
        var above = await Scalar(c, null, "SELECT COUNT(DISTINCT key_hash) FROM runs WHERE day = @d AND car = @c AND metres > @m AND key_hash <> @k",
            ("d", day), ("c", car), ("m", metres), ("k", keyHash)).ConfigureAwait(false);
        return Convert.ToInt64(above, System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>A day's board for a car: each player's best run (the earlier of equal ones), the first `top`, and the
    /// two above and below the given player's own. Ties share a rank and are listed earlier submission first.</summary>
    public async Task<List<BoardEntry>> Board(int day, int car, int top, string? keyHash)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var cmd = Command(c, null, """
            WITH best AS (
              SELECT r.id, r.key_hash, r.metres, r.submitted, p.name,
                ROW_NUMBER() OVER (PARTITION BY r.key_hash ORDER BY r.metres DESC, r.submitted ASC, r.id ASC) AS pick
              FROM runs r JOIN players p ON p.key_hash = r.key_hash
              WHERE r.day = @d AND r.car = @c),
            ranked AS (
              SELECT id, key_hash, metres, submitted, name,
                RANK() OVER (ORDER BY metres DESC) AS place,
                ROW_NUMBER() OVER (ORDER BY metres DESC, submitted ASC, id ASC) AS pos
              FROM best WHERE pick = 1)
            SELECT place, name, metres, id, submitted, CASE WHEN key_hash = @k THEN 1 ELSE 0 END FROM ranked
            WHERE pos <= @top OR pos BETWEEN (SELECT pos FROM ranked WHERE key_hash = @k) - 2 AND (SELECT pos FROM ranked WHERE key_hash = @k) + 2
            ORDER BY pos
            """, ("d", day), ("c", car), ("top", top), ("k", keyHash ?? ""));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new BoardEntry(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)), r.GetInt32(5) == 1));
        return list;
    }

    /// <summary>A run's replay as it was sent, or null.</summary>
    public async Task<byte[]?> Replay(string id)
    {
        await using var c = await Open().ConfigureAwait(false);
        var v = await Scalar(c, null, "SELECT replay FROM runs WHERE id = @id", ("id", id)).ConfigureAwait(false);
        return v as byte[];
    }

    /// <summary>Forgets a player: every run, token and their name.</summary>
    public async Task Forget(string keyHash)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        await Exec(c, t, "DELETE FROM runs WHERE key_hash = @k", ("k", keyHash)).ConfigureAwait(false);
        await Exec(c, t, "DELETE FROM tokens WHERE key_hash = @k", ("k", keyHash)).ConfigureAwait(false);
        await Exec(c, t, "DELETE FROM players WHERE key_hash = @k", ("k", keyHash)).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Drops tokens given before the cut (used or not: they can no longer be used).</summary>
    public async Task DropTokensBefore(long cut)
    {
        await using var c = await Open().ConfigureAwait(false);
        await Exec(c, null, "DELETE FROM tokens WHERE issued < @t", ("t", cut)).ConfigureAwait(false);
    }

    /// <summary>Drops the runs of days before `day` that are not a player's best of their day and car (a board shows
    /// only those): what a closed day keeps.</summary>
    public async Task<int> DropPassedRuns(int day)
    {
        await using var c = await Open().ConfigureAwait(false);
        return await Exec(c, null, """
            DELETE FROM runs WHERE day < @d AND id NOT IN (
              SELECT id FROM (
                SELECT id, ROW_NUMBER() OVER (PARTITION BY day, car, key_hash ORDER BY metres DESC, submitted ASC, id ASC) AS pick
                FROM runs WHERE day < @d) b
              WHERE pick = 1)
            """, ("d", day)).ConfigureAwait(false);
    }

    static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task<int> Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, t, sql, ps);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, t, sql, ps);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }
}
