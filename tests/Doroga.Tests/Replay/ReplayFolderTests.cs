// The replays folder: which files stay, and a replay still being written plays up to its last chunk.
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

public class ReplayFolderTests
{
    /// <summary>A small replay file of its own: a header and an empty start, enough for the folder's rules.</summary>
    static string Put(string dir, int minute, bool record = false, bool daily = false)
    {
        var h = new ReplayHeader
        {
            Finished = true, Record = record, DailyBest = daily, Car = 1,
            StartedUtc = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
        };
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
