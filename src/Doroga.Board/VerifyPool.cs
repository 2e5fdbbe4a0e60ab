// The bounded pool of verify workers: a few processes, each with a memory ceiling, each answer within a time budget.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Doroga.Board;

/// <summary>How a verification went.</summary>
public enum VerifyStatus { Done, Busy, OverBudget, Failed }

/// <summary>Checks replays in worker processes (VerifyWorker): at most Workers at once, at most Queue more waiting
/// (beyond that the board is busy: the client tries later). A worker that passes its wall-time budget or dies (its
/// heap ceiling, a crash) is ended and a fresh one takes its place, so one file costs others no more than its budget.</summary>
public sealed class VerifyPool : IDisposable
{
    readonly BoardOptions _options;
    readonly SemaphoreSlim _slots;
    readonly ConcurrentBag<Worker> _idle = new();
    readonly ConcurrentDictionary<Worker, bool> _all = new();
    int _waiting;
    volatile bool _disposed;

    public VerifyPool(BoardOptions options)
    {
        _options = options;
        _slots = new SemaphoreSlim(options.Workers, options.Workers);
    }

    /// <summary>Starts the workers ahead of the first run (each takes a moment to start).</summary>
    public void Warm()
    {
        for (var i = 0; i < _options.Workers; i++)
        {
            try { _idle.Add(Start()); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException) { return; }
        }
    }

    /// <summary>The wall-time budget of a replay of that many steps.</summary>
    public TimeSpan Budget(int steps) => TimeSpan.FromMilliseconds(Math.Min(_options.BudgetMaxMs, _options.BudgetBaseMs + steps * _options.BudgetPerStepMs));

    public async Task<(VerifyStatus Status, CheckedRun? Run)> VerifyAsync(byte[] bytes, int steps, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _waiting) > _options.Workers + _options.Queue)
        {
            Interlocked.Decrement(ref _waiting);
            return (VerifyStatus.Busy, null);
        }
        try
        {
            await _slots.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                if (_disposed) return (VerifyStatus.Failed, null);
                Worker? w = null;
                while (w == null && _idle.TryTake(out var idle))
                {
                    if (idle.Alive) w = idle;
                    else End(idle);
                }
                w ??= Start();
                var run = await w.CheckAsync(bytes, Math.Min(steps, _options.MaxSteps), Budget(steps)).ConfigureAwait(false);
                if (run == null)
                {
                    var over = w.TimedOut;
                    End(w);
                    return (over ? VerifyStatus.OverBudget : VerifyStatus.Failed, null);
                }
                _idle.Add(w);
                return (VerifyStatus.Done, run);
            }
            finally { _slots.Release(); }
        }
        finally { Interlocked.Decrement(ref _waiting); }
    }

    Worker Start()
    {
        var (file, args) = _options.WorkerCommand ?? DefaultCommand();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(VerifyWorker.Argument);
        // The worker's heap ceiling: a file that needs more ends its worker, not the board.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + _options.WorkerHeapBytes.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_gcConcurrent"] = "0";
        var w = new Worker(Process.Start(psi) ?? throw new InvalidOperationException("the verify worker did not start"));
        _all[w] = true;
        return w;
    }

    void End(Worker w)
    {
        _all.TryRemove(w, out _);
        w.Dispose();
    }

    /// <summary>This program again, through the same host: the program's own launcher when it has one, else the
    /// runtime's host with the program's assembly.</summary>
    static (string File, string[] Args) DefaultCommand()
    {
        var dll = typeof(VerifyWorker).Assembly.Location;
        var dir = Path.GetDirectoryName(dll)!;
        var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "Doroga.Board.exe" : "Doroga.Board");
        if (File.Exists(launcher)) return (launcher, Array.Empty<string>());
        var host = Environment.ProcessPath;
        if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        return (host, new[] { dll });
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (var w in _all.Keys) End(w);
    }

    sealed class Worker : IDisposable
    {
        readonly Process _p;
        readonly Stream _in;
        readonly StreamReader _out;

        public Worker(Process p)
        {
            _p = p;
            _in = p.StandardInput.BaseStream;
            _out = p.StandardOutput;
            // What the game says in a worker is of no use to the board; it is read so the pipe never fills.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
        }

        public bool Alive => !_p.HasExited;
        public bool TimedOut { get; private set; }

        /// <summary>The worker's answer, or null when it passed the budget or died.</summary>
        public async Task<CheckedRun?> CheckAsync(byte[] bytes, int steps, TimeSpan budget)
        {
            using var cts = new CancellationTokenSource(budget);
            try
            {
                var head = new byte[8];
                BinaryPrimitives.WriteInt32LittleEndian(head, bytes.Length);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), steps);
                await _in.WriteAsync(head, cts.Token).ConfigureAwait(false);
                await _in.WriteAsync(bytes, cts.Token).ConfigureAwait(false);
                await _in.FlushAsync(cts.Token).ConfigureAwait(false);
                var line = await _out.ReadLineAsync(cts.Token).ConfigureAwait(false);
                if (line == null) return null;
                return JsonSerializer.Deserialize<CheckedRun>(line, VerifyWorker.Json);
            }
            catch (OperationCanceledException) { TimedOut = true; return null; }
            catch (Exception e) when (e is IOException or JsonException or ObjectDisposedException) { return null; }
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            _p.Dispose();
        }
    }
}
