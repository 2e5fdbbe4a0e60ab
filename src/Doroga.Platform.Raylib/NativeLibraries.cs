// On Windows the native libraries lie beside Doroga.exe. A program copied out of its folder alone would otherwise end
// without a word (a GUI program has no console): it says what is missing in a message box instead.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

public static partial class NativeLibraries
{
    /// <summary>The libraries and the assemblies whose imports name them.</summary>
    static readonly (string Name, Assembly By)[] Needed =
    {
        ("raylib", typeof(Raylib_cs.Raylib).Assembly),
        ("libSkiaSharp", typeof(SkiaSharp.SKBitmap).Assembly),
        ("libHarfBuzzSharp", typeof(SkiaSharp.SKBitmap).Assembly),
    };

    /// <summary>On Windows: true when every native library loads; otherwise says which do not (on the console and
    /// in a message box) and returns false. Elsewhere true without a look (the Linux launcher checks its folder).</summary>
    public static bool PresentOrSaid()
    {
        if (!OperatingSystem.IsWindows()) return true;
        var missing = new List<string>();
        foreach (var (name, by) in Needed)
            if (!NativeLibrary.TryLoad(name, by, null, out _)) missing.Add(name + ".dll");
        if (missing.Count == 0) return true;
        var text = $"Doroga cannot start: {Join(missing)} {(missing.Count == 1 ? "is" : "are")} not beside Doroga.exe, or cannot be loaded. "
            + "Keep Doroga.exe in the folder it was unpacked into, with the files that came with it, or unpack the whole archive again.";
        Log.Line(text);
        try { MessageBoxW(IntPtr.Zero, text, "Doroga", IconError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return false;
    }

    static string Join(List<string> names) => names.Count == 1 ? names[0] : string.Join(", ", names[..^1]) + " and " + names[^1];

    const uint IconError = 0x10;

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
