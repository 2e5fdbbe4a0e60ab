// The menu and the consent screen drawn in the real window under a virtual display: the buttons are where they are tapped.
using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Each test starts the built game as a separate process, waits for it to exit, then checks single
/// pixels of the screenshot it saved.
/// </summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class MenuWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each one its own folder
    /// and no preferences carry over from another test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-menu-window-" + Guid.NewGuid().ToString("N"));
    public MenuWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static string? XvfbRun() => Fixtures.OwnDisplay.Wrapper;

    /// <summary>Runs the game for a few frames on a data folder holding the given preferences and decodes its screenshot.</summary>
    SKBitmap Shot(string? prefs)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // With null no file is written, so the game starts without stored preferences.
        if (prefs != null) File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        var png = Path.Combine(_dir, "shot.png");
        // The wrapper wins when there is one, even if DISPLAY is set; the game runs directly only
        // when the wrapper is null.
        var display = XvfbRun() == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These must come before the game's own arguments: the wrapper takes its options first and
        // runs what follows, here dotnet with the DLL.
        if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 800x1000x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Doroga.dll"), "--frames", "20", "--screenshot", png, "--data-dir", data, "--lang", "en" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read, since a full
        // pipe on either would block the game and hang the test.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        Assert.True(p.ExitCode == 0, err.Result);
        return SKBitmap.Decode(png);
    }

    static void IsColour(SKBitmap bmp, int x, int yFromBottom, Func<SKColor, bool> test, string what)
    {
        // Bitmap rows count down from the top, so the height is flipped: in an 800-pixel-high
        // shot, 88 from the bottom is row 711.
        var c = bmp.GetPixel(x, bmp.Height - 1 - yFromBottom);
        Assert.True(test(c), $"{what} at ({x}, {yFromBottom}) is {c}");
    }

    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 100;
    /// <summary>
    /// Green above 90 keeps this apart from Red, which needs it below 90.
    /// </summary>
    static bool Orange(SKColor c) => c.Red > 200 && c.Green > 90 && c.Green < 215 && c.Blue < 90;
    static bool Green(SKColor c) => c.Green > 120 && c.Green > c.Red + 40 && c.Green > c.Blue + 20;
    static bool Blue(SKColor c) => c.Blue > 150 && c.Blue > c.Red + 60;

    [SkippableFact]
    public void TheMenuIsDrawnWithItsButtonsOverTheirTapAreas()
    {
        // Shot needs a display or the wrapper; with neither it would have no program to start.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XvfbRun() == null, "no display and no Xvfb");
        using var bmp = Shot("{\"GDPROk\":1,\"tipCar\":1,\"cvetCar\":1,\"controlCar\":1,\"soundOn\":1,\"musicOn\":1}");
        // The sample points below are pixels of a 480 by 800 screen, so the size is checked first.
        Assert.Equal((480, 800), (bmp.Width, bmp.Height));
        // In pixels the button spans x 48 to 129 and y 376 to 440, so (115, 390) falls inside.
        IsColour(bmp, 115, 390, Red, "colour 1");       // x 0.10..0.27, y 0.47..0.55
        IsColour(bmp, 416, 390, Green, "colour 4");     // x 0.73..0.90
        IsColour(bmp, 315, 390, Blue, "colour 3");
        IsColour(bmp, 140, 88, Orange, "START");        // x 0.26..0.74, y 0.07..0.15
        IsColour(bmp, 30, 536, Orange, "previous car"); // x 0..0.25, y 0.60..0.74
        IsColour(bmp, 450, 536, Orange, "next car");
    }

    [SkippableFact]
    public void AFreshInstallOpensOnTheConsentScreen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XvfbRun() == null, "no display and no Xvfb");
        using var bmp = Shot(null);
        IsColour(bmp, 90, 125, Green, "accept");        // y 0.12..0.21
        IsColour(bmp, 240, 400, c => c.Red > 220 && c.Green > 220 && c.Blue > 220, "the question's card");
        // Shot(null) wrote no preferences, so this file can only come from the game's run.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "prefs.json")));
    }
}
