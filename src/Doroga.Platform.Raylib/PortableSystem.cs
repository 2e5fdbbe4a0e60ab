// Portable mode keeps what the system's own libraries write inside the game's folder where they let it: their settings
// are the process's environment, which they read as they start, so it is set here before the window and the sound open.
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

public static class PortableSystem
{
    /// <summary>On Linux, points the caches of the system's libraries (Mesa's shader cache, fontconfig's) into
    /// DATA/cache/system, and where the sound server's client would make files of its own in the home folder or in /tmp
    /// (its cookie, its runtime folder when there is no XDG_RUNTIME_DIR), into DATA/pulse. Only the native environment
    /// changes: the game's own folders were chosen before, and programs it starts (a browser) get the environment it
    /// was started with. A setting the player made is kept, and so are files that exist already (a sound server's
    /// cookie and runtime folder), which the client then only reads. A portable folder that cannot be written (a
    /// read-only stick, a disc) gets nothing written into it, and the libraries write nothing elsewhere either.</summary>
    public static void KeepInside(string dataDir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var home = Environment.GetEnvironmentVariable("HOME") ?? "";
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            var pulse = Path.Combine(dataDir, "pulse");
            var caches = Path.Combine(dataDir, "cache", "system");
            Set("XDG_CACHE_HOME", caches, overwrite: true);
            // Mesa makes only the last folder of its cache's path, and gives up on the cache when its parent is missing
            // (saying so on the console at every start: where the folder cannot be made, the cache is off instead).
            if (!MakeFolder(caches) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR")))
                Set("MESA_SHADER_CACHE_DISABLE", "true", overwrite: false);
            Set("MESA_SHADER_CACHE_DIR", Path.Combine(caches, "mesa_shader_cache"), overwrite: false);
            var ownPulse = MakePrivateFolder(pulse);
            var userPulse = Path.Combine(config, "pulse");
            // The client makes a cookie where it is pointed, and where it cannot, one in the home folder. Without a
            // folder of its own it reads /dev/zero's, which it never writes: no secret, as good as a new random one
            // (a server that asks for a cookie refuses both; one that knows the user by the socket takes both).
            if (!File.Exists(Path.Combine(userPulse, "cookie")) && !File.Exists(Path.Combine(home, ".pulse-cookie")))
                Set("PULSE_COOKIE", ownPulse ? Path.Combine(pulse, "cookie") : "/dev/zero", overwrite: false);
            // Without a runtime folder of the session the client makes one in /tmp and links it from the home folder,
            // unless a server already runs from there. Pointed at a folder it cannot make, it looks only for a
            // system-wide server (or one the player named) and starts none.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")) && !Directory.Exists(userPulse))
                Set("PULSE_RUNTIME_PATH", pulse, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Makes a folder where the portable folder can be written; false where it cannot (the folder is left as
    /// it is: the caches then go unkept, nothing is written elsewhere).</summary>
    static bool MakeFolder(string path)
    {
        try { Directory.CreateDirectory(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes a folder only its user can enter, as the sound client wants its own; false where the portable
    /// folder cannot be written (a read-only one, or another user's), even when the folder is there already.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool MakePrivateFolder(string path)
    {
        if (!MakeFolder(path)) return false;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static void Set(string name, string value, bool overwrite)
    {
        if (!overwrite && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        SetEnv(name, value, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
}
