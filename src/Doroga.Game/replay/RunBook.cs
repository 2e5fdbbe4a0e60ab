// The game's own book of runs, beside the rules' records: lifetime totals and the best run of each day's road per car,
// kept in runs.json in the data folder; and the ghosts the runs are raced against.
using System.Globalization;
using System.Text;
using System.Text.Json;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>Every run ever kept, summed up.</summary>
public sealed class RunTotals
{
    public long Runs, Distance, DrivenSteps, Hits, Repairs;

    public void Add(ReplayHeader h)
    {
        Runs++;
        Distance += Math.Max(0, h.Distance);
        DrivenSteps += Math.Max(0, h.DrivenSteps);
        Hits += Math.Max(0, h.Hits);
        Repairs += Math.Max(0, h.Repairs);
    }

    public void Add(RunTotals t)
    {
        Runs += t.Runs; Distance += t.Distance; DrivenSteps += t.DrivenSteps; Hits += t.Hits; Repairs += t.Repairs;
    }
}

/// <summary>The best run of one day's road with one car type: its distance and its replay's file name.</summary>
public sealed record DailyBest(int Day, int Car, int Distance, byte Stars, string File);

/// <summary>What runs.json holds: the totals and the daily bests.</summary>
sealed class RunPages
{
    public readonly RunTotals Totals = new();
    /// <summary>By day and car.</summary>
    public readonly Dictionary<(int Day, int Car), DailyBest> Daily = new();

    public bool Empty => Totals.Runs == 0 && Daily.Count == 0;

    public RunPages Copy()
    {
        var c = new RunPages();
        c.Totals.Add(Totals);
        foreach (var (k, b) in Daily) c.Daily[k] = b;
        return c;
    }

    /// <summary>Adds a best: it stays when it is longer than the one the day and car have (an equal one was first).</summary>
    public bool Offer(DailyBest b)
    {
        if (Daily.TryGetValue((b.Day, b.Car), out var old) && b.Distance <= old.Distance) return false;
        Daily[(b.Day, b.Car)] = b;
        return true;
    }

    /// <summary>Keeps the newest days' bests; returns the bests let go.</summary>
    public List<DailyBest> Trim()
    {
        var days = Daily.Keys.Select(k => k.Day).Distinct().OrderByDescending(x => x).Take(RunBook.DaysKept).ToHashSet();
        var gone = new List<DailyBest>();
        foreach (var k in Daily.Keys.Where(k => !days.Contains(k.Day)).ToList())
        {
            gone.Add(Daily[k]);
            Daily.Remove(k);
        }
        return gone;
    }

    /// <summary>The daily bests, newest day first, then by car.</summary>
    public List<DailyBest> Bests()
    {
        var l = Daily.Values.ToList();
        l.Sort((a, b) => a.Day != b.Day ? b.Day.CompareTo(a.Day) : a.Car.CompareTo(b.Car));
        return l;
    }

