// Watching a replay is a sandbox: whatever its input does in its game (the options, the quit dialog, the links), none of
// it reaches the player's: nothing is saved, nothing quits, nothing opens, and only the player's own input ends it.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Scene;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Replay;

public class WatchingTests
{
    /// <summary>A replay made from the menu on, as a file made by hand can be: the state there, every step's input as
    /// the game took it and the state's checksum each second (so it plays without a difference). The game itself only
    /// records runs; this one has the menu's dialogs in it.</summary>
    public static byte[] FromTheMenu(Action<RunGame> drive)
    {
        var r = new RunGame(tip: 2, control: 2, settings: Settings);
        r.G.Ads.HouseAdverts = false;
        r.Steps(30);
        var state = new RunState(r.G.Ctx);
        var start = new ReplayStart
        {
            StartStep = r.Engine.StepCount, Width = r.G.Device.ScreenWidth, Height = r.G.Device.ScreenHeight,
            Language = BasicModule.Lanquage, State = state.Capture(),
        };
        foreach (var (k, v) in r.Engine.Prefs.Snapshot()) start.Stored[k] = v;
        var header = new ReplayHeader { Car = 2, Colour = 1, Steering = 2, GameVersion = "9.9.9", Commit = "abc123" };
        var w = new ReplayWriter(null, header, start);
        r.Engine.BeforeStep += input => w.Next.Set(input);
        r.Engine.AfterStep += () => { if (w.Add(default)) w.Seal(state.Checksum()); };
        drive(r);
        w.Seal(state.Checksum());
        header.End = RunEnd.PauseQuit;
        w.Finish(header);
        w.Dispose();
        return w.Bytes!;
    }

    /// <summary>The games' settings: a privacy page to open.</summary>
    static GameSettings Settings => new() { PrivacyUrl = "https://doroga.example/privacy" };

    static void Press(RunGame r, DeskAction a) { r.Input.Actions.Add(a); r.Step(); }
    static void Key(RunGame r, DeskKey k) { r.Input.Keys.Add(k); r.Step(); }

    /// <summary>The options opened from the menu: the master volume down a step, the window made fullscreen, the
    /// confirm action's first key bound to F, the screen closed (which saves them).</summary>
    public static byte[] ChangesTheOptions() => FromTheMenu(r =>
    {
        var saved = 0;
        r.Engine.Desk.Save = _ => saved++;
        Press(r, DeskAction.Options);
        Key(r, DeskKey.Left);
        Assert.Equal(DeskSettings.Max - DeskSettings.Step, r.Engine.Desk.MasterVolume);
        for (var i = 0; i < 6; i++) Key(r, DeskKey.Down);
        Key(r, DeskKey.Right);
        Assert.True(r.Engine.Desk.Fullscreen);
        // The controls page: its confirm row, the first key's cell, a new key for it.
        Key(r, DeskKey.Down);
        Key(r, DeskKey.Enter);
        for (var i = 0; i < (int)DeskAction.Confirm; i++) Key(r, DeskKey.Down);
        Key(r, DeskKey.Enter);
        Key(r, DeskKey.F);
        Assert.Equal(DeskKey.F, r.Engine.Desk.Bindings.Key(DeskAction.Confirm, 0));
        Key(r, DeskKey.Escape);
        Key(r, DeskKey.Escape);
        r.Steps(20);
        Assert.True(saved > 0, "the options were closed with their changes saved");
    });

    /// <summary>Back in the menu opens the quit dialog; its YES is clicked.</summary>
    public static byte[] Quits() => FromTheMenu(r =>
    {
        r.Input.BackHeld = true;
        r.Step();
        r.Input.BackHeld = false;
        r.Steps(5);
        Assert.True(BasicModule.flagExitGame);
        r.G.Click(0.35f, 0.49f);
        r.Steps(5);
        Assert.True(r.G.Device.QuitRequested, "the quit dialog's yes quits the game");
    });

