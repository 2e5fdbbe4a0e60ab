// The replays folder: a file per run, named by its start; bounded by count and size, records and daily bests kept;
// one queue for everything written to it in the background.
using System.Globalization;
using Doroga.Platform;
using Doroga.World;

namespace Doroga.Replay;

/// <summary>One replay in the folder, as its header says.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader Header, long Bytes)
{
    /// <summary>Where the file stands in the order the folder was written in: its run's start, or the file's own time
    /// when the header's start is still to come (written while the clock was ahead, or made elsewhere).</summary>
    public DateTime Written { get; init; }
    /// <summary>The file's own time (its last write).</summary>
    public DateTime Modified { get; init; }
    /// <summary>Why the header cannot be shown as it stands (a value no run reaches), or null.</summary>
    public string? Damaged { get; init; }
}

/// <summary>The folder the replays are kept in. Kept: the newest runs (Newest), every run that set a record, each daily
/// best, every file of a simulation version this build does not play and every file this program cannot read; the other runs go, the
/// earliest written first; then, while the folder is over its size cap, the earliest ordinary runs go even among the
/// newest.</summary>
public sealed class ReplayKeeper
{
    public const string Extension = ".replay";
    /// <summary>A run still being written (its header not finished) whose file changed this recently is never removed:
    /// another instance of the game may be recording it.</summary>
    static readonly TimeSpan Writing = TimeSpan.FromMinutes(2);
    /// <summary>The fewest bytes a chunk of steps takes in a file: its tag, length, fixed fields and check.</summary>
    const int SmallestChunk = 8 + 16 + 4;
    /// <summary>The most a car moves in a step, world units (the top speed over a step, and the rounding).</summary>
    const int FurthestStep = (int)(UprTrack.MaxSpeed / 60) + 1;

    /// <summary>Ordinary runs kept.</summary>
    public int Newest = 100;
    /// <summary>The folder's size cap, bytes.</summary>
    public long Cap = 64L << 20;

    /// <summary>The folder; null keeps replays in memory only.</summary>
    public string? Dir { get; }

    readonly Func<DateTime> _clock;
    /// <summary>When this keeper began, on its clock: a file dated after now was written before it.</summary>
    readonly DateTime _since;
    readonly object _gate = new();
    Task _queue = Task.CompletedTask;

    /// <param name="clock">The time now, UTC (the system's by default).</param>
    public ReplayKeeper(string? dir, Func<DateTime>? clock = null)
    {
        Dir = dir;
        _clock = clock ?? (() => DateTime.UtcNow);
        _since = _clock();
    }

