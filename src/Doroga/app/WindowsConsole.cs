// On Windows the game is a GUI program, so it has no console of its own; started from a terminal it writes there.
using System.Runtime.InteropServices;

namespace Doroga.App;

static partial class WindowsConsole
{
    const int ParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Sends --help, --version and the game's messages to the terminal it was started from, if any.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }
}