    /// <summary>The menu's privacy link clicked.</summary>
    static byte[] OpensALink() => FromTheMenu(r =>
    {
        r.G.Click(0.25f, 0.025f);
        r.Steps(5);
        Assert.Single(r.G.Device.OpenedUrls);
    });

    [Theory]
    [InlineData("options")]
    [InlineData("quit")]
    [InlineData("link")]
    public void AReplaysInputReachesNothingOfThePlayersAndOnlyThePlayerEndsIt(string what)
    {
        var bytes = what switch { "options" => ChangesTheOptions(), "quit" => Quits(), _ => OpensALink() };
        var game = new RunGame(tip: 1, control: 1, settings: Settings);
        using var rig = new Watcher(GameScene.Replays(game.G.Ctx, new ReplayKeeper(null), "9.9.9", "abc123"));
        var engine = game.Engine;
        var device = game.G.Device;
        var desk = engine.Desk;
        var saves = 0;
        desk.Save = _ => saves++;
        desk.MasterVolume = 70;
        var keys = new DeskBindings();
        keys.CopyFrom(desk.Bindings);
        var file = ReplayFile.Parse(bytes, out _, out var problem);
        Assert.True(file != null, problem);
        Assert.True(rig.Desk.Watch(file!, out problem), problem);
        var w = rig.Desk.Watching!;
        var none = new InputState();
        while (w.Step < w.Steps)
        {
            w.Tick(none);
            // The window and the player's keys are never the replay's, not even for a step; what the program would
            // save if it ended now is the player's.
            Assert.False(desk.Fullscreen);
            Assert.Equal(keys.Key(DeskAction.Confirm, 0), desk.Bindings.Key(DeskAction.Confirm, 0));
            Assert.Equal(70, rig.Desk.PlayerSettings.MasterVolume);
        }
        for (var i = 0; i < 60; i++) w.Tick(none);
        Assert.Null(w.Differs);
        // It played it all: the replay's own options changed in its game, its quit dialog answered, its link clicked.
        if (what == "options") Assert.Equal(60, desk.MasterVolume);
        if (what == "quit") Assert.True(BasicModule.flagExitGame);
        Assert.False(device.QuitRequested);
        Assert.False(engine.QuitRequested);
        Assert.Empty(device.OpenedUrls);
        Assert.Equal(0, saves);
        Assert.Same(w, rig.Desk.Watching);
        var seen = desk.Version;

        // The player's back key ends it, when let go; everything is the player's again.
        var back = new InputState { BackHeld = true };
        back.Actions.Add(DeskAction.Back);
        w.Tick(back);
        w.Tick(none);
        Assert.Null(rig.Desk.Watching);
        Assert.Equal(70, desk.MasterVolume);
        Assert.False(desk.Fullscreen);
        Assert.Equal(keys.Key(DeskAction.Confirm, 0), desk.Bindings.Key(DeskAction.Confirm, 0));
        Assert.Equal(0, saves);
        Assert.NotNull(desk.Save);
        // A reader that followed the replay's changes (the mixer) follows the player's back.
        if (what == "options") Assert.NotEqual(seen, desk.Version);
        Assert.False(BasicModule.flagExitGame);
        engine.Device.Quit();
        Assert.True(device.QuitRequested);
    }

