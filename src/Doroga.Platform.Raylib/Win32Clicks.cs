// Left-button presses as Windows delivers them to the game's window. raylib keeps only the button's state at each
// poll, so a press and its release dispatched in one poll (a touchpad tap, a quick click) leave no trace there; the
// window's own button messages still count them. The window procedure is wrapped once: every message goes on to the
// window library's own procedure unchanged.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Counts the left-button presses the game's window receives on Windows; RaylibInput compares the count with
/// the presses raylib saw. Null elsewhere or without a window handle.</summary>
sealed unsafe class Win32Clicks : IQuickClicks
{
    const int GwlpWndProc = -4;
    const uint WmLButtonDown = 0x0201, WmLButtonDblClk = 0x0203;

    // One window per process: the procedure is a static function, so its state is too.
    static long _presses;
    static IntPtr _next;
    static Win32Clicks? _started;

    public long Presses => Interlocked.Read(ref _presses);

    Win32Clicks() { }

    /// <summary>Wraps the window's procedure (call once the window is open); null off Windows or when it fails.</summary>
    public static Win32Clicks? Start()
    {
        if (!OperatingSystem.IsWindows()) return null;
        if (_started != null) return _started;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return null;
        try
        {
            var ours = (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, UIntPtr, IntPtr, IntPtr>)&Procedure;
            var previous = GetWindowLongPtrW(window, GwlpWndProc);
            if (previous == IntPtr.Zero) return null;
            // Set before the swap: a message can arrive as soon as it is made.
            _next = previous;
            if (SetWindowLongPtrW(window, GwlpWndProc, ours) == IntPtr.Zero) return null;
            return _started = new Win32Clicks();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static IntPtr Procedure(IntPtr window, uint message, UIntPtr w, IntPtr l)
    {
        if (message is WmLButtonDown or WmLButtonDblClk) Interlocked.Increment(ref _presses);
        return CallWindowProcW(_next, window, message, w, l);
    }

    [DllImport("user32.dll")] static extern IntPtr GetWindowLongPtrW(IntPtr window, int index);
    [DllImport("user32.dll")] static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);
    [DllImport("user32.dll")] static extern IntPtr CallWindowProcW(IntPtr previous, IntPtr window, uint message, UIntPtr w, IntPtr l);
}
