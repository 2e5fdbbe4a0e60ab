// Termination signals end the game the way its quit dialog does: the loop stops between steps, the settings are
// committed, the window's place, the preferences and any --record or --trace file are written, and the program ends
// with the conventional 128 + the signal's number.
using System.Runtime.InteropServices;

namespace Doroga.Platform;

public static class QuitSignal
{
    static int _received;
    static PosixSignalRegistration[]? _registered;

    /// <summary>The number of the first termination signal received (SIGHUP 1, SIGINT 2, SIGTERM 15), 0 while none.</summary>
    public static int Received => Volatile.Read(ref _received);

    /// <summary>The exit code after a signal: 128 + its number (129, 130, 143).</summary>
    public static int ExitCode => 128 + Received;

    /// <summary>Takes SIGTERM, SIGINT and SIGHUP from now on. The first one asks the game to quit; a second one, while the
    /// game is still ending, ends it at once (the system's own way), so a game that cannot end is never kept alive.</summary>
    public static void Listen()
    {
        if (_registered != null) return;
        try
        {
            _registered = new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Take(c, 15)),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Take(c, 2)),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Take(c, 1)),
            };
        }
        catch (PlatformNotSupportedException) { _registered = Array.Empty<PosixSignalRegistration>(); }
    }

    static void Take(PosixSignalContext c, int number)
    {
        c.Cancel = Interlocked.CompareExchange(ref _received, number, 0) == 0;
    }
}