    /// <summary>The program watching a replay that changes the options, ended by its step count or by a signal: the
    /// player's files are as they were (what the program saves at its end is the player's, not the replay's).</summary>
    [Theory]
    [InlineData("frames", 0)]
    [InlineData("TERM", 143)]
    public void TheProgramEndedWhileWatchingSavesNothingOfTheReplays(string end, int exit)
    {
        var dir = Directory.CreateTempSubdirectory("doroga-sandbox-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var replay = Path.Combine(dir, "options.replay");
            File.WriteAllBytes(replay, ChangesTheOptions());
            var game = Path.Combine(AppContext.BaseDirectory, "Doroga.dll");
            // The player's own files, as the game writes them, with a volume of their own.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\n  \"masterVolume\": 70\n}\n");
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPROk\": 1}");
            Assert.Equal(0, Program(game, "--headless", "--frames", "5", "--data-dir", data).Code);
            var before = Directory.GetFiles(data).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            var (code, err) = end == "frames"
                ? Program(game, "--headless", "--frames", "600", "--replay", replay, "--data-dir", data)
                : Program(game, "--headless", "--frames", "100000000", "--replay", replay, "--data-dir", data, 1500);
            Assert.True(code == exit, $"exit {code}: {err}");
            Assert.DoesNotContain("   at ", err);
            var after = Directory.GetFiles(data).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} was written: {System.Text.Encoding.UTF8.GetString(after[name])}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The window's display killed while a replay that changed the options plays: the program's last words
    /// save the player's options, not the replay's.</summary>
    [SkippableFact]
    public void ADisplayThatGoesAwayWhileWatchingSavesThePlayersOptions()
    {
        Skip.IfNot((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb"))), "needs Xvfb");
        var dir = Directory.CreateTempSubdirectory("doroga-sandbox-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(dir, "options.replay"), ChangesTheOptions());
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\n  \"masterVolume\": 70\n}\n");
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPROk\": 1}");
            var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("""
                rm -f "$DIR/display"; Xvfb -displayfd 3 -nolisten tcp -screen 0 800x1000x24 3>"$DIR/display" 2>/dev/null & XPID=$!
                for i in $(seq 1 100); do [ -s "$DIR/display" ] && break; sleep 0.05; done
                export DISPLAY=":$(cat "$DIR/display")"
                dotnet "$GAME" --replay "$DIR/options.replay" --data-dir "$DIR/data" & game=$!
                # The window's first frame is drawn once its pictures are made; the replay is a second long.
                for i in $(seq 1 300); do [ -d "$DIR/data/cache" ] && break; sleep 0.1; done
                sleep 6
                kill $XPID
                wait $game
                """);
            psi.Environment["GAME"] = Path.Combine(AppContext.BaseDirectory, "Doroga.dll");
            psi.Environment["DIR"] = dir;
            psi.Environment.Remove("DISPLAY");
            using var p = System.Diagnostics.Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            Assert.True(p.ExitCode == Doroga.Platform.Desktop.RaylibHost.DisplayLostExit, $"exit {p.ExitCode}: {err.Result}");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.Equal(70, doc.RootElement.GetProperty("masterVolume").GetInt32());
            Assert.False(doc.RootElement.TryGetProperty("keys", out _), "the replay's keys were saved");
        }
        finally { Directory.Delete(dir, true); }
    }

