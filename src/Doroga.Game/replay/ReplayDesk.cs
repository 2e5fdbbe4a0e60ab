// Records every run into the replays folder, and plays replays back in the window: the run just ended, a file named
// on the command line or dropped on the window.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Replay;

/// <summary>The recorder and the watcher of one game. The recorder runs after every step the player plays: at the end of
/// the step that pressed START it captures the game's state and opens a file; every step adds its input, every second
/// a chunk goes to disk; the step that leaves the run (the end screen's press, the pause dialog's yes) closes it.</summary>
public sealed class ReplayDesk : IDisposable
{
    readonly GameContext _ctx;
    readonly Engine _engine;
    readonly ReplayKeeper _keeper;
    readonly string _version, _commit;
    readonly ReplayBadge _badge;
    readonly Func<int> _stars;
    RunState? _state;
    ReplayWriter? _writer;
    ReplayHeader? _header;
    /// <summary>The result of the run being recorded, counted as a verify counts it.</summary>
    RunTally? _tally;
    int _lastFaza = 1;
    /// <summary>The actions pressed in the step being recorded (taken as it begins).</summary>
    uint _actions;
    /// <summary>Names a new run's file in the folder (by its start), made once.</summary>
    Func<DateTime, string?>? _newPath;
    /// <summary>Between the engine's BeforeStep and AfterStep: a script of the step is running.</summary>
    bool _inStep;
    /// <summary>A replay asked for during a step, started as the step ends.</summary>
    ReplayFile? _pendingWatch;

    /// <summary>The replay of the last run recorded: its file, or its bytes when the folder is in memory.</summary>
    public string? LastPath { get; private set; }
    public byte[]? LastBytes { get; private set; }
    /// <summary>The header of the last run recorded.</summary>
    public ReplayHeader? LastHeader { get; private set; }
    /// <summary>The replay being watched, or null.</summary>
    public ReplayWatcher? Watching { get; private set; }
    /// <summary>Runs recorded by this game so far.</summary>
    public int Recorded { get; private set; }
    /// <summary>Recording is on (the player's runs are kept).</summary>
    public bool Recording = true;
    /// <summary>Called with the sentence when a replay asked for during a step could not be started after it.</summary>
    public Action<string> WatchRefused = problem => Log.Line("the replay cannot be watched: " + problem);
    /// <summary>Called on the game's thread when a run's replay is closed (its header says how the run went).</summary>
    public Action<ReplayHeader, string?>? RunKept;

    public ReplayDesk(GameContext ctx, ReplayKeeper keeper, string version, string commit)
    {
        _stars = () => RunTally.StarsOf(ctx);
        _ctx = ctx;
        _engine = ctx.Engine;
        _keeper = keeper;
        _version = version;
        _commit = commit;
        _badge = ctx.Scene.Get("ReplayBadge").GetScript<ReplayBadge>()!;
        _engine.BeforeStep += BeforeStep;
        _engine.AfterStep += AfterStep;
    }

    /// <summary>The state's capture, checksum and restore (made on first use: the scene must be built).</summary>
    public RunState State => _state ??= new RunState(_ctx);

    /// <summary>The step's input goes straight into the chunk's next slot, before any script takes it away.</summary>
    void BeforeStep(InputState input)
    {
        _inStep = true;
        var w = _writer;
        if (w == null) return;
        w.Next.Set(input);
        _actions = input.Actions.Bits;
    }

    void AfterStep()
    {
        _inStep = false;
        // A replay waits for the pictures, so its countdown never plays over a road not drawn yet.
        if (_pendingWatch is { } pending && _engine.Pictures.AllReady)
        {
            _pendingWatch = null;
            if (!Start(pending, out var problem)) WatchRefused(problem ?? "the replay cannot be played.");
            return;
        }
        if (Watching != null) return;
        var faza = BasicModule.faza_Game;
        var w = _writer;
        if (w != null)
        {
            // The step that left the run is its last (a watcher stops before it, on the end screen or the dialog); the
            // end screen's watch key closes the run and watches it. A run longer than a replay may hold is kept up to there.
            var closed = _tally!.Step(_actions);
            if (w.Add(w.SampleDue ? RunTally.Car() : default)) w.Seal(State.Checksum());
            if (closed)
            {
                var leaves = _tally.Result.LastStepLeaves;
                Close(_tally.Result.End);
                if (!leaves) WatchLast();
            }
            else if (w.Steps >= ReplayFile.MaxSteps) Close(RunEnd.ProgramEnd);
        }
        else if (faza == 2 && _lastFaza == 1 && Recording)
        {
            // A state the snapshot cannot take (a kind of field it does not know) costs the replay, never the run.
            try { Open(); }
            catch (Exception e) when (e is NotSupportedException or IOException or UnauthorizedAccessException)
            {
                _writer = null;
                Log.Line($"this run is not kept as a replay ({e.Message})");
            }
        }
        _lastFaza = faza;
    }

