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
}

/// <summary>The best run of one day's road with one car type: its distance and its replay's file name.</summary>
public sealed record DailyBest(int Day, int Car, int Distance, byte Stars, string File);

/// <summary>The totals and the daily bests, with the file they live in; and the ghosts of records and daily bests.
/// Its methods are called on the game's thread; the file is written and the ghosts are read on others.</summary>
public sealed class RunBook
{
    public const string FileName = "runs.json";
    /// <summary>Days whose bests are kept in the file (the newest).</summary>
    public const int DaysKept = 60;

    readonly ReplayKeeper _keeper;
    readonly string? _path;
    readonly object _gate = new();
    readonly Dictionary<(int Car, int Day), Task<GhostTrack?>> _ghosts = new();
    /// <summary>Ghosts of runs kept only in memory (no data folder): made from the run's bytes.</summary>
    readonly Dictionary<(int Car, int Day), GhostTrack> _memoryGhosts = new();
    Task _saving = Task.CompletedTask;

    public RunTotals Totals { get; } = new();
    /// <summary>By day and car.</summary>
    readonly Dictionary<(int Day, int Car), DailyBest> _daily = new();

    public RunBook(ReplayKeeper keeper)
    {
        _keeper = keeper;
        _path = keeper.Dir != null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keeper.Dir))!, FileName) : null;
        Load();
    }

    /// <summary>The daily bests, newest day first, then by car.</summary>
    public List<DailyBest> DailyBests()
    {
        var l = _daily.Values.ToList();
        l.Sort((a, b) => a.Day != b.Day ? b.Day.CompareTo(a.Day) : a.Car.CompareTo(b.Car));
        return l;
    }

    public DailyBest? BestOf(int day, int car) => _daily.TryGetValue((day, car), out var b) ? b : null;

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
        source.Watching = () => desk.Watching != null;
    }

    /// <summary>A run was kept: it is counted, and a new daily best is marked (its header, the file, the old best's).</summary>
    public void Kept(ReplayHeader h, string? path, byte[]? bytes)
    {
        Totals.Add(h);
        var newDaily = false;
        if (h.Mode == RunMode.Daily && h.Day != 0 && h.End == RunEnd.EndScreen && h.Car is >= 1 and <= 4)
        {
            var old = BestOf(h.Day, h.Car);
            if (old == null || h.Distance > old.Distance)
            {
                newDaily = true;
                h.DailyBest = true;
                _daily[(h.Day, h.Car)] = new DailyBest(h.Day, h.Car, h.Distance, h.Stars, path != null ? Path.GetFileName(path) : "");
                if (path != null)
                {
                    var oldPath = old != null && old.File.Length > 0 && _keeper.Dir != null ? Path.Combine(_keeper.Dir, old.File) : null;
                    Later(() =>
                    {
                        ReplayKeeper.Rewrite(path, x => x.DailyBest = true);
                        if (oldPath != null) ReplayKeeper.Rewrite(oldPath, x => x.DailyBest = false);
                    });
                }
            }
        }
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
        Save();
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
            _ghosts[key] = Task.Run(() => Find(car, day));
        }
    }

    /// <summary>The ghost for a run starting now; null when there is none or it is not read yet (a run never waits).</summary>
    public GhostTrack? Ghost(int car, int day)
    {
        if (_memoryGhosts.TryGetValue((car, day), out var m)) return m;
        lock (_gate)
            return _ghosts.TryGetValue((car, day), out var t) && t.IsCompletedSuccessfully ? t.Result : null;
    }

    /// <summary>Reads the ghost's replay: the day's best of the car, or the free run that set its record (the longest
    /// of those marked so; a record set on the road of the day drove another road).</summary>
    GhostTrack? Find(int car, int day)
    {
        string? path = null;
        if (day != 0)
        {
            var b = BestOf(day, car);
            if (b != null && b.File.Length > 0) path = Path.Combine(_keeper.Dir!, b.File);
        }
        else
        {
            ReplayEntry? best = null;
            foreach (var e in _keeper.List())
                if (e.Header.Record && e.Header.Finished && e.Header.Mode == RunMode.Free && e.Header.Car == car && (best == null || e.Header.Distance > best.Header.Distance)) best = e;
            path = best?.Path;
        }
        if (path == null) return null;
        // A record set before an update still races: the ghost only draws where that car was.
        return GhostTrack.Read(path);
    }

    void Later(Action a)
    {
        lock (_gate) _saving = _saving.ContinueWith(_ => a(), TaskScheduler.Default);
    }

    /// <summary>Waits for the file's last write.</summary>
    public void Wait()
    {
        Task t;
        lock (_gate) t = _saving;
        t.Wait(5000);
    }

    // ---- the file ----

    void Load()
    {
        if (_path == null) return;
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                CountKept();
                return;
            }
            if (SafeFile.KindOf(_path) != FileKind.Regular) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"the runs {_path} cannot be read ({e.Message}); the totals start again");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (root.TryGetProperty("totals", out var t) && t.ValueKind == JsonValueKind.Object)
            {
                long Get(string k) => t.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0 ? n : 0;
                Totals.Runs = Get("runs"); Totals.Distance = Get("distance"); Totals.DrivenSteps = Get("drivenSteps");
                Totals.Hits = Get("hits"); Totals.Repairs = Get("repairs");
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
                    _daily[(day, car)] = new DailyBest(day, car, dist, stars, file);
                }
        }
        catch (JsonException e)
        {
            // Kept aside (never deleted), so it is said once; the totals are those of the replays kept, as on a first start.
            Totals.Runs = Totals.Distance = Totals.DrivenSteps = Totals.Hits = Totals.Repairs = 0;
            _daily.Clear();
            var aside = SafeFile.MoveAside(_path);
            Log.Line(aside != null
                ? $"the runs {_path} are damaged ({e.Message}); kept as {aside}, the totals counted again from the replays kept"
                : $"the runs {_path} are damaged ({e.Message}) and could not be moved aside; the totals counted again from the replays kept");
            CountKept();
        }
    }

    /// <summary>The totals of the replays already kept: a first start, or a file that was damaged.</summary>
    void CountKept()
    {
        foreach (var e in _keeper.List()) if (e.Header.Finished) Totals.Add(e.Header);
    }

    void Save()
    {
        if (_path == null) return;
        var days = _daily.Keys.Select(k => k.Day).Distinct().OrderByDescending(x => x).Take(DaysKept).ToHashSet();
        foreach (var k in _daily.Keys.Where(k => !days.Contains(k.Day)).ToList())
        {
            // A day that is no longer kept: its best becomes an ordinary run the folder may let go.
            var file = _daily[k].File;
            _daily.Remove(k);
            if (file.Length > 0 && _keeper.Dir != null)
            {
                var old = Path.Combine(_keeper.Dir, file);
                Later(() => ReplayKeeper.Rewrite(old, x => x.DailyBest = false));
            }
        }
        var text = Json();
        var path = _path;
        Later(() =>
        {
            try
            {
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, text, new UTF8Encoding(false));
                File.Move(tmp, path, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"the runs could not be saved in {path}: {e.Message}");
            }
        });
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
            foreach (var b in DailyBests())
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
