// The run book: totals of every run, the best of each day's road per car (the newest days kept), its file read
// back, a damaged one started again.
using Doroga.Replay;
using Xunit;
using Doroga.Tests.Fixtures;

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

    /// <summary>A replay kept in the folder: a header and an empty start, enough for the totals.</summary>
    void PutReplay(int minute, int distance, int hits)
    {
        var h = new ReplayHeader
        {
            Finished = true, Car = 1, Distance = distance, Hits = hits, Repairs = 1, DrivenSteps = 600, Steps = 900,
            StartedUtc = new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
        };
        var keeper = Keeper();
        Directory.CreateDirectory(keeper.Dir!);
        var b = new byte[ReplayHeader.Size];
        h.Write(b);
        // Room standing in for its fifteen seconds of chunks: a header claims no more steps than its file can hold.
        File.WriteAllBytes(keeper.NewPath(h.StartedUtc)!, b.Concat(new ReplayStart().Encode()).Concat(new byte[15 * 40]).ToArray());
    }

    /// <summary>A book that is not JSON, or not an object, is kept aside (never deleted) with one line, and the totals
    /// are those of the replays kept, as on a first start; the next start says nothing more.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"totals\": {\"runs\": 7")]
    public void ADamagedBookIsKeptAsideAndTheTotalsCountedFromTheReplaysKept(string text)
    {
        PutReplay(0, 1200, 2);
        PutReplay(5, 800, 3);
        var path = Path.Combine(_dir, RunBook.FileName);
        File.WriteAllText(path, text);
        RunBook? book = null;
        var said = Stderr.Of(() => book = new RunBook(Keeper()));
        Assert.Equal((2L, 2000L, 5L), (book!.Totals.Runs, book.Totals.Distance, book.Totals.Hits));
        Assert.Empty(book.DailyBests());
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var aside = Assert.Single(Directory.GetFiles(_dir, RunBook.FileName + ".broken-*"));
        Assert.Contains(aside, line);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        said = Stderr.Of(() => book = new RunBook(Keeper()));
        Assert.Equal("", said);
        Assert.Equal(2, book!.Totals.Runs);
    }

    /// <summary>Values that are out of range or of another kind are passed over one by one; the file stays.</summary>
    [Theory]
    [InlineData("{\"totals\": {\"runs\": -4}, \"daily\": [{\"day\": \"2027-02-30\", \"car\": 1, \"distance\": 5, \"file\": \"../../x.replay\"}, {\"day\": \"2027-01-02\", \"car\": 9, \"distance\": 5}]}")]
    [InlineData("{\"totals\": {\"runs\": \"4\"}, \"daily\": [{\"day\": \"2027-01-02\", \"car\": \"1\", \"distance\": 5}, {\"day\": \"2027-01-02\", \"car\": 1, \"distance\": [5]}, {\"day\": \"2027-01-02\", \"car\": 2, \"distance\": 5, \"stars\": \"3\"}]}")]
    public void UnusableValuesAreNoTotalsAndNoBests(string text)
    {
        PutReplay(0, 1200, 2);
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName), text);
        var book = new RunBook(Keeper());
        Assert.Equal(0, book.Totals.Runs);
        var bests = book.DailyBests();
        // Only the last entry of the second file is usable: its stars of another kind are none.
        if (text.Contains("\"stars\"")) Assert.Equal(0, Assert.Single(bests).Stars);
        else Assert.Empty(bests);
        Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, RunBook.FileName)));
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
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
