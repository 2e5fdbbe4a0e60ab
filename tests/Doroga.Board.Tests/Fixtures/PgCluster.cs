// A throwaway PostgreSQL cluster in a temporary folder, listening on a unix socket only, for the whole test run.
using System.Diagnostics;

namespace Doroga.Board.Tests.Fixtures;

/// <summary>initdb in a temporary folder, the server started on a socket in that folder (no TCP at all), each test host
/// given a database of its own; stopped and removed when the test process ends. Absent when the PostgreSQL programs
/// are not installed (Why says so, and the PostgreSQL cases are skipped).</summary>
public sealed class PgCluster
{
    const int Port = 5432;
    readonly string _dir, _bin;
    readonly string[] _asUser;
    int _databases;

    public string? Why { get; }
    public bool Up => Why == null;

    static readonly Lazy<PgCluster> Made = new(() => new PgCluster());
    public static PgCluster Shared => Made.Value;

    PgCluster()
    {
        _dir = Path.Combine("/tmp", "doroga-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        _asUser = [];
        _bin = Find() ?? "";
        if (_bin.Length == 0) { Why = "the PostgreSQL server programs (initdb, pg_ctl) are not installed"; return; }
        if (!OperatingSystem.IsLinux()) { Why = "the throwaway cluster is made on Linux only"; return; }
        try
        {
            Directory.CreateDirectory(_dir);
            // The server refuses to run as root: then it runs as the postgres user, which owns the folder.
            if (Environment.UserName == "root")
            {
                if (Run("id", ["-u", "postgres"]).Code != 0) { Why = "running as root and there is no postgres user to run the server as"; return; }
                Run("chown", ["postgres", _dir]);
                _asUser = ["runuser", "-u", "postgres", "--"];
            }
            SweepLeftOvers();
            var data = Path.Combine(_dir, "data");
            var init = Run(Tool("initdb"), ["-D", data, "-U", "board", "--auth=trust", "--encoding=UTF8", "--no-sync"]);
            if (init.Code != 0) { Why = "initdb failed: " + init.Output; return; }
            var start = Run(Tool("pg_ctl"), ["-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60",
                "-o", $"-c listen_addresses='' -c unix_socket_directories='{_dir}' -p {Port} -c fsync=off -c max_connections=200", "start"]);
            if (start.Code != 0) { Why = "the server did not start: " + start.Output; return; }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            Why = "the cluster could not be made: " + e.Message;
        }
    }

    /// <summary>A new empty database, as the board's --database address.</summary>
    public string NewDatabase()
    {
        var name = "board" + Interlocked.Increment(ref _databases);
        using (var c = new Npgsql.NpgsqlConnection(Connection("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return $"postgresql://board@{Uri.EscapeDataString(_dir)}:{Port}/{name}";
    }

    string Connection(string db) => new Npgsql.NpgsqlConnectionStringBuilder { Host = _dir, Port = Port, Username = "board", Database = db }.ConnectionString;

    void Stop()
    {
        Run(Tool("pg_ctl"), ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"]);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Tool(string name) => Path.Combine(_bin, name);

    /// <summary>Clusters of test processes that are gone (a test host killed at the end of its run has no time to stop
    /// its own): their servers stopped and their folders removed, so runs do not pile them up.</summary>
    void SweepLeftOvers()
    {
        foreach (var dir in Directory.EnumerateDirectories("/tmp", "doroga-pg-*"))
        {
            var parts = Path.GetFileName(dir).Split('-');
            if (parts.Length < 4 || !int.TryParse(parts[2], out var pid) || pid == Environment.ProcessId || Directory.Exists("/proc/" + pid)) continue;
            var data = Path.Combine(dir, "data");
            if (File.Exists(Path.Combine(data, "postmaster.pid")))
                Run(Tool("pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"]);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The folder of initdb and pg_ctl: Debian keeps them under /usr/lib/postgresql/VERSION/bin.</summary>
    static string? Find()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending(StringComparer.Ordinal).Select(d => Path.Combine(d, "bin")));
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    (int Code, string Output) Run(string file, string[] args)
    {
        var all = _asUser.Length > 0 && file.StartsWith(_bin, StringComparison.Ordinal) ? [.. _asUser[1..], file, .. args] : args;
        var psi = new ProcessStartInfo(_asUser.Length > 0 && file.StartsWith(_bin, StringComparison.Ordinal) ? _asUser[0] : file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/tmp",
        };
        foreach (var a in all) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(90_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, outText + err.Result);
    }
}
