// The run book: totals of every run, the best of each day's road per car (the newest days kept), its file read
// back, a damaged one started again.
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

public sealed class RunBookTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("doroga-book-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    ReplayKeeper Keeper() => new(Path.Combine(_dir, "replays"));

    static ReplayHeader Run(RunMode mode, int day, int car, int distance, RunEnd end = RunEnd.EndScreen) => new()
    {
        Mode = mode, Day = day, Car = (byte)car, Distance = distance, End = end, Finished = true,
        Hits = 3, Repairs = 1, DrivenSteps = 600,
    };

    [Fact]
    public void DailyBestsAreTheLongestEndedRunsOfEachDayAndCarAndTheBookReadsBack()
    {
        var book = new RunBook(Keeper());
        book.Kept(Run(RunMode.Daily, 20270102, 1, 3000), null, null);
        book.Kept(Run(RunMode.Daily, 20270102, 1, 2000), null, null);        // shorter: not the best
        book.Kept(Run(RunMode.Daily, 20270102, 1, 9000, RunEnd.PauseQuit), null, null); // left by the pause: not a result
        book.Kept(Run(RunMode.Daily, 20270102, 2, 1500), null, null);
        book.Kept(Run(RunMode.Free, 0, 1, 99000), null, null);               // a free run is no day's best
        book.Kept(Run(RunMode.Daily, 20270103, 1, 100), null, null);
        Assert.Equal(3000, book.BestOf(20270102, 1)?.Distance);
        Assert.Equal(1500, book.BestOf(20270102, 2)?.Distance);
        Assert.Equal(100, book.BestOf(20270103, 1)?.Distance);
        Assert.Null(book.BestOf(20270103, 2));
        Assert.Equal(new[] { 20270103, 20270102, 20270102 }, book.DailyBests().Select(b => b.Day));
        Assert.Equal(6, book.Totals.Runs);
        Assert.Equal(18, book.Totals.Hits);
        book.Wait();

        var again = new RunBook(Keeper());
        Assert.Equal(book.Json(), again.Json());
        Assert.Equal(3000 + 2000 + 9000 + 1500 + 99000 + 100, again.Totals.Distance);
    }

    [Fact]
    public void OnlyTheNewestDaysAreKept()
    {
        var book = new RunBook(Keeper());
        var day = new DateTime(2027, 1, 1);
        for (var i = 0; i < RunBook.DaysKept + 5; i++)
        {
            var d = day.AddDays(i);
            book.Kept(Run(RunMode.Daily, d.Year * 10000 + d.Month * 100 + d.Day, 1, 100 + i), null, null);
        }
        var days = book.DailyBests().Select(b => b.Day).ToList();
        Assert.Equal(RunBook.DaysKept, days.Count);
        Assert.Equal(20270306, days[0]);
        Assert.DoesNotContain(20270105, days);
        Assert.Contains(20270106, days);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"totals\": {\"runs\": -4}, \"daily\": [{\"day\": \"2027-02-30\", \"car\": 1, \"distance\": 5, \"file\": \"../../x.replay\"}, {\"day\": \"2027-01-02\", \"car\": 9, \"distance\": 5}]}")]
    public void ADamagedBookStartsAgain(string text)
    {
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName), text);
        var book = new RunBook(Keeper());
        Assert.Equal(0, book.Totals.Runs);
        Assert.Empty(book.DailyBests());
    }

    [Fact]
    public void AFileNameThatLeavesTheFolderIsNotTaken()
    {
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName),
            "{\"daily\": [{\"day\": \"2027-01-02\", \"car\": 1, \"distance\": 5, \"file\": \"../../etc/x.replay\"}]}");
        var best = new RunBook(Keeper()).BestOf(20270102, 1);
        Assert.Equal(5, best?.Distance);
        Assert.Equal("", best?.File);
    }
}