    /// <summary>The totals and bests of the replays kept (a first start, or a file that was damaged): every finished run
    /// whose header a run can have, the longest ended run of each day and car (the earlier of two as long).</summary>
    public static RunPages Count(List<ReplayEntry> entries)
    {
        var p = new RunPages();
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var h = e.Header;
            if (!h.Finished || e.Damaged != null) continue;
            p.Totals.Add(h);
            if (h.Mode == RunMode.Daily && h.Day != 0 && h.End == RunEnd.EndScreen && h.Car is >= 1 and <= 4)
                p.Offer(new DailyBest(h.Day, h.Car, h.Distance, h.Stars, Path.GetFileName(e.Path)));
        }
        p.Trim();
        return p;
    }

    /// <summary>Reads the file's text; null when it is not a JSON object. A value of another kind or out of range is
    /// passed over.</summary>
    public static RunPages? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        var p = new RunPages();
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.JsonUtf8(bytes).ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (root.TryGetProperty("totals", out var t) && t.ValueKind == JsonValueKind.Object)
            {
                long Get(string k) => t.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0 ? n : 0;
                var x = p.Totals;
                x.Runs = Get("runs"); x.Distance = Get("distance"); x.DrivenSteps = Get("drivenSteps"); x.Hits = Get("hits"); x.Repairs = Get("repairs");
            }
            if (root.TryGetProperty("daily", out var d) && d.ValueKind == JsonValueKind.Array)
                foreach (var b in d.EnumerateArray())
                {
                    if (b.ValueKind != JsonValueKind.Object) continue;
                    if (!b.TryGetProperty("day", out var dayV) || dayV.ValueKind != JsonValueKind.String || DailyRoad.Parse(dayV.GetString()!) is not { } day) continue;
                    if (!b.TryGetProperty("car", out var carV) || carV.ValueKind != JsonValueKind.Number || !carV.TryGetInt32(out var car) || car is < 1 or > 4) continue;
                    if (!b.TryGetProperty("distance", out var distV) || distV.ValueKind != JsonValueKind.Number || !distV.TryGetInt32(out var dist) || dist < 0) continue;
                    var stars = b.TryGetProperty("stars", out var sV) && sV.ValueKind == JsonValueKind.Number && sV.TryGetInt32(out var s) && s is >= 0 and <= 5 ? (byte)s : (byte)0;
                    var file = b.TryGetProperty("file", out var fV) && fV.ValueKind == JsonValueKind.String ? fV.GetString()! : "";
                    // Only a plain name in the replays folder.
                    if (file != Path.GetFileName(file) || file.Contains("..", StringComparison.Ordinal)) file = "";
                    p.Daily[(day, car)] = new DailyBest(day, car, dist, stars, file);
                }
            return p;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The file's text.</summary>
    public string Json()
    {
        var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteStartObject("totals");
            j.WriteNumber("runs", Totals.Runs);
            j.WriteNumber("distance", Totals.Distance);
            j.WriteNumber("drivenSteps", Totals.DrivenSteps);
            j.WriteNumber("hits", Totals.Hits);
            j.WriteNumber("repairs", Totals.Repairs);
            j.WriteEndObject();
            j.WriteStartArray("daily");
            foreach (var b in Bests())
            {
                j.WriteStartObject();
                j.WriteString("day", DailyRoad.Text(b.Day));
                j.WriteNumber("car", b.Car);
                j.WriteNumber("distance", b.Distance);
                j.WriteNumber("stars", b.Stars);
                j.WriteString("file", b.File);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}

/// <summary>The totals and the daily bests, with the file they live in; and the ghosts of records and daily bests.
/// Its methods are called on the game's thread, which alone owns what they show; the file is written on the replays
/// folder's queue (ReplayKeeper.Later) and the ghosts are read on other threads.</summary>
public sealed class RunBook
{
    public const string FileName = "runs.json";
    /// <summary>Days whose bests are kept in the file (the newest).</summary>
    public const int DaysKept = 60;
    /// <summary>The largest runs.json read (sixty days of four cars' bests take some 30 KiB); a larger one is left as
    /// it is, like one that cannot be read.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>How long a write waits for another instance of the game to let go of the file.</summary>
    const int LockWaitMs = 3000;

    readonly ReplayKeeper _keeper;
    readonly string? _path;
    readonly object _gate = new();
    readonly Dictionary<(int Car, int Day), Task<GhostTrack?>> _ghosts = new();
    /// <summary>Ghosts of runs kept only in memory (no data folder): made from the run's bytes.</summary>
    readonly Dictionary<(int Car, int Day), GhostTrack> _memoryGhosts = new();

    /// <summary>What the game shows (the game's thread's): the book as read at the start, and this game's runs.</summary>
    readonly RunPages _shown;

    // The folder queue's: the book as last read or written whole (written when the file is gone), this game's runs
    // not yet in the file, and what was said already.
    RunPages _base;
    RunPages _unsaved = new();
    readonly HashSet<string> _complaints = new(StringComparer.Ordinal);

    public RunTotals Totals => _shown.Totals;

    public RunBook(ReplayKeeper keeper)
    {
        _keeper = keeper;
        _path = keeper.Dir != null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keeper.Dir))!, FileName) : null;
        _base = Load();
        _shown = _base.Copy();
    }

    /// <summary>The daily bests, newest day first, then by car.</summary>
    public List<DailyBest> DailyBests() => _shown.Bests();

    public DailyBest? BestOf(int day, int car) => _shown.Daily.TryGetValue((day, car), out var b) ? b : null;

    /// <summary>A book for the keeper's folder joined to the game: the desk's runs are counted, the ghost races its
    /// tracks, the runs screen lists the folder and watches through the desk. A day other than 0 is --daily's.</summary>
    public static RunBook Join(Doroga.Scene.GameContext ctx, ReplayDesk desk, ReplayKeeper keeper, int sessionDay = 0)
    {
        var book = new RunBook(keeper);
        var source = ctx.Scene.Get("Ghost").GetScript<GhostSource>()!;
        book.Attach(desk, source);
        var screen = ctx.Scene.Get("RunsScreen").GetScript<RunsScreen>()!;
        screen.Book = book;
        screen.ListRuns = keeper.List;
        screen.SessionDay = sessionDay;
        screen.Watch = path => desk.Watch(path, out var problem) ? null : problem ?? path;
        screen.Watching = () => desk.Watching != null;
        screen.Settle = () => keeper.Wait(2000);
        if (ctx.Scene.Find("DayMarks")?.GetScript<DayMarks>() is { } marks)
        {
            marks.BestOf = (day, car) => book.BestOf(day, car)?.Distance;
            marks.Watching = () => desk.Watching != null;
        }
        desk.WatchRefused = problem => screen.Refused(problem);
        return book;
    }

    /// <summary>Joins the book to the desk: every run kept is counted, and the ghost asks it for its track.</summary>
    public void Attach(ReplayDesk desk, GhostSource source)
    {
        var before = desk.RunKept;
        desk.RunKept = (h, path) => { before?.Invoke(h, path); Kept(h, path, desk.LastBytes); };
        source.ForRun = Ghost;
        source.Prepare = Prepare;
        source.Racing = () => _raced != null;
        source.Watching = () => desk.Watching != null;
    }

    /// <summary>A run was kept: it is counted, and a new daily best is marked (its header, the file, the old best's).</summary>
    public void Kept(ReplayHeader h, string? path, byte[]? bytes)
    {
        _shown.Totals.Add(h);
        var run = new RunPages();
        run.Totals.Add(h);
        var newDaily = false;
        string? oldPath = null;
        if (h.Mode == RunMode.Daily && h.Day != 0 && h.End == RunEnd.EndScreen && h.Car is >= 1 and <= 4)
        {
            var old = BestOf(h.Day, h.Car);
            var best = new DailyBest(h.Day, h.Car, h.Distance, h.Stars, path != null ? Path.GetFileName(path) : "");
            if (_shown.Offer(best))
            {
                newDaily = true;
                h.DailyBest = true;
                run.Offer(best);
                if (old != null && old.File.Length > 0 && old.File != best.File && _keeper.Dir != null) oldPath = Path.Combine(_keeper.Dir, old.File);
            }
        }
        _shown.Trim();
        var record = h.Record && h.Car is >= 1 and <= 4;
        // A new record (or day's best) is the next ghost of its car.
        if (record || newDaily)
        {
            // A record set on the road of the day is that day's ghost, never a free run's: the free run drives another road.
            var key = (Car: (int)h.Car, Day: h.Mode == RunMode.Daily ? h.Day : 0);
            lock (_gate) _ghosts.Remove(key);
            if ((key.Day == 0 || newDaily) && path == null && bytes != null)
            {
                var f = ReplayFile.Parse(bytes, out _, out _);
                if (f != null && GhostTrack.From(f) is { } g) _memoryGhosts[key] = g;
            }
        }
        if (_path == null) return;
        _keeper.Later(() =>
        {
            _unsaved.Totals.Add(run.Totals);
            foreach (var b in run.Daily.Values) _unsaved.Offer(b);
            if (newDaily && path != null) ReplayKeeper.Rewrite(path, x => x.DailyBest = true);
            if (oldPath != null) ReplayKeeper.Rewrite(oldPath, x => x.DailyBest = false);
            Write();
        });
    }

    /// <summary>Starts reading the ghost a run of this car on this day's road (0: a free run) would race, if it is not
    /// read yet. Cheap when it is: the menu asks every step.</summary>
    public void Prepare(int car, int day)
    {
        if (car is < 1 or > 4) return;
        var key = (car, day);
        lock (_gate)
        {
            if (_ghosts.ContainsKey(key) || _keeper.Dir == null) return;
            // The day's best is looked up here, on the game's thread that keeps them; the file is read on another.
            var file = day != 0 ? BestOf(day, car)?.File : null;
            _ghosts[key] = Task.Run(() => Find(car, day, file));
        }
    }

    /// <summary>A run the player chose to race, and its day: every run of that day's road races it, whatever the car.</summary>
    volatile GhostTrack? _raced;
    volatile int _racedDay;

    /// <summary>The day of the run being raced (--race, a board's entry), or 0.</summary>
    public int RacedDay => _raced != null ? _racedDay : 0;

    /// <summary>Races another run (a friend's file, a board's entry): the runs of its day's road race its car. Null
    /// when taken, else why not (one sentence). Only a run of the road of the day is raced: a free run's road is no
    /// other's.</summary>
    public string? Race(ReplayFile f)
    {
        if (f.Header.Mode != RunMode.Daily || f.Header.Day == 0) return "it is a free run, and only a run of the road of the day can be raced (its road is the same for everyone).";
        if (GhostTrack.From(f) is not { } g) return "it holds no steps to race.";
        _racedDay = f.Header.Day;
        _raced = g;
        return null;
    }

    /// <summary>The ghost for a run starting now; null when there is none or it is not read yet (a run never waits).</summary>
    public GhostTrack? Ghost(int car, int day)
    {
        if (_raced is { } raced && day != 0 && day == _racedDay) return raced;
        if (_memoryGhosts.TryGetValue((car, day), out var m)) return m;
        lock (_gate)
            return _ghosts.TryGetValue((car, day), out var t) && t.IsCompletedSuccessfully ? t.Result : null;
    }

    /// <summary>Reads the ghost's replay: the day's best of the car (its file named), or the free run that set its record
    /// (the longest of those marked so; a record set on the road of the day drove another road).</summary>
    GhostTrack? Find(int car, int day, string? dailyFile)
    {
        string? path = null;
        if (day != 0)
        {
            if (!string.IsNullOrEmpty(dailyFile)) path = Path.Combine(_keeper.Dir!, dailyFile);
        }
        else
        {
            ReplayEntry? best = null;
            foreach (var e in _keeper.List())
                if (e.Header.Record && e.Header.Finished && e.Header.Mode == RunMode.Free && e.Damaged == null && e.Header.Car == car && (best == null || e.Header.Distance > best.Header.Distance)) best = e;
            path = best?.Path;
        }
        if (path == null) return null;
        // A record set before an update still races: the ghost only draws where that car was.
        return GhostTrack.Read(path);
    }

    /// <summary>Waits for the file's last write; this game's runs not yet in the file are tried once more first.</summary>
    public void Wait()
    {
        if (_path != null) _keeper.Later(Write);
        _keeper.Wait();
    }

    // ---- the file ----

    /// <summary>The book at the start. A file that cannot be read (no permission, not a regular file, too large) is
    /// left as it is; a damaged one is moved aside. Without a usable file the book is that of the replays kept.</summary>
    RunPages Load()
    {
        if (_path == null) return new RunPages();
        SafeFile.RemoveStaleTemporaries(_path);
        // The one temporary name of earlier versions, left by a write that failed (empty, on a full disk).
        var old = _path + ".tmp";
        if (SafeFile.KindOf(old) == FileKind.Regular && !SafeFile.IsLink(old))
            try { File.Delete(old); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        switch (SafeFile.TryRead(_path, MaxFileBytes, out var bytes, out var why))
        {
            case ReadOutcome.Missing:
                return Recount();
            case ReadOutcome.Refused:
                _complaints.Add("read");
                Log.Line($"cannot read the runs {_path} ({why}); the file is left as it is, the totals shown are those of the replays kept, and this game's runs are added to the file once it can be read");
                return Recount(mark: false);
        }
        var pages = RunPages.Parse(bytes, out var problem);
        if (pages != null) return pages;
        // Kept aside (never deleted), so it is said once; the book is that of the replays kept, as on a first start.
        var aside = SafeFile.MoveAside(SafeFile.WriteTarget(_path));
        Log.Line(aside != null
            ? $"the runs {_path} are damaged ({problem}); kept as {aside}, the totals and the daily bests counted again from the replays kept"
            : $"the runs {_path} are damaged ({problem}) and could not be moved aside; the totals and the daily bests shown are counted from the replays kept, and the file is left as it is");
        if (aside == null) _complaints.Add("aside");
        return Recount(mark: aside != null);
    }

    /// <summary>The book of the replays kept; with mark, their headers are marked to match (a best's is, no other's).
    /// Without (the file is there but cannot be read, and may name other bests) no mark is taken off.</summary>
    RunPages Recount(bool mark = true)
    {
        var entries = _keeper.List();
        var pages = RunPages.Count(entries);
        if (!mark) return pages;
        var bests = pages.Daily.Values.Select(b => b.File).ToHashSet(StringComparer.Ordinal);
        var marks = new List<(string Path, bool Best)>();
        foreach (var e in entries)
        {
            var best = bests.Contains(Path.GetFileName(e.Path));
            if (best != e.Header.DailyBest) marks.Add((e.Path, best));
        }
        if (marks.Count > 0) _keeper.Later(() => { foreach (var (p, b) in marks) ReplayKeeper.Rewrite(p, x => x.DailyBest = b); });
        return pages;
    }

    /// <summary>On the folder's queue: adds this game's runs not yet saved to the file as it is on disk (another instance
    /// of the game may have written it), under the lock file beside it, through a temporary file of this process's own;
    /// the replays of bests that lost their place are marked so. Nothing is written over a file that cannot be read.</summary>
    void Write()
    {
        if (_unsaved.Empty) return;
        var target = SafeFile.WriteTarget(_path!);
        // Something other than a file there (a link to a device, a folder) takes no lock file beside it either.
        if (SafeFile.KindOf(target) is FileKind.Directory or FileKind.Special)
        {
            Complain("read", $"did not save the runs: {target} is not a regular file and is left as it is");
            return;
        }
        try
        {
            using var held = SafeFile.Lock(target + ".lock", LockWaitMs);
            if (held == null)
            {
                Complain("lock", $"could not save the runs to {_path}: another instance of the game holds {target}.lock; they are saved with the next run");
                return;
            }
            RunPages disk;
            switch (SafeFile.TryRead(target, MaxFileBytes, out var bytes, out var why))
            {
                case ReadOutcome.Missing:
                    disk = _base;
                    break;
                case ReadOutcome.Refused:
                    Complain("read", $"did not save the runs: {target} cannot be read ({why}) and is left as it is");
                    return;
                default:
                    var read = RunPages.Parse(bytes, out var problem);
                    if (read == null)
                    {
                        // Damaged since the game read it: kept aside, and the book goes on from what the game knew.
                        var aside = SafeFile.MoveAside(target);
                        if (aside == null)
                        {
                            Complain("aside", $"did not save the runs: {target} is damaged ({problem}) and could not be moved aside");
                            return;
                        }
                        Log.Line($"the runs {target} were damaged ({problem}); kept as {aside}");
                        read = _base;
                    }
                    disk = read;
                    break;
            }
            var merged = disk.Copy();
            merged.Totals.Add(_unsaved.Totals);
            foreach (var b in _unsaved.Daily.Values) merged.Offer(b);
            var gone = merged.Trim();
            SafeFile.Replace(target, Encoding.UTF8.GetBytes(merged.Json()));
            // The replays of bests that are none now let go of their mark (the folder may tidy them).
            var kept = merged.Daily.Values.Select(b => b.File).ToHashSet(StringComparer.Ordinal);
            var losers = _unsaved.Daily.Values.Concat(disk.Daily.Values).Concat(gone).Select(b => b.File).Where(f => f.Length > 0 && !kept.Contains(f));
            foreach (var f in losers.Distinct()) ReplayKeeper.Rewrite(Path.Combine(_keeper.Dir!, f), x => x.DailyBest = false);
            _base = merged;
            _unsaved = new RunPages();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_complaints.Add("write"))
                Log.FolderNotWritten(target, $"could not save the runs to {_path} ({e.Message}); the file is as it was, and this game's runs are saved with the next one");
        }
    }

    void Complain(string kind, string text)
    {
        if (_complaints.Add(kind)) Log.Line(text);
    }

    /// <summary>The book's text as the game shows it.</summary>
    public string Json() => _shown.Json();
}
