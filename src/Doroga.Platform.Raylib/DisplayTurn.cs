// Programs starting at once on one display open their windows in turn: the window library gives up on a display that
// refuses a connection while it is busy accepting others, and raylib does not survive that.
using System.Runtime.InteropServices;
using System.Text;

namespace Doroga.Platform.Desktop;

static unsafe partial class DisplayTurn
{
    /// <summary>Waits (a few seconds at most) until no other game of this name is opening a window on this display, and holds the turn
    /// until disposed. The turn is an abstract socket's name (Linux): nothing is written anywhere, and the system lets go of
    /// it when the process ends. Elsewhere there is no waiting. The socket is the C library's own, so the start-up
    /// loads none of the runtime's networking.</summary>
    public static IDisposable? Take(string game)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The user by number: the name would be looked up in the system's user database, a millisecond or so at start.
        var name = Encoding.UTF8.GetBytes(game + "-window-" + geteuid().ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (Environment.GetEnvironmentVariable("DISPLAY") ?? ""));
        // struct sockaddr_un: the family, then the path; an abstract name starts with a NUL and is as long as given.
        var address = new byte[2 + 108];
        address[0] = 1; // AF_UNIX, little or big end alike in its first byte on Linux's targets
        var length = Math.Min(name.Length, 106);
        name.AsSpan(0, length).CopyTo(address.AsSpan(3));
        var until = Environment.TickCount64 + 5000;
        try
        {
            while (true)
            {
                var fd = socket(1, 1 | 0x80000, 0); // AF_UNIX, SOCK_STREAM | SOCK_CLOEXEC
                if (fd < 0) return null;
                int result, error;
                fixed (byte* a = address) result = bind(fd, a, 2 + 1 + length);
                error = Marshal.GetLastPInvokeError();
                if (result == 0) return new Turn(fd);
                close(fd);
                // EADDRINUSE: another game holds it; anything else, or held for too long (a game stuck opening its
                // window): go on without the turn.
                if (error != 98 || Environment.TickCount64 >= until) return null;
                Thread.Sleep(10);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Turn(int fd) : IDisposable
    {
        int _fd = fd;
        public void Dispose()
        {
            var fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) close(fd);
        }
    }

    // Imports made at build time: no marshalling code is made for them at the first call, on the way to the window.
    [LibraryImport("libc", SetLastError = true)] private static partial int socket(int domain, int type, int protocol);
    [LibraryImport("libc", SetLastError = true)] private static partial int bind(int fd, byte* address, int length);
    [LibraryImport("libc")] private static partial int close(int fd);
    [LibraryImport("libc")] private static partial uint geteuid();
}