    void Open()
    {
        var now = _engine.Device.UtcNow;
        if (_tally == null) _tally = new RunTally(_stars);
        else _tally.Begin();
        // The opening header and the start go to the writer; once the last run's writer is done with them they are
        // this run's (a run's start makes nothing new). The header a closed run is kept by is its own (see Close).
        var free = _lastWriter == null || _lastWriter.LetGo;
        var header = free && _opening != null ? _opening : new ReplayHeader();
        header.StartedUtc = now; header.GameVersion = _version; header.Commit = _commit;
        header.Finished = header.DailyBest = false;
        _tally.Result.WriteTo(header);
        var start = free && _start != null ? _start : new ReplayStart();
        start.StartStep = _engine.StepCount; start.Width = _engine.Device.ScreenWidth; start.Height = _engine.Device.ScreenHeight;
        start.Language = BasicModule.Lanquage; start.FocusPause = _ctx.Settings.FocusPause; start.Feedback = _ctx.Settings.Feedback;
        start.State = Array.Empty<byte>();
        // The stored values the game knows (a key of another program's in the file is not the run's).
        var prefs = _engine.Prefs;
        foreach (var d in BasicModule.Dannie)
            if (prefs.Has(d.Key)) start.Stored[d.Key] = prefs.Get(d.Key);
            else start.Stored.Remove(d.Key);
        _opening = _header = header;
        _start = start;
        // The file is named on the writers' thread: the folder's work never holds up the run's first step.
        // A writer whose file is closed is taken again (the last run's file may still be closing: there are a few).
        var slot = 0;
        while (slot < _writers.Length - 1 && _writers[slot] is { Closed: false }) slot++;
        _lastWriter = _writer = _writers[slot] = ReplayWriter.Named(_newPath ??= _keeper.NewPath, header, start, State.CaptureRaw(), _writers[slot]);
    }

    /// <summary>The last writer, and the opening header and start it was given (used again once it is done).</summary>
    internal bool LastWriterClosed => _lastWriter?.Closed ?? true;
    /// <summary>The writers of the last runs, taken again once their files are closed.</summary>
    readonly ReplayWriter?[] _writers = new ReplayWriter?[3];
    ReplayWriter? _lastWriter;
    ReplayHeader? _opening;
    ReplayStart? _start;

    /// <summary>Closes the run being recorded (the program's end calls it too).</summary>
    void Close(RunEnd end)
    {
        var w = _writer!;
        // The run's header is its own from here (the opening one is the next run's).
        var h = _header!.Copy();
        _writer = null;
        w.Seal(State.Checksum());
        _tally!.Close(end).WriteTo(h);
        w.Finish(h);
        w.Dispose();
        if (w.Unnamed)
        {
            Log.Line($"this run is not kept as a replay ({w.Problem})");
            return;
        }
        LastPath = w.Removed ? null : w.Path;
        LastBytes = w.Path == null ? w.Bytes : null;
        LastHeader = h;
        Recorded++;
        if (w.Removed) Log.Line($"this run is not kept as a replay: {w.Path} could not be written ({w.Problem})");
        else if (w.Failed) Log.Line($"the replay {w.Path} could not be written whole ({w.Problem})");
        RunKept?.Invoke(h, w.Path);
        _keeper.TidyLater();
    }

    /// <summary>Watches the last run recorded; false (and one line on the console) when there is none or it cannot be read.</summary>
    public bool WatchLast()
    {
        ReplayFile? f = null;
        string? problem = "there is no run to watch yet.";
        if (LastBytes != null) f = ReplayFile.Parse(LastBytes, out _, out problem);
        else if (LastPath != null) f = ReplayFile.Read(LastPath, out _, out problem);
        if (f == null) { Log.Line("the last run cannot be watched: " + problem); return false; }
        return Watch(f, out _);
    }

