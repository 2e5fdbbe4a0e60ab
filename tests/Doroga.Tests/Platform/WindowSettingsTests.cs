// The window's place in settings.json: saved and read back, refused when it is not a window, the player's other keys kept.
using Doroga.App;
using Doroga.Platform;
using Xunit;
using Doroga.Tests.Fixtures;

namespace Doroga.Tests.Platform;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test instances apart, so they cannot see each other's settings file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-window-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "settings.json");
    public WindowSettingsTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException must not fail a test that has
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(100, 50, 600, 1000, false)]
    [InlineData(-1920, -20, 1080, 1800, true)]   // on a monitor left of the main one, fullscreen
    public void WindowStateRoundTripsAndKeepsThePlayersKeys(int x, int y, int w, int h, bool full)
    {
        // The file starts with an incomplete window, which the write must replace, and two foreign
        // keys, which it must keep.
        File.WriteAllText(FilePath, "{\"privacyUrl\": \"https://example.org/p\", \"focusPause\": false, \"window\": {\"x\": 1}}");
        var state = new WindowState(x, y, w, h, full);
        Assert.True(WindowSettings.Write(FilePath, state));
        Assert.Equal(state, WindowSettings.Read(FilePath));
        var other = SettingsFile.Read(FilePath);
        Assert.Equal("https://example.org/p", other.PrivacyUrl);
        Assert.False(other.FocusPause);
        // No temporary file may stay beside the settings after a successful write.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void NoFileOrNoWindowKeyIsAFirstStart()
    {
        Assert.Null(WindowSettings.Read(FilePath));
        File.WriteAllText(FilePath, "{\"focusPause\": true}");
        Assert.Null(WindowSettings.Read(FilePath));
        // a first write makes the file when there was none
        File.Delete(FilePath);
        Assert.True(WindowSettings.Write(FilePath, new WindowState(1, 2, 480, 800, false)));
        Assert.Equal(new WindowState(1, 2, 480, 800, false), WindowSettings.Read(FilePath));
    }

    [Theory]
    [InlineData("{\"window\": \"big\"}")]
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": 480, \"height\": 800}}")]                          // fullscreen missing
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": \"480\", \"height\": 800, \"fullscreen\": false}}")] // a string
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": 480.5, \"height\": 800, \"fullscreen\": false}}")]   // not whole
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": -480, \"height\": 800, \"fullscreen\": false}}")]
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": 480, \"height\": 5, \"fullscreen\": false}}")]       // too small to be ours
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": 99999999, \"height\": 800, \"fullscreen\": false}}")]
    [InlineData("{\"window\": {\"x\": 1e12, \"y\": 2, \"width\": 480, \"height\": 800, \"fullscreen\": false}}")]
    [InlineData("{\"window\": {\"x\": 1, \"y\": 2, \"width\": 480, \"height\": 800, \"fullscreen\": \"yes\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"window\": {\"x\": 1,")]
    public void GarbageIsNoWindow(string text)
    {
        // Unparsable text and a root that is not an object go the same way as a bad value: null,
        // with no exception.
        File.WriteAllText(FilePath, text);
        Assert.Null(WindowSettings.Read(FilePath));
    }

    /// <summary>A file that is not JSON, or not an object, is said once at start; the first save renames it aside
    /// (never deleted, one line) and writes a new file, so the options and the window's place of this run are kept, and
    /// the next save says nothing more. Through a link, the file it points at is the one kept aside and written anew.</summary>
    [Theory]
    [InlineData("{\"privacyUrl\": \"https://exa", false)]
    [InlineData("[\"not\", \"an object\"]", false)]
    [InlineData("\"just a string\"", true)]
    public void ABrokenSettingsFileIsKeptAsideAndWrittenAnew(string text, bool throughLink)
    {
        var real = throughLink ? Path.Combine(_dir, "real-settings.json") : FilePath;
        File.WriteAllText(real, text);
        if (throughLink) File.CreateSymbolicLink(FilePath, real);
        var atStart = Stderr.Of(() =>
        {
            using var doc = SettingsDocument.Read(FilePath);
            Assert.Equal(SettingsDocument.State.Damaged, doc.Verdict);
        });
        Assert.Single(atStart.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var options = new DeskSettings { MasterVolume = 30, Language = LanguageChoice.Russian };
        var wrote = false;
        var said = Stderr.Of(() => wrote = DeskSettingsFile.Write(FilePath, options));
        Assert.True(wrote);
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var aside = Assert.Single(Directory.GetFiles(_dir, Path.GetFileName(real) + ".broken-*"));
        Assert.Matches(@"\.broken-\d{8}-\d{6}$", aside);
        Assert.Contains(aside, line);
        Assert.Equal(text, File.ReadAllText(aside));
        said = Stderr.Of(() => wrote = WindowSettings.Write(FilePath, new WindowState(1, 2, 480, 800, false)));
        Assert.True(wrote);
        Assert.Equal("", said);
        Assert.Single(Directory.GetFiles(_dir, "*.broken-*"));
        Assert.Equal(new WindowState(1, 2, 480, 800, false), WindowSettings.Read(FilePath));
        var back = SettingsFile.Read(FilePath).Desk;
        Assert.Equal((30, LanguageChoice.Russian), (back.MasterVolume, back.Language));
        if (throughLink) Assert.Equal(real, new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public void ASavedWindowLargerThanTodaysMonitorOpensFitted()
    {
        WindowSettings.Write(FilePath, new WindowState(0, 0, 1080, 1800, false));
        var placed = WindowFit.Place(WindowSettings.Read(FilePath), new[] { new MonitorArea(0, 0, 1366, 768) }, 0, 480, 800);
        // 1080×1800 is larger than the monitor, so the first size applies: 85 % of 768 is 652 px,
        // which allows 0.75, or 360×600. Centred, that gives x = (1366 − 360) / 2 = 503 and y =
        // (768 − 600) / 2 = 84.
        Assert.Equal(new WindowState(503, 84, 360, 600, false), placed);
    }

    /// <summary>What can stand at settings.json: a link to a device that never ends, a named pipe, a folder, a file over
    /// the size limit; each is refused by the one reading (one line, defaults, no window), is not waited on, and is
    /// never written over: the window's place is not saved there, nothing more is said, and the thing stays as it was.</summary>
    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("named pipe")]
    [InlineData("folder")]
    [InlineData("too large")]
    public void ASettingsFileThatIsNotARegularFileIsRefusedAndNotWrittenOver(string what)
    {
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "named pipe":
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", FilePath) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "too large": File.WriteAllText(FilePath, "{\"focusPause\": false, \"pad\": \"" + new string(' ', SettingsFile.MaxBytes) + "\"}"); break;
        }
        var kind = SafeFile.KindOf(FilePath);
        SettingsFile? file = null;
        WindowState? window = null;
        var said = Stderr.Of(() =>
        {
            var work = Task.Run(() =>
            {
                using var doc = SettingsDocument.Read(FilePath);
                file = SettingsFile.From(doc, FilePath);
                window = WindowSettings.From(doc);
            });
            Assert.True(work.Wait(10_000), "the settings were waited on");
        });
        Assert.Null(file!.FocusPause);
        Assert.Null(window);
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var wrote = true;
        said = Stderr.Of(() =>
        {
            var work = Task.Run(() => wrote = WindowSettings.Write(FilePath, new WindowState(1, 2, 480, 800, false)));
            Assert.True(work.Wait(10_000), "the settings were waited on while saving");
        });
        Assert.False(wrote);
        // Said once: the reading said it already.
        Assert.Equal("", said);
        Assert.Equal(kind, SafeFile.KindOf(FilePath));
        if (what == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(FilePath).LinkTarget);
    }

    /// <summary>A file with a UTF-8 byte-order mark, or in UTF-16 either way round, is read, by both readers alike.</summary>
    [Theory]
    [InlineData("utf-8 with its mark")]
    [InlineData("utf-16 little-endian")]
    [InlineData("utf-16 big-endian")]
    public void ASettingsFileWithAByteOrderMarkIsReadByBothReaders(string encoding)
    {
        const string text = "{\"focusPause\": false, \"window\": {\"x\": 10, \"y\": 20, \"width\": 480, \"height\": 800, \"fullscreen\": false}}";
        System.Text.Encoding e = encoding switch
        {
            "utf-8 with its mark" => new System.Text.UTF8Encoding(true),
            "utf-16 little-endian" => new System.Text.UnicodeEncoding(false, true),
            _ => new System.Text.UnicodeEncoding(true, true),
        };
        File.WriteAllBytes(FilePath, e.GetPreamble().Concat(e.GetBytes(text)).ToArray());
        var said = Stderr.Of(() =>
        {
            Assert.False(SettingsFile.Read(FilePath).FocusPause);
            Assert.Equal(new WindowState(10, 20, 480, 800, false), WindowSettings.Read(FilePath));
        });
        Assert.Equal("", said);
        // Saved again, the other keys stay (in UTF-8).
        Assert.True(WindowSettings.Write(FilePath, new WindowState(5, 6, 480, 800, true)));
        Assert.False(SettingsFile.Read(FilePath).FocusPause);
        Assert.Equal(new WindowState(5, 6, 480, 800, true), WindowSettings.Read(FilePath));
    }
}
