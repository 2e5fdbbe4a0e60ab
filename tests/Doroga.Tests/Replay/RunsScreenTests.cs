// The runs and records screen and the book beside it: runs are counted, a new record is the next ghost, the day's best
// is kept apart, any run listed is watched from the screen, and the list is read from the headers alone.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;
using Doroga.Ui;
using Xunit;

namespace Doroga.Tests.Replay;

public sealed class RunsScreenTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("doroga-runs-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    sealed class Desk
    {
        public readonly RunGame R;
        public readonly ReplayKeeper Keeper;
        public readonly ReplayDesk ReplayDesk;
        public readonly RunBook Book;
        public readonly RunsScreen Screen;
        public Desk(string dir)
        {
            R = new RunGame(tip: 2, control: 2);
            // No advert card between the runs and the menu's keys.
            R.G.Ads.HouseAdverts = false;
            Keeper = new ReplayKeeper(Path.Combine(dir, "replays"));
            ReplayDesk = GameScene.Replays(R.G.Ctx, Keeper, "1.0.0", "test");
            Book = RunBook.Join(R.G.Ctx, ReplayDesk, Keeper);
            Screen = R.G.Ctx.Scene.Get("RunsScreen").GetScript<RunsScreen>()!;
        }

        public void Press(DeskAction a) { R.Input.Actions.Add(a); R.Step(); R.Input.Actions.Remove(a); }
        public void Key(DeskKey k) { R.Input.Keys.Add(k); Tick(); R.Input.Keys = default; }

        /// <summary>One tick as the window's host makes it: a replay being watched takes it over.</summary>
        public void Tick()
        {
            if (R.Engine.Driver is { } driver) { driver.Tick(R.Input); R.Input.EndStep(); }
            else R.Step();
        }

        /// <summary>A run from the menu (START or today's road), driven a while, wrecked, and left by the end screen's press.</summary>
        public int Run(bool daily, int steps)
        {
            R.Steps(60);
            if (daily) Press(DeskAction.Daily);
            else R.G.Release(0.5f, 0.11f);
            Assert.Equal(2, BasicModule.faza_Game);
            for (var i = 1; i <= steps; i++) { RunStateTests.Steer(R.Input, i); R.Step(); BasicModule.isprCar = Math.Max(BasicModule.isprCar, 1); }
            R.Input.LeftHeld = R.Input.RightHeld = false;
            BasicModule.isprCar = 0;
            var end = R.G.Ctx.Scene.Find(Names.EndGame)!.GetScript<EndGame>()!;
            R.G.StepUntil(() => end.Latch.sost_Object_Tek, 60 * 30);
            var d = BasicModule.proDistance;
            R.Input.Pointer = R.G.At(0.5f, 0.8f);
            R.Input.PointerHeld = true;
            R.Step();
            R.Input.PointerHeld = false;
            R.Steps(3);
            Assert.Equal(1, BasicModule.faza_Game);
            return d;
        }

        public GhostTrack? WaitGhost(int car, int day)
        {
            for (var i = 0; i < 500; i++)
            {
                R.Step();
                if (Book.Ghost(car, day) is { } g) return g;
                Thread.Sleep(10);
            }
            return null;
        }
    }

    [Fact]
    public void AFriendsRunOfTheDayIsRacedOnThatRoadWithRaceMyRecordOff()
    {
        // A friend's daily run with car 4, kept in their folder.
        var friendDir = Path.Combine(_dir, "friend");
        var friend = new Desk(friendDir);
        BasicModule.tipCar = 4;
        var far = friend.Run(daily: true, steps: 60 * 9);
        friend.ReplayDesk.Dispose();
        friend.Book.Wait();
        var file = friend.Keeper.List().Single(e => e.Header.Mode == RunMode.Daily).Path;
        var free = new Desk(Path.Combine(_dir, "free"));
        free.Run(daily: false, steps: 60 * 3);
        free.ReplayDesk.Dispose();
        var freeFile = free.Keeper.List().Single().Path;

        var d = new Desk(Path.Combine(_dir, "me"));
        d.R.Engine.Desk.RaceGhost = false;
        Assert.NotNull(d.Book.Race(ReplayFile.Read(freeFile, out _, out _)!));
        Assert.Null(d.Book.Race(ReplayFile.Read(file, out _, out _)!));
        var ghost = d.R.G.Ctx.Scene.Get("Ghost").Sprite!;
        d.R.Steps(60);
        d.Press(DeskAction.Daily);
        var seen = false;
        for (var i = 0; i < 120; i++) { d.R.Step(); seen |= ghost.Visible; }
        Assert.True(seen);
        Assert.Equal(far, d.Book.Ghost(2, DailyRoad.Day)?.Distance);
        Assert.Equal(4, d.Book.Ghost(2, DailyRoad.Day)?.Car);
        // A free run races no one's: its road is its own.
        Assert.Null(d.Book.Ghost(2, 0));
    }

    [Fact]
    public void TodaysBoardIsListedAndAnEntryIsRacedOrWatchedOnceFetched()
    {
        var friend = new Desk(Path.Combine(_dir, "friend"));
        friend.Run(daily: true, steps: 60 * 6);
        friend.ReplayDesk.Dispose();
        friend.Book.Wait();
        var file = friend.Keeper.List().Single(e => e.Header.Mode == RunMode.Daily).Path;

        var d = new Desk(Path.Combine(_dir, "me"));
        var asked = new List<(int Day, int Car)>();
        var fetched = new List<string>();
        var answer = new TaskCompletionSource<IReadOnlyList<BoardLine>?>();
        d.Screen.BoardOf = (day, car) => { asked.Add((day, car)); return car == 2 ? answer.Task : Task.FromResult<IReadOnlyList<BoardLine>?>(null); };
        d.Screen.FetchEntry = id => { fetched.Add(id); return Task.FromResult<(string?, string?)>((file, null)); };
        d.R.Steps(30);
        d.Press(DeskAction.Runs);
        Assert.True(d.Screen.Open);
        var today = DailyRoad.DayOf(d.R.G.Device.UtcNow);
        Assert.Equal(Enumerable.Range(1, 4).Select(c => (today, c)), asked);
        Assert.DoesNotContain(d.Screen.Rows, r => r.BoardId != null);
        // The board's answer comes later; the list takes it in when it does.
        answer.SetResult([new BoardLine(1, "Ann", 500, "id1", false), new BoardLine(1, "Bob", 500, "id2", true)]);
        d.Tick();
        var lines = d.Screen.Rows.Where(r => r.BoardId != null).ToArray();
        Assert.Equal(new[] { ("id1", 1L, "Ann"), ("id2", 1L, "YOU") }, lines.Select(r => (r.BoardId!, r.Rank, r.Name!)));
        Assert.Equal(500 * 15, lines[0].Header!.Distance);

        // G on an entry: its replay fetched, then raced on today's road.
        for (var i = 0; i < 40 && d.Screen.Rows.ElementAtOrDefault(d.Screen.Selected - 4)?.BoardId != "id1"; i++) d.Key(DeskKey.Down);
        Assert.Equal("id1", d.Screen.Rows[d.Screen.Selected - 4].BoardId);
        d.Press(DeskAction.Ghost);
        d.Tick();
        Assert.Equal(new[] { "id1" }, fetched);
        Assert.Equal(today, d.Book.RacedDay);
        // Enter on the next: fetched and watched.
        d.Key(DeskKey.Down);
        d.Key(DeskKey.Enter);
        d.Tick();
        Assert.Equal(new[] { "id1", "id2" }, fetched);
        Assert.NotNull(d.ReplayDesk.Watching);
    }

    [Fact]
    public void ARunIsExportedIntoTheFolderThePlayerSeesAndTheScreenSaysWhere()
    {
        var d = new Desk(Path.Combine(_dir, "me"));
        var metres = d.Run(daily: true, steps: 60 * 5) / 15;
        var export = Path.Combine(_dir, "Documents", "Doroga");
        d.Screen.ExportDir = export;
        d.Press(DeskAction.Runs);
        // The list's first run: the day's best of the road of the day.
        for (var i = 0; i < 10 && d.Screen.Rows.ElementAtOrDefault(d.Screen.Selected - 4)?.Path == null; i++) d.Key(DeskKey.Down);
        d.Key(DeskKey.E);
        d.Key(DeskKey.E);
        var day = DailyRoad.Text(DailyRoad.DayOf(d.R.G.Device.UtcNow));
        var files = Directory.GetFiles(export).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { $"doroga-{day}-day-car2-{metres}m-2.replay", $"doroga-{day}-day-car2-{metres}m.replay" }, files);
        Assert.Equal(File.ReadAllBytes(d.Screen.Rows[d.Screen.Selected - 4].Path!), File.ReadAllBytes(Path.Combine(export, files[1]!)));
        Assert.StartsWith("EXPORTED: " + files[0] + "\n", d.R.G.Ctx.Scene.Get("RunsMessage").Label!.Text);
    }

    [Fact]
    public void ANewRecordIsTheNextGhostAndTheDaysBestIsKeptApart()
    {
        var d = new Desk(_dir);
        d.R.Engine.Desk.RaceGhost = true;
        var first = d.Run(daily: false, steps: 60 * 12);
        Assert.Equal(first, BasicModule.RecordFor(2));
        Assert.Equal(first, d.WaitGhost(2, 0)?.Distance);
        var second = d.Run(daily: false, steps: 60 * 25);
        Assert.True(second > first);
        Assert.Equal(second, d.WaitGhost(2, 0)?.Distance);

        var today = DailyRoad.DayOf(d.R.G.Device.UtcNow);
        var daily = d.Run(daily: true, steps: 60 * 8);
        Assert.Equal(daily, d.Book.BestOf(today, 2)?.Distance);
        Assert.Equal(daily, d.WaitGhost(2, today)?.Distance);
        // A shorter run of that day is no new best; the free record's ghost stays the record's.
        d.Run(daily: true, steps: 60 * 4);
        Assert.Equal(daily, d.Book.BestOf(today, 2)?.Distance);
        Assert.Equal(second, d.Book.Ghost(2, 0)?.Distance);
        Assert.Equal(4, d.Book.Totals.Runs);
        d.ReplayDesk.Dispose();
        d.Book.Wait();

        // The file of the game's own has the day's best and the totals; the day's best replay is marked in its header.
        var again = new RunBook(d.Keeper);
        Assert.Equal(4, again.Totals.Runs);
        var best = again.BestOf(today, 2)!;
        Assert.Equal(daily, best.Distance);
        Assert.True(ReplayHeader.ReadFrom(Path.Combine(d.Keeper.Dir!, best.File), out _)!.DailyBest);
        Assert.Single(d.Keeper.List(), e => e.Header.DailyBest);
    }

    [Fact]
    public void ARunListedIsWatchedFromTheScreenAndLeavingComesBackToIt()
    {
        var d = new Desk(_dir);
        var distance = d.Run(daily: false, steps: 60 * 6);
        d.Press(DeskAction.Runs);
        Assert.True(d.Screen.Open);
        Assert.Contains(d.Screen.Rows, r => r.Header?.Distance == distance && r.Watchable);
        // The selection starts on the best of the car that has one; down goes to the list's first run.
        Assert.Equal(1, d.Screen.Selected);
        d.Key(DeskKey.Down);
        Assert.True(d.Screen.Selected >= 4);
        d.Key(DeskKey.Enter);
        Assert.NotNull(d.ReplayDesk.Watching);
        for (var i = 0; i < 120; i++) d.Tick();
        Assert.True(d.ReplayDesk.Watching!.Step > 100);
        d.Key(DeskKey.Escape);
        d.Tick();
        Assert.Null(d.ReplayDesk.Watching);
        Assert.True(d.Screen.Open);
        Assert.Equal(1, BasicModule.faza_Game);
        d.Key(DeskKey.Escape);
        Assert.False(d.Screen.Open);
        d.ReplayDesk.Dispose();
    }

    [Theory]
    [InlineData("English", "THIS REPLAY CANNOT BE PLAYED:\nITS START IS CUT OFF.")]
    [InlineData("Russian", "ЭТОТ ПОВТОР НЕЛЬЗЯ ПОСМОТРЕТЬ")]
    public void AListedRunWhoseFileCannotBePlayedSaysSoInThePlayersLanguageWithoutItsPath(string language, string said)
    {
        var d = new Desk(_dir);
        d.Run(daily: false, steps: 60 * 3);
        d.R.Steps(120);
        BasicModule.Lanquage = language;
        d.Press(DeskAction.Runs);
        var row = d.Screen.Rows.First(r => r.Watchable);
        // The file is cut off after its header (a disk that filled up): the list still shows it.
        using (var f = new FileStream(row.Path!, FileMode.Open)) f.SetLength(300);
        d.Key(DeskKey.Down);
        d.Key(DeskKey.Enter);
        Assert.Null(d.ReplayDesk.Watching);
        Assert.Equal(said, d.R.G.Ctx.Scene.Get("RunsMessage").Label!.Text);
        d.ReplayDesk.Dispose();
    }

    [Fact]
    public void TheScreenOpensWithAHundredRunsReadingOnlyTheirHeaders()
    {
        var d = new Desk(_dir);
        d.Run(daily: false, steps: 60 * 3);
        d.ReplayDesk.Dispose();
        var real = d.Keeper.List().Single();
        var header = File.ReadAllBytes(real.Path)[..ReplayHeader.Size];
        // A hundred and twenty files whose bodies are not replays at all: only their headers are read.
        var junk = new byte[256 * 1024];
        new Random(3).NextBytes(junk);
        for (var i = 0; i < 120; i++)
        {
            var h = ReplayHeader.Parse(header, out _)!;
            h.StartedUtc = h.StartedUtc.AddMinutes(i + 1);
            h.Distance = 15 * (i + 1);
            var b = new byte[ReplayHeader.Size];
            h.Write(b);
            File.WriteAllBytes(Path.Combine(d.Keeper.Dir!, $"x{i:000}{ReplayKeeper.Extension}"), [.. b, .. junk]);
        }
        d.Press(DeskAction.Runs);
        Assert.True(d.Screen.Open);
        var runs = d.Screen.Rows.Where(r => r.Heading == null).ToList();
        Assert.Equal(RunsScreen.LastRuns, runs.Count);
        Assert.Equal(120 * 15, runs[0].Header!.Distance);      // newest first
        // Paging walks the whole list.
        for (var i = 0; i < 12; i++) d.Key(DeskKey.PageDown);
        Assert.True(d.Screen.Selected >= 4 + RunsScreen.LastRuns - RunsScreen.Visible);
    }

    [Fact]
    public void ARunOnTheRoadOfTheDayPlaysAgainWithEveryChecksumMatching()
    {
        var d = new Desk(_dir);
        d.R.Steps(60);
        d.Press(DeskAction.Daily);
        for (var i = 1; i <= 60 * 30; i++) { RunStateTests.Steer(d.R.Input, i); d.R.Step(); }
        // The program ends mid-run: the replay is kept as far as it went.
        d.ReplayDesk.Dispose();
        var kept = d.Keeper.List().Single();
        Assert.Equal(RunMode.Daily, kept.Header.Mode);
        Assert.Equal(DailyRoad.DayOf(d.R.G.Device.UtcNow), kept.Header.Day);
        var f = ReplayFile.Read(kept.Path, out _, out var problem);
        Assert.True(f != null, problem);
        // Played by a game that has only driven free runs: the day's streams come with the start.
        GameStatics.ResetAll();
        var (outcome, message) = ReplayCheck.Check(f!);
        Assert.True(outcome == CheckOutcome.Matches, message);
    }

    [Fact]
    public void ThePadAndTheMouseWorkTheScreenToo()
    {
        var d = new Desk(_dir);
        d.Run(daily: false, steps: 60 * 3);
        d.Run(daily: false, steps: 60 * 4);
        d.Press(DeskAction.Runs);
        var first = d.Screen.Selected;
        d.R.Input.Pads.Add(PadButton.DpadDown); d.Tick(); d.R.Input.Pads = default;
        Assert.NotEqual(first, d.Screen.Selected);
        d.R.Input.Pads.Add(PadButton.B); d.Tick(); d.R.Input.Pads = default;
        Assert.False(d.Screen.Open);

        // The mouse: over the list's second run (its fourth line: the heading, then the runs), a click watches it.
        d.Press(DeskAction.Runs);
        Assert.True(d.Screen.Open);
        var row = d.Screen.Rows.ToList().FindIndex(r => r.Heading == null) + 1;
        Assert.True(d.Screen.Rows[row].Watchable);
        var y = (RunsScreen.ListTop - row * RunsScreen.RowStep) / 800f;
        d.R.Input.Pointer = d.R.G.At(0.5f, y);
        d.Tick();
        Assert.Equal(4 + row, d.Screen.Selected);
        d.R.Input.PointerReleased = true;
        d.Tick();
        Assert.NotNull(d.ReplayDesk.Watching);
        Assert.Equal(d.Screen.Rows[row].Header!.StartedUtc, d.ReplayDesk.Watching!.File.Header.StartedUtc);
        d.ReplayDesk.Dispose();
    }

    /// <summary>Headers made by hand with values no run reaches: listed as damaged with none of their numbers, and
    /// never a car's best (the car shows its record instead).</summary>
    [Fact]
    public void AHeaderNoRunCanHaveIsListedAsDamagedAndIsNoCarsBest()
    {
        var d = new Desk(_dir);
        var distance = d.Run(daily: false, steps: 60 * 10);
        d.ReplayDesk.Dispose();
        var real = d.Keeper.List().Single();
        Assert.True(real.Header.Record && distance >= 15);
        var bytes = File.ReadAllBytes(real.Path);
        foreach (var (name, value) in new[] { ("a", int.MinValue), ("b", -15), ("c", int.MaxValue) })
        {
            var h = ReplayHeader.Parse(bytes, out _)!;
            h.StartedUtc = h.StartedUtc.AddMinutes(1);
            h.Distance = value;
            h.Record = true;
            var b = (byte[])bytes.Clone();
            h.Write(b);
            File.WriteAllBytes(Path.Combine(d.Keeper.Dir!, name + ReplayKeeper.Extension), b);
        }
        d.Press(DeskAction.Runs);
        var runs = d.Screen.Rows.Where(r => r.Header != null).ToList();
        Assert.Equal(4, runs.Count);
        Assert.Equal(3, runs.Count(r => r.Damaged));
        Assert.False(runs.Single(r => r.Path == real.Path).Damaged);
        var scene = d.R.G.Ctx.Scene;
        var metres = Enumerable.Range(0, RunsScreen.Visible).Select(k => scene.Get("RunsMetres" + k).Label!).Where(l => l.Visible).Select(l => l.Text).ToList();
        Assert.Equal(3, metres.Count(t => t == "DAMAGED"));
        Assert.Single(metres, t => t == distance / 15 + " m");
        // The car's best is its real record, never a number from a damaged header.
        Assert.Equal(distance / 15 + " m", scene.Get("RunsBest1").Label!.Text);
    }

    /// <summary>The day's best and a free run, each watched from the runs screen and from its file as --replay or a
    /// drop does: every way plays the recorded run to its distance, every checksum matching, with the traffic it met.</summary>
    [Theory]
    [InlineData(true, "screen")]
    [InlineData(true, "file")]
    [InlineData(true, "end")]
    [InlineData(false, "screen")]
    public void AWatchedRunReachesItsRecordedDistanceHoweverWatchingStarts(bool daily, string from)
    {
        var d = new Desk(_dir);
        // A run of the other kind first, so that the game's own streams and state are not the recorded run's.
        d.Run(daily: !daily, steps: 60 * 5);
        // Driven by its input alone (its state untouched between steps) to the wreck and the end screen's press.
        d.R.Steps(60);
        if (daily) d.Press(DeskAction.Daily);
        else d.R.G.Release(0.5f, 0.11f);
        for (var i = 1; i <= 60 * 9; i++) { RunStateTests.Steer(d.R.Input, i); d.R.Step(); }
        d.R.Input.Clear();
        d.R.Input.LeftHeld = true;
        d.R.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        d.R.Input.LeftHeld = false;
        var end = d.R.G.Ctx.Scene.Find(Names.EndGame)!.GetScript<EndGame>()!;
        d.R.G.StepUntil(() => end.Latch.sost_Object_Tek, 60 * 30);
        var distance = BasicModule.proDistance;
        if (from == "end") d.Press(DeskAction.WatchReplay);
        else
        {
            d.R.Input.Pointer = d.R.G.At(0.5f, 0.8f);
            d.R.Input.PointerHeld = true;
            d.R.Step();
            d.R.Input.PointerHeld = false;
            d.R.Steps(30);
        }
        var kept = d.Keeper.List().Where(e => e.Header.Mode == (daily ? RunMode.Daily : RunMode.Free)).OrderBy(e => e.Header.StartedUtc).Last();
        Assert.Equal(distance, kept.Header.Distance);
        if (from == "end") { }
        else if (from == "screen")
        {
            d.Press(DeskAction.Runs);
            Assert.True(d.Screen.Open);
            var row = d.Screen.Rows.ToList().FindIndex(r => r.Path == kept.Path);
            Assert.True(row >= 0);
            while (d.Screen.Selected != 4 + row) d.Key(DeskKey.Down);
            d.Key(DeskKey.Enter);
        }
        else Assert.True(d.ReplayDesk.Watch(kept.Path, out var problem), problem);
        var w = d.ReplayDesk.Watching!;
        Assert.NotNull(w);
        Assert.Equal(kept.Header.StartedUtc, w.File.Header.StartedUtc);
        while (w.Step < w.Steps) d.Tick();
        Assert.Null(w.Differs);
        Assert.Equal(distance, BasicModule.proDistance);
        Assert.Equal(daily ? kept.Header.Day : 0, DailyRoad.Day);
        d.ReplayDesk.Dispose();
    }

    [Fact]
    public void AListedRunWhoseStartDoesNotFitThisBuildSaysSoOnTheScreenAndTheMenuGoesOn()
    {
        var d = new Desk(_dir);
        d.Run(daily: false, steps: 60 * 3);
        d.R.Steps(120);
        var row = d.Keeper.List().Single();
        // Its start's state cut in half, the file's checks made again: it reads, but its start is no state of this game.
        var bytes = File.ReadAllBytes(row.Path);
        var f = ReplayFile.Parse(bytes, out _, out _)!;
        var startEnd = ReplayHeader.Size + 8 + BitConverter.ToInt32(bytes, ReplayHeader.Size + 4) + 4;
        f.Start.State = f.Start.State[..(f.Start.State.Length / 2)];
        File.WriteAllBytes(row.Path, [.. bytes[..ReplayHeader.Size], .. f.Start.Encode(), .. bytes[startEnd..]]);
        Assert.NotNull(ReplayFile.Read(row.Path, out _, out _));
        d.Press(DeskAction.Runs);
        while (d.Screen.Selected < 4) d.Key(DeskKey.Down);
        var before = d.R.Engine.StepCount;
        Assert.Contains("does not fit this build", Fixtures.Stderr.Of(() => d.Key(DeskKey.Enter)));
        Assert.Null(d.ReplayDesk.Watching);
        Assert.Null(d.R.Engine.Driver);
        Assert.StartsWith("THIS REPLAY CANNOT BE PLAYED:\nTHE REPLAY DOES NOT FIT", d.R.G.Ctx.Scene.Get("RunsMessage").Label!.Text);
        Assert.True(d.Screen.Open);
        d.Key(DeskKey.Escape);
        d.R.Steps(10);
        Assert.Equal(before + 12, d.R.Engine.StepCount);
        Assert.Equal(1, BasicModule.faza_Game);
        d.ReplayDesk.Dispose();
    }
}
