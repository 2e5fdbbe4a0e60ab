// The board under load: many real runs sent at once, verifications a second and the latency of each, on SQLite and
// PostgreSQL. Not a test of the suite: it runs only when DOROGA_BOARD_BENCH gives the number of runs to send.
using System.Diagnostics;
using System.Net;
using Doroga.Board.Tests.Fixtures;
using Xunit.Abstractions;

namespace Doroga.Board.Tests;

public sealed class LoadBench
{
    readonly ITestOutputHelper _out;
    public LoadBench(ITestOutputHelper output) => _out = output;

    /// <summary>DOROGA_BOARD_BENCH=N [DOROGA_BOARD_BENCH_CLIENTS=C] dotnet test tests/Doroga.Board.Tests --filter LoadBench
    /// --logger "console;verbosity=detailed": N distinct real daily runs (at most 2000), C at a time (16), on a board
    /// with the default number of workers, on loopback; every run must be taken. Stops after five minutes whatever is left.</summary>
    [SkippableTheory]
    [MemberData(nameof(BoardHost.Databases), MemberType = typeof(BoardHost))]
    public async Task Runs_sent_at_once(string db)
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("DOROGA_BOARD_BENCH"), out var n) ? Math.Clamp(n, 1, 2000) : 0;
        Skip.If(count == 0, "the load bench runs only when DOROGA_BOARD_BENCH gives the number of runs");
        var clients = int.TryParse(Environment.GetEnvironmentVariable("DOROGA_BOARD_BENCH_CLIENTS"), out var c) ? Math.Clamp(c, 1, 256) : 16;
        var made = Stopwatch.StartNew();
        var runs = DailyRuns.Many(count);
        _out.WriteLine($"made {count} real daily runs in {made.Elapsed.TotalSeconds:F1} s (mean {runs.Average(DailyRuns.Steps):F0} steps, {runs.Average(r => r.Length) / 1024:F1} KiB)");
        var workers = new BoardOptions().Workers;
        await using var host = await BoardHost.Start(db, o => { o.Workers = workers; o.Queue = clients * 2; o.MaxReplayBytes = 8 << 20; o.RunsPerMinute = o.TokensPerMinute = o.PerAddressPerMinute = 1_000_000; });
        var keys = runs.Select(_ => BoardHost.NewKey()).ToArray();
        var tokens = new string[count];
        for (var i = 0; i < count; i++) tokens[i] = await host.Token(keys[i]);
        host.Clock.Advance(TimeSpan.FromHours(1));
        // A first run for each worker to start, not measured.
        await Task.WhenAll(Enumerable.Range(0, Math.Min(workers, count)).Select(async i => (await host.Send(runs[i], keys[i], tokens[i])).Dispose()));

        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        var latencies = new List<double>();
        var refused = 0;
        var next = Math.Min(workers, count);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next) - 1;
                if (i >= count) return;
                var t = Stopwatch.StartNew();
                using var r = await host.Send(runs[i], keys[i], tokens[i]);
                var ms = t.Elapsed.TotalMilliseconds;
                lock (latencies) { latencies.Add(ms); if (r.StatusCode != HttpStatusCode.Created) refused++; }
            }
        }));
        wall.Stop();
        latencies.Sort();
        double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        var perSecond = latencies.Count / wall.Elapsed.TotalSeconds;
        _out.WriteLine($"{db}: {latencies.Count} runs, {clients} clients, {workers} workers: {perSecond:F1} verified runs/s; latency p50 {P(0.5):F0} ms, p99 {P(0.99):F0} ms, max {latencies[^1]:F0} ms; {workers / perSecond * 1000:F0} worker-ms a run; {refused} not taken");
        Assert.Equal(0, refused);
    }
}
