// The engine a game runs on: the scene, the clock, input and services. One step = one frame of the game's rules.
namespace Doroga.Platform;

/// <summary>Everything a script may reach. Backends (raylib, headless) fill in the services.</summary>
public sealed class Engine
{
    /// <summary>The fixed step of the desktop host, seconds.</summary>
    public const float FixedDt = 1f / 60f;

    /// <summary>This step's time step in seconds.</summary>
    public float Dt { get; private set; } = FixedDt;
    /// <summary>Game clock: seconds of simulation so far (sum of steps).</summary>
    public double Time { get; private set; }
    /// <summary>Steps run so far; during a step, its number counting from 1.</summary>
    public long StepCount { get; private set; }

    public InputState Input { get; } = new();
    /// <summary>Random numbers for the game's rules (seeded per run).</summary>
    public GameRandom Random { get; }
    /// <summary>Random numbers for looks only (never touches rule outcomes).</summary>
    public GameRandom Cosmetic { get; }
    /// <summary>The device; while a replay is watched, one that quits nothing and opens no address.</summary>
    public IDevice Device => HeldDevice ?? _device;
    readonly IDevice _device;
    /// <summary>Set while a replay is watched (see Device); the watcher's, not the game's state.</summary>
    [NotState] public IDevice? HeldDevice;
    public PreferenceStore Prefs { get; }
    /// <summary>The advert service; while a replay is watched, a stand-in that shows nothing and records nothing.</summary>
    public IAdService Ads => HeldAds ?? _ads;
    readonly IAdService _ads;
    /// <summary>Set while a replay is watched (see Ads).</summary>
    public IAdService? HeldAds;
    public IAudioOut Audio { get; }
    public TraceRegistry Trace { get; } = new();
    /// <summary>How far the backend has got with the pictures (all ready on the headless backend).</summary>
    public PictureStatus Pictures { get; } = new();
    public Scene Scene { get; }
    /// <summary>While set, sounds keep their time by the game clock but are not heard (a replay jumping ahead plays
    /// seconds of steps at once).</summary>
    public bool Muted;
    /// <summary>A screen of the desk's own covers the game: the advert stand-in's banner is not drawn over it (it is still
    /// shown as far as the advert service and the game know).</summary>
    [NotState] public bool BannerCovered;
    /// <summary>Notches the mouse wheel turned for this step, away from the player positive: the desk's lists scroll by
    /// it. No part of the step's input (the rules never read it, a replay carries none); the host sets it before a step,
    /// and it goes back to 0 after it.</summary>
    [NotState] public int Wheel;

    /// <summary>After Muted: the looping sounds the game says are playing are heard again.</summary>
    public void ResumeSounds()
    {
        foreach (var e in Scene.Emitters) e.Resume();
    }

    /// <summary>Called as every step begins, with its input before any script sees it (scripts may take input away
    /// from the rest, a screen over the game): a replay's recorder takes the step's input here.</summary>
    public Action<InputState>? BeforeStep;
    /// <summary>Called at the end of every step (a replay's recorder).</summary>
    public Action? AfterStep;
    /// <summary>When set, the hosts hand it each tick's device input instead of stepping the game themselves (a
    /// replay being watched: it steps the engine as often as its speed says, with the recorded input).</summary>
    public IStepDriver? Driver;
    /// <summary>The desktop's presentation settings (volumes, shake, flashes, language, bindings); nothing of the
    /// rules reads them.</summary>
    public DeskSettings Desk { get; set; } = new();
    /// <summary>Device.Quit was called; the host stops after the step.</summary>
    public bool QuitRequested => Device.QuitRequested;
    /// <summary>The simulation version whose rules the steps follow: the game's own when it builds its scene, a
    /// replay's while one is played (a rule that changed keeps its old form for the old numbers). It is the file's
    /// header's to say, so it is not in the state.</summary>
    [NotState]
    public int SimulationVersion = ExactMath.Since;

    public Engine(long seed, IDevice device, PreferenceStore prefs, IAdService? ads = null, IAudioOut? audio = null)
    {
        Random = new GameRandom(seed);
        Cosmetic = new GameRandom(seed ^ 0x5DEECE66DL);
        _device = device;
        Prefs = prefs;
        Audio = audio ?? new NullAudio();
        _ads = ads ?? new LocalAdService(() => Time);
        Scene = new Scene(this);
    }

    /// <summary>A headless engine for tests: fixed seed, 480 × 800 screen, memory store, silent.</summary>
    public static Engine Headless(long seed = 1, HeadlessDevice? device = null, PreferenceStore? prefs = null, IAdService? ads = null)
        => new(seed, device ?? new HeadlessDevice(), prefs ?? new PreferenceStore(), ads);

    /// <summary>Runs one step: the given input is taken as this step's input, then scripts, overlaps, releases, commit.</summary>
    public void Step(float dt, InputState? input = null)
    {
        Dt = dt;
        StepCount++;
        Time += dt;
        if (input != null) Input.CopyFrom(input);
        BeforeStep?.Invoke(Input);
        Scene.Step();
        Prefs.Commit();
        AfterStep?.Invoke();
        Wheel = 0;
    }

    /// <summary>Runs n steps with the current input held as it is (releases only in the first).</summary>
    public void Run(int steps, float dt = FixedDt)
    {
        for (var i = 0; i < steps; i++)
        {
            Step(dt);
            Input.EndStep();
        }
    }
}

/// <summary>How far the backend has got with making the pictures. The first screen's come first; a game that is about
/// to show pictures it did not need before (a run after the menu) waits until they are all ready.</summary>
public sealed class PictureStatus
{
    /// <summary>Share of all the pictures ready to draw, 0..1.</summary>
    public float Ready { get; private set; } = 1f;
    /// <summary>Every picture is ready.</summary>
    public bool AllReady => Ready >= 1f;
    /// <summary>The backend reports its progress here, between steps.</summary>
    public void Report(float share) => Ready = Math.Clamp(share, 0f, 1f);
}

/// <summary>Takes over the steps from the host for a while (see Engine.Driver).</summary>
public interface IStepDriver
{
    /// <summary>One host tick (one fixed step of time) with the devices' input; steps the engine zero or more times.</summary>
    void Tick(InputState devices);
}
