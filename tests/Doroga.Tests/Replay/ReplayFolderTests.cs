// The replays folder: which files stay (whatever the clock did), names no two runs share, headers no run can have,
// and a replay still being written plays up to its last chunk.
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

public class ReplayFolderTests
{
    /// <summary>A small replay file of its own: a header and an empty start, enough for the folder's rules.</summary>
    static string Put(string dir, int minute, bool record = false, bool daily = false, Action<ReplayHeader>? change = null)
    {
        var h = new ReplayHeader
        {
            Finished = true, Record = record, DailyBest = daily, Car = 1,
            StartedUtc = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
        };
        change?.Invoke(h);
        var path = new ReplayKeeper(dir).NewPath(h.StartedUtc)!;
        var b = new byte[ReplayHeader.Size];
        h.Write(b);
        File.WriteAllBytes(path, b.Concat(new ReplayStart().Encode()).ToArray());
        return path;
    }

    [Fact]
    public void TheFolderKeepsTheNewestRunsEveryRecordAndEachDailyBestWithinItsCap()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-keep-").FullName;
        try
        {
            var ordinary = Enumerable.Range(0, 110).Select(i => Put(dir, 1000 + i)).ToList();
            var records = new[] { Put(dir, 1, record: true), Put(dir, 2, record: true) };
            var daily = Put(dir, 3, daily: true);
            File.WriteAllText(Path.Combine(dir, "notes.replay"), "not a replay");
            var keeper = new ReplayKeeper(dir) { Newest = 100 };
            var removed = keeper.Prune();
            // The ten oldest ordinary runs go; the records and the daily best stay however old; a foreign file stays.
            Assert.Equal(ordinary.Take(10).Order(), removed.Order());
            Assert.All(records.Append(daily), p => Assert.True(File.Exists(p)));
            Assert.True(File.Exists(Path.Combine(dir, "notes.replay")));
            Assert.Equal(103, keeper.List().Count);

            // Over the cap, the oldest ordinary runs go even among the newest hundred; records never.
            var size = new FileInfo(ordinary[50]).Length;
            keeper.Cap = size * 60;
            keeper.Prune();
            var left = keeper.List();
            Assert.True(left.Sum(e => e.Bytes) <= keeper.Cap);
            Assert.All(records.Append(daily), p => Assert.True(File.Exists(p)));
            Assert.Equal(ordinary.TakeLast(57), left.Where(e => !e.Header.Record && !e.Header.DailyBest).Select(e => e.Path).Reverse());
            // Newest first.
            Assert.Equal(ordinary[^1], left[0].Path);

            // A daily best is marked in place, and then stays.
            Assert.True(ReplayKeeper.Rewrite(ordinary[^57], h => h.DailyBest = true));
            Assert.True(ReplayHeader.ReadFrom(ordinary[^57], out _)!.DailyBest);
        }
        finally { Directory.Delete(dir, true); }
    }

    static readonly DateTime Now = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock went back: a hundred runs were recorded while it was ahead (their starts and their files'
    /// times still to come). The run after is the newest written, so it stays, also at the next start; and the
    /// folder's order is the same when only the headers say a time to come (files made elsewhere).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheClockWentBackTheNewRunsAreTheNewest(bool filesAheadToo)
    {
        var dir = Directory.CreateTempSubdirectory("doroga-clock-").FullName;
        try
        {
            var ahead = Now.AddYears(3);
            var old = Enumerable.Range(0, 100).Select(i => Put(dir, 0, change: h => h.StartedUtc = ahead.AddMinutes(i))).ToList();
            foreach (var (p, i) in old.Select((p, i) => (p, i)))
                File.SetLastWriteTimeUtc(p, filesAheadToo ? ahead.AddMinutes(i) : Now.AddDays(-1).AddMinutes(i));
            var clock = Now;
            var keeper = new ReplayKeeper(dir, () => clock) { Newest = 100 };
            clock = Now.AddMinutes(5);
            var fresh = Put(dir, 0, change: h => h.StartedUtc = Now.AddMinutes(1));
            clock = Now.AddMinutes(10);
            var removed = keeper.Prune();
            Assert.True(File.Exists(fresh));
            Assert.Equal(fresh, keeper.List()[0].Path);
            Assert.Single(removed);
            Assert.Contains(removed[0], old);

            // The next start, later still: the run stays the newest, and one more after it too.
            clock = Now.AddHours(1);
            var next = new ReplayKeeper(dir, () => clock) { Newest = 100 };
            clock = Now.AddHours(2);
            var another = Put(dir, 0, change: h => h.StartedUtc = Now.AddHours(1).AddMinutes(1));
            Assert.Single(next.Prune());
            Assert.Equal(new[] { another, fresh }, next.List().Take(2).Select(e => e.Path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Whatever its age, the folder keeps what it cannot read or does not own: a file of another format
    /// (marked as a record or not), a run of a simulation version this build does not play, a file that is no replay, a
    /// run another game is still writing; the ordinary runs of the versions it plays go, the earliest first.</summary>
    [Fact]
    public void TheFolderKeepsFilesOfOtherFormatsAndVersionsAndFilesItCannotRead()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-foreign-").FullName;
        try
        {
            var ordinary = Enumerable.Range(0, 5).Select(i => Put(dir, 100 + i)).ToList();
            var otherVersion = Put(dir, 1, change: h => h.Simulation = SimulationVersion.Current + 1);
            var oldVersion = Put(dir, 2, change: h => h.Simulation = SimulationVersion.Oldest - 1);
            // An older version this build still plays is an ordinary run like the others.
            var played = Put(dir, 0, change: h => h.Simulation = SimulationVersion.Oldest);
            var writing = Put(dir, 3, change: h => h.Finished = false);
            var formats = new List<string>();
            foreach (var record in new[] { false, true })
            {
                // A header of a format to come: its layout is unknown, only the magic and the format number are read.
                var b = new byte[ReplayHeader.Size];
                new ReplayHeader { Finished = true, Record = record, Car = 1 }.Write(b);
                b[8] = 2;
                var path = Path.Combine(dir, $"20260101-00000{(record ? 1 : 0)}-000{ReplayKeeper.Extension}");
                File.WriteAllBytes(path, b);
                formats.Add(path);
            }
            var junk = Path.Combine(dir, "19990101-000000-000" + ReplayKeeper.Extension);
            File.WriteAllBytes(junk, new byte[300]);
            var keeper = new ReplayKeeper(dir) { Newest = 2 };
            var removed = keeper.Prune();
            Assert.Equal(ordinary.Take(3).Append(played).Order(), removed.Order());
            Assert.All(formats.Concat(new[] { otherVersion, oldVersion, writing, junk }).Concat(ordinary.Skip(3)), p => Assert.True(File.Exists(p), p));
            // Over the cap the same: only this version's ordinary runs go.
            keeper.Cap = 1;
            Assert.Equal(ordinary.Skip(3).Order(), keeper.Prune().Order());
            Assert.All(formats.Concat(new[] { otherVersion, oldVersion, writing, junk }), p => Assert.True(File.Exists(p), p));
            // A run left unfinished long ago (a game that was killed) is an ordinary run again.
            File.SetLastWriteTimeUtc(writing, DateTime.UtcNow.AddHours(-1));
            Assert.Equal(new[] { writing }, keeper.Prune());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Two runs started in one millisecond, by one game or by two on one folder, get files of their own, and
    /// a name something else holds (a dangling link) is passed over.</summary>
    [Fact]
    public void NoTwoRunsShareAName()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-names-").FullName;
        try
        {
            var at = new DateTime(2027, 1, 4, 3, 4, 5, 678, DateTimeKind.Utc);
            File.CreateSymbolicLink(Path.Combine(dir, "20270104-030405-678" + ReplayKeeper.Extension), Path.Combine(dir, "nowhere"));
            var keepers = new[] { new ReplayKeeper(dir), new ReplayKeeper(dir) };
            var names = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, 40, i => names.Add(keepers[i % 2].NewPath(at)!));
            Assert.Equal(40, names.Distinct().Count());
            Assert.All(names, n => Assert.Equal(0, new FileInfo(n).Length));
            Assert.DoesNotContain(Path.Combine(dir, "20270104-030405-678" + ReplayKeeper.Extension), names);
            Assert.False(File.Exists(Path.Combine(dir, "nowhere")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Headers with values no run reaches (made by hand) are damaged; those of real runs are not.</summary>
    [Theory]
    [InlineData("a run", null)]
    [InlineData("distance below nothing", "distance")]
    [InlineData("distance of int.MinValue", "distance")]
    [InlineData("further than its steps drive", "distance")]
    [InlineData("more steps than the file holds", "steps")]
    [InlineData("car 0", "car")]
    [InlineData("car 9", "car")]
    [InlineData("six stars", "stars")]
    [InlineData("a day that is none", "road")]
    [InlineData("a free run with a day", "road")]
    [InlineData("more hits than steps", "counts")]
    public void AHeaderNoRunCanHaveIsDamaged(string what, string? word)
    {
        var h = new ReplayHeader { Finished = true, Car = 2, Colour = 3, Stars = 2, Steps = 600, Distance = 6000, Hits = 3, DrivenSteps = 500 };
        var bytes = 256 + 2000 + 10 * 100L;
        switch (what)
        {
            case "distance below nothing": h.Distance = -15; break;
            case "distance of int.MinValue": h.Distance = int.MinValue; break;
            case "further than its steps drive": h.Distance = 600 * 14 + 1; break;
            case "more steps than the file holds": h.Steps = int.MaxValue; h.Distance = int.MaxValue; break;
            case "car 0": h.Car = 0; break;
            case "car 9": h.Car = 9; break;
            case "six stars": h.Stars = 6; break;
            case "a day that is none": h.Mode = RunMode.Daily; h.Day = 20270230; break;
            case "a free run with a day": h.Day = 20270102; break;
            case "more hits than steps": h.Hits = 601; break;
        }
        var why = ReplayKeeper.Implausible(h, bytes);
        if (word == null) Assert.Null(why);
        else Assert.Contains(word, why);
        // A finished run of the game itself is never damaged.
        h = new ReplayHeader { Finished = true, Car = 4, Colour = 1, Steps = 60 * 60, Distance = 60 * 60 * 800 / 60, Mode = RunMode.Daily, Day = 20270104 };
        Assert.Null(ReplayKeeper.Implausible(h, 256 + 60 * 40));
    }

    [Fact]
    public void AReplayStillBeingWrittenPlaysUpToItsLastChunk()
    {
        using var rig = new ReplayRig(folder: true);
        rig.R.Steps(30);
        rig.R.G.Release(0.5f, 0.11f);
        for (var i = 1; i <= 60 * 12 + 17; i++) { RunStateTests.Steer(rig.R.Input, i); rig.R.Step(); }
        // As a killed game leaves it: the file as it is on disk, the run still on.
        var path = Directory.GetFiles(Path.Combine(rig.Dir!.FullName, "replays")).Single();
        ReplayFile? f = null;
        for (var wait = 0; wait < 50; wait++)
        {
            Thread.Sleep(50);
            f = ReplayFile.Parse(File.ReadAllBytes(path), out _, out var problem);
            Assert.True(f != null, problem);
            if (f!.Chunks.Count == 12) break;
        }
        Assert.Equal(12, f!.Chunks.Count);
        Assert.False(f.Header.Finished);
        Assert.Null(f.Cut);
        var (outcome, message) = ReplayCheck.Check(f);
        Assert.True(outcome == CheckOutcome.Matches, message);
        Assert.Contains("not closed", message);
    }
}
