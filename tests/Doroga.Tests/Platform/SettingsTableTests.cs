// The settings file's tables: each key read only as its kind and in its range, the player's other keys left alone,
// the window written member by member in the table's order.
using System.Text.Json;
using Doroga.App;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks how JSON settings are read through tables of typed keys, and how the window's state is
/// merged into a file the player may have edited. The reading tests work in memory, through Parse
/// or a one-entry table of their own; only the window test writes to disk. xUnit makes a new
/// instance for each test case, so the constructor and Dispose give each one its own directory.
/// </summary>
public sealed class SettingsTableTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "settings.json");
    public SettingsTableTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A directory that can't be deleted yet must not fail a test that passed, so an IOException is
    /// dropped.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Starts from a fresh SettingsFile, so a key that is missing or refused shows up as null.
    /// </summary>
    static SettingsFile Parse(string json)
    {
        var s = new SettingsFile();
        using var doc = JsonDocument.Parse(json);
        SettingsTable.ReadMembers(doc.RootElement, SettingsFile.Keys, s);
        return s;
    }

    [Fact]
    public void TheFilesKeysAreDistinctAndNoneIsTheWindows()
    {
        var keys = SettingsFile.Keys.Select(k => k.Key).ToArray();
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
        // Write replaces whatever stands under the window's key, so a setting of that name would
        // be lost.
        Assert.DoesNotContain(WindowSettings.Key, keys);
    }

    [Theory]
    [InlineData("{\"privacyUrl\": \"a\", \"adsPrivacyUrl\": \"b\", \"font\": \"c\", \"focusPause\": false}", "a", "b", "c", false)]
    // Another kind is as if the key were missing; keys the game does not know are the player's.
    [InlineData("{\"privacyUrl\": 5, \"adsPrivacyUrl\": null, \"font\": [\"c\"], \"focusPause\": \"no\", \"other\": 1}", null, null, null, null)]
    [InlineData("{\"focusPause\": 0, \"font\": true, \"Font\": \"x\"}", null, null, null, null)]
    // A repeated key: the last that passes.
    [InlineData("{\"font\": \"a\", \"font\": 5, \"focusPause\": true, \"focusPause\": false, \"focusPause\": 1}", null, null, "a", false)]
    public void EachKeyIsReadOnlyAsItsKind(string json, string? privacy, string? ads, string? font, bool? pause)
    {
        var s = Parse(json);
        Assert.Equal((privacy, ads, font, pause), (s.PrivacyUrl, s.AdsPrivacyUrl, s.Font, s.FocusPause));
    }

    /// <summary>
    /// JSON text, the value the box ends with, and whether it is accepted. Both bounds, 0 and 10,
    /// are in range; 5e20 is whole but too big for an int.
    /// </summary>
    public static TheoryData<string, int, bool> WholeNumbers => new()
    {
        { "5", 5, true }, { "0", 0, true }, { "10", 10, true }, { "-1", 0, false }, { "11", 0, false },
        { "5.5", 0, false }, { "5e20", 0, false }, { "\"5\"", 0, false }, { "true", 0, false },
    };

    [Theory, MemberData(nameof(WholeNumbers))]
    public void AWholeNumberIsReadOnlyInItsRange(string value, int expected, bool accepted)
    {
        // An array, so the setter's write is seen here. A refused value leaves its 0, which only
        // the returned flag tells from an accepted 0.
        var box = new int[1];
        var table = new[] { Setting<int[]>.Whole("n", 0, 10, b => b[0], (b, v) => b[0] = v) };
        using var doc = JsonDocument.Parse("{\"n\": " + value + "}");
        Assert.Equal(accepted, SettingsTable.ReadAll(doc.RootElement, table, box));
        Assert.Equal(expected, box[0]);
    }

    [Fact]
    public void TheWindowIsWrittenAsItAlwaysWasAfterThePlayersKeys()
    {
        // The old window member is a number and comes first: it must be replaced and end up after
        // the font.
        File.WriteAllText(FilePath, "{\"window\": 1, \"font\": \"f\"}");
        Assert.True(WindowSettings.Write(FilePath, new WindowState(-3, 4, 600, 1000, true)));
        Assert.Equal("{\n  \"font\": \"f\",\n  \"window\": {\n    \"x\": -3,\n    \"y\": 4,\n    \"width\": 600,\n    \"height\": 1000,\n    \"fullscreen\": true\n  }\n}\n",
            File.ReadAllText(FilePath).ReplaceLineEndings("\n"));
    }
}
