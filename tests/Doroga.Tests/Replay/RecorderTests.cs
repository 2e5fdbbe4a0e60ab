// The recorder over run after run: once a few runs were played a run's start makes nothing new (the writer, its header
// and start, the tally are the last run's again), and every run is still kept whole.
using Doroga.Core;
using Doroga.Replay;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Replay;

public class RecorderTests
{
    [Fact]
    public void ARunsStartAllocatesNothingOnceRunsWerePlayedAndEachRunIsKeptWhole()
    {
        var r = new RunGame(tip: 1, control: 2);
        var desk = GameScene.Replays(r.G.Ctx, new ReplayKeeper(null), "1.0.0", "test");
        try
        {
            var starts = new List<long>();
            for (var run = 0; run < 6; run++)
            {
                r.Steps(30);
                // The last run's file is closed by the writers' thread: waited for, so its writer is free again.
                Assert.True(SpinWait.SpinUntil(() => desk.LastWriterClosed, 10000), "the writers' thread did not close the last file");
                r.StartRun();
                var before = GC.GetAllocatedBytesForCurrentThread();
                r.Step();
                starts.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                r.Steps(150 + 10 * run);
                // The run is left (as the pause dialog's yes leaves it).
                BasicModule.faza_Game = 1;
                r.Step();
                Assert.Equal(run + 1, desk.Recorded);
                var f = ReplayFile.Parse(desk.LastBytes!, out _, out var problem);
                Assert.True(f != null, problem);
                Assert.Equal(151 + 10 * run, f!.Steps);
                Assert.Equal(f.Steps, desk.LastHeader!.Steps);
            }
            // The first runs make the capture's plans, the stored values' table and the writer.
            Assert.All(starts.Skip(2), bytes => Assert.Equal(0, bytes));
        }
        finally { desk.Dispose(); }
    }
}
