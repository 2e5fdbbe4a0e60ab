// Where a game keeps its files on each desktop: the config folder (preferences, settings, consents) and the cache
// folder (pictures drawn at start-up), by the platform's conventions, or beside the program in portable mode.
namespace Doroga.Platform;

/// <summary>The desktops the folder rules know.</summary>
public enum DesktopOs { Linux, MacOS, Windows }

/// <summary>The game's config and cache folders (null when the machine gives no place for them) and, in portable
/// mode, the folder that holds portable.txt.</summary>
public sealed record AppFolders(string? Config, string? Cache, string? PortableRoot)
{
    /// <summary>The file that turns portable mode on: beside the program, beside the macOS .app, or at the top of the
    /// unpacked Linux release (beside its launcher).</summary>
    public const string PortableMarker = "portable.txt";

    /// <summary>The folders on this machine for a game whose folder name is folderName.</summary>
    public static AppFolders ForThisMachine(string folderName)
    {
        var os = OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;
        string? Special(Environment.SpecialFolder f)
        {
            var p = Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(p) ? null : p;
        }
        return Resolve(folderName, os, Environment.GetEnvironmentVariable, Special(Environment.SpecialFolder.UserProfile),
            Special(Environment.SpecialFolder.ApplicationData), Special(Environment.SpecialFolder.LocalApplicationData),
            AppContext.BaseDirectory, File.Exists);
    }

    /// <summary>The rules themselves, with the machine's facts given (for tests).</summary>
    public static AppFolders Resolve(string folderName, DesktopOs os, Func<string, string?> env, string? home,
        string? appData, string? localAppData, string programDir, Func<string, bool> fileExists)
    {
        var portable = PortableRootOf(programDir, folderName, fileExists);
        if (portable != null)
        {
            var data = Path.Combine(portable, folderName + "-data");
            return new AppFolders(data, Path.Combine(data, "cache"), portable);
        }
        string? In(string? root, params string[] parts) => root == null ? null : Path.Combine([root, .. parts]);
        var (config, cache) = os switch
        {
            DesktopOs.Windows => (appData, localAppData),
            DesktopOs.MacOS => (In(home, "Library", "Application Support"), In(home, "Library", "Caches")),
            _ => (Xdg(env, "XDG_CONFIG_HOME") ?? In(home, ".config"), Xdg(env, "XDG_CACHE_HOME") ?? In(home, ".cache")),
        };
        return new AppFolders(In(config, folderName), In(cache, folderName), null);
    }

    /// <summary>An XDG base folder from the environment; relative or empty values are ignored, as the rules say.</summary>
    static string? Xdg(Func<string, string?> env, string name)
    {
        var v = env(name);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
    }

    /// <summary>The folder with portable.txt, looked for where a player sees the program: beside it, beside the .app
    /// bundle it sits in, or at the top of the Linux release (the program lives in lib/NAME/ there).</summary>
    static string? PortableRootOf(string programDir, string folderName, Func<string, bool> fileExists)
    {
        var dir = Path.TrimEndingDirectorySeparator(programDir);
        var candidates = new List<string> { dir };
        var parent = Path.GetDirectoryName(dir);
        var grandparent = parent == null ? null : Path.GetDirectoryName(parent);
        var above = grandparent == null ? null : Path.GetDirectoryName(grandparent);
        // NAME.app/Contents/MacOS/ -> the folder that holds NAME.app (the bundle itself stays untouched: it is signed)
        if (Path.GetFileName(dir) == "MacOS" && Path.GetFileName(parent) == "Contents"
            && grandparent != null && grandparent.EndsWith(".app", StringComparison.OrdinalIgnoreCase) && above != null)
            candidates.Add(above);
        // TOP/lib/NAME/ -> TOP, where the launcher is
        if (Path.GetFileName(dir) == folderName && Path.GetFileName(parent) == "lib" && grandparent != null)
            candidates.Add(grandparent);
        foreach (var c in candidates)
            if (fileExists(Path.Combine(c, PortableMarker))) return c;
        return null;
    }
}
