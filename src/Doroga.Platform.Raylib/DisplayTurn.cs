// Programs starting at once on one display open their windows in turn: the window library gives up on a display that
// refuses a connection while it is busy accepting others, and raylib does not survive that.
using System.Net.Sockets;

namespace Doroga.Platform.Desktop;

static class DisplayTurn
{
    /// <summary>Waits (a few seconds at most) until no other game of this name is opening a window on this display, and holds the turn
    /// until disposed. The turn is an abstract socket's name (Linux): nothing is written anywhere, and the system lets go of
    /// it when the process ends. Elsewhere there is no waiting.</summary>
    public static IDisposable? Take(string game)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = "\0" + game + "-window-" + Environment.UserName + "-" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        var until = Environment.TickCount64 + 5000;
        while (true)
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint(name));
                return s;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && Environment.TickCount64 < until)
            {
                s.Dispose();
                Thread.Sleep(10);
            }
            catch (SocketException)
            {
                // Held for too long (a game stuck opening its window), or no such sockets here: go on without the turn.
                s.Dispose();
                return null;
            }
        }
    }
}
