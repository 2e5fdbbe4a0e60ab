// The command line and the settings file beside the preferences.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Doroga.Desk;
using Doroga.Platform;

namespace Doroga.App;

/// <summary>A command line that cannot be understood; the program prints the usage and exits with 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>Everything the command line can say.</summary>
public sealed class Options
{
    public long Frames;
    public string? Screenshot;
    public bool Headless;
    public long? Seed;
    public string? InputFile;
    public string? RecordFile;
    public string? TraceFile;
    public int Width = 480, Height = 800;
    public string? Lang;
    public string? DataDir;
    public string? PrivacyUrl;
    public string? AdsPrivacyUrl;
    /// <summary>--board URL: the board the player's daily runs go to (when they have turned it on).</summary>
    public string? BoardUrl;
    public bool NoFocusPause;
    /// <summary>--house-adverts: the advert stand-in shows its house card and banner.</summary>
    public bool HouseAdverts;
    public string? GalleryDir;
    public bool TraceTraffic;
    public bool Timing;
    public bool Demo;
    /// <summary>--replay FILE: watch a replay in the window.</summary>
    public string? ReplayFile;
    /// <summary>--race FILE: the runs of that replay's day race its car as the ghost.</summary>
    public string? RaceFile;
    /// <summary>--daily [YYYY-MM-DD]: play that day's road (today's, by the UTC date, when no day is given).</summary>
    public int? DailyDay;
    /// <summary>--verify FILE...: check replays headless and exit.</summary>
    public List<string>? VerifyFiles;
    public bool Help;
    public bool Version;
    /// <summary>--fullscreen (true) or --windowed (false); null keeps the saved window state.</summary>
    public bool? Fullscreen;

    /// <summary>
    /// Kept in step by hand with the switch in Parse: an option added there does not show up here
    /// by itself. It goes to standard error after a usage error and to standard output for --help.
    /// </summary>
    public const string Usage = """
usage: Doroga [options]

Play:
  --size WxH            virtual screen in pixels (default 480x800)
  --lang NAME|CODE      language instead of the system's (Russian, English, ru, en, ...)
  --data-dir DIR        folder for preferences, settings and consents
                        (default: the user's config folder + doroga/)
  --privacy-url URL     the maker's privacy-policy address (menu link)
  --ads-privacy-url URL the advert network's privacy-policy address (consent screen)
  --board URL           the board the daily runs go to, once turned on in the options
                        (no board is built in)
  --no-focus-pause      do not pause a run when the window loses focus
  --daily [YYYY-MM-DD]  drive that day's road at once (today's by the UTC date
                        when no day is given); the menu's T plays it again
  --house-adverts       show the local house card and banner where an advert
                        would be (by default there is nothing to show)
  --fullscreen          start fullscreen (borderless), whatever the last window was
  --windowed            start in a window, whatever the last window was
  --seed N              seed of the game's random numbers (default: from the clock)

Tests and bug reports:
  --frames N            stop cleanly after N steps (exit 0)
  --screenshot FILE     write a PNG of the last drawn frame at exit
  --headless            run without a window (needs --frames)
  --input FILE          feed scripted input: lines "STEP event args", '#' starts a comment
                        events: pointer-down X Y, pointer-move X Y, pointer-up X Y,
                        back-down, back-up, key-down NAME, key-up NAME, stick X, focus-lost,
                        pad-lost, action NAME (steer-left ... one-more-go), key-press KEY,
                        pad-press BUTTON
                        (STEP from 1; X, Y in screen pixels from the bottom-left;
                        keys: left right a d enter space escape backspace)
  --record FILE         write the input as played, in the --input format
  --replay FILE         watch a replay (every run is kept in replays/ in the data folder)
  --race FILE           race that replay's car as the ghost on its day's road (a
                        friend's run of the road of the day)
  --verify FILE...      play replays headless and check their checksums, then exit:
                        0 all match, 1 one differs, 2 one cannot be checked
  --trace FILE          write one JSON object per step with the traced values
  --trace-traffic       also trace every traffic slot's values
  --gallery DIR         write pictures of the game's art and exit
  --timing              print start-up and drawing times at exit
  --demo                show the engine's own demo scene instead of the game
  --version             print the version and the commit, and exit
  -h, --help            show this text
""";

