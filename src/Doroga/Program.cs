// Doroga: the program. Reads the options, builds the game's scene and runs it in a window or headless.
using Doroga.App;
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Scene;
using Doroga;

WindowsConsole.AttachToParent();
// Before anything formats a number or looks up a message: a garbage locale would end the process there.
SystemCulture.Guard();
// SIGTERM, SIGINT and SIGHUP from here on end the game as its quit dialog does (exit 128 + the signal's number). Taken,
// and the thread pool started, on a thread of their own while the options are checked: a couple of milliseconds of the
// runtime's own start-up the window's opening would otherwise wait for.
var starting = new Thread(static () => { QuitSignal.Listen(); Task.Run(static () => { }); }) { IsBackground = true, Name = "start" };
starting.Start();
Log.Prefix = GameIdentity.MessagePrefix;
Options o;
try { o = Options.Parse(args); }
catch (UsageException e)
{
    Log.Line(e.Message);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
if (o.Version) { Console.WriteLine(BuildInfo.Line); return 0; }
if (o.VerifyFiles != null) return Doroga.Replay.ReplayCheck.Run(o.VerifyFiles, Console.Out, Console.Error);
// The data folder: preferences, settings and consents. A headless run keeps them in memory unless a folder is named.
// The platform's folders, or a folder beside the program in portable mode (see AppFolders).
var folders = AppFolders.ForThisMachine(GameIdentity.FolderName);
var dataDir = o.DataDir ?? (o.Headless ? null : folders.Config);
// Portable: what the system's libraries write goes into the game's folder where they let it. Set before any other
// thread starts a native library: changing the environment while one reads it can crash the process.
if (folders.PortableRoot != null && dataDir != null && o.GalleryDir == null)
{
    // The signal handlers' native library is started on the thread above: it is done before the environment changes.
    starting.Join();
    PortableSystem.KeepInside(dataDir);
}
if (OutputTargets.Problem(o) is { } outputProblem)
{
    Log.Line(outputProblem);
    return 2;
}
// On Windows the native libraries lie beside the program: one copied out of its folder alone says so and ends.
if (NativeLibraries.MissingOnWindows() is { Count: > 0 } missingLibraries)
{
    var exe = Path.GetFileName(Environment.ProcessPath) ?? GameIdentity.Name + ".exe";
    var text = $"{GameIdentity.Name} cannot start: {WindowsMessage.List(missingLibraries)} {(missingLibraries.Count == 1 ? "is" : "are")} "
        + $"not beside {exe}, or cannot be loaded. Keep {exe} in the folder it was unpacked into, with the files that came with it, "
        + "or unpack the whole archive again.";
    Log.Line(text);
    WindowsMessage.Error(text, GameIdentity.Name);
    return 1;
}

InputScript? script = null;
if (o.InputFile != null)
{
    try { script = InputScript.Load(o.InputFile); }
    catch (InputScriptException e) { Log.Line(e.Message); return 2; }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Line($"cannot read the input file {o.InputFile}: {e.Message}");
        return 2;
    }
}

if (o.GalleryDir != null)
{
    var g = Engine.Headless(o.Seed ?? 1);
    var gctx = GameScene.Build(g, new GameSettings());
    var own = GameIdentity.OwnFonts();
    TextFonts.Current = TextFonts.Choose(null, own.Regular, own.Bold);
    try
    {
        var n = Gallery.Write(o.GalleryDir, gctx);
        Console.WriteLine($"{GameIdentity.MessagePrefix}{n} pictures written to {o.GalleryDir}");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Line($"the gallery could not be written to {o.GalleryDir}: {e.Message}");
        return 1;
    }
}

