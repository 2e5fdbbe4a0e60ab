// Where the window opens: the first window's scale for a monitor, and a saved window brought back or refitted.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class WindowFitTests
{
    [Theory]
    // monitor W×H -> scale and window size of 480×800: the largest quarter step whose height fits 85 % of the monitor's
    [InlineData(1920, 1080, 1.0f, 480, 800)]       // 918 px of height: 1.0 fits, 1.25 (1000) does not
    [InlineData(1366, 768, 0.75f, 360, 600)]       // 652 px: 0.75 (600)
    [InlineData(1440, 900, 0.75f, 360, 600)]       // 765 px: 0.75, just under 1.0 (800)
    [InlineData(1920, 1200, 1.25f, 600, 1000)]     // 1020 px: 1.25 (1000)
    [InlineData(2560, 1440, 1.5f, 720, 1200)]      // 1224 px: 1.5 (1200)
    [InlineData(2560, 1600, 1.5f, 720, 1200)]      // 1360 px: exactly 1.7 steps down to 1.5
    [InlineData(3840, 2160, 2.25f, 1080, 1800)]    // a 4K screen: 1836 px, 2.25 (1800)
    [InlineData(5120, 2880, 3.0f, 1440, 2400)]     // 2448 px: 3.0 (2400)
    [InlineData(1080, 1920, 2.0f, 960, 1600)]      // a portrait monitor: 1632 px of height, 2.0
    [InlineData(400, 2000, 0.75f, 360, 600)]       // a narrow one: the width holds it to 0.75
    [InlineData(320, 240, 0.25f, 120, 200)]        // never below a quarter
    public void FirstWindowScaleFitsTheMonitor(int mw, int mh, float scale, int w, int h)
    {
        Assert.Equal(scale, WindowFit.FirstScale(480, 800, mw, mh));
        Assert.Equal((w, h), WindowFit.FirstSize(480, 800, new MonitorArea(0, 0, mw, mh)));
    }

    static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440) };

    public static TheoryData<string, WindowState?, int, WindowState> Placements() => new()
    {
        // a first start: the first size, centred on the current monitor
        { "first start", null, 0, new(720, 140, 480, 800, false) },
        { "first start, second monitor", null, 1, new(1920 + 920, 120, 720, 1200, false) },
        // a saved window that fits where it is comes back as it was, on either monitor
        { "as left", new(100, 50, 600, 1000, false), 0, new(100, 50, 600, 1000, false) },
        { "as left, second monitor", new(2100, 30, 900, 1400, true), 0, new(2100, 30, 900, 1400, true) },
        // partly off the right edge, but its title bar is still on the monitor: left where the player put it
        { "half off screen", new(1700, 100, 480, 800, false), 0, new(1700, 100, 480, 800, false) },
        // saved on the big monitor, larger than the small one it now finds itself on: refitted and centred there
        { "larger than its monitor", new(200, 20, 900, 1400, false), 0, new(720, 140, 480, 800, false) },
        // its monitor is gone (the title bar is on no monitor): centred on the current one, its size kept
        { "monitor unplugged", new(5000, 300, 480, 800, true), 0, new(720, 140, 480, 800, true) },
        { "above every monitor", new(300, -900, 480, 800, false), 0, new(720, 140, 480, 800, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SavedWindowComesBackWhenItFitsElseIsRefitted(string _, WindowState? saved, int current, WindowState expected)
    {
        Assert.Equal(expected, WindowFit.Place(saved, TwoMonitors, current, 480, 800));
    }

    [Theory]
    [InlineData(true, false, true)]     // --fullscreen over a windowed save
    [InlineData(false, true, false)]    // --windowed over a fullscreen save
    public void CommandLineChoosesFullscreenOverTheSavedState(bool force, bool saved, bool expected)
    {
        var placed = WindowFit.Place(new WindowState(100, 50, 480, 800, saved), TwoMonitors, 0, 480, 800, force);
        Assert.Equal(expected, placed.Fullscreen);
        Assert.Equal((100, 50, 480, 800), (placed.X, placed.Y, placed.Width, placed.Height));
    }
}
