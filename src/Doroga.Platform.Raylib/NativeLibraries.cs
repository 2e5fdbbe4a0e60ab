// The native libraries the window, the pictures and the text need. On Windows they lie beside the program; a program
// copied out of its folder alone would otherwise end without a word at the first call into one (a GUI program has no
// console), so the program asks first.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

public static class NativeLibraries
{
    /// <summary>The libraries and the assemblies whose imports name them.</summary>
    static readonly (string Name, Assembly By)[] Needed =
    {
        ("raylib", typeof(Raylib_cs.Raylib).Assembly),
        ("libSkiaSharp", typeof(SkiaSharp.SKBitmap).Assembly),
        ("libHarfBuzzSharp", typeof(SkiaSharp.SKBitmap).Assembly),
    };

    /// <summary>On Windows, the file names of those that do not load; elsewhere none are looked for (the Linux launcher
    /// checks its folder, and a terminal shows the error).</summary>
    public static List<string> MissingOnWindows()
    {
        var missing = new List<string>();
        if (!OperatingSystem.IsWindows()) return missing;
        foreach (var (name, by) in Needed)
            if (!NativeLibrary.TryLoad(name, by, null, out _)) missing.Add(name + ".dll");
        return missing;
    }

    /// <summary>On Linux with Mesa's software GL driver on disk, loads that driver on a thread of its own while the window
    /// library opens the window: loading and linking it (with the LLVM it compiles shaders with) is 10–15 ms that the
    /// window's opening would otherwise spend in it on the GL thread, once it asks the display for GLX. Mesa's own
    /// drivers are that one file on most systems, so a GPU's driver is loaded by it too. The thread waits until the
    /// window library has loaded its X11 libraries (it would otherwise wait for this loading at its first), and does
    /// nothing where a driver of NVIDIA's is installed or another GL vendor is named.</summary>
    public static void PreloadGlDriver()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(() =>
        {
            try
            {
                if (Directory.Exists("/proc/driver/nvidia")) return;
                if (Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME") is { Length: > 0 } vendor && vendor != "mesa") return;
                if (SoftwareDriver() is not { } driver) return;
                // The last library the window library loads before it talks to the display; then a moment for the
                // functions it looks up in it.
                var until = Environment.TickCount64 + 200;
                while (DlOpen("libX11-xcb.so.1", RtldLazy | RtldNoLoad) == IntPtr.Zero)
                {
                    if (Environment.TickCount64 > until) return;
                    Thread.Sleep(1);
                }
                Thread.Sleep(2);
                // As Mesa's loader opens it: bound at once, its symbols seen by what is loaded after it.
                DlOpen(driver, RtldNow | RtldGlobal);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException) { }
        }) { IsBackground = true, Name = "GL driver" }.Start();
    }

    /// <summary>Where Mesa's software driver is (the folder Mesa is told to look in first), or null.</summary>
    static string? SoftwareDriver()
    {
        var dirs = new List<string>();
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } named) dirs.AddRange(named.Split(':', StringSplitOptions.RemoveEmptyEntries));
        dirs.AddRange(new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" });
        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    const int RtldLazy = 1, RtldNow = 2, RtldNoLoad = 4, RtldGlobal = 0x100;
    [DllImport("libdl.so.2", EntryPoint = "dlopen")] static extern IntPtr DlOpen(string name, int flags);
}
