// The window's place in settings.json: saved and read back, refused when it is not a window, the player's other keys kept.
using Doroga.App;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Writes window states to a settings.json in a temporary folder and reads them back through
/// WindowSettings. Reading answers null for anything that is not a complete, plausible window,
/// which WindowFit.Place takes as a first start. Writing has to keep the other keys, and refuses a
/// file it cannot parse as an object. Every test works on its own folder, made in the constructor
/// and deleted in Dispose.
/// </summary>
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

    [Theory]
    [InlineData("{\"privacyUrl\": \"https://exa")]
    [InlineData("[\"not\", \"an object\"]")]
    public void ABrokenSettingsFileIsLeftForThePlayerToMend(string text)
    {
        // One text is cut off in the middle of a string, the other is an array. Write has to
        // return false and leave every character in place, or the player's own settings would be
        // lost.
        File.WriteAllText(FilePath, text);
        Assert.False(WindowSettings.Write(FilePath, new WindowState(1, 2, 480, 800, false)));
        Assert.Equal(text, File.ReadAllText(FilePath));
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
}
