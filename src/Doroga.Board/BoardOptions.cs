// What a board is started with: its folder, its database, and the limits that keep one player from slowing the rest.
using System.Globalization;

namespace Doroga.Board;

public sealed class BoardOptions
{
    /// <summary>No replay the worker reads is larger, whatever the board's own cap says.</summary>
    public const int HardMaxBytes = 64 << 20;

    /// <summary>The board's folder (the SQLite database lives here when no other is given).</summary>
    public string DataDir = "board-data";
    /// <summary>postgresql://USER[:PASSWORD]@HOST[:PORT]/DB, or null for SQLite in DataDir.</summary>
    public string? Database;

    /// <summary>The largest replay taken, bytes (an hour of play is about 1.5 MB).</summary>
    public int MaxReplayBytes = 8 << 20;
    /// <summary>The longest run taken, steps (two hours).</summary>
    public int MaxSteps = 2 * 60 * 60 * 60;

    /// <summary>Verify workers at once, and replays that may wait for one.</summary>
    public int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    public int Queue = 16;
    /// <summary>A worker's heap ceiling, bytes.</summary>
    public long WorkerHeapBytes = 512L << 20;
    /// <summary>The wall-time budget of one replay: a base, so much per step, and a ceiling.</summary>
    public double BudgetBaseMs = 3000, BudgetPerStepMs = 0.2, BudgetMaxMs = 60000;
    /// <summary>The worker's program and its first arguments (null: this program again).</summary>
    public (string File, string[] Args)? WorkerCommand;

    /// <summary>How long a token lasts, and the share of a run's played time it may arrive early by.</summary>
    public TimeSpan TokenLife = TimeSpan.FromHours(6);
    public double EarlyShare = 0.02;
    /// <summary>Yesterday's road is still taken this long after midnight UTC.</summary>
    public TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>Requests a minute: tokens and runs per player key, and all asking requests per address.</summary>
    public int TokensPerMinute = 30, RunsPerMinute = 12, PerAddressPerMinute = 240;
    /// <summary>The largest board asked for.</summary>
    public int MaxTop = 100;

    /// <summary>The board's clock (tests set their own).</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>Reads the board's own options from the command line; the rest (--urls and the like) are the web host's.
    /// Null with one sentence when a value is wrong.</summary>
    public static BoardOptions? Parse(string[] args, out string? problem, out string[] rest)
    {
        var o = new BoardOptions();
        var others = new List<string>();
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--database": o.Database = Value(); break;
                    case "--workers": o.Workers = Number(Value(), 1, 256); break;
                    case "--max-bytes": o.MaxReplayBytes = Number(Value(), 4096, HardMaxBytes); break;
                    default: others.Add(args[i]); break;
                }
            }
            catch (ArgumentException e) { problem = e.Message; rest = Array.Empty<string>(); return null; }
        }
        if (o.Database != null && PostgresUrl.ToConnectionString(o.Database, out var why) == null)
        {
            problem = "--database " + why;
            rest = Array.Empty<string>();
            return null;
        }
        rest = others.ToArray();
        return o;
    }

    static int Number(string s, int min, int max) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new ArgumentException($"{s} is not a number from {min} to {max}");
}

/// <summary>postgresql://USER[:PASSWORD]@HOST[:PORT]/DB as Npgsql's connection string. A host that is a folder (a
/// percent-encoded path: %2Fvar%2Frun%2Fpostgresql) is the server's unix socket folder.</summary>
public static class PostgresUrl
{
    public static string? ToConnectionString(string url, out string? problem)
    {
        problem = null;
        string rest;
        if (url.StartsWith("postgresql://", StringComparison.Ordinal)) rest = url["postgresql://".Length..];
        else if (url.StartsWith("postgres://", StringComparison.Ordinal)) rest = url["postgres://".Length..];
        else { problem = "is not a postgresql://USER@HOST:PORT/DB address."; return null; }
        var slash = rest.IndexOf('/');
        if (slash < 0) { problem = "names no database."; return null; }
        var authority = rest[..slash];
        var db = rest[(slash + 1)..];
        if (db.Contains('?') || db.Contains('#') || db.Length == 0) { problem = db.Length == 0 ? "names no database." : "takes no options after the database."; return null; }
        var b = new Npgsql.NpgsqlConnectionStringBuilder();
        var at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            var user = authority[..at].Split(':', 2);
            if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
            if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
            authority = authority[(at + 1)..];
        }
        var colon = authority.LastIndexOf(':');
        var host = authority;
        if (colon >= 0 && !authority.EndsWith(']'))
        {
            if (!int.TryParse(authority[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port < 1 || port > 65535)
            { problem = "has a port that is not a number from 1 to 65535."; return null; }
            b.Port = port;
            host = authority[..colon];
        }
        host = Uri.UnescapeDataString(host).Trim('[', ']');
        if (host.Length == 0) { problem = "names no host."; return null; }
        b.Host = host;
        b.Database = Uri.UnescapeDataString(db);
        return b.ConnectionString;
    }
}
