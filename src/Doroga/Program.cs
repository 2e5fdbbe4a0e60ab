// Doroga: the program. Reads the options, builds the game's scene and runs it in a window or headless.
using Doroga.App;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Scene;
using Doroga;

// Before anything formats a number or looks up a message: a garbage locale would end the process there.
SystemCulture.Guard();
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
if (OutputTargets.Problem(o) is { } outputProblem)
{
    Log.Line(outputProblem);
    return 2;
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

// The data folder: preferences, settings and consents. A headless run keeps them in memory unless a folder is named.
var dataDir = o.DataDir ?? (o.Headless ? null : PreferenceStore.DefaultFolder(GameIdentity.FolderName));
var file = dataDir != null ? SettingsFile.Read(Path.Combine(dataDir, "settings.json")) : new SettingsFile();
// Labels and the pictures' text: the game's own typeface, or the font the settings name if it passes the check.
TextFonts.ChooseInBackground(() =>
{
    var own = GameIdentity.OwnFonts();
    return TextFonts.Choose(file.Font, own.Regular, own.Bold);
});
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
var (art, sounds) = GameScene.GetContent();
var device = new DesktopDevice(o.Width, o.Height, o.Lang);
var host = new HostOptions
{
    Identity = GameIdentity.For(device.SystemLanguage),
    Frames = o.Frames, Screenshot = o.Screenshot, Input = script, RecordPath = o.RecordFile, TracePath = o.TraceFile,
    Width = o.Width, Height = o.Height,
    CacheDir = o.DataDir != null ? Path.Combine(o.DataDir, "cache") : CacheFolder(),
    Sprites = art.All, Clips = sounds.All,
};

RaylibHost? window = null;
if (!o.Headless)
{
    if (!RaylibHost.DisplayAvailable())
    {
        Log.Line("no display available; run with --headless --frames N, or under xvfb-run.");
        return 1;
    }
    window = new RaylibHost(host) { Timing = o.Timing };
    if (!window.OpenWindow())
    {
        Log.Line("the window could not be opened (no usable display); run with --headless --frames N, or under xvfb-run.");
        return 1;
    }
}

Engine? engine = null;
var ads = new LocalAdService(() => engine?.Time ?? 0)
{
    ConsentFile = dataDir != null ? Path.Combine(dataDir, "consents.jsonl") : null,
};
engine = new Engine(seed, device, prefs, ads, window?.Audio);
if (o.Demo) DemoScene.Build(engine);
else GameScene.Build(engine, settings);

try
{
    return window != null ? window.Run(engine) : HeadlessHost.Run(engine, host);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Log.Line(e.Message);
    return 1;
}
finally
{
    ads.Flush();
}

static string? CacheFolder()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    var root = !string.IsNullOrEmpty(xdg) ? xdg
        : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
        : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
    return root == null ? null : Path.Combine(root, GameIdentity.FolderName, "sprites");
}