    /// <summary>Parses the arguments; throws UsageException on an unknown option or a bad value.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? inline = null;
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            void NoValue() { if (inline != null) throw new UsageException($"{a} takes no value"); }
            switch (a)
            {
                case "-h": case "--help": NoValue(); o.Help = true; break;
                case "--version": NoValue(); o.Version = true; break;
                case "--fullscreen" or "--windowed":
                    NoValue();
                    var full = a == "--fullscreen";
                    if (o.Fullscreen is { } was && was != full) throw new UsageException("--fullscreen and --windowed exclude each other");
                    o.Fullscreen = full;
                    break;
                case "--frames": o.Frames = PositiveLong(a, Value()); break;
                case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--seed":
                    var sv = Value();
                    if (!long.TryParse(sv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed: \"{sv}\" is not a whole number");
                    o.Seed = seed;
                    break;
                case "--input": o.InputFile = NonEmpty(a, Value()); break;
                case "--record": o.RecordFile = NonEmpty(a, Value()); break;
                case "--trace": o.TraceFile = NonEmpty(a, Value()); break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--lang": o.Lang = NonEmpty(a, Value()); break;
                case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                case "--privacy-url": o.PrivacyUrl = NonEmpty(a, Value()); break;
                case "--ads-privacy-url": o.AdsPrivacyUrl = NonEmpty(a, Value()); break;
                case "--board":
                    o.BoardUrl = NonEmpty(a, Value());
                    if (Doroga.Boards.BoardClient.ParseAddress(o.BoardUrl, out var boardProblem) == null) throw new UsageException(boardProblem!);
                    break;
                case "--no-focus-pause": NoValue(); o.NoFocusPause = true; break;
                case "--house-adverts": NoValue(); o.HouseAdverts = true; break;
                case "--gallery": o.GalleryDir = NonEmpty(a, Value()); break;
                case "--trace-traffic": NoValue(); o.TraceTraffic = true; break;
                case "--timing": NoValue(); o.Timing = true; break;
                case "--demo": NoValue(); o.Demo = true; break;
                case "--replay": o.ReplayFile = NonEmpty(a, Value()); break;
                case "--race": o.RaceFile = NonEmpty(a, Value()); break;
                case "--daily":
                {
                    var day = inline ?? (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    o.DailyDay = day == null ? Doroga.Core.DailyRoad.DayOf(DateTime.UtcNow)
                        : Doroga.Core.DailyRoad.Parse(day) ?? throw new UsageException($"--daily takes a day as YYYY-MM-DD (from 2000 on), not \"{day}\"");
                    break;
                }
                case "--verify":
                    o.VerifyFiles ??= new List<string>();
                    if (inline != null) o.VerifyFiles.Add(NonEmpty(a, inline));
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.VerifyFiles.Add(args[++i]);
                    if (o.VerifyFiles.Count == 0) throw new UsageException("--verify needs one or more replay files");
                    break;
                default: throw new UsageException($"unknown option \"{args[i]}\"");
            }
        }
        if (o.Headless && o.Frames <= 0) throw new UsageException("--headless needs --frames N");
        if (o.Headless && o.Fullscreen != null) throw new UsageException((o.Fullscreen.Value ? "--fullscreen" : "--windowed") + " needs a window; leave out --headless");
        if (o.Headless && o.Screenshot != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (o.Lang != null && Platform.Languages.Resolve(o.Lang) == null)
            throw new UsageException($"--lang: unknown language \"{o.Lang}\" (a name such as Russian or a code such as ru)");
        return o;
    }

    /// <summary>
    /// Catches both "--input=" and a quoted blank argument. The value is returned untrimmed.
    /// </summary>
    static string NonEmpty(string opt, string v) => string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{opt} needs a value") : v;

    static long PositiveLong(string opt, string v)
    {
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail to parse, while "0"
        // parses and is stopped by the lower bound.
        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new UsageException($"{opt}: \"{v}\" is not a whole number of at least 1");
        return n;
    }

    static (int, int) Size(string v)
    {
        // Lowering the text first lets "480X800" through; "480x800x2" gives three parts and is
        // refused.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 120 && h >= 200 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new UsageException($"--size: \"{v}\" is not WIDTHxHEIGHT (120x200 up to 8192x8192), e.g. 480x800");
    }
}

/// <summary>settings.json beside the preferences: privacyUrl, adsPrivacyUrl, focusPause, font. A key missing, of another
/// kind or out of range keeps its default: null, not given, so the command line and then the program's own value decide.</summary>
public sealed class SettingsFile
{
    /// <summary>The largest settings file read; a larger one, or anything but a regular file, is ignored with one line.</summary>
    public const int MaxBytes = 64 << 10;

