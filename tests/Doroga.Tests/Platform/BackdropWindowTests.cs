// Fullscreen on a landscape screen: the bars beside the portrait picture carry a backdrop, and the picture is the game's
// frame pixel for pixel (nothing of the backdrop over it), blitted or, as the first frame is under a software driver,
// drawn into the window.
using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Doroga.Tests.Platform;

[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class BackdropWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-backdrop-" + Guid.NewGuid().ToString("N"));
    public BackdropWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static string? XvfbRun() => Fixtures.OwnDisplay.Wrapper;

    [SkippableTheory]
    [InlineData(null, false)]                      // the menu
    [InlineData("30 key-down enter\n32 key-up enter\n", false)] // driving: the road's verges in the bars
    [InlineData(null, true)]                       // the menu, every frame copied as the first is
    [InlineData("30 key-down enter\n32 key-up enter\n", true)]
    public void TheBackdropFillsTheBarsAndNeverThePicture(string? script, bool drawnCopy)
    {
        Skip.If(XvfbRun() == null, "no Xvfb");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPROk\":1,\"tipCar\":1,\"cvetCar\":1,\"controlCar\":2,\"soundOn\":0,\"musicOn\":0}");
        var frame = Path.Combine(_dir, "frame.png");
        var window = Path.Combine(_dir, "window.png");
        // Its own virtual display, 1280 × 720, so fullscreen is landscape whatever display the tests have.
        var psi = new ProcessStartInfo(XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Doroga.dll"),
            "--fullscreen", "--frames", "200", "--screenshot", frame, "--data-dir", data, "--lang", "en", "--seed", "3" };
        if (script != null)
        {
            var input = Path.Combine(_dir, "input.txt");
            File.WriteAllText(input, script);
            args.Add("--input"); args.Add(input);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOROGA_WINDOW_SHOT"] = window;
        if (drawnCopy) psi.Environment["DOROGA_DRAWN_COPY"] = "1";
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/doroga-test";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        Assert.True(p.ExitCode == 0, err.Result);

        using var pic = SKBitmap.Decode(frame);
        using var win = SKBitmap.Decode(window);
        Assert.Equal((1280, 720), (win.Width, win.Height));
        // The picture 432 × 720 in the middle, 424 pixels of bar on each side.
        Assert.Equal((432, 720), (pic.Width, pic.Height));
        var x0 = (1280 - 432) / 2;
        var differ = 0;
        for (var y = 0; y < 720; y += 3)
            for (var x = 0; x < 432; x += 3)
                if (!Near(win.GetPixel(x0 + x, y), pic.GetPixel(x, y))) differ++;
        Assert.Equal(0, differ);
        // The bars are not bare black: a dark, quiet backdrop (nothing in them near white).
        long sum = 0; var bright = 0; var n = 0;
        for (var y = 0; y < 720; y += 8)
            foreach (var x in new[] { 20, 200, 400, 1280 - 400, 1280 - 200, 1280 - 20 })
            {
                var c = win.GetPixel(x, y);
                sum += c.Red + c.Green + c.Blue;
                if (c.Red + c.Green + c.Blue > 3 * 160) bright++;
                n++;
            }
        Assert.InRange(sum / (3.0 * n), 8, 120);
        Assert.Equal(0, bright);
    }

    static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) <= 2 && Math.Abs(a.Green - b.Green) <= 2 && Math.Abs(a.Blue - b.Blue) <= 2;
}
