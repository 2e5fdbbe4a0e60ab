// The consent file: lines appended off the game thread, only to a regular file; the settings file read the same way.
using System.Diagnostics;
using System.Text.Json;
using Doroga.App;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks LocalAdService's consent log and SettingsFile.Read against real file-system objects,
/// which is why it needs mkfifo and /dev. xUnit builds a new instance for each case, so the
/// constructor gives every case its own temporary folder and Dispose removes it. Each test sets up
/// a path, calls the code and looks at what came back and what is on disk. Calls that might block
/// run on a pool thread and race a five-second delay.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ConsentFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-consent-" + Guid.NewGuid().ToString("N"));
    public ConsentFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Opening a pipe normally blocks until its other end is opened, which makes it the sharpest
    /// test for a hang. The exit code isn't read; the assertion stops the test if no pipe was made.
    /// </summary>
    void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(FileKind.Special, SafeFile.KindOf(path));
    }

    [Fact]
    public void ConsentsAreAppendedAsJsonLinesInOrder()
    {
        var file = Path.Combine(_dir, "consents.jsonl");
        var ads = new LocalAdService(() => 0) { ConsentFile = file };
        ads.RecordConsent("pas", true, 1000);
        ads.RecordConsent("pas", false, 2000);
        // The lines are written off this thread, so the file may only be read once Flush has
        // returned true.
        Assert.True(ads.Flush());
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("pas", first.RootElement.GetProperty("type").GetString());
        Assert.True(first.RootElement.GetProperty("granted").GetBoolean());
        Assert.Equal(1000, first.RootElement.GetProperty("timestamp").GetInt64());
        // Compared as raw text, which pins the property order and the absence of spaces.
        Assert.Equal("{\"type\":\"pas\",\"granted\":false,\"timestamp\":2000}", lines[1]);
    }

    /// <summary>A pipe, a folder or a device as the consent file: the answer returns at once (the game thread never
    /// waits on the file), it is kept in memory, one line says why it is not in the file, and the thing is left alone.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("device")]
    public async Task AConsentFileThatIsNotARegularFileNeverStopsTheGame(string kind)
    {
        var file = Path.Combine(_dir, "consents.jsonl");
        if (kind == "pipe") MakeFifo(file);
        else if (kind == "folder") Directory.CreateDirectory(file);
        else File.CreateSymbolicLink(file, "/dev/null");
        var ads = new LocalAdService(() => 0) { ConsentFile = file };
        var was = Console.Error;
        var sw = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // an assertion fails.
        Console.SetError(sw);
        try
        {
            var answer = Task.Run(() => ads.RecordConsent("pas", true, 1000));
            // WhenAny returns whichever task ends first; a blocked call loses to the delay and
            // fails here instead of hanging the run.
            Assert.Same(answer, await Task.WhenAny(answer, Task.Delay(5000)));
            Assert.True(ads.Flush(5000));
        }
        finally { Console.SetError(was); }
        Assert.Equal(("pas", true, 1000L), ads.Consents[0]);
        Assert.Single(sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("consents.jsonl"));
        Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(file));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("huge")]
    [InlineData("link to /dev/zero")]
    public async Task ASettingsFileThatCannotBeReadGivesTheDefaultsAtOnce(string kind)
    {
        var file = Path.Combine(_dir, "settings.json");
        switch (kind)
        {
            case "pipe": MakeFifo(file); break;
            // Valid JSON of MaxBytes + 12 bytes, so only its size can keep the font from being
            // read.
            case "huge": File.WriteAllText(file, "{\"font\": \"" + new string('x', SettingsFile.MaxBytes) + "\"}"); break;
            default: File.CreateSymbolicLink(file, "/dev/zero"); break;
        }
        var reading = Task.Run(() => SettingsFile.Read(file));
        Assert.Same(reading, await Task.WhenAny(reading, Task.Delay(5000)));
        var settings = await reading;
        Assert.Null(settings.Font);
        Assert.Null(settings.FocusPause);
    }
}
