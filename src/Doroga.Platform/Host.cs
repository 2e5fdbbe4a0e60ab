// What both hosts share: their options, the per-step pipeline (input, record, advert gate, step, trace), the headless loop.
namespace Doroga.Platform;

/// <summary>How a host runs the game.</summary>
public sealed class HostOptions
{
    /// <summary>Who the game is: window title, icon, house-card texts.</summary>
    public AppIdentity Identity = new();
    /// <summary>Stop cleanly after this many steps (0 = run until quit).</summary>
    public long Frames;
    /// <summary>Write a PNG of the last drawn frame here at exit.</summary>
    public string? Screenshot;
    /// <summary>Scripted input, replacing the devices.</summary>
    public InputScript? Input;
    /// <summary>Write the input as played here, replayable with Input.</summary>
    public string? RecordPath;
    /// <summary>Write one JSON object per step here.</summary>
    public string? TracePath;
    /// <summary>The virtual screen in pixels.</summary>
    public int Width = 480, Height = 800;
    /// <summary>Where the window was last time (the settings file); null opens a first window that fits the screen.
    /// Asked once, after the window library is up, so the file may be read while it starts.</summary>
    public Func<WindowState?> SavedWindow = () => null;
    /// <summary>Fullscreen (true) or windowed (false) from the command line, over the saved state; null keeps it.</summary>
    public bool? Fullscreen;
    /// <summary>Folder for caches (rasterised pictures); null for none.</summary>
    public string? CacheDir;
    /// <summary>Pictures to load at start-up (the game's whole catalogue), each packed into the atlas it names. A backend
    /// reads the list off its main thread, so it may be made lazily.</summary>
    public IEnumerable<Sprite> Sprites = Array.Empty<Sprite>();
    /// <summary>True while the player drives (asked once per drawn frame): --timing reports those frames on their own.</summary>
    public Func<bool>? Driving;
    /// <summary>The atlases in the order they are made. Atlases that pictures name but this list does not come last.</summary>
    public IReadOnlyList<string> AtlasOrder = Array.Empty<string>();
    /// <summary>How many of the first atlases in AtlasOrder the first screen needs: the first frame waits for these only.</summary>
    public int FirstScreenAtlases = 1;
    /// <summary>The atlas that also carries the labels' glyphs, the emblem and the shapes' white patch; the first frame
    /// waits for it too. Pictures drawn with the labels (the HUD) belong in it.</summary>
    public string TextAtlas = "";
    /// <summary>Atlases whose large pictures are stored as tiles, each distinct square once (pictures that share much and are
    /// drawn at one size: the road's elements, the screens).</summary>
    public IReadOnlyList<string> TiledAtlases = Array.Empty<string>();
    /// <summary>Called between steps with each file dropped on the window (a replay to watch).</summary>
    public Action<string>? FileDropped;
    /// <summary>Frames a second to keep whatever the monitor says (0: the monitor's rate).</summary>
    public double FrameRate;
    /// <summary>On a screen faster than the steps, draw the world between the last two steps.</summary>
    public bool BetweenSteps = true;
    /// <summary>Write, at exit, one line per presented frame: when, steps run, how far between steps, the watched
    /// sprite's drawn height (for the pacing benchmark); null for none.</summary>
    public string? FrameLog;
    /// <summary>Write the whole window's last frame, bars and all, as a PNG; null for none.</summary>
    public string? WindowShot;
    /// <summary>Copy every frame into the window as the first is copied under a software driver, drawn as a picture
    /// rather than blitted (for the window checks: both must give the same pixels).</summary>
    public bool DrawnCopy;
    /// <summary>A sprite whose drawn place the window's frame log follows (the road, for the pacing benchmark).</summary>
    public Func<Scene, SpriteRenderer?>? Watched;
    /// <summary>Pad mapping files (one SDL game-controller line per pad) read once the window is up, in this order, so a
    /// later file's line for a pad wins; a missing file is skipped.</summary>
    public IReadOnlyList<string> PadMappings = Array.Empty<string>();
    /// <summary>Sounds to prepare at start-up.</summary>
    public IEnumerable<SoundClip> Clips = Array.Empty<SoundClip>();
}

/// <summary>Keeps all input from the game while the house card is up. A click begun on the card closes it (not the press
/// that was already down when it came up), and so does
/// a confirm or back press (Enter, Space, Escape, Backspace, gamepad A/B) that began while it was up; the closing key or
/// button is then held back from the game until it is let go, so it neither starts a run nor opens a dialog.</summary>
public sealed class AdInputGate
{
    bool _up, _pressOnCard, _pointerFree, _confirmFree, _backFree;
    bool _holdConfirm, _holdBack, _holdPointer, _confirmWas, _backWas, _pointerWas;