    static (int Code, string Err) Program(string game, params object[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        var signalAfter = 0;
        foreach (var a in args) if (a is string s) psi.ArgumentList.Add(s); else signalAfter = (int)a;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (signalAfter > 0 && !p.WaitForExit(signalAfter))
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        output.Wait();
        return (p.ExitCode, err.Result);
    }

    /// <summary>A replay's run that turns its texts to Russian: left, the player's game is in the player's language,
    /// and the player's own choice of Russian afterwards takes as it would have.</summary>
    [Fact]
    public void TheLanguageAReplayChoseIsNotThePlayersAndThePlayersChoiceStillTakes()
    {
        var bytes = FromTheMenu(r =>
        {
            Press(r, DeskAction.Options);
            for (var i = 0; i < 5; i++) Key(r, DeskKey.Down);
            Key(r, DeskKey.Left);
            Assert.Equal("Russian", BasicModule.Lanquage);
            Key(r, DeskKey.Escape);
            r.Steps(10);
        });
        var game = new RunGame(tip: 1, control: 1, settings: Settings);
        using var rig = new Watcher(GameScene.Replays(game.G.Ctx, new ReplayKeeper(null), "9.9.9", "abc123"));
        Assert.Equal("English", BasicModule.Lanquage);
        Assert.True(rig.Desk.Watch(ReplayFile.Parse(bytes, out _, out _)!, out var problem), problem);
        var w = rig.Desk.Watching!;
        while (w.Step < w.Steps) w.Tick(new InputState());
        Assert.Equal("Russian", BasicModule.Lanquage);
        w.Leave();
        Assert.Equal("English", BasicModule.Lanquage);
        Assert.Equal(LanguageChoice.System, game.Engine.Desk.Language);
        Press(game, DeskAction.Options);
        for (var i = 0; i < 5; i++) Key(game, DeskKey.Down);
        Key(game, DeskKey.Left);
        Assert.Equal("Russian", BasicModule.Lanquage);
    }

    /// <summary>Jumps back across two and more snapshots, forward again, to the start and the end: each lands on the
    /// step asked for in the state straight play reached there.</summary>
    [Fact]
    public void SeekingLandsOnTheStateStraightPlayReaches()
    {
        using var rig = new ReplayRig();
        rig.RunToTheEndScreen(straight: 60 * 40);
        rig.PressOnTheEndScreen();
        var file = rig.Last();
        var targets = new[] { 0, 1, 599, 600, 601, 700, 1250, 1799, 1800, 1900, 2100 };
        Assert.True(file.Steps > 2200 && file.Steps / ReplayWatcher.SnapshotEvery >= 3);
        static (ulong, int, float, float) Where(ReplayDesk d) => (d.State.Checksum(), BasicModule.proDistance, BasicModule.carX, BasicModule.ugolPovorota);
        Assert.True(rig.Desk.Watch(file, out var problem), problem);
        var w = rig.Desk.Watching!;
        var straight = new Dictionary<int, (ulong, int, float, float)> { [0] = Where(rig.Desk) };
        while (w.Step < w.Steps)
        {
            w.PlayOne();
            if (targets.Contains(w.Step) || w.Step == w.Steps) straight[w.Step] = Where(rig.Desk);
        }
        foreach (var to in new[] { 700, 1900, 1250, 601, 2100, 599, 0, 1800, 1, 1799, 600, w.Steps, 1250 })
        {
            w.JumpTo(to);
            Assert.Equal(to, w.Step);
            Assert.True(straight[to] == Where(rig.Desk), $"after the jump to {to}");
        }
        Assert.Null(w.Differs);
        w.Leave();
    }

    /// <summary>A run left by its end screen's press or the pause dialog's yes: watched to its end, it stops before that
    /// step, on the end screen or the dialog, as the player last saw it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWatchedRunStopsBeforeTheStepThatLeftIt(bool endScreen)
    {
        using var rig = new ReplayRig();
        if (endScreen)
        {
            rig.RunToTheEndScreen(straight: 120);
            rig.PressOnTheEndScreen();
        }
        else
        {
            rig.R.Steps(30);
            rig.R.G.Release(0.5f, 0.11f);
            rig.R.Steps(300);
            rig.R.Input.BackHeld = true;
            rig.R.Step();
            rig.R.Input.BackHeld = false;
            rig.R.Steps(20);
            Assert.True(BasicModule.opros_Stop);
            rig.R.G.Click(0.35f, 0.48f);
            Assert.Equal(1, BasicModule.faza_Game);
        }
        var file = rig.Last();
        Assert.Equal(endScreen ? RunEnd.EndScreen : RunEnd.PauseQuit, file.Header.End);
        Assert.True(file.Header.LastStepLeaves);
        Assert.True(rig.Desk.Watch(file, out var problem), problem);
        var w = rig.Desk.Watching!;
        Assert.Equal(file.Header.Steps - 1, w.Steps);
        for (var i = 0; i < w.Steps + 120; i++) w.Tick(new InputState());
        Assert.Equal(w.Steps, w.Step);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.True(endScreen ? BasicModule.EndScreenUp : BasicModule.opros_Stop);
        Assert.Null(w.Differs);
        w.Leave();
    }

    sealed class Watcher(ReplayDesk desk) : IDisposable
    {
        public readonly ReplayDesk Desk = desk;
        public void Dispose() => Desk.Dispose();
    }
}