    public string? PrivacyUrl, AdsPrivacyUrl, Font, BoardUrl;
    public bool? FocusPause;
    /// <summary>The options screen's settings (defaults where the file has none or a bad one).</summary>
    public DeskSettings Desk { get; init; } = new();

    /// <summary>The options screen's keys, written together when it closes with a change: every setting of the desk's
    /// table that the file keeps, then the keys and pad buttons.</summary>
    public static readonly Setting<SettingsFile>[] DeskKeys = DeskKeysOf(DeskOptions.All);

    /// <summary>The options screen's keys for a table of the desk's settings.</summary>
    public static Setting<SettingsFile>[] DeskKeysOf(IEnumerable<DeskOption> table) =>
    [
        .. table.Where(o => o.InFile).Select(FromTable),
        Setting<SettingsFile>.Custom("keys", v => DeskSettingsFile.Bindings(v, DeskBindings.Defaults(), keys: true) != null,
            (s, v) => s.Desk.Bindings.CopyFrom(DeskSettingsFile.Bindings(v, s.Desk.Bindings, keys: true)!), (j, s) => DeskSettingsFile.WriteBindings(j, "keys", s.Desk.Bindings, keys: true)),
        Setting<SettingsFile>.Custom("pad", v => DeskSettingsFile.Bindings(v, DeskBindings.Defaults(), keys: false) != null,
            (s, v) => s.Desk.Bindings.CopyFrom(DeskSettingsFile.Bindings(v, s.Desk.Bindings, keys: false)!), (j, s) => DeskSettingsFile.WriteBindings(j, "pad", s.Desk.Bindings, keys: false)),
    ];

    /// <summary>A setting of the desk's table as a key of the file.</summary>
    static Setting<SettingsFile> FromTable(DeskOption o) => o.Kind switch
    {
        OptionKind.Flag => Setting<SettingsFile>.Flag(o.Key, s => o.Get(s.Desk) != 0, (s, v) => o.Set(s.Desk, v ? 1 : 0)),
        OptionKind.Choice => Setting<SettingsFile>.Named(o.Key, o.FileNames, s => o.Get(s.Desk) - o.Min, (s, v) => o.Set(s.Desk, o.Min + v)),
        _ => Setting<SettingsFile>.Stepped(o.Key, o.Min, o.Max, o.Step, s => o.Get(s.Desk), (s, v) => o.Set(s.Desk, v)),
    };

    /// <summary>The file's own keys ("window" is WindowSettings'); a new setting of the options is one entry of the desk's
    /// table (DeskOptions) plus its field.</summary>
    public static readonly Setting<SettingsFile>[] Keys =
    [
        Setting<SettingsFile>.Text("privacyUrl", s => s.PrivacyUrl, (s, v) => s.PrivacyUrl = v),
        Setting<SettingsFile>.Text("adsPrivacyUrl", s => s.AdsPrivacyUrl, (s, v) => s.AdsPrivacyUrl = v),
        Setting<SettingsFile>.Text("font", s => s.Font, (s, v) => s.Font = v),
        Setting<SettingsFile>.Text("boardUrl", s => s.BoardUrl, (s, v) => s.BoardUrl = v),
        Setting<SettingsFile>.Flag("focusPause", s => s.FocusPause, (s, v) => s.FocusPause = v),
        .. DeskKeys,
    ];

    public static SettingsFile Read(string path, Setting<SettingsFile>[]? keys = null)
    {
        using var doc = SettingsDocument.Read(path);
        return From(doc, path, keys);
    }

