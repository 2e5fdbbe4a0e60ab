// Where the game's window opens: the place and size it had last time when they still fit a monitor, else a size that
// fits the screen, centred. Sizes and places are in the units the window system moves windows in.
namespace Doroga.Platform;

/// <summary>A window's place and size, and whether it was fullscreen (then X, Y, Width, Height are the windowed
/// place it returns to).</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A monitor's rectangle on the desktop.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The first window's size and the rules for bringing a saved window back.</summary>
public static class WindowFit
{
    /// <summary>The share of the monitor's height a first window takes at most.</summary>
    public const float HeightShare = 0.85f;
    /// <summary>The smallest scale a window opens at.</summary>
    public const float MinScale = 0.25f;

    /// <summary>The largest scale of the virtual screen in quarter steps (1, 1.25, 1.5, …; whole pixels for sizes that
    /// divide by four) whose height fits 85 % of the monitor's and whose width fits the monitor; at least a quarter.</summary>
    public static float FirstScale(int virtualW, int virtualH, int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0) return 1f;
        var byHeight = HeightShare * monitorH / virtualH;
        var byWidth = (float)monitorW / virtualW;
        // A small allowance keeps 0.85 × 1600 / 800 at 1.7 rather than a hair under it.
        var steps = MathF.Floor(MathF.Min(byHeight, byWidth) * 4f + 1e-4f);
        return Math.Max(MinScale, steps / 4f);
    }

    /// <summary>The first window's size on a monitor.</summary>
    public static (int Width, int Height) FirstSize(int virtualW, int virtualH, MonitorArea monitor)
    {
        var s = FirstScale(virtualW, virtualH, monitor.Width, monitor.Height);
        return ((int)MathF.Round(virtualW * s), (int)MathF.Round(virtualH * s));
    }

    /// <summary>Where the window opens. A saved window comes back as it was when its top edge is on a monitor and it
    /// fits that monitor; one that no longer fits gets the first size, centred; one on no monitor (a monitor since
    /// unplugged) is centred on the current one. Fullscreen comes from forceFullscreen when given, else from the saved state.</summary>
    public static WindowState Place(WindowState? saved, MonitorArea[] monitors, int current, int virtualW, int virtualH,
        bool? forceFullscreen = null)
    {
        var fullscreen = forceFullscreen ?? saved?.Fullscreen ?? false;
        if (monitors.Length == 0)
            return saved is { } s0 ? s0 with { Fullscreen = fullscreen } : new WindowState(0, 0, virtualW, virtualH, fullscreen);
        var home = monitors[Math.Clamp(current, 0, monitors.Length - 1)];
        if (saved is { } s)
        {
            var on = OnMonitor(s, monitors);
            if (on is { } m && s.Width <= m.Width && s.Height <= m.Height) return s with { Fullscreen = fullscreen };
            var target = on ?? home;
            var (w, h) = s.Width <= target.Width && s.Height <= target.Height ? (s.Width, s.Height) : FirstSize(virtualW, virtualH, target);
            return Centred(target, w, h, fullscreen);
        }
        var (fw, fh) = FirstSize(virtualW, virtualH, home);
        return Centred(home, fw, fh, fullscreen);
    }

    /// <summary>The monitor under the middle of the window's top edge, where its title bar is grabbed.</summary>
    static MonitorArea? OnMonitor(WindowState s, MonitorArea[] monitors)
    {
        var x = s.X + s.Width / 2;
        var y = s.Y + Math.Min(s.Height, 40) / 2;
        foreach (var m in monitors)
            if (m.Contains(x, y)) return m;
        return null;
    }

    static WindowState Centred(MonitorArea m, int w, int h, bool fullscreen) =>
        new(m.X + Math.Max(0, (m.Width - w) / 2), m.Y + Math.Max(0, (m.Height - h) / 2), w, h, fullscreen);
}
