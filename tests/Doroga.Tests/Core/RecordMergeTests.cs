// Records saved by two instances of the game on one folder: a save never lowers another instance's record.
using System.Text.Json;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Core;

public sealed class RecordMergeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-records-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public RecordMergeTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static int Saved(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    /// <summary>The game started on a file, another instance then saved a higher record for one car type, and this game
    /// saves its own lower one for that type: the file keeps the higher. A setting that is not a record is saved as
    /// the game has it, higher or not.</summary>
    [Theory]
    [InlineData("recordDistance1", true)]
    [InlineData("recordDistance2", true)]
    [InlineData("recordDistance3", true)]
    [InlineData("recordDistance4", true)]
    [InlineData("cvetCar", false)]
    [InlineData("controlCar", false)]
    public void ASaveKeepsTheHigherRecordOfEveryCarType(string key, bool keepsHighest)
    {
        File.WriteAllText(FilePath, "{\"recordDistance1\": 0, \"recordDistance2\": 0, \"recordDistance3\": 0, \"recordDistance4\": 0, \"cvetCar\": 1, \"controlCar\": 1}");
        var prefs = new PreferenceStore(FilePath);
        var g = new TestGame(prefs: prefs);
        g.Step();
        var other = new PreferenceStore(FilePath);
        other.Set(key, 4);
        other.Commit();
        Assert.True(other.Flush());
        Assert.Equal(4, Saved(FilePath, key));
        // This game saves every setting as it has them: the record 2 (or the setting 2) it holds for the key.
        for (var tip = 1; tip <= 4; tip++) BasicModule.SetRecordFor(tip, 2);
        BasicModule.cvetCar = 2;
        BasicModule.controlCar = 2;
        BasicModule.saveDan = true;
        g.Step();
        Assert.True(prefs.Flush());
        Assert.Equal(keepsHighest ? 4 : 2, Saved(FilePath, key));
    }
}
