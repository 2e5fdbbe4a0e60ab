// What a player sees of the road of the day, the ghost's marker and the runs screen: the day's date as its run starts and
// a tag while it lasts, the day's best and the margin under the end screen, the chip with the day's best of the car, a
// free run raced against a free record only, no stars for a run that was quit, the screen in the player's units.
using Doroga.Core;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;
using Doroga.Ui;
using Xunit;

namespace Doroga.Tests.Replay;

public sealed class DayMarksTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("doroga-day-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A game with its replays kept in a folder, the book and the runs screen joined to it.</summary>
    sealed class Desk
    {
        public readonly RunGame R;
        public readonly ReplayKeeper Keeper;
        public readonly ReplayDesk ReplayDesk;
        public readonly RunBook Book;
        public readonly RunsScreen Screen;

        public Desk(string dir, string language = "English")
        {
            R = new RunGame(tip: 2, control: 2, language: language);
            R.G.Ads.HouseAdverts = false;
            Keeper = new ReplayKeeper(Path.Combine(dir, "replays"));
            ReplayDesk = GameScene.Replays(R.G.Ctx, Keeper, "1.0.0", "test");
            Book = RunBook.Join(R.G.Ctx, ReplayDesk, Keeper);
            Screen = R.G.Ctx.Scene.Get("RunsScreen").GetScript<RunsScreen>()!;
        }

        public string Text(string name) => R.G.Ctx.Scene.Get(name).Label!.Text;
        public bool Shown(string name) => R.G.Ctx.Scene.Get(name).Label!.Visible;
        public void Press(DeskAction a) { R.Input.Actions.Add(a); R.Step(); R.Input.Actions.Remove(a); }

        public void Start(bool daily)
        {
            R.Steps(60);
            if (daily) Press(DeskAction.Daily);
            else R.G.Release(0.5f, 0.11f);
            Assert.Equal(2, BasicModule.faza_Game);
        }

        public void Drive(int steps)
        {
            for (var i = 1; i <= steps; i++) { RunStateTests.Steer(R.Input, i); R.Step(); BasicModule.isprCar = Math.Max(BasicModule.isprCar, 1); }
            R.Input.LeftHeld = R.Input.RightHeld = false;
        }

        /// <summary>Wrecks the car and waits for the end screen; the distance reached.</summary>
        public int Wreck()
        {
            BasicModule.isprCar = 0;
            var end = R.G.Ctx.Scene.Find(Names.EndGame)!.GetScript<EndGame>()!;
            R.G.StepUntil(() => end.Latch.sost_Object_Tek, 60 * 30);
            R.Steps(2);
            return BasicModule.proDistance;
        }

        /// <summary>The end screen's press: back to the menu.</summary>
        public void Leave()
        {
            R.Input.Pointer = R.G.At(0.5f, 0.8f);
            R.Input.PointerHeld = true;
            R.Step();
            R.Input.PointerHeld = false;
            R.Steps(3);
            Assert.Equal(1, BasicModule.faza_Game);
        }

        public int Run(bool daily, int steps)
        {
            Start(daily);
            Drive(steps);
            var d = Wreck();
            Leave();
            return d;
        }

        public GhostTrack? WaitGhost(int car, int day)
        {
            for (var i = 0; i < 500; i++)
            {
                Book.Prepare(car, day);
                R.Step();
                if (Book.Ghost(car, day) is { } g) return g;
                Thread.Sleep(10);
            }
            return null;
        }
    }

    [Theory]
    [InlineData("English", "ROAD OF THE DAY", "NEW DAY'S BEST · +", "DAY'S BEST ", " m SHORT")]
    [InlineData("Russian", "ДОРОГА ДНЯ", "НОВЫЙ ЛУЧШИЙ ЗА ДЕНЬ · +", "ЛУЧШИЙ ЗА ДЕНЬ ", "НЕ ХВАТИЛО ")]
    public void TheRoadOfTheDayShowsItsDateItsTagAndTheDaysBestWithTheMargin(string language, string title, string better, string best, string shorter)
    {
        var d = new Desk(_dir, language);
        var day = DailyRoad.DayOf(d.R.G.Device.UtcNow);
        var tag = DayMarks.Tag(day, language == "Russian");

        // A free run has none of it.
        d.Start(daily: false);
        d.Drive(200);
        Assert.False(d.Shown("DayBannerTitle") || d.Shown("DayTag") || d.Shown("DayEnd"));
        d.Wreck();
        Assert.False(d.Shown("DayEnd"));
        d.Leave();

        // The day's road: the banner with its date while the countdown runs, then the tag.
        d.Start(daily: true);
        d.R.Step();
        Assert.True(d.Shown("DayBannerTitle"));
        Assert.Equal(title, d.Text("DayBannerTitle"));
        Assert.Equal(DayMarks.LongDate(day, language == "Russian"), d.Text("DayBannerDate"));
        Assert.False(d.Shown("DayTag"));
        d.Drive(60 * 6);
        Assert.False(d.Shown("DayBannerTitle"));
        Assert.True(d.Shown("DayTag"));
        Assert.Equal(tag, d.Text("DayTag"));
        Assert.EndsWith((day % 100).ToString("00") + "." + (day / 100 % 100).ToString("00"), tag);
        var first = d.Wreck();
        Assert.True(d.Shown("DayEnd"));
        Assert.False(d.Shown("DayTag"));
        Assert.Equal(DayMarks.EndLine(null, first, language == "Russian"), d.Text("DayEnd"));
        d.Leave();
        Assert.False(d.Shown("DayEnd") || d.Shown("DayTag"));

        // A longer run that day beats it by the margin said; a shorter one falls short by it.
        d.Start(daily: true);
        d.Drive(60 * 14);
        var second = d.Wreck();
        Assert.True(second > first);
        var metres = second / 15 - first / 15;
        Assert.StartsWith(better + metres, d.Text("DayEnd"));
        d.Leave();
        d.Start(daily: true);
        d.Drive(60 * 8);
        var third = d.Wreck();
        Assert.True(third < second);
        Assert.StartsWith(best + second / 15, d.Text("DayEnd"));
        Assert.Contains(shorter, d.Text("DayEnd"));
        Assert.Contains((second / 15 - third / 15).ToString(), d.Text("DayEnd"));
        d.Leave();

        // The menu's chip says the day's best of the chosen car, and nothing for another car.
        d.R.Steps(2);
        Assert.Contains(DeskTexts.Metres(second / 15, language == "Russian"), d.Text("RunsChipValue1"));
        BasicModule.tipCar = 3;
        d.R.Steps(2);
        Assert.DoesNotContain(DeskTexts.Metres(second / 15, language == "Russian"), d.Text("RunsChipValue1"));
    }

    [Fact]
    public void AFreeRunRacesTheFreeRecordNotOneSetOnTheDaysRoad()
    {
        var d = new Desk(_dir);
        var free = d.Run(daily: false, steps: 60 * 5);
        Assert.Equal(free, d.WaitGhost(2, 0)?.Distance);
        // A record set on the road of the day: the car's record, the day's ghost, never the free run's.
        var daily = d.Run(daily: true, steps: 60 * 12);
        Assert.True(daily > free);
        Assert.Equal(daily, BasicModule.RecordFor(2));
        var today = DailyRoad.DayOf(d.R.G.Device.UtcNow);
        Assert.Equal(daily, d.WaitGhost(2, today)?.Distance);
        Assert.Equal(free, d.WaitGhost(2, 0)?.Distance);
        // A new book on the same folder finds the same free ghost in the files.
        d.ReplayDesk.Dispose();
        d.Book.Wait();
        var again = new RunBook(d.Keeper);
        again.Prepare(2, 0);
        GhostTrack? g = null;
        for (var i = 0; i < 500 && (g = again.Ghost(2, 0)) == null; i++) Thread.Sleep(10);
        Assert.Equal(free, g?.Distance);
    }

    /// <summary>A ghost that drives off at twice the pace and stops early, so it is first ahead of the car and later behind it.</summary>
    static GhostTrack Track(RunMode mode)
    {
        const int samples = 100;
        var x = new float[samples];
        var a = new float[samples];
        var dist = new int[samples];
        for (var k = 0; k < samples; k++) dist[k] = (int)(Math.Max(0, (k + 1) * ReplayChunk.SampleEvery - 180) * 10f);
        return new GhostTrack(2, 1, mode, dist[^1], x, a, dist);
    }

    [Theory]
    [InlineData(false, "English", "RECORD  +", " m AHEAD", "RECORD  –", " m BEHIND")]
    [InlineData(true, "English", "DAY'S BEST  +", " m AHEAD", "DAY'S BEST  –", " m BEHIND")]
    [InlineData(false, "Russian", "РЕКОРД  ВПЕРЕДИ НА ", " м", "РЕКОРД  ПОЗАДИ НА ", " м")]
    [InlineData(true, "Russian", "ЛУЧШИЙ ЗА ДЕНЬ  ВПЕРЕДИ НА ", " м", "ЛУЧШИЙ ЗА ДЕНЬ  ПОЗАДИ НА ", " м")]
    public void TheGhostsMarkerSaysAheadOrBehindInWordsAndNamesTheRunsOwnGhost(bool daily, string language, string aheadStart,
        string aheadEnd, string behindStart, string behindEnd)
    {
        var r = new RunGame(tip: 2, control: 2, language: language);
        r.Engine.Desk.RaceGhost = true;
        var ghost = r.G.Ctx.Scene.Get("Ghost").GetScript<GhostCar>()!;
        var source = r.G.Ctx.Scene.Get("Ghost").GetScript<GhostSource>()!;
        var free = Track(RunMode.Free);
        var day = Track(RunMode.Daily);
        // Each run asks for its own kind of ghost: the day's road for the day's best, a free run for the free record.
        source.ForRun = (car, d) => car != 2 ? null : d != 0 ? day : free;
        source.Prepare = null;
        r.Steps(30);
        if (daily) { r.Input.Actions.Add(DeskAction.Daily); r.Step(); r.Input.Actions.Remove(DeskAction.Daily); }
        else r.G.Release(0.5f, 0.11f);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.Equal(daily, DailyRoad.On);
        string? ahead = null, behind = null;
        for (var i = 1; i <= 60 * 60 && behind == null; i++)
        {
            RunStateTests.Steer(r.Input, i);
            r.Step();
            BasicModule.isprCar = Math.Max(BasicModule.isprCar, 1);
            var text = ghost.MarkText;
            if (text.Length == 0) continue;
            if (text.Contains(language == "English" ? "+" : "ВПЕРЕДИ", StringComparison.Ordinal)) ahead ??= text;
            else behind ??= text;
        }
        Assert.NotNull(ahead);
        Assert.StartsWith(aheadStart, ahead);
        Assert.EndsWith(aheadEnd, ahead);
        Assert.NotNull(behind);
        Assert.StartsWith(behindStart, behind);
        Assert.EndsWith(behindEnd, behind);
        Assert.Same(daily ? day : free, ghost.Track);
        // The marker stands on its plate.
        Assert.True(r.G.Ctx.Scene.Get("GhostMarkPlate").Image!.Visible);
    }

    [Fact]
    public void ARunQuitFromThePauseKeepsNoStarsOfTheEndScreenBeforeIt()
    {
        var d = new Desk(_dir);
        Assert.True(d.Run(daily: false, steps: 60 * 5) > 0);
        // A run that beats the record by far earns stars on its end screen.
        d.Start(daily: false);
        d.Drive(60 * 20);
        d.Wreck();
        var stars = d.R.G.Ctx.Scene.Find(Names.EndStar)!.GetScript<EndStar>()!.Col_Star;
        Assert.True(stars > 0);
        d.Leave();
        Assert.Equal(stars, d.ReplayDesk.LastHeader!.Stars);
        // The next run is quit from the pause dialog: it reached no end screen, so it has no stars.
        d.Start(daily: false);
        d.Drive(60 * 2);
        BasicModule.opros_Stop = true;
        d.R.Steps(3);
        d.R.Input.Pointer = d.R.G.At(0.35f, 0.48f);
        d.R.Input.PointerHeld = true;
        d.R.Step();
        d.R.Input.PointerHeld = false;
        d.R.Steps(3);
        Assert.Equal(1, BasicModule.faza_Game);
        Assert.Equal(RunEnd.PauseQuit, d.ReplayDesk.LastHeader!.End);
        Assert.Equal(0, d.ReplayDesk.LastHeader.Stars);
    }

    [Theory]
    [InlineData("English", " km · ", ".", " m")]
    [InlineData("Russian", " км · ", ",", " м")]
    public void TheRunsScreenSpeaksThePlayersUnitsAndTheWheelScrollsIt(string language, string km, string point, string m)
    {
        var d = new Desk(_dir, language);
        var distance = d.Run(daily: false, steps: 60 * 4);
        d.ReplayDesk.Dispose();
        // Twenty more runs in the folder (their headers are all the screen reads).
        var real = d.Keeper.List().Single();
        var header = File.ReadAllBytes(real.Path)[..ReplayHeader.Size];
        for (var i = 0; i < 20; i++)
        {
            var h = ReplayHeader.Parse(header, out _)!;
            h.StartedUtc = h.StartedUtc.AddMinutes(-i - 1);
            var b = new byte[ReplayHeader.Size];
            h.Write(b);
            File.WriteAllBytes(Path.Combine(d.Keeper.Dir!, $"x{i:000}{ReplayKeeper.Extension}"), b);
        }
        d.Press(DeskAction.Runs);
        Assert.True(d.Screen.Open);
        var totals = d.Text("RunsTotals");
        Assert.Contains(km, totals);
        var kmText = totals.Split(" · ")[1];
        Assert.Contains(point, kmText);
        Assert.Equal(DeskTexts.Metres(distance / 15, language == "Russian"), d.Text("RunsMetres1"));
        Assert.EndsWith(m, d.Text("RunsMetres1"));
        // The stars are the end screen's picture, not characters.
        Assert.Equal("Star0", d.R.G.Ctx.Scene.Get("RunsStars1").Image!.Picture!.Name);
        Assert.False(d.Shown("RunsMessage") && d.Text("RunsMessage").Length > 0);
        // Two notches towards the player scroll six lines on; two away come back.
        var before = d.Text("RunsDate1");
        d.R.Engine.Wheel = -2;
        d.R.Step();
        Assert.NotEqual(before, d.Text("RunsDate1"));
        Assert.Equal(d.Screen.Rows[1 + 2 * RunsScreen.WheelRows].Header!.StartedUtc.ToLocalTime().ToString("dd.MM.yy HH:mm", System.Globalization.CultureInfo.InvariantCulture), d.Text("RunsDate1"));
        d.R.Engine.Wheel = 2;
        d.R.Step();
        Assert.Equal(before, d.Text("RunsDate1"));
        Assert.Equal(0, d.R.Engine.Wheel);
    }

    [Fact]
    public void ACoveringScreenOfOursKeepsTheBannerOffItAndASilentSwitchSaysSo()
    {
        var d = new Desk(_dir);
        d.R.Steps(30);
        // The ghost's chip: lit and ON, or the menu's tile and OFF, its key named.
        var chip = d.R.G.Ctx.Scene.Get("RunsChip0").Image!;
        var was = d.R.Engine.Desk.RaceGhost;
        foreach (var on in new[] { !was, was })
        {
            d.Press(DeskAction.Ghost);
            d.R.Step();
            Assert.Equal(on, d.R.Engine.Desk.RaceGhost);
            Assert.Equal(on ? "G · ON" : "G · OFF", d.Text("RunsChipValue0"));
            Assert.Equal(on ? "DeskChipOn" : "DeskChip", chip.Picture!.Name);
        }
        Assert.False(d.R.Engine.BannerCovered);
        d.Press(DeskAction.Runs);
        d.R.Step();
        Assert.True(d.R.Engine.BannerCovered);
        d.Press(DeskAction.Runs);
        d.R.Step();
        Assert.False(d.R.Engine.BannerCovered);
        d.Press(DeskAction.Options);
        d.R.Step();
        Assert.True(d.R.Engine.BannerCovered);

        var badge = d.R.G.Ctx.Scene.Get("VolumeBadge1").Label!;
        BasicModule.musicOn = 1;
        d.R.Engine.Desk.MusicVolume = 0;
        d.R.Step();
        Assert.True(badge.Visible);
        Assert.Equal("0 %", badge.Text);
        BasicModule.musicOn = 0;
        d.R.Step();
        Assert.False(badge.Visible);
        BasicModule.musicOn = 1;
        d.R.Engine.Desk.MusicVolume = 10;
        d.R.Step();
        Assert.False(badge.Visible);
        d.R.Engine.Desk.MasterVolume = 0;
        d.R.Step();
        Assert.True(badge.Visible);
        Assert.True(d.R.G.Ctx.Scene.Get("VolumeBadge0").Label!.Visible == (BasicModule.soundOn == 1));
    }

    [Fact]
    public void AReplayAskedForBeforeThePicturesAreMadeWaitsForThem()
    {
        var d = new Desk(_dir);
        d.Run(daily: false, steps: 60 * 2);
        var path = d.Keeper.List().Single().Path;
        d.R.Engine.Pictures.Report(0.4f);
        Assert.True(d.ReplayDesk.Watch(path, out var problem, soon: true), problem);
        d.R.Steps(5);
        Assert.Null(d.ReplayDesk.Watching);
        d.R.Engine.Pictures.Report(1f);
        d.R.Step();
        Assert.NotNull(d.ReplayDesk.Watching);
        Assert.Equal(0, d.ReplayDesk.Watching!.Step);
    }
}