    /// <summary>The settings in a file read once (see SettingsDocument); defaults where it was not read. Read as a document,
    /// not by the serializer: this is read before the window opens, and the serializer's first use costs tens of
    /// milliseconds there.</summary>
    public static SettingsFile From(SettingsDocument doc, string path, Setting<SettingsFile>[]? keys = null)
    {
        var s = new SettingsFile();
        if (doc.Root is { } root)
            SettingsTable.ReadMembers(root, keys ?? Keys, s, key => Log.Line($"the settings {path}: \"{key}\" is not usable; using its default"));
        return s;
    }
}

/// <summary>Where --gallery and --screenshot write, checked before the first step so that a run never ends in a
/// picture it cannot write.</summary>
public static class OutputTargets
{
    /// <summary>Null when every output named can be written; else one sentence saying why not.</summary>
    public static string? Problem(Options o)
    {
        if (o.GalleryDir != null && FolderProblem(o.GalleryDir, create: true) is { } g) return $"--gallery {o.GalleryDir}: {g}";
        if (o.Screenshot != null && ScreenshotProblem(o.Screenshot) is { } s) return $"--screenshot {o.Screenshot}: {s}";
        if (o.RecordFile != null && WrittenFileProblem(o.RecordFile) is { } r) return $"--record {o.RecordFile}: {r}";
        if (o.TraceFile != null && WrittenFileProblem(o.TraceFile) is { } t) return $"--trace {o.TraceFile}: {t}";
        // No two of them one file: a trace or a recording written over the script it plays would destroy it.
        var named = new List<(string Option, string Path)>();
        if (o.InputFile != null) named.Add(("--input", o.InputFile));
        if (o.RecordFile != null) named.Add(("--record", o.RecordFile));
        if (o.TraceFile != null) named.Add(("--trace", o.TraceFile));
        if (o.Screenshot != null) named.Add(("--screenshot", o.Screenshot));
        for (var i = 0; i < named.Count; i++)
            for (var j = i + 1; j < named.Count; j++)
                if (SafeFile.SameFile(named[i].Path, named[j].Path))
                    return $"{named[j].Option} {named[j].Path}: that is the file {named[i].Option} names; give each its own file.";
        return null;
    }

    /// <summary>Where --record and --trace write: a file that can be made or written over (a device or a pipe is taken as
    /// it is), in a folder that exists.</summary>
    static string? WrittenFileProblem(string file)
    {
        switch (SafeFile.KindOf(file))
        {
            case FileKind.Directory: return "that is a folder; give a file name.";
            case FileKind.Special: return null;
            case FileKind.Regular:
                try
                {
                    using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { }
                    return null;
                }
                catch (UnauthorizedAccessException) { return "that file cannot be written (permission denied)."; }
                catch (IOException e) { return $"that file cannot be written ({e.Message})."; }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        return SafeFile.KindOf(dir) switch
        {
            FileKind.Missing => $"the folder {dir} does not exist.",
            FileKind.Regular => $"{dir} is a file, not a folder.",
            FileKind.Special => $"{dir} is not a folder.",
            _ => FolderProblem(dir, create: false) is { } d ? $"the folder {dir} {d}" : null,
        };
    }

    static string? ScreenshotProblem(string file)
    {
        // A regular file or a missing one passes on to the checks of name and folder.
        switch (SafeFile.KindOf(file))
        {
            case FileKind.Directory: return "that is a folder; give a file name ending in .png.";
            case FileKind.Special: return "that is not a regular file.";
        }
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the screenshot is a PNG file; give a name ending in .png.";
        // The full path is needed for a bare name: "shot.png" alone has an empty folder part, but
        // made absolute it yields the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        return FolderProblem(dir, create: false) is { } d ? $"the folder {dir} {d}" : null;
    }

    /// <summary>Whether files can be made in the folder (made first when create is set): a file is made there and
    /// removed again, which is the one test that holds for permissions, read-only disks and the rest alike.</summary>
    static string? FolderProblem(string dir, bool create)
    {
        // The flag also picks the wording: with create the text stands alone after the option,
        // without it the text continues "the folder X". An existing folder, or a missing one that
        // may be created, goes on to the write test.
        switch (SafeFile.KindOf(dir))
        {
            case FileKind.Regular: return create ? "that is a file, not a folder." : "is a file, not a folder.";
            case FileKind.Special: return create ? "that is not a folder." : "is not a folder.";
            case FileKind.Missing when !create:
                // The screenshot's folder is made at the end, like the gallery's: its nearest existing parent must take it.
                var parent = Path.GetDirectoryName(dir);
                // With only "/a" existing, "/a/b/c" is passed up to "/a/b" and then "/a", where
                // the write test runs. The climb ends at a root, which has no parent. The message
                // still names the folder first asked about.
                return parent == null || parent == dir ? "does not exist." : FolderProblem(parent, create: false);
        }
        try
        {
            // Does nothing if the folder exists, and makes missing parents too.
            if (create) Directory.CreateDirectory(dir);
            // The process id keeps two runs checking the same folder at once from colliding over
            // one name.
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
            // CreateNew fails instead of overwriting a file that already has this name, and
            // DeleteOnClose removes the probe as the empty block ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException) { return create ? "cannot write there (permission denied)." : "cannot be written (permission denied)."; }
        catch (IOException e) { return create ? $"cannot write there ({e.Message})." : $"cannot be written ({e.Message})."; }
    }
}
