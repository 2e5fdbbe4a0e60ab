// Every run is kept as a replay: what the header says, that it plays identically from a fresh game, that a cut or
// damaged file verifies up to its last whole chunk or is refused in one sentence, and what watching leaves alone.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;
using Doroga.Ui;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.Replay;

/// <summary>A game with the replay desk on, and runs driven the same way every time.</summary>
public sealed class ReplayRig : IDisposable
{
    public readonly RunGame R;
    public readonly ReplayDesk Desk;
    public readonly DirectoryInfo? Dir;

    public ReplayRig(bool folder = false, PreferenceStore? prefs = null, int tip = 2, int control = 2)
    {
        if (folder) Dir = Directory.CreateTempSubdirectory("doroga-replays-");
        R = new RunGame(tip: tip, control: control, prefs: prefs);
        Desk = GameScene.Replays(R.G.Ctx, new ReplayKeeper(Dir == null ? null : Path.Combine(Dir.FullName, "replays")), "9.9.9", "abc123");
    }

    /// <summary>START, some swerving, then left held until the car is wrecked and the end screen is up.</summary>
    public void RunToTheEndScreen(int menuSteps = 30, int straight = 600)
    {
        R.Steps(menuSteps);
        R.G.Release(0.5f, 0.11f);
        Assert.Equal(2, BasicModule.faza_Game);
        for (var i = 1; i <= straight; i++) { RunStateTests.Steer(R.Input, i); R.Step(); }
        R.Input.Clear();
        R.Input.LeftHeld = true;
        R.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        R.Input.LeftHeld = false;
        var end = R.Obj(Names.EndGame).Label!;
        R.StepUntil(() => end.Visible, 60 * 10);
        R.Steps(30);
    }

    /// <summary>The end screen's press: one step held in the upper part, one released.</summary>
    public void PressOnTheEndScreen()
    {
        R.Input.PointerHeld = true;
        R.Input.Pointer = R.G.At(0.5f, 0.7f);
        R.Step();
        R.Input.PointerHeld = false;
        R.Input.PointerReleased = true;
        R.Step();
        Assert.Equal(1, BasicModule.faza_Game);
    }

    public ReplayFile Last()
    {
        var f = Desk.LastBytes != null ? ReplayFile.Parse(Desk.LastBytes, out _, out var p) : ReplayFile.Read(Desk.LastPath!, out _, out p);
        Assert.True(f != null, p);
        return f!;
    }

    public byte[] LastBytes() => Desk.LastBytes ?? File.ReadAllBytes(Desk.LastPath!);

    public void Dispose()
    {
        Desk.Dispose();
        Dir?.Delete(true);
    }
}

