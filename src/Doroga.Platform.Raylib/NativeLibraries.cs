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
}
