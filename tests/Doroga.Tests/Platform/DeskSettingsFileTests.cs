// The options in settings.json: written and read back as they were, other keys left alone, and a damaged or
// hand-edited value keeps its default with one line on the console.
using Doroga.App;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Runs DeskSettingsFile.Write and SettingsFile.Read against a real settings.json in a temporary
/// folder made for each test case. Each test puts JSON text in the file, reads it through the Read
/// helper, then checks both the resulting options and the lines written to the console, since a
/// refused value shows up in both.
/// </summary>
public sealed class DeskSettingsFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "desk-settings-" + Guid.NewGuid().ToString("N"));
    string PathOf => Path.Combine(_dir, "settings.json");

    public DeskSettingsFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Console.Error belongs to the whole process, so it is put back in finally even when reading
    /// throws. The tuple is evaluated left to right: the file is read before the captured text is
    /// taken.
    /// </summary>
    static (SettingsFile File, string[] Lines) Read(string path)
    {
        var was = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        try { return (SettingsFile.Read(path), sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)); }
        finally { Console.SetError(was); }
    }

    [Fact]
    public void WrittenOptionsReadBackAndOtherKeysStay()
    {
        // The file starts with shake 30 and the options carry 0, so reading 0 back proves the old
        // value was replaced, while font and window stand for keys the options do not own.
        File.WriteAllText(PathOf, "{\"font\": \"x.ttf\", \"window\": {\"x\": 1}, \"shake\": 30}");
        var d = new DeskSettings { MasterVolume = 40, MusicVolume = 0, EffectsVolume = 70, Shake = 0, Flashes = false, Language = LanguageChoice.Russian, HouseAdverts = true, RaceGhost = true };
        Assert.Null(d.Bindings.TrySetKey(DeskAction.SteerLeft, 1, DeskKey.Q));
        Assert.Null(d.Bindings.TrySetPad(DeskAction.Options, 0, PadButton.LeftStick));
        Assert.True(DeskSettingsFile.Write(PathOf, d));
        var (file, lines) = Read(PathOf);
        Assert.Empty(lines);
        Assert.Equal("x.ttf", file.Font);
        Assert.Contains("\"window\"", File.ReadAllText(PathOf));
        var r = file.Desk;
        Assert.Equal((40, 0, 70, 0, false, LanguageChoice.Russian, true, true), (r.MasterVolume, r.MusicVolume, r.EffectsVolume, r.Shake, r.Flashes, r.Language, r.HouseAdverts, r.RaceGhost));
        Assert.True(r.Bindings.SameAs(d.Bindings));
    }

    [Theory]
    [InlineData("\"masterVolume\": 55", "masterVolume")]
    [InlineData("\"musicVolume\": 110", "musicVolume")]
    [InlineData("\"effectsVolume\": \"loud\"", "effectsVolume")]
    [InlineData("\"shake\": -10", "shake")]
    [InlineData("\"flashes\": 1", "flashes")]
    [InlineData("\"language\": \"klingon\"", "language")]
    [InlineData("\"language\": \"2\"", "language")]
    [InlineData("\"keys\": {\"steer-left\": [\"d\"]}", "keys")]
    [InlineData("\"keys\": {\"jump\": [\"j\"]}", "keys")]
    [InlineData("\"keys\": {\"help\": [\"nokey\"]}", "keys")]
    [InlineData("\"keys\": {\"help\": [\"f1\", \"f2\", \"f3\"]}", "keys")]
    [InlineData("\"pad\": [\"a\"]", "pad")]
    public void ADamagedValueKeepsItsDefaultWithOneLine(string entry, string key)
    {
        // Replace acts only on the last literal, not on the whole sum. The masterVolume row gives
        // {"masterVolume": 55, "shake": 40}; the shake row gives {"shake": -10}, so that key never
        // appears twice.
        File.WriteAllText(PathOf, "{" + entry + ", \"shake\": 40}".Replace(", \"shake\": 40", key == "shake" ? "" : ", \"shake\": 40"));
        var (file, lines) = Read(PathOf);
        var line = Assert.Single(lines);
        Assert.Contains($"\"{key}\"", line);
        Assert.Contains("default", line);
        var defaults = new DeskSettings();
        var d = file.Desk;
        Assert.Equal((defaults.MasterVolume, defaults.MusicVolume, defaults.EffectsVolume, defaults.Flashes, defaults.Language),
            (d.MasterVolume, d.MusicVolume, d.EffectsVolume, d.Flashes, d.Language));
        // One bad entry leaves the full set of bindings at the defaults. In the first keys row,
        // steer-left asks for d while steer-right, not named in the file, still holds it.
        Assert.True(d.Bindings.SameAs(DeskBindings.Defaults()));
        // The good value beside it is read all the same.
        if (key != "shake") Assert.Equal(40, d.Shake);
    }

    [Fact]
    public void TwoActionsMaySwapKeysInTheFile()
    {
        // Each action takes keys the other holds by default, such as d and a. Set one at a time
        // through TrySetKey, d would be refused, so the file's bindings have to be judged
        // together, once both actions have their new keys.
        File.WriteAllText(PathOf, "{\"keys\": {\"steer-left\": [\"right\", \"d\"], \"steer-right\": [\"left\", \"a\"]}}");
        var (file, lines) = Read(PathOf);
        Assert.Empty(lines);
        Assert.Equal(DeskAction.SteerRight, file.Desk.Bindings.ActionOfKey(DeskKey.Left));
        Assert.Equal(DeskAction.SteerLeft, file.Desk.Bindings.ActionOfKey(DeskKey.D));
    }
}
