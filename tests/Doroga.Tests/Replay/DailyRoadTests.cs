// The road of the day: one day's road is the same whatever the player does and whatever the session's seed; the day
// turns at midnight UTC.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.Replay;

public class DailyRoadTests
{
    static TestGame Menu(long seed, DateTime utcNow)
    {
        var g = new TestGame(seed: seed);
        g.Device.UtcNow = utcNow;
        BasicModule.GDPROk = 1;
        BasicModule.tipCar = 2;
        BasicModule.controlCar = 2;
        g.Step();
        return g;
    }

    /// <summary>The elements the road brings (each slot's new kind as it is refilled) until the run has driven the
    /// distance, the car kept alive so that both runs get that far; and the traffic's types at the start.</summary>
    static (List<int> Elements, List<int> Traffic, List<float> Trains) Drive(TestGame g, int steerEvery, int distance)
    {
        var traffic = new List<int>();
        for (var i = 0; i < 12; i++) traffic.Add(BasicModule.SlotAt(i).tipCar * 10 + BasicModule.SlotAt(i).cvetCar);
        var elements = new List<int>();
        var trains = new List<float>();
        var visits = new int[4];
        var y1 = UprTrack.Element_D1Y; var y2 = UprTrack.Element_D2Y;
        for (var n = 0; BasicModule.proDistance < distance; n++)
        {
            Assert.True(n < 60 * 60 * 10, "the run did not get that far");
            g.Input.LeftHeld = n / steerEvery % 3 == 0;
            g.Input.RightHeld = n / steerEvery % 3 == 2;
            g.Step();
            BasicModule.isprCar = 20;
            if (UprTrack.Element_D1Y - y1 > 800) elements.Add(UprTrack.Element_D1);
            if (UprTrack.Element_D2Y - y2 > 800) elements.Add(UprTrack.Element_D2);
            y1 = UprTrack.Element_D1Y; y2 = UprTrack.Element_D2Y;
            // The place each train is given for each element it comes with.
            for (var m = 0; m < 4; m++)
            {
                var e = DailyRoad.SlotElement[ElementLayouts.PoezdMembers[m].Slot - 1];
                if (e != visits[m] && g.Ctx.Scene.Get(Names.Poezd[m]) is { ActiveInHierarchy: true } t && t.WorldY > UprPoezd.RerollAbove)
                {
                    visits[m] = e;
                    trains.Add(m * 1000 + UprPoezd.xPoezd[m]);
                }
            }
        }
        return (elements, traffic, trains);
    }

    static (List<int>, List<int>, List<float>) DailyRun(long seed, int steerEvery, DateTime now)
    {
        var g = Menu(seed, now);
        g.Input.Actions.Add(DeskAction.Daily);
        g.Step();
        g.Input.Actions.Remove(DeskAction.Daily);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.Equal(DailyRoad.DayOf(now), DailyRoad.Day);
        return Drive(g, steerEvery, 10_000 * 15);
    }

    [Fact]
    public void TwoRunsOfOneDayWithOtherSteeringAndSeedsMeetTheSameRoadOverTenKilometres()
    {
        var day = new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Utc);
        var a = DailyRun(11, 37, day);
        var b = DailyRun(9876, 101, day.AddHours(14));
        // 10 km is some 187 elements of 800; the runs may stop an element apart.
        var n = Math.Min(a.Item1.Count, b.Item1.Count);
        Assert.True(n > 150, $"only {n} elements in 10 km");
        Assert.Equal(a.Item1.Take(n), b.Item1.Take(n));
        Assert.Equal(a.Item2, b.Item2);
        var t = Math.Min(a.Item3.Count, b.Item3.Count);
        Assert.True(t > 3, "no trains met");
        Assert.Equal(a.Item3.Take(t), b.Item3.Take(t));