    /// <summary>Watches a replay file; false with one sentence when it cannot be played here.</summary>
    /// <param name="soon">Start after the next step whose pictures are all ready (the command line's replay, asked
    /// before the window has made them), not at once.</param>
    public bool Watch(string path, out string? problem, bool soon = false)
    {
        var f = ReplayFile.Read(path, out _, out problem);
        if (f == null) { problem = $"{path}: {problem}"; return false; }
        return Watch(f, out problem, soon);
    }

    /// <summary>Watches a replay. Asked during a step (a screen of the game's), it starts once the step is over, so
    /// no script of that step runs on the replay's start; a replay's own steps cannot start one.</summary>
    public bool Watch(ReplayFile file, out string? problem, bool soon = false)
    {
        problem = null;
        if (_inStep && Watching != null) { problem = "a replay being watched cannot start another."; return false; }
        if (file.Start.Width != _engine.Device.ScreenWidth || file.Start.Height != _engine.Device.ScreenHeight)
        {
            problem = $"the replay was recorded on a {file.Start.Width}x{file.Start.Height} screen; start the game with --size {file.Start.Width}x{file.Start.Height} to watch it.";
            return false;
        }
        if (file.Steps == 0) { problem = "the replay has no steps to play."; return false; }
        if (_inStep || soon) { _pendingWatch = file; return true; }
        return Start(file, out problem);
    }

    bool Start(ReplayFile file, out string? problem)
    {
        if (Watching != null) Watching.Leave();
        // A run being recorded waits: leaving puts its state back exactly, and it goes on from there.
        var w = new ReplayWatcher(this, _engine, State, _badge, file);
        if (!w.Enter(out problem)) return false;
        Watching = w;
        return true;
    }

    internal void Left(ReplayWatcher w)
    {
        if (Watching == w) Watching = null;
        _lastFaza = BasicModule.faza_Game;
    }

    /// <summary>The player's own options: while a replay is watched, those it found (the replay's run may change the
    /// game's in place); what the program saves as it ends, however it ends.</summary>
    public DeskSettings PlayerSettings => Watching?.PlayerSettings ?? _engine.Desk;

    /// <summary>Closes a run still being recorded and waits for the folder's tidying.</summary>
    public void Dispose()
    {
        Watching?.Leave();
        if (_writer != null) Close(RunEnd.ProgramEnd);
        _keeper.Wait();
        _engine.BeforeStep -= BeforeStep;
        _engine.AfterStep -= AfterStep;
    }
}

/// <summary>Plays a replay in the window: takes the steps over from the host (Engine.Driver), at its own speed; jumps
/// re-simulate from the nearest snapshot before; leaving puts back the state the player left.</summary>
public sealed class ReplayWatcher : IStepDriver
{
    static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    /// <summary>A snapshot is kept every this many steps (10 s), so a jump back re-simulates at most that much.</summary>
    public const int SnapshotEvery = 600;
    /// <summary>Steps a jump moves, 5 s.</summary>
    public const int JumpSteps = 300;

    readonly ReplayDesk _desk;
    readonly Engine _engine;
    readonly RunState _state;
    readonly ReplayBadge _badge;
    readonly ReplayFile _file;
    readonly InputState _input = new();
    readonly List<(int Step, byte[] State)> _snaps = new();
    readonly char[] _text = new char[64];
    /// <summary>The badge's line of keys, remade when the bindings, the language or the device change.</summary>
    string _keysLine = "";
    int _keysVersion = -1;
    bool _keysPad, _keysRussian, _pad;
    /// <summary>The options and help screens, which open over the replay.</summary>
    Desk.DeskScreens? _screens;
    bool _playerChanged;
    byte[]? _player;
    bool _playerPrefsHeld;
    DeskSettings? _playerDesk;
    Action<DeskSettings>? _playerSave;
    bool _russian;
    int _speed = 1;
    float _due;
    bool _leaving;
    int _playerSimulation;