var settingsPath = dataDir != null ? Path.Combine(dataDir, "settings.json") : null;
// Read while the window opens: the window asks for its saved place only once the window library is up.
// One reading of the file gives both, with one verdict on it.
var settingsRead = Task.Run(() =>
{
    if (settingsPath == null) return new SettingsRead(new SettingsFile(), null);
    using var doc = SettingsDocument.Read(settingsPath);
    return new SettingsRead(SettingsFile.From(doc, settingsPath), WindowSettings.From(doc));
});
// Labels and the pictures' text: the game's own typeface, or the font the settings name if it passes the check.
TextFonts.ChooseInBackground(() =>
{
    var own = GameIdentity.OwnFonts();
    return TextFonts.Choose(settingsRead.Result.File.Font, own.Regular, own.Bold);
});
// A window needs a display: without one named, one sentence says so. Whether the one named can be opened, and has
// OpenGL, is asked of it only if the window library cannot open its window there (see RaylibHost.BeginWindow).
if (!o.Headless && RaylibHost.DisplayVariableProblem() is { } noDisplay)
{
    Log.Line(noDisplay);
    return 1;
}
// The device and the host's options, then beside each other the host with its workers (the pictures and sounds start
// at once) and the preferences and the scene, are made on other threads while the window opens on this one.
var made = Task.Run(() =>
{
    var device = new DesktopDevice(o.Width, o.Height, o.Lang);
    var host = new HostOptions
    {
        Identity = GameIdentity.For(device.SystemLanguage),
        Frames = o.Frames, Screenshot = o.Screenshot, Input = script, RecordPath = o.RecordFile, TracePath = o.TraceFile,
        Width = o.Width, Height = o.Height, SavedWindow = () => settingsRead.Result.Window, Fullscreen = o.Fullscreen,
        CacheDir = o.DataDir != null ? Path.Combine(o.DataDir, "cache") : folders.Cache is { } cache ? Path.Combine(cache, "sprites") : null,
        // Read by the window's workers: the catalogue is made there while the window opens. The demo has pictures of its own.
        Sprites = o.Demo ? Array.Empty<Sprite>() : Pictures(), Clips = o.Demo ? Array.Empty<SoundClip>() : Sounds(),
        AtlasOrder = ArtAtlases.Order, FirstScreenAtlases = ArtAtlases.FirstScreen, TextAtlas = ArtAtlases.Text, TiledAtlases = ArtAtlases.Tiled,
        Driving = o.Demo ? null : () => BasicModule.Driving,
        // The strip of road above the upper track element: it moves with the road the whole run.
        Watched = o.Demo ? null : s => s.Find("TrackFiller")?.Sprite,
        // For the benchmarks and the window checks: a frame rate forced, drawing between steps off, the frame log, the
        // whole window's last frame, every frame copied into the window as the first is.
        FrameRate = double.TryParse(Environment.GetEnvironmentVariable("DOROGA_FRAME_RATE"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var forcedRate) ? forcedRate : 0,
        BetweenSteps = Environment.GetEnvironmentVariable("DOROGA_BETWEEN_STEPS") != "0",
        FrameLog = Environment.GetEnvironmentVariable("DOROGA_FRAME_LOG") is { Length: > 0 } frameLog ? frameLog : null,
        WindowShot = Environment.GetEnvironmentVariable("DOROGA_WINDOW_SHOT") is { Length: > 0 } windowShot ? windowShot : null,
        DrawnCopy = Environment.GetEnvironmentVariable("DOROGA_DRAWN_COPY") == "1",
        // The community's pad mappings shipped with the game, then the player's own in the data folder.
        PadMappings = dataDir != null
            ? new[] { Path.Combine(AppContext.BaseDirectory, "controllers", "gamecontrollerdb.txt"), Path.Combine(dataDir, "gamecontrollerdb.txt") }
            : new[] { Path.Combine(AppContext.BaseDirectory, "controllers", "gamecontrollerdb.txt") },
    };
    return new BesideWindow(device, host, o.Headless ? null : RaylibHost.NewAudio());
});
var hostMade = Task.Run(() =>
{
    var beside = made.GetAwaiter().GetResult();
    return beside.Audio == null ? null : new RaylibHost(beside.Host, beside.Audio) { Timing = o.Timing };
});
var setup = Task.Run(() =>
{
    var beside = made.GetAwaiter().GetResult();
    return Setup(o, dataDir, settingsRead.Result.File, beside.Device, beside.Audio);
});
if (!o.Headless && !RaylibHost.BeginWindow(o.Width, o.Height, GameIdentity.Name, GameIdentity.FolderName))
{
    Log.Line("the window could not be opened (no usable display); run with --headless --frames N, or under xvfb-run.");
    return 1;
}
var host = made.GetAwaiter().GetResult().Host;
var window = hostMade.GetAwaiter().GetResult();
if (window != null && !window.OpenWindow())
{
    Log.Line("the window could not be opened (no usable display); run with --headless --frames N, or under xvfb-run.");
    return 1;
}
var (engine, ads, desk) = setup.GetAwaiter().GetResult();
// Runs exported from the runs screen go where the player looks: the documents folder, or inside the data folder when
// one is named or the game is portable.
if (dataDir != null && engine.Scene.Find("RunsScreen")?.GetScript<Doroga.Replay.RunsScreen>() is { } runsScreen)
{
    var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
    runsScreen.ExportDir = o.DataDir != null || folders.PortableRoot != null || documents.Length == 0
        ? Path.Combine(dataDir, "exported") : Path.Combine(documents, "Doroga");
}
// Should the display go away under the game, this much still reaches the disk (see RaylibHost.WatchDisplay).
LastWords.Add(() => { engine.Prefs.Commit(); engine.Prefs.Flush(); });
// While a replay is watched, its run may have changed the options in place: the player's are the ones saved.
LastWords.Add(() => { Saver?.Finish(desk?.PlayerSettings ?? engine.Desk); });
LastWords.Add(() => { ads.Flush(); });
// A run still on is kept as far as it went.
LastWords.Add(() => { desk?.Dispose(); });
if (window != null && settingsPath != null)
    LastWords.Add(() => { if (window.LastWindow is { } place && place != settingsRead.Result.Window) WindowSettings.Write(settingsPath, place); });
if (desk != null)
{
    host.FileDropped = path =>
    {
        // A friend's run of the road of the day: watched now, and raced as the ghost on that day's road.
        if (Doroga.Replay.ReplayFile.Read(path, out _, out _, anySimulation: true) is { Header.Mode: Doroga.Replay.RunMode.Daily } raced && Book?.Race(raced) == null)
            Log.Line($"{path}: the runs of the road of {Doroga.Core.DailyRoad.Text(raced.Header.Day)} race its car");
        if (!desk.Watch(path, out var why)) Log.Line(why ?? path);
    };
    if (o.RaceFile != null)
    {
        var raced = Doroga.Replay.ReplayFile.Read(o.RaceFile, out _, out var raceProblem, anySimulation: true);
        if ((raced == null ? raceProblem : Book?.Race(raced)) is { } notRaced)
        {
            Log.Line($"{o.RaceFile}: {notRaced}");
            return 2;
        }
    }
    if (o.ReplayFile != null && !desk.Watch(o.ReplayFile, out var replayProblem, soon: window != null))
    {
        Log.Line(replayProblem ?? o.ReplayFile);
        return 2;
    }
}

try
{
    if (window == null)
    {
        var headless = HeadlessHost.Run(engine, host);
        Saver?.Finish(desk?.PlayerSettings ?? engine.Desk);
        return QuitSignal.Received != 0 ? QuitSignal.ExitCode : headless;
    }
    var code = window.Run(engine);
    Saver?.Finish(desk?.PlayerSettings ?? engine.Desk);
    // The window opens where it was left next time.
    if (settingsPath != null && window.LastWindow is { } last && last != settingsRead.Result.Window) WindowSettings.Write(settingsPath, last);
    return QuitSignal.Received != 0 ? QuitSignal.ExitCode : code;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Log.Line(e.Message);
    return 1;
}
finally
{
    // A run still on is kept as far as it went.
    desk?.Dispose();
    Book?.Wait();
    // A run on its way to the board is given a moment; one not sent by then goes at the next start.
    Board?.Drain(TimeSpan.FromSeconds(3));
    ads.Flush();
}

static SetUp Setup(Options o, string? dataDir, SettingsFile file, DesktopDevice device, IAudioOut? audio)
{
    var docs = Path.Combine(AppContext.BaseDirectory, "docs");
    var settings = new GameSettings
    {
        PrivacyUrl = o.PrivacyUrl ?? file.PrivacyUrl ?? new Uri(Path.Combine(docs, "privacy.html")).AbsoluteUri,
        AdsPrivacyUrl = o.AdsPrivacyUrl ?? file.AdsPrivacyUrl ?? new Uri(Path.Combine(docs, "ads-privacy.html")).AbsoluteUri,
        FocusPause = !o.NoFocusPause && (file.FocusPause ?? true),
        TraceTraffic = o.TraceTraffic,
    };
    var seed = o.Seed ?? (DateTime.UtcNow.Ticks ^ Environment.TickCount64);
    var prefs = dataDir != null ? new PreferenceStore(Path.Combine(dataDir, "prefs.json")) : new PreferenceStore();
    Engine? engine = null;
    var ads = new LocalAdService(() => engine?.Time ?? 0)
    {
        ConsentFile = dataDir != null ? Path.Combine(dataDir, "consents.jsonl") : null,
        KeepCalls = false,
    };
    engine = new Engine(seed, device, prefs, ads, audio) { Desk = file.Desk };
    ads.HouseAdverts = o.HouseAdverts || file.Desk.HouseAdverts;
    // The options are written when the options screen closes with a change, off the game's thread.
    if (dataDir != null)
    {
        var saver = new DeskSaver(Path.Combine(dataDir, "settings.json"));
        file.Desk.Save = saver.Save;
        saver.Started(file.Desk);
        Saver = saver;
    }
    if (o.Demo)
    {
        DemoScene.Build(engine);
        return new SetUp(engine, ads, null);
    }
    var ctx = GameScene.Build(engine, settings);
    // Every run is kept in the data folder's replays/ (in memory for a headless run without one).
    var keeper = new Doroga.Replay.ReplayKeeper(dataDir != null ? Path.Combine(dataDir, "replays") : null);
    var desk = GameScene.Replays(ctx, keeper, BuildInfo.Version, BuildInfo.Commit);
    // For the benchmarks: the same game with the recorder switched off.
    desk.Recording = Environment.GetEnvironmentVariable("DOROGA_REPLAYS") != "0";
    Book = Doroga.Replay.RunBook.Join(ctx, desk, keeper, o.DailyDay ?? 0);
    // A board only where the player named one: none is built in.
    if ((o.BoardUrl ?? file.BoardUrl) is { } boardUrl)
    {
        if (Doroga.Boards.BoardClient.ParseAddress(boardUrl, out var boardProblem) is { } address)
        {
            Board = new Doroga.Boards.BoardLink(engine, desk, new Doroga.Boards.BoardClient(address), Doroga.Boards.BoardPlayer.Load(dataDir), new Doroga.Boards.BoardOutbox(dataDir));
            // The options' online board page takes part, names and forgets through it.
            ctx.Scene.Get("DeskScreens").GetScript<Doroga.Desk.DeskScreens>()!.Board = Board;
            // The runs screen lists today's boards; an entry is fetched and checked apart before it is watched or raced.
            var runs = ctx.Scene.Get("RunsScreen").GetScript<Doroga.Replay.RunsScreen>()!;
            runs.BoardOf = Board.Lines;
            runs.FetchEntry = Board.Fetch;
            ctx.Scene.Get("EndKeysLine").GetScript<Doroga.Desk.EndKeys>()!.More = Board.EndLine;
        }
        else Log.Line("settings.json: " + boardProblem);
    }
    return new SetUp(engine, ads, desk);
}

static IEnumerable<Sprite> Pictures() { foreach (var s in GameScene.GetContent().Art.All) yield return s; }
static IEnumerable<SoundClip> Sounds() { foreach (var c in GameScene.GetContent().Sounds.All) yield return c; }

partial class Program
{
    // The results of the work done beside the window's opening are classes, not tuples: a task of a tuple is code the
    // runtime compiles at the start, on the way to the window.
    /// <summary>The settings file, read once: the settings and the window's saved place.</summary>
    sealed record SettingsRead(SettingsFile File, WindowState? Window);
    /// <summary>What is made first beside the window's opening: the device, the host's options and the sound output the
    /// engine and the host share (none headless).</summary>
    sealed record BesideWindow(DesktopDevice Device, HostOptions Host, IAudioOut? Audio);
    /// <summary>The engine with its scene, the adverts and the replays' desk (none in the demo).</summary>
    sealed record SetUp(Engine Engine, LocalAdService Ads, Doroga.Replay.ReplayDesk? Desk);

    /// <summary>Writes the options screen's changes; the program waits for it before it ends.</summary>
    static DeskSaver? Saver;
    /// <summary>The runs' totals and daily bests; the program waits for its last write before it ends.</summary>
    static Doroga.Replay.RunBook? Book;
    /// <summary>The board the daily runs go to, when one is named.</summary>
    static Doroga.Boards.BoardLink? Board;
}