        // Another day is another road; free runs of two seeds are two roads as they always were.
        var other = DailyRun(11, 37, day.AddDays(1));
        Assert.NotEqual(a.Item1.Take(40), other.Item1.Take(40));
        var free1 = FreeRun(11);
        var free2 = FreeRun(12);
        Assert.NotEqual(free1.Take(40), free2.Take(40));
    }

    static List<int> FreeRun(long seed)
    {
        var g = Menu(seed, new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Utc));
        g.Input.ConfirmPressed = true;
        g.Step();
        g.Input.ConfirmPressed = false;
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.Equal(0, DailyRoad.Day);
        return Drive(g, 50, 3000 * 15).Elements;
    }

    [Fact]
    public void AFreeRunDrawsFromTheGamesOwnStreamAsBefore()
    {
        // The same seed and input, once with the road of the day played before: the free run after it is the run a
        // fresh game of that seed drives.
        var fresh = FreeRun(5);
        var g = Menu(5, new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Utc));
        Assert.Equal(0, DailyRoad.PendingDay);
        g.Input.ConfirmPressed = true;
        g.Step();
        Assert.Equal(fresh, Drive(g, 50, 3000 * 15).Elements);
    }

    [Fact]
    public void TheDayGivenAtStartIsDrivenOnceAFreshInstallsConsentIsAnswered()
    {
        var g = new TestGame(seed: 3);
        g.Engine.Scene.Get("RunsScreen").GetScript<Doroga.Replay.RunsScreen>()!.SessionDay = 20270102;
        g.Steps(5);
        Assert.True(BasicModule.flagMenyGDPR);
        Assert.Equal(1, BasicModule.faza_Game);
        Doroga.Tests.Menu.MenuSteps.ReleaseAt(g, 240, 140);   // the consent screen's yes
        g.StepUntil(() => BasicModule.faza_Game == 2, 60);
        Assert.Equal(20270102, DailyRoad.Day);
    }

    [Theory]
    [InlineData("2028-02-28T23:59:59.9990000+00:00", 20280228)]
    [InlineData("2028-02-29T00:00:00.0000000+00:00", 20280229)]
    [InlineData("2028-02-29T23:59:59.9990000+00:00", 20280229)]
    [InlineData("2028-03-01T00:00:00.0000000+00:00", 20280301)]
    [InlineData("2027-02-28T23:59:59.9990000+00:00", 20270228)]
    [InlineData("2027-03-01T00:00:00.0000000+00:00", 20270301)]
    [InlineData("2026-12-31T23:59:59.9990000+00:00", 20261231)]
    [InlineData("2027-01-01T00:00:00.0000000+00:00", 20270101)]
    // Local clocks: the day is UTC's, not the player's.
    [InlineData("2027-01-01T02:30:00.0000000+03:00", 20261231)]
    [InlineData("2026-12-31T20:00:00.0000000-05:00", 20270101)]
    [InlineData("2028-03-01T08:59:00.0000000+09:00", 20280229)]
    [InlineData("2028-02-29T19:00:00.0000000-05:00", 20280301)]
    public void TheDayTurnsAtMidnightUtc(string moment, int day)
    {
        var t = DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(day, DailyRoad.DayOf(t));
        Assert.Equal(day, DailyRoad.DayOf(t.UtcDateTime));
        // The menu's key takes the day from the device's clock the same way.
        var g = Menu(1, t.UtcDateTime);
        g.Input.Actions.Add(DeskAction.Daily);
        g.Step();
        Assert.Equal(day, DailyRoad.Day);
    }

    [Theory]
    [InlineData("2028-02-29", 20280229)]
    [InlineData("2027-12-31", 20271231)]
    [InlineData("2027-02-29", null)]
    [InlineData("1999-12-31", null)]
    [InlineData("2027-1-2", null)]
    [InlineData("02.01.2027", null)]
    public void DaysAreReadAsYearMonthDay(string text, int? day)
    {
        Assert.Equal(day, DailyRoad.Parse(text));
        if (day is { } d) Assert.Equal(text, DailyRoad.Text(d));
    }

    /// <summary>Every keyed draw has a stream of its own: another member, kind, visit or day is another stream, the same
    /// key the same one, and the game's own stream is not drawn from.</summary>
    [Fact]
    public void EachMemberKindAndVisitOfADayDrawsFromAStreamOfItsOwn()
    {
        var game = new GameRandom(7);
        var was = game.State;
        string Draws(int day, int kind, int member, int visit)
        {
            DailyRoad.Day = day;
            var r = DailyRoad.Keyed(game, kind, member, visit);
            return $"{r.Range(0, 1 << 30)} {r.Range(0, 1 << 30)}";
        }
        try
        {
            var seen = new Dictionary<string, string>();
            foreach (var day in new[] { 20270102, 20270103 })
                foreach (var kind in new[] { DailyRoad.Train, DailyRoad.Sand, DailyRoad.Pedestrian, DailyRoad.Traffic })
                    for (var member = 0; member < 4; member++)
                        for (var visit = 0; visit < 4; visit++)
                        {
                            var d = Draws(day, kind, member, visit);
                            Assert.False(seen.TryGetValue(d, out var other), $"day {day} kind {kind} member {member} visit {visit} draws as {other}");
                            seen[d] = $"day {day} kind {kind} member {member} visit {visit}";
                            Assert.Equal(d, Draws(day, kind, member, visit));
                        }
            Assert.Equal(was, game.State);
        }
        finally { GameStatics.ResetAll(); }
    }

    /// <summary>The road of the day driven twice in one game: the second run meets the traffic the first met, each
    /// traffic slot's cars in the same order (their counts start again with the run).</summary>
    [Fact]
    public void ASecondRunOfTheDayInOneGameMeetsTheSameTraffic()
    {
        var g = Menu(21, new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Utc));
        g.Ads.HouseAdverts = false;
        List<string>[] Traffic(int steerEvery)
        {
            g.Input.Actions.Add(DeskAction.Daily);
            g.Step();
            g.Input.Actions.Remove(DeskAction.Daily);
            Assert.Equal(2, BasicModule.faza_Game);
            var seen = Enumerable.Range(0, 12).Select(_ => new List<string>()).ToArray();
            var starts = (int[])DailyRoad.TrafficStarts.Clone();
            for (var n = 0; n < 60 * 60; n++)
            {
                g.Input.LeftHeld = n / steerEvery % 3 == 0;
                g.Input.RightHeld = n / steerEvery % 3 == 2;
                g.Step();
                BasicModule.isprCar = 20;
                for (var i = 0; i < 12; i++)
                    if (DailyRoad.TrafficStarts[i] != starts[i])
                    {
                        starts[i] = DailyRoad.TrafficStarts[i];
                        var s = BasicModule.SlotAt(i);
                        seen[i].Add($"{s.tipCar}/{s.cvetCar}/{s.bazSpCar}");
                    }
            }
            g.Input.LeftHeld = g.Input.RightHeld = false;
            // Left by the pause dialog's yes.
            g.Input.FocusLost = true;
            g.Step();
            g.Steps(10);
            g.Click(0.35f, 0.48f);
            g.Steps(30);
            Assert.Equal(1, BasicModule.faza_Game);
            return seen;
        }
        var first = Traffic(37);
        var second = Traffic(53);
        var compared = 0;
        for (var i = 0; i < 12; i++)
        {
            var n = Math.Min(first[i].Count, second[i].Count);
            Assert.Equal(first[i].Take(n), second[i].Take(n));
            compared += n;
        }
        Assert.True(compared > 20, $"only {compared} traffic starts compared");
    }
}
