// The committed golden replays: each plays to the end with every checksum matching, and together they exercise the
// rules; a change to what a run does without a new simulation version fails them.
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Scene;
using Doroga.World;
using Xunit;
using Xunit.Abstractions;

namespace Doroga.Tests.Replay;

public class GoldenTests(ITestOutputHelper output)
{
    public static TheoryData<string> Files()
    {
        var d = new TheoryData<string>();
        foreach (var r in GoldenRuns.All) d.Add(r.Name);
        return d;
    }

    static ReplayFile Load(string name)
    {
        var f = ReplayFile.Read(Path.Combine(GoldenRuns.Folder, name + ReplayKeeper.Extension), out _, out var problem);
        Assert.True(f != null, $"{name}: {problem}");
        return f!;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EachGoldenReplayPlaysWithEveryChecksumMatching(string name)
    {
        var f = Load(name);
        Assert.True(f.Header.Finished);
        Assert.Null(f.Cut);
        var (outcome, message) = ReplayCheck.Check(f);
        Assert.True(outcome == CheckOutcome.Matches, $"{name}: {message} After a change to what a run does, raise "
            + "SimulationVersion.Current and make the golden replays again: "
            + "DOROGA_WRITE_GOLDEN=300 dotnet test --filter TheDriverStillMakesRunsThatCoverTheRules");
    }

    [Fact]
    public void TogetherTheGoldenReplaysExerciseTheRules()
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in GoldenRuns.All)
        {
            var c = GoldenRuns.Coverage(Load(r.Name));
            output.WriteLine($"{r.Name}: {string.Join(", ", c)}");
            all.UnionWith(c);
        }
        Assert.Empty(GoldenRuns.Rules.Except(all));
    }

    /// <summary>A picture of our own on the screen, with a field its script keeps.</summary>
    sealed class Sticker : Doroga.Platform.IFrame
    {
        public int Frames;
        public void Frame() => Frames++;
    }

    [Fact]
    public void ABuildWithMoreOnItsScreensStillPlaysThem()
    {
        // Objects the replays were not recorded with, with a script and a label: what the runs do is the same.
        foreach (var r in GoldenRuns.All.Take(2))
        {
            var (outcome, message) = ReplayCheck.Check(Load(r.Name), extra: ctx =>
            {
                var o = ctx.Scene.Create("Sticker");
                o.AddLabel().Text = "NEW";
                o.Attach(new Sticker());
                ctx.Scene.Create("Sticker", o).AddImage();
            });
            Assert.True(outcome == CheckOutcome.Matches, $"{r.Name}: {message}");
        }
    }

    /// <summary>A build with one more row on the options page and one more action's row of keys on the controls page:
    /// the desk's parts grow by a row of labels (what a new action or setting makes), and the golden replays still play.</summary>
    [Fact]
    public void ABuildWithAnotherActionAndOptionsRowStillPlaysThem()
    {
        static void OneMoreRow(GameContext ctx)
        {
            var root = ctx.Scene.Get("DeskScreens");
            var screens = root.GetScript<Doroga.Desk.DeskScreens>()!;
            var parts = (Doroga.Desk.DeskParts)typeof(Doroga.Desk.DeskScreens)
                .GetField("_parts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(screens)!;
            var rows = parts.Names.Length;
            ScreenLabel Label(string name) { var l = ctx.Scene.Create(name, root).AddLabel(); l.Visible = false; return l; }
            parts.Names = parts.Names.Append(Label("DeskName" + rows)).ToArray();
            parts.Values = parts.Values.Append(Label("DeskValue" + rows)).ToArray();
            var cells = new ScreenLabel[rows + 1, parts.Cells.GetLength(1)];
            for (var i = 0; i <= rows; i++)
                for (var c = 0; c < cells.GetLength(1); c++) cells[i, c] = i < rows ? parts.Cells[i, c] : Label($"DeskCell{i}_{c}");
            parts.Cells = cells;
        }
        foreach (var r in GoldenRuns.All)
        {
            var (outcome, message) = ReplayCheck.Check(Load(r.Name), extra: OneMoreRow);
            Assert.True(outcome == CheckOutcome.Matches, $"{r.Name}: {message}");
        }
    }

    [Fact]
    public void AChangeToTheRulesWithoutANewSimulationVersionFailsThem()
    {
        var was = UprPoezd.Members.ToArray();
        try
        {
            for (var i = 0; i < was.Length; i++) UprPoezd.Members[i] = was[i] with { Speed = was[i].Speed * 1.01f };
            var failed = GoldenRuns.All.Count(r => ReplayCheck.Check(Load(r.Name)).Outcome == CheckOutcome.Differs);
            Assert.True(failed >= 1, "no golden replay noticed faster trains");
        }
        finally { was.CopyTo(UprPoezd.Members, 0); }
    }

    /// <summary>The golden runs as the driver makes them now still cover the rules. With DOROGA_WRITE_GOLDEN=N (after a
    /// change that raised the simulation version) N candidates are made and the few that cover the most together are
    /// written over the committed ones.</summary>
    [Fact]
    public void TheDriverStillMakesRunsThatCoverTheRules()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("DOROGA_WRITE_GOLDEN"), out var candidates) && candidates > 0)
        {
            var chosen = GoldenRuns.Choose(candidates);
            foreach (var old in Directory.GetFiles(GoldenRuns.Folder, "*" + ReplayKeeper.Extension)) File.Delete(old);
            var lines = new List<string> { "# The golden runs by candidate number (tests/Doroga.Tests/Replay/GoldenRuns.cs), made with DOROGA_WRITE_GOLDEN=" + candidates };
            foreach (var (run, covers, bytes) in chosen)
            {
                File.WriteAllBytes(Path.Combine(GoldenRuns.Folder, run.Name + ReplayKeeper.Extension), bytes);
                lines.Add(run.Name[3..6]);
                output.WriteLine($"{run.Name}: {bytes.Length} bytes: {string.Join(", ", covers)}");
            }
            File.WriteAllLines(Path.Combine(GoldenRuns.Folder, "runs.txt"), lines);
        }
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in GoldenRuns.All)
        {
            var bytes = GoldenRuns.Make(r);
            var f = ReplayFile.Parse(bytes, out _, out var problem);
            Assert.True(f != null, problem);
            all.UnionWith(GoldenRuns.Coverage(f!));
        }
        Assert.Empty(GoldenRuns.Rules.Except(all));
    }
}
