// Left-button presses as the X server reports them, counted on a thread of our own. raylib keeps only the button's
// state at each poll, so a press and its release that reach it in one poll (a touchpad tap, a quick click) leave no
// trace there; the X input extension's raw events still count them.
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

/// <summary>Left-button presses the window system reported, counted apart from raylib's polls.</summary>
interface IQuickClicks
{
    /// <summary>Left-button presses since the listener started.</summary>
    long Presses { get; }
}

/// <summary>Counts left-button presses on the X display (any window); RaylibInput compares the count with the presses
/// raylib saw.</summary>
sealed unsafe class X11Clicks : IQuickClicks
{
    long _presses;

    /// <summary>Left-button presses since the listener started.</summary>
    public long Presses => Interlocked.Read(ref _presses);

    X11Clicks() { }

    /// <summary>Starts listening on a thread of its own, which opens its own connection to the display (the window's
    /// opening does not wait for that); null where there is no X display. Where the display or its input extension
    /// cannot be had after all, no presses are ever counted.</summary>
    public static X11Clicks? Start()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var clicks = new X11Clicks();
        new Thread(clicks.Listen) { IsBackground = true, Name = "x11 clicks" }.Start();
        return clicks;
    }

    void Listen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) { XCloseDisplay(display); return; }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0) { XCloseDisplay(display); return; }
            var bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = (IntPtr)bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) { XCloseDisplay(display); return; }
            XFlush(display);
            Listen(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    void Listen(IntPtr display, int opcode)
    {
        var ev = stackalloc byte[EventBytes];
        while (true)
        {
            XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            if (cookie->EvType == RawButtonPress && ((RawEvent*)cookie->Data)->Detail == 1) Interlocked.Increment(ref _presses);
            XFreeEventData(display, cookie);
        }
    }

    const int GenericEvent = 35, RawButtonPress = 15, AllMasterDevices = 1, EventBytes = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask { public int DeviceId; public int MaskLength; public IntPtr Mask; }

    /// <summary>XGenericEventCookie.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EvType;
        public uint CookieId;
        public IntPtr Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension, EvType;
        public nuint Time;
        public int DeviceId, SourceId, Detail, Flags;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, Cookie* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, Cookie* cookie);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, nuint window, ref EventMask mask, int count);
}