    /// <summary>Steps of the replay played so far (0 = at its start).</summary>
    public int Step { get; private set; }
    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];
    public int Steps => _file.Header.LastStepLeaves && _file.Cut == null && _file.Steps == _file.Header.Steps ? _file.Steps - 1 : _file.Steps;
    /// <summary>The first chunk whose checksum differed (its last step), or null while all matched.</summary>
    public int? Differs { get; private set; }
    public ReplayFile File => _file;

    internal ReplayWatcher(ReplayDesk desk, Engine engine, RunState state, ReplayBadge badge, ReplayFile file)
    {
        _desk = desk; _engine = engine; _state = state; _badge = badge; _file = file;
    }

    internal bool Enter(out string? problem)
    {
        problem = null;
        _player = _state.Capture();
        _playerPrefsHeld = _engine.Prefs.Held;
        _engine.Prefs.Held = true;
        _engine.HeldAds = new SilentAdService();
        // Its quit dialog's yes quits nothing, its links open nothing.
        _engine.HeldDevice = new SandboxDevice(_engine.Device);
        // The replay's run may open the options and change them: nothing is saved, and leaving puts the player's back.
        _playerDesk = CopyOf(_engine.Desk);
        _playerSave = _engine.Desk.Save;
        _engine.Desk.Save = null;
        _playerSimulation = _engine.SimulationVersion;
        _engine.SimulationVersion = _file.Header.Simulation;
        try { _state.Restore(_file.Start.State); }
        catch (SnapshotMismatchException e)
        {
            problem = "the replay does not fit this build of the game (" + e.Message + ").";
            Back();
            return false;
        }
        // The badge in the language of the replay's own texts (its distance line, its end screen).
        _russian = BasicModule.IsRussian;
        _snaps.Add((0, _file.Start.State));
        Step = 0;
        _engine.Driver = this;
        ShowBadge();
        return true;
    }

    /// <summary>Puts the player's state back and hands the steps back to the host.</summary>
    public void Leave()
    {
        if (_player == null) return;
        Back();
        _desk.Left(this);
    }

    void Back()
    {
        _engine.SimulationVersion = _playerSimulation;
        _state.Restore(_player!);
        _player = null;
        _badge.Hide();
        _engine.HeldAds = null;
        _engine.HeldDevice = null;
        _engine.Prefs.Held = _playerPrefsHeld;
        if (_playerDesk != null)
        {
            // The window's mode and the keys never left the player's (see PlayOne).
            var d = _engine.Desk;
            var p = _playerDesk;
            p.Fullscreen = d.Fullscreen;
            p.Bindings.CopyFrom(d.Bindings);
            var changed = !Desk.DeskOptions.Same(d, p);
            Desk.DeskOptions.Copy(p, d);
            d.Save = _playerSave;
            if (changed) d.Changed();
            _playerDesk = null;
        }
        if (_engine.Driver == this) _engine.Driver = null;
    }

    static DeskSettings CopyOf(DeskSettings d) => Desk.DeskOptions.CopyOf(d);

    /// <summary>The player's options as they were when watching began (what the program saves if it ends now).</summary>
    public DeskSettings? PlayerSettings => _playerDesk;

    public void Tick(InputState devices)
    {
        try { TickOnce(devices); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A replay whose start was made by hand may put the game where it cannot go on: back to the player's.
            Log.Line($"the replay cannot be played on ({e.GetType().Name}: {e.Message}); back to the game");
            Leave();
        }
    }

    void TickOnce(InputState devices)
    {
        // The back key leaves when it is let go, so the game never sees it.
        if (_leaving)
        {
            if (!devices.BackHeld) Leave();
            return;
        }
        // The options and the help card open over the replay, which waits while one is up; what the player changes
        // there is the player's own, kept when the replay is left and saved.
        _screens ??= _engine.Scene.Find("DeskScreens")?.GetScript<Desk.DeskScreens>();
        if (_screens != null)
        {
            var version = _engine.Desk.Version;
            if (_screens.OverReplay(devices))
            {
                Paused = true;
                if (_engine.Desk.Version != version && _playerDesk != null)
                {
                    _playerDesk = CopyOf(_engine.Desk);
                    _playerChanged = true;
                }
                if (_playerChanged && _screens.Shown == Desk.DeskScreens.Page.Closed)
                {
                    _playerChanged = false;
                    _playerSave?.Invoke(_engine.Desk);
                }
                ShowBadge();
                return;
            }
        }
        // The watcher's own actions, as bound; confirm also pauses and steering also jumps. Escape always leaves, as it
        // always works on the options, so a rebinding never shuts the player in.
        if (devices.Pressed(DeskAction.Back) || devices.Keys.Has(DeskKey.Escape)) { _leaving = true; if (!devices.BackHeld) Leave(); return; }
        if (devices.Pressed(DeskAction.ReplayPause) || devices.Pressed(DeskAction.Confirm)) Paused = !Paused;
        if (devices.Pressed(DeskAction.ReplayFaster)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (devices.Pressed(DeskAction.ReplaySlower)) _speed = Math.Max(_speed - 1, 0);
        if (devices.Pressed(DeskAction.ReplayBack) || devices.Pressed(DeskAction.SteerLeft)) JumpTo(Step - JumpSteps);
        if (devices.Pressed(DeskAction.ReplayAhead) || devices.Pressed(DeskAction.SteerRight)) JumpTo(Step + JumpSteps);
        _pad = devices.GamepadPresent;
        if (!Paused && Step < Steps)
        {
            _due += Speeds[_speed];
            while (_due >= 1f && Step < Steps) { _due -= 1f; PlayOne(); }
            if (Step >= Steps) _due = 0;
        }
        ShowBadge();
    }

    /// <summary>Plays the replay's next step.</summary>
    public void PlayOne()
    {
        var n = Step + 1;
        _file.Frame(n).To(_input);
        var d = _engine.Desk;
        var seen = d.Version;
        var full = d.Fullscreen;
        _engine.Step(Engine.FixedDt, _input);
        if (d.Version != seen && _playerDesk != null)
        {
            // The replay's options screen may change the window's mode and the keys: the window and the player's keys
            // stay the player's.
            d.Fullscreen = full;
            d.Bindings.CopyFrom(_playerDesk.Bindings);
        }
        Step = n;
        var c = _file.Chunks[(n - 1) / ReplayChunk.StepsPerChunk];
        if (n == c.LastStep && Differs == null && _state.Checksum() != c.Checksum) Differs = n;
        if (n % SnapshotEvery == 0 && _snaps[^1].Step < n) _snaps.Add((n, _state.Capture()));
    }

    /// <summary>Goes to a step: forward by playing, back by restoring the snapshot before it and playing from there.</summary>
    public void JumpTo(int step)
    {
        step = Math.Clamp(step, 0, Steps);
        // The seconds played on the way are not heard.
        _engine.Muted = true;
        try { Jump(step); }
        finally
        {
            _engine.Muted = false;
            _engine.ResumeSounds();
        }
        _due = 0;
    }

    void Jump(int step)
    {
        if (step < Step)
        {
            var i = _snaps.Count - 1;
            while (i > 0 && _snaps[i].Step > step) i--;
            _state.Restore(_snaps[i].State);
            Step = _snaps[i].Step;
        }
        while (Step < step) PlayOne();
    }

    void ShowBadge()
    {
        var n = 0;
        void Put(ReadOnlySpan<char> s) { s.CopyTo(_text.AsSpan(n)); n += s.Length; }
        Put(_russian ? "ПОВТОР" : "REPLAY");
        Put(Paused ? (_russian ? "  ПАУЗА" : "  PAUSED") : Speeds[_speed] switch { 0.5f => "  ×0.5", 1f => "  ×1", 2f => "  ×2", _ => "  ×4" });
        void Time(int steps)
        {
            var secs = steps / 60;
            (secs / 60).TryFormat(_text.AsSpan(n), out var w, default, System.Globalization.CultureInfo.InvariantCulture); n += w;
            Put(":");
            (secs % 60).TryFormat(_text.AsSpan(n), out w, "00", System.Globalization.CultureInfo.InvariantCulture); n += w;
        }
        Put("  ");
        Time(Step);
        Put(" / ");
        Time(Steps);
        var b = _engine.Desk.Bindings;
        var ru = _russian;
        if (b.Version != _keysVersion || _pad != _keysPad || ru != _keysRussian)
        {
            _keysVersion = b.Version; _keysPad = _pad; _keysRussian = ru;
            _keysLine = Desk.DeskTexts.WatchKeys(b, _pad, ru);
        }
        _badge.Show(_engine, _text.AsSpan(0, n), _keysLine, Steps == 0 ? 1f : Step / (float)Steps);
    }
}