public class ReplayTests
{
    [Theory]
    // The check value of this CRC ("123456789"), then lengths around the eight bytes taken at a time, at odd offsets.
    [InlineData("123456789", 0, 0xCBF43926u)]
    [InlineData("", 0, 0u)]
    [InlineData("a", 0, 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0, 0x414FA339u)]
    [InlineData("xThe quick brown fox jumps over the lazy dog", 1, 0x414FA339u)]
    public void TheChecksOfTheFileAreTheStandardCrc32(string text, int skip, uint expected)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Of(bytes.AsSpan(skip)));
        // Every length and offset agrees with the bit-by-bit definition.
        var rng = new Random(5);
        var data = new byte[300];
        rng.NextBytes(data);
        for (var at = 0; at < 9; at++)
            for (var n = 0; at + n <= data.Length; n += 1 + n / 8)
            {
                var c = 0xFFFFFFFFu;
                foreach (var d in data.AsSpan(at, n)) { c ^= d; for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; }
                Assert.Equal(~c, Crc32.Of(data.AsSpan(at, n)));
            }
    }

    [Fact]
    public void ARunIsKeptWithItsResultAndPlaysIdenticallyInAFreshGame()
    {
        using var rig = new ReplayRig(folder: true, tip: 3);
        rig.RunToTheEndScreen();
        var distance = BasicModule.proDistance;
        var stars = rig.R.Script<EndStar>(Names.EndStar).Col_Star;
        rig.PressOnTheEndScreen();
        var firstPath = rig.Desk.LastPath!;

        Assert.Single(Directory.GetFiles(Path.Combine(rig.Dir!.FullName, "replays"), "*.replay"));
        var h = ReplayHeader.ReadFrom(rig.Desk.LastPath!, out var problem);
        Assert.True(h != null, problem);
        Assert.True(h!.Finished);
        Assert.Equal((3, 1, 2), (h.Car, h.Colour, h.Steering));
        Assert.Equal(distance, h.Distance);
        Assert.Equal(stars, h.Stars);
        Assert.True(h.Record);                      // the first run of a car type sets its record
        Assert.Equal(RunEnd.EndScreen, h.End);
        Assert.Equal(RunMode.Free, h.Mode);
        Assert.True(h.Hits > 0);
        Assert.True(h.DrivenSteps > 0 && h.DrivenSteps < h.Steps);
        Assert.Equal(("9.9.9", "abc123"), (h.GameVersion, h.Commit));
        Assert.Equal(new HeadlessDevice().UtcNow, h.StartedUtc);

        // A second run of the same car is a record only when it goes further; this one is on a day's road.
        DailyRoad.PendingDay = 20280229;
        rig.RunToTheEndScreen(menuSteps: 10, straight: 60);
        var second = BasicModule.proDistance;
        rig.PressOnTheEndScreen();
        Assert.Equal(distance, rig.Desk.LastHeader!.RecordBefore);
        Assert.Equal(second > distance, rig.Desk.LastHeader.Record);
        Assert.Equal((RunMode.Daily, 20280229), (rig.Desk.LastHeader.Mode, rig.Desk.LastHeader.Day));

        // The first file in a game built from nothing but the file: another seed, another car chosen, fresh statics.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(rig.Dir!.FullName, "replays"), "*.replay").Length);
        var first = ReplayFile.Read(firstPath, out _, out problem);
        Assert.True(first != null, problem);
        var (outcome, message) = ReplayCheck.Check(first!);
        Assert.True(outcome == CheckOutcome.Matches, message);
        Assert.True(first!.Chunks.Count > 10);
        // The car's samples follow the run as the trace would.
        Assert.Equal(distance, first.Chunks.SelectMany(c => c.Samples.Take(c.SampleCount)).Max(s => s.Distance));
    }

    [Fact]
    public void AChangedRuleMakesAReplayDifferAndTheCheckNamesTheStep()
    {
        using var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 60 * 30);
        rig.PressOnTheEndScreen();
        var file = rig.Last();
        Assert.Equal(CheckOutcome.Matches, ReplayCheck.Check(file).Outcome);
        // The trains a little faster: a change of the rules' tables that the simulation version was not raised for.
        var was = UprPoezd.Members.ToArray();
        try
        {
            for (var i = 0; i < was.Length; i++) UprPoezd.Members[i] = was[i] with { Speed = was[i].Speed + 1 };
            var (outcome, message) = ReplayCheck.Check(file);
            Assert.Equal(CheckOutcome.Differs, outcome);
            Assert.Matches(@"^differs from step \d+ on", message);
        }
        finally { was.CopyTo(UprPoezd.Members, 0); }
        // So does a nudge to the state at any step.
        var (o2, m2) = ReplayCheck.Check(file, (step, _) => { if (step == 200) BasicModule.Slot(3, 1).xCar += 0.5f; });
        Assert.Equal(CheckOutcome.Differs, o2);
        Assert.StartsWith("differs from step 181 on", m2);
    }

    [Fact]
    public void ACutOrDamagedFileVerifiesUpToItsLastChunkOrIsRefusedInOneSentence()
    {
        using var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 300);
        rig.PressOnTheEndScreen();
        var bytes = rig.LastBytes();
        var whole = ReplayFile.Parse(bytes, out _, out _)!;
        var rnd = new Random(22);
        var cuts = new List<int> { 0, 1, 7, 8, 100, ReplayHeader.Size - 1, ReplayHeader.Size, ReplayHeader.Size + 9, bytes.Length - 1 };
        for (var i = 0; i < 40; i++) cuts.Add(rnd.Next(bytes.Length));
        foreach (var cut in cuts)
        {
            var f = ReplayFile.Parse(bytes.AsSpan(0, cut), out var refusal, out var problem);
            if (f == null)
            {
                Assert.NotEqual(ReplayRefusal.None, refusal);
                AssertOneSentence(problem);
                continue;
            }
            Assert.True(f.Chunks.Count < whole.Chunks.Count);
            var (outcome, message) = ReplayCheck.Check(f);
            // Cut inside a chunk: the whole chunks before it match, and the file is refused with that said.
            Assert.Equal(f.Cut == null ? CheckOutcome.Matches : CheckOutcome.Refused, outcome);
            AssertOneSentence(message);
        }
        for (var i = 0; i < 40; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[rnd.Next(damaged.Length)] ^= (byte)(1 << rnd.Next(8));
            var f = ReplayFile.Parse(damaged, out _, out var problem);
            if (f == null) { AssertOneSentence(problem); continue; }
            var (outcome, message) = ReplayCheck.Check(f);
            Assert.NotEqual(CheckOutcome.Differs, outcome);   // every block's CRC finds the flip first
            AssertOneSentence(message);
        }
    }

    static void AssertOneSentence(string? s)
    {
        Assert.False(string.IsNullOrWhiteSpace(s));
        Assert.EndsWith(".", s);
        Assert.DoesNotContain('\n', s);
    }

    [Theory]
    [InlineData("version", 2, "simulation version 999")]
    [InlineData("format", 2, "file format 7")]
    [InlineData("foreign", 2, "not a replay")]
    [InlineData("empty", 2, "not a replay")]
    [InlineData("missing", 2, "no such file")]
    [InlineData("checksum", 1, "differs from step")]
    [InlineData("fine", 0, "checksums match")]
    public void VerifyAnswersEachKindOfFileWithItsExitCodeAndOneLine(string kind, int exit, string said)
    {
        using var rig = new ReplayRig(folder: true);
        rig.RunToTheEndScreen(straight: 120);
        rig.PressOnTheEndScreen();
        var path = rig.Desk.LastPath!;
        var b = File.ReadAllBytes(path);
        switch (kind)
        {
            case "version":
            case "format":
                var h = ReplayHeader.Parse(b, out _)!;
                if (kind == "version") h.Simulation = 999; else h.Format = 7;
                h.Write(b);
                break;
            case "foreign": b = "{\"not\":\"a replay\"}\n"u8.ToArray(); break;
            case "empty": b = Array.Empty<byte>(); break;
            case "missing": File.Delete(path); b = null!; break;
            case "checksum":
                // The second chunk's checksum off by one, its CRC made right: only playing it finds the difference.
                var f = ReplayFile.Parse(b, out _, out _)!;
                var at = ReplayHeader.Size + f.Start.Encode().Length;
                at += 8 + BitConverter.ToInt32(b, at + 4) + 4;
                b[at + 8 + 6] ^= 1;
                var len = BitConverter.ToInt32(b, at + 4);
                BitConverter.GetBytes(Crc32.Of(b.AsSpan(at, 8 + len))).CopyTo(b, at + 8 + len);
                break;
        }
        if (b != null) File.WriteAllBytes(path, b);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(exit, ReplayCheck.Run(new[] { path }, output, errors));
        var line = (output.ToString() + errors.ToString()).TrimEnd('\n');
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith(path + ": ", line);
        Assert.Contains(said, line);
        if (kind == "version") Assert.Contains($"simulation versions {SimulationVersion.Oldest} to {SimulationVersion.Current}", line);
        if (kind == "checksum") Assert.Contains("differs from step 61 on", line);
    }

    [Fact]
    public void WatchingWritesNoPreferencesRecordsConsentsOrAdvertsAndLeavesTheGameAsItWas()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-watch-");
        var store = new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"));
        try
        {
            var prefsPath = store.FilePath!;
            using var rig = new ReplayRig(folder: true, prefs: store);
            var ads = rig.R.G.Ads;
            ads.ConsentFile = Path.Combine(dir.FullName, "consents.jsonl");
            // A first run that sets a record, a second one left on its end screen.
            rig.RunToTheEndScreen();
            rig.PressOnTheEndScreen();
            var first = rig.Desk.LastPath!;
            rig.RunToTheEndScreen(menuSteps: 200, straight: 120);
            Assert.True(rig.R.Engine.Prefs.Flush());
            var prefsBefore = File.ReadAllBytes(prefsPath);
            var writes = rig.R.Engine.Prefs.WritesDone;
            var calls = ads.Calls.Count;
            var state = rig.Desk.State;
            var before = state.Checksum();
            var faza = BasicModule.faza_Game;

            var saves = 0;
            rig.R.Engine.Desk.Save = _ => saves++;
            var volume = rig.R.Engine.Desk.MasterVolume;
            Assert.True(rig.Desk.Watch(first, out var problem), problem);
            var w = rig.Desk.Watching!;
            // The replay's run may reach the options: what it changes there is not saved, and is put back.
            Assert.Null(rig.R.Engine.Desk.Save);
            rig.R.Engine.Desk.MasterVolume = volume == 50 ? 60 : 50;
            var devices = new InputState();
            // The whole replay at 4×, with jumps both ways, then asking for saves and adverts by hand as well.
            devices.Actions.Add(DeskAction.ReplayFaster); w.Tick(devices);
            devices.Actions.Add(DeskAction.ReplayFaster); w.Tick(devices);
            devices.Actions.Add(DeskAction.ReplayFaster); w.Tick(devices);
            devices = new InputState();
            Assert.Equal(4f, w.Speed);
            while (w.Step < w.Steps) w.Tick(devices);
            var left = new InputState(); left.Actions.Add(DeskAction.ReplayBack);
            w.Tick(left); w.Tick(left);
            while (w.Step < w.Steps) w.Tick(devices);
            BasicModule.saveDan = true;
            BuferCJ.FullOn = BuferCJ.BannerLoad = BuferCJ.ContinueOn = true;
            w.PlayOne();
            Assert.Null(w.Differs);
            Assert.False(rig.R.Engine.Ads.InterstitialShowing);

            // Escape leaves when it is let go.
            var esc = new InputState { BackHeld = true };
            esc.Actions.Add(DeskAction.Back);
            w.Tick(esc);
            Assert.NotNull(rig.Desk.Watching);
            w.Tick(new InputState());
            Assert.Null(rig.Desk.Watching);
            Assert.Null(rig.R.Engine.Driver);

            Assert.Equal(before, state.Checksum());
            Assert.Equal(faza, BasicModule.faza_Game);
            Assert.Equal(volume, rig.R.Engine.Desk.MasterVolume);
            Assert.NotNull(rig.R.Engine.Desk.Save);
            Assert.Equal(0, saves);
            Assert.True(rig.R.Engine.Prefs.Flush());
            Assert.Equal(writes, rig.R.Engine.Prefs.WritesDone);
            Assert.Equal(prefsBefore, File.ReadAllBytes(prefsPath));
            Assert.False(File.Exists(ads.ConsentFile));
            Assert.Equal(calls, ads.Calls.Count);
            // And the game goes on from its end screen: the press stores as before.
            rig.PressOnTheEndScreen();
        }
        finally
        {
            store.Flush();
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheRunJustEndedIsWatchedFromTheEndScreenWithItsKey()
    {
        using var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 200);
        var steps = rig.R.Engine.StepCount;
        rig.R.Input.Actions.Add(DeskAction.WatchReplay);
        rig.R.Step();
        var w = rig.Desk.Watching;
        Assert.NotNull(w);
        Assert.Equal(RunEnd.EndScreen, rig.Desk.LastHeader!.End);
        Assert.Equal(w!.Steps, rig.Desk.LastHeader.Steps);
        Assert.Same(w, rig.R.Engine.Driver);
        // Played at 1× from its start, the distance grows again from nothing.
        var pipe = new StepPipeline(rig.R.Engine, new HostOptions());
        for (var i = 0; i < 400; i++) pipe.Step(new InputState());
        Assert.Equal(400, w.Step);
        Assert.True(BasicModule.proDistance > 0);
        Assert.Null(w.Differs);
        // The jump back re-simulates: five seconds back, then on to where it was, the same state.
        var at400 = rig.Desk.State.Checksum();
        w.JumpTo(100);
        w.JumpTo(400);
        Assert.Equal(at400, rig.Desk.State.Checksum());
        w.Leave();
        Assert.Equal(steps + 1, rig.R.Engine.StepCount);
    }

    [Fact]
    public void TheBadgeSpeaksTheLanguageOfTheReplaysTextsNotTheOneChosenSince()
    {
        using var rig = new ReplayRig();
        BasicModule.Lanquage = "Russian";
        rig.RunToTheEndScreen(straight: 120);
        rig.PressOnTheEndScreen();
        // The player turns to English; the run kept is in Russian, its distance line too while it plays.
        BasicModule.Lanquage = "English";
        rig.R.Step();
        Assert.True(rig.Desk.Watch(rig.Last(), out var problem), problem);
        var w = rig.Desk.Watching!;
        for (var i = 0; i < 30; i++) w.Tick(new InputState());
        Assert.Equal("Russian", BasicModule.Lanquage);
        Assert.StartsWith("ПОВТОР", rig.R.Obj("ReplayBadge").Label!.Text);
        w.Leave();
        Assert.Equal("English", BasicModule.Lanquage);
    }

    [Fact]
    public void ARunWatchedAwayFromInItsMiddleGoesOnBeingRecordedAndStillPlaysIdentically()
    {
        using var rig = new ReplayRig();
        rig.R.Steps(30);
        rig.R.G.Release(0.5f, 0.11f);
        for (var i = 1; i <= 700; i++) { RunStateTests.Steer(rig.R.Input, i); rig.R.Step(); }
        // A replay dropped on the window in the middle of the run: watched, jumped about in, left.
        Assert.True(rig.Desk.Watch(Path.Combine(GoldenRuns.Folder, GoldenRuns.All[0].Name + ReplayKeeper.Extension), out var problem), problem);
        var w = rig.Desk.Watching!;
        w.JumpTo(900);
        w.JumpTo(310);
        for (var i = 0; i < 100; i++) w.PlayOne();
        Assert.Null(w.Differs);
        w.Leave();
        for (var i = 701; i <= 1500; i++) { RunStateTests.Steer(rig.R.Input, i); rig.R.Step(); }
        rig.R.Input.Clear();
        rig.R.Input.LeftHeld = true;
        rig.R.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        rig.R.Input.LeftHeld = false;
        rig.R.Steps(400);
        rig.PressOnTheEndScreen();
        var f = rig.Last();
        Assert.Equal(1, rig.Desk.Recorded);
        var (outcome, message) = ReplayCheck.Check(f);
        Assert.True(outcome == CheckOutcome.Matches, message);
        Assert.True(f.Steps > 1500);
    }
}