    /// <summary>A new file for a run started at the given time, made empty so that no other run (of this game or another
    /// instance on the same folder) takes the name: a number is added while the name is taken. Throws IOException or
    /// UnauthorizedAccessException when the folder cannot be written.</summary>
    public string? NewPath(DateTime startedUtc)
    {
        if (Dir == null) return null;
        Directory.CreateDirectory(Dir);
        var stem = startedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = System.IO.Path.Combine(Dir, n == 1 ? stem + Extension : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}");
            if (Taken(path)) continue;
            try
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None)) { }
                return path;
            }
            // Taken in between (anything else is said as it is).
            catch (IOException) when (Taken(path) && n < 10000) { }
        }
    }

    /// <summary>Something has the name, a dangling link too.</summary>
    static bool Taken(string path) => System.IO.Path.Exists(path) || SafeFile.IsLink(path);

    /// <summary>Every replay of this file format whose header can be read, newest written first (then by name). Files
    /// that are not replays, or of another format, are left alone and not listed.</summary>
    public List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        if (Dir == null || !Directory.Exists(Dir)) return list;
        string[] files;
        try { files = Directory.GetFiles(Dir, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        var now = _clock();
        foreach (var f in files)
        {
            if (SafeFile.IsLink(f)) continue;
            var h = ReplayHeader.ReadFrom(f, out _);
            if (h == null || h.Format != ReplayHeader.CurrentFormat) continue;
            long size;
            DateTime modified;
            try
            {
                var info = new FileInfo(f);
                size = info.Length;
                modified = info.LastWriteTimeUtc;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // A start still to come: the file's own time, or when it is ahead too, before anything this game wrote.
            var written = h.StartedUtc <= now ? h.StartedUtc : modified <= now ? modified : _since;
            list.Add(new ReplayEntry(f, h, size) { Written = written, Modified = modified, Damaged = Implausible(h, size) });
        }
        list.Sort((a, b) =>
        {
            var c = b.Written.CompareTo(a.Written);
            return c != 0 ? c : string.CompareOrdinal(b.Path, a.Path);
        });
        return list;
    }

    /// <summary>Why a header's values are none a run of a file this size reaches, or null when they are such.</summary>
    public static string? Implausible(ReplayHeader h, long bytes)
    {
        // Every chunk of steps takes some bytes: a file holds no more steps than that.
        var most = ((Math.Max(0, bytes - ReplayHeader.Size) / SmallestChunk) + 1) * ReplayChunk.StepsPerChunk;
        if (h.Steps < 0 || h.Steps > most) return "its steps are more than the file holds";
        if (h.Car is < 1 or > 4) return "its car is none of the game's";
        if (h.Stars > 5) return "its stars are more than five";
        if (h.Mode is not (RunMode.Free or RunMode.Daily) || (h.Mode == RunMode.Daily ? Doroga.Core.DailyRoad.Parse(Doroga.Core.DailyRoad.Text(h.Day)) != h.Day : h.Day != 0))
            return "its road is none of the game's";
        if (h.Distance < 0 || h.Distance > (long)h.Steps * FurthestStep) return "its distance is more than its steps drive";
        if (h.Hits < 0 || h.Repairs < 0 || h.DrivenSteps < 0 || h.Hits > h.Steps || h.Repairs > h.Steps || h.DrivenSteps > h.Steps)
            return "its counts are more than its steps";
        if (h.RecordBefore < 0) return "its record before is below nothing";
        return null;
    }

    /// <summary>Removes what the folder does not keep; the file being written (if any) is never removed, nor a file of a
    /// simulation version this build does not play, nor one another instance of the game is writing. Returns the files
    /// removed.</summary>
    public List<string> Prune(string? writing = null)
    {
        var removed = new List<string>();
        var now = _clock();
        var all = List();
        var keep = new List<ReplayEntry>();
        var ordinary = 0;
        foreach (var e in all)
        {
            // A simulation version this build does not play is not ours to tidy: it stays, and takes no room from the
            // runs this build plays.
            if (!SimulationVersion.Plays(e.Header.Simulation)) continue;
            // Written while the clock was ahead: its time becomes this game's start, so the runs after it stay after it.
            if (e.Header.StartedUtc > now && e.Modified > now)
                try { File.SetLastWriteTimeUtc(e.Path, _since); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            var special = Kept(e, writing, now);
            if (special || ordinary < Newest)
            {
                keep.Add(e);
                if (!special) ordinary++;
            }
            else if (Remove(e.Path)) removed.Add(e.Path);
        }
        var total = keep.Sum(e => e.Bytes);
        for (var i = keep.Count - 1; i >= 0 && total > Cap; i--)
        {
            var e = keep[i];
            if (Kept(e, writing, now)) continue;
            if (Remove(e.Path)) { removed.Add(e.Path); total -= e.Bytes; }
        }
        return removed;
    }

    /// <summary>A file the folder keeps whatever its age: a record, a daily best, the file being written.</summary>
    static bool Kept(ReplayEntry e, string? writing, DateTime now) =>
        e.Header.Record || e.Header.DailyBest || e.Path == writing
        || (!e.Header.Finished && (now - e.Modified).Duration() < Writing);

    static bool Remove(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Copies a kept replay into a folder the player sees (to send to a friend, who races or watches it),
    /// named by its day, car and distance; returns the copy's path, or null with why not.</summary>
    public static string? Export(string path, string folder, out string? problem)
    {
        problem = null;
        var h = ReplayHeader.ReadFrom(path, out problem);
        if (h == null) return null;
        var when = h.Mode == RunMode.Daily && h.Day != 0 ? Doroga.Core.DailyRoad.Text(h.Day) + "-day" : h.StartedUtc.ToString("yyyy-MM-dd-HHmm", System.Globalization.CultureInfo.InvariantCulture);
        var name = $"doroga-{when}-car{h.Car}-{h.Metres}m";
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            var to = Path.Combine(folder, name + ".replay");
            for (var n = 2; File.Exists(to); n++) to = Path.Combine(folder, $"{name}-{n}.replay");
            File.Copy(path, to);
            return to;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Rewrites a file's header in place (to mark it a daily best, say); false when it is not a replay.</summary>
    public static bool Rewrite(string path, Action<ReplayHeader> change)
    {
        try
        {
            if (SafeFile.KindOf(path) != FileKind.Regular || SafeFile.IsLink(path)) return false;
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            var buf = new byte[ReplayHeader.Size];
            if (f.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false) != buf.Length) return false;
            var h = ReplayHeader.Parse(buf, out var problem);
            if (h == null || problem != null || h.Format != ReplayHeader.CurrentFormat) return false;
            change(h);
            h.Write(buf);
            f.Seek(0, SeekOrigin.Begin);
            f.Write(buf);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---- the folder's background work ----

    /// <summary>Runs a piece of the folder's work (a header rewritten, the folder tidied, the run book written) off the
    /// game's thread, after every piece handed in before it: one queue, so no two ever touch the folder at once.</summary>
    public void Later(Action work)
    {
        lock (_gate) _queue = _queue.ContinueWith(_ => Run(work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Tidies the folder after the work handed in so far.</summary>
    public void TidyLater()
    {
        if (Dir != null) Later(() => Prune());
    }

    /// <summary>Waits for the work handed in so far; false when it did not end in time.</summary>
    public bool Wait(int timeoutMs = 5000)
    {
        Task t;
        lock (_gate) t = _queue;
        return t.Wait(timeoutMs);
    }

    static void Run(Action work)
    {
        // A piece that fails says so and the pieces after it still run; the game goes on.
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Line($"the replays folder: {e.GetType().Name}: {e.Message}");
        }
    }
}
