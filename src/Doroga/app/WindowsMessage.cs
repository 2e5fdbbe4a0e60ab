// A message a Windows player sees before there is a window: a GUI program's console lines go nowhere when it was
// started from Explorer.
using System.Runtime.InteropServices;

namespace Doroga.App;

static partial class WindowsMessage
{
    const uint IconError = 0x10;

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    /// <summary>Shows an error box and waits for it to be closed (Windows only).</summary>
    public static void Error(string text, string caption)
    {
        if (!OperatingSystem.IsWindows()) return;
        try { MessageBoxW(IntPtr.Zero, text, caption, IconError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>"a", "a and b", "a, b and c".</summary>
    public static string List(IReadOnlyList<string> names) =>
        names.Count <= 1 ? string.Join("", names) : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
}
