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

    static GoldenRun Run(string name) => GoldenRuns.All.Single(r => r.Name == name);

    [Theory]
    [MemberData(nameof(Files))]
    public void EachGoldenReplayPlaysWithEveryChecksumMatching(string name)
    {
        var f = Load(name);
        var run = Run(name);
        Assert.Equal(run.Simulation, f.Header.Simulation);
        Assert.Equal((run.Car, run.Steering), (f.Header.Car, f.Header.Steering));
        // A stick run is steered by the stick alone, past where it acts and in between; a key run by the keys.
        var frames = Enumerable.Range(1, f.Steps).Select(f.Frame).ToArray();
        var keys = frames.Count(i => (i.Flags & (InputFrame.LeftHeld | InputFrame.RightHeld)) != 0);
        var pushed = frames.Count(i => MathF.Abs(i.StickX) > 0.3f);
        var between = frames.Count(i => i.StickX != 0 && MathF.Abs(i.StickX) <= 0.3f);
        if (run.Stick) Assert.True(keys == 0 && pushed > 100 && between > 100, $"{name}: {keys} steps of keys, {pushed} of the stick pushed, {between} in between");
        else Assert.True(keys > 100 && pushed == 0, $"{name}: {keys} steps of keys, {pushed} of the stick");
        Assert.True(f.Header.Finished);
        Assert.Null(f.Cut);
        var (outcome, message) = ReplayCheck.Check(f);
        Assert.True(outcome == CheckOutcome.Matches, $"{name}: {message} After a change to what a run does, raise "
            + "SimulationVersion.Current and make the golden replays again: "
            + "DOROGA_WRITE_GOLDEN=300 dotnet test --filter TheDriverStillMakesRunsThatCoverTheRules");
    }

    /// <summary>Every version this build plays has its golden replays, which together exercise the rules; the
    /// current one's include a run steered with the stick in each steering mode.</summary>
    [Fact]
    public void TogetherTheGoldenReplaysOfEachVersionExerciseTheRules()
    {
        for (var v = SimulationVersion.Oldest; v <= SimulationVersion.Current; v++)
        {
            var all = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var r in GoldenRuns.All.Where(r => r.Simulation == v))
            {
                var c = GoldenRuns.Coverage(Load(r.Name));
                output.WriteLine($"{r.Name}: {string.Join(", ", c)}");
                all.UnionWith(c);
            }
            Assert.True(GoldenRuns.Rules.All(all.Contains), $"version {v} leaves out {string.Join(", ", GoldenRuns.Rules.Except(all))}");
        }
        Assert.Equal(new[] { 1, 2 }, GoldenRuns.Current.Where(r => r.Stick).Select(r => r.Steering).Order());
    }

    /// <summary>A golden replay claiming a version next to the ones this build plays is refused as another version's,
    /// with one sentence; one claiming a version it plays is read.</summary>
    [Theory]
    [InlineData(SimulationVersion.Oldest - 1, false)]
    [InlineData(SimulationVersion.Oldest, true)]
    [InlineData(SimulationVersion.Current, true)]
    [InlineData(SimulationVersion.Current + 1, false)]
    public void OnlyTheVersionsThisBuildKnowsAreRead(int version, bool read)
    {
        var bytes = File.ReadAllBytes(GoldenRuns.All[0].Path);
        var h = ReplayHeader.Parse(bytes, out _)!;
        h.Simulation = version;
        h.Write(bytes);
        var f = ReplayFile.Parse(bytes, out var refusal, out var problem);
        Assert.Equal(read, f != null);
        if (!read)
        {
            Assert.Equal(ReplayRefusal.OtherVersion, refusal);
            Assert.Contains($"simulation version {version}", problem);
            Assert.Contains($"versions {SimulationVersion.Oldest} to {SimulationVersion.Current}", problem);
        }
    }

    /// <summary>Watched in a running game, a replay of each version plays with every checksum matching while the engine
    /// follows its version, and leaving gives the game its own back.</summary>
    [Fact]
    public void AReplayOfEachVersionIsWatchedByItsOwnRules()
    {
        using var rig = new ReplayRigForGolden();
        foreach (var v in new[] { SimulationVersion.Oldest, SimulationVersion.Current })
        {
            var run = GoldenRuns.All.First(r => r.Simulation == v);
            Assert.True(rig.Desk.Watch(run.Path, out var problem), problem);
            var w = rig.Desk.Watching!;
            Assert.Equal(v, rig.R.G.Engine.SimulationVersion);
            w.JumpTo(w.Steps);
            Assert.Equal(w.Steps, w.Step);
            Assert.Null(w.Differs);
            w.Leave();
            Assert.Equal(SimulationVersion.Current, rig.R.G.Engine.SimulationVersion);
        }
    }

    /// <summary>The version a game steps by is the replay header's: a start state captured at one version and
    /// restored into a game set to another leaves that game's.</summary>
    [Fact]
    public void TheSimulationVersionIsNotInTheState()
    {
        var f = Load(GoldenRuns.Current[0].Name);
        var (engine, _, state) = ReplayCheck.Build(f.Start, simulation: SimulationVersion.Current);
        state.Restore(f.Start.State);
        var captured = state.Capture();
        var (older, _, olderState) = ReplayCheck.Build(f.Start, simulation: SimulationVersion.Oldest);
        olderState.Restore(captured);
        Assert.Equal(SimulationVersion.Oldest, older.SimulationVersion);
        Assert.Equal(SimulationVersion.Current, engine.SimulationVersion);
    }

    sealed class ReplayRigForGolden : IDisposable
    {
        public readonly Doroga.Tests.Run.RunGame R = new();
        public readonly ReplayDesk Desk;
        public ReplayRigForGolden() { Desk = GameScene.Replays(R.G.Ctx, new ReplayKeeper(null), "9.9.9", "abc123"); }
        public void Dispose() => Desk.Dispose();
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
            // The runs of older versions stay as they are: this build still plays them.
            var chosen = GoldenRuns.Choose(candidates);
            foreach (var old in GoldenRuns.Current) File.Delete(old.Path);
            var lines = new List<string>
            {
                "# The golden runs by simulation version and candidate number (tests/Doroga.Tests/Replay/GoldenRuns.cs),",
                "# version " + SimulationVersion.Current + "'s made with DOROGA_WRITE_GOLDEN=" + candidates,
            };
            lines.AddRange(GoldenRuns.All.Where(r => r.Simulation != SimulationVersion.Current).Select(r => r.Line));
            foreach (var (run, covers, bytes) in chosen)
            {
                File.WriteAllBytes(run.Path, bytes);
                lines.Add(run.Line);
                output.WriteLine($"{run.Name}: {bytes.Length} bytes: {string.Join(", ", covers)}");
            }
            File.WriteAllLines(Path.Combine(GoldenRuns.Folder, "runs.txt"), lines);
        }
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in GoldenRuns.Current)
        {
            var bytes = GoldenRuns.Make(r);
            var f = ReplayFile.Parse(bytes, out _, out var problem);
            Assert.True(f != null, problem);
            all.UnionWith(GoldenRuns.Coverage(f!));
        }
        Assert.Empty(GoldenRuns.Rules.Except(all));
    }
}