    public void Apply(IAdService ads, InputState s)
    {
        // Whether confirm and back were down in the step before, as pressed (a press is an up-to-down change).
        var confirmBefore = _confirmWas; var backBefore = _backWas; var pointerBefore = _pointerWas;
        _confirmWas = s.ConfirmHeld; _backWas = s.BackHeld; _pointerWas = s.PointerHeld;
        if (!ads.InterstitialShowing)
        {
            _up = _pressOnCard = false;
            Withhold(s);
            return;
        }
        if (!_up)
        {
            // Keys already down when the card came up do not close it; they must be let go first.
            _up = true;
            _confirmFree = !confirmBefore;
            _backFree = !backBefore;
            // Nor does the press that put it up (the tap that left the run): only a press begun on the card counts.
            _pointerFree = !pointerBefore;
        }
        var confirm = s.ConfirmPressed || (s.ConfirmHeld && _confirmFree);
        var back = s.BackHeld && _backFree;
        if (!s.ConfirmHeld) _confirmFree = true;
        if (!s.BackHeld) _backFree = true;
        if (s.PointerHeld && _pointerFree) _pressOnCard = true;
        if (!s.PointerHeld) _pointerFree = true;
        if (s.PointerReleased && _pressOnCard) { ads.CloseInterstitial(); _pressOnCard = _up = false; }
        else if (confirm || back)
        {
            ads.CloseInterstitial();
            _holdConfirm = s.ConfirmHeld;
            _holdBack = s.BackHeld;
            _holdPointer = _pressOnCard && s.PointerHeld;
            _pressOnCard = _up = false;
        }
        s.Clear();
    }

    /// <summary>After a key closed the card: the key, and a press still held on the card, stay away until let go.</summary>
    void Withhold(InputState s)
    {
        if (_holdConfirm)
        {
            if (s.ConfirmHeld) { s.ConfirmHeld = false; s.ConfirmPressed = false; s.Actions.Remove(DeskAction.Confirm); }
            else _holdConfirm = false;
        }
        if (_holdBack)
        {
            if (s.BackHeld) { s.BackHeld = false; s.Actions.Remove(DeskAction.Back); }
            else _holdBack = false;
        }
        if (_holdPointer)
        {
            if (!s.PointerHeld) _holdPointer = false;
            s.PointerHeld = false;
            s.PointerReleased = false;
        }
    }
}

/// <summary>One step as both hosts run it: record the raw input, keep it from the game under the house card, step, trace.</summary>
public sealed class StepPipeline : IDisposable
{
    readonly Engine _engine;
    readonly InputRecorder? _recorder;
    readonly StreamWriter? _trace;
    readonly AdInputGate _gate = new();
    readonly InputState _gated = new();

    public StepPipeline(Engine engine, HostOptions o)
    {
        _engine = engine;
        if (o.RecordPath != null) _recorder = new InputRecorder(o.RecordPath, o.Identity.Name);
        if (o.TracePath != null) _trace = new StreamWriter(o.TracePath, false, new System.Text.UTF8Encoding(false));
        _lastWords = () => { lock (_sync) { _recorder?.Flush(); _trace?.Flush(); } };
        LastWords.Add(_lastWords);
    }

    readonly Action _lastWords;
    // The files are written on the game's thread; the last words may come from another (see LastWords).
    readonly object _sync = new();

    /// <summary>Runs one step with the given raw input.</summary>
    public void Step(InputState raw, float dt = Engine.FixedDt)
    {
        if (_engine.Driver is { } driver)
        {
            driver.Tick(raw);
            return;
        }
        var step = _engine.StepCount + 1;
        var writes = _recorder != null || _trace != null;
        if (writes) lock (_sync) _recorder?.Record(step, raw);
        _gated.CopyFrom(raw);
        _gate.Apply(_engine.Ads, _gated);
        _engine.Step(dt, _gated);
        if (!writes) return;
        lock (_sync)
        {
            _trace?.WriteLine(_engine.Trace.Line(_engine.StepCount));
            // What was played reaches the file at least once a second, so a game killed outright loses at most that.
            var now = Environment.TickCount64;
            if (now - _flushed >= FlushMilliseconds)
            {
                _flushed = now;
                _recorder?.Flush();
                _trace?.Flush();
            }
        }
    }

    /// <summary>How often the --record and --trace files are written out while the game runs.</summary>
    public const int FlushMilliseconds = 500;
    long _flushed = Environment.TickCount64;

    public void Dispose()
    {
        LastWords.Remove(_lastWords);
        lock (_sync)
        {
            _recorder?.Dispose();
            _trace?.Flush();
            _trace?.Dispose();
        }
    }
}

/// <summary>Runs the simulation without a window: a fixed step, scripted input, silent.</summary>
public static class HeadlessHost
{
    /// <summary>Runs o.Frames steps (or until the game quits); returns the exit code.</summary>
    public static int Run(Engine engine, HostOptions o)
    {
        var raw = new InputState();
        using (var pipe = new StepPipeline(engine, o))
        {
            engine.Scene.Start();
            for (long i = 1; o.Frames <= 0 || i <= o.Frames; i++)
            {
                if (o.Input != null) { o.Input.Apply(i, raw); engine.Wheel = o.Input.Wheel; }
                else raw.EndStep();
                pipe.Step(raw);
                if (engine.QuitRequested || QuitSignal.Received != 0) break;
            }
        }
        if (QuitSignal.Received != 0) engine.Prefs.Commit();
        engine.Prefs.Flush();
        return 0;
    }
}
