// The desk's settings are one table: a setting added to it is a row of the options page (named, shown and changed by
// keys, the page still fitting) and a key of settings.json (written, read back, a bad value left at its default), and
// a watched replay's copy of the player's settings takes every setting of it.
using System.Runtime.CompilerServices;
using Doroga.App;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

public sealed class DeskOptionTableTests : IDisposable
{
    /// <summary>A setting of the test's own, kept beside each settings object (DeskSettings has no field for it).</summary>
    static readonly ConditionalWeakTable<DeskSettings, StrongBox<int>> Store = new();
    static StrongBox<int> Box(DeskSettings d) => Store.GetValue(d, _ => new StrongBox<int>(20));

    static readonly DeskOption Extra = new()
    {
        Key = "brakeLights", Kind = OptionKind.Percent, Max = 60, Step = 20, NameEn = "BRAKE LIGHTS", NameRu = "СТОП-СИГНАЛЫ",
        Get = d => Box(d).Value, Set = (d, v) => Box(d).Value = v,
    };

    static readonly DeskOption[] Table = [.. DeskOptions.All, Extra];

    readonly string _dir = Directory.CreateTempSubdirectory("desk-table-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ASettingAddedToTheTableIsARowOfTheOptionsPage()
    {
        var page = Table.Where(o => o.OnPage).ToArray();
        var g = new TestGame(prefs: MenuSteps.Answered(), settings: new GameSettings { DeskOptions = page });
        g.Steps(2);
        var s = g.Engine.Scene.Get("DeskScreens").GetScript<DeskScreens>()!;
        g.Input.Actions.Add(DeskAction.Options);
        g.Step();
        var row = s.RowOf("brakeLights");
        Assert.Equal(page.Length - 1, row);
        Assert.Equal((row + 1, row + 2, row + 3), (s.ControlsRow, s.BoardRow, s.BackRow));
        for (var i = 0; i < row; i++) { g.Input.Keys.Add(DeskKey.Down); g.Step(); }
        var name = g.Engine.Scene.Get("DeskName" + row).Label!;
        var value = g.Engine.Scene.Get("DeskValue" + row).Label!;
        Assert.Equal(("BRAKE LIGHTS", "<   20 %   >"), (name.Text, value.Text));
        foreach (var (key, want) in new[] { (DeskKey.Right, 40), (DeskKey.Right, 60), (DeskKey.Right, 60), (DeskKey.Left, 40) })
        {
            g.Input.Keys.Add(key);
            g.Step();
            Assert.Equal(want, Extra.Get(g.Engine.Desk));
        }
        Assert.Equal("<   40 %   >", value.Text);
        // Every row, BACK the last, stays above the message line.
        var back = g.Engine.Scene.Get("DeskName" + s.BackRow).Label!;
        Assert.True(back.Visible);
        Assert.Equal("BACK", back.Text);
        Assert.True(back.Offset.Y + 400 > g.Engine.Scene.Get("DeskMessage").Label!.Offset.Y + 400 + 20);
    }

    [Fact]
    public void ASettingAddedToTheTableIsKeptInTheSettingsFile()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "{\"font\": \"x.ttf\", \"brakeLights\": 40}");
        var keys = SettingsFile.DeskKeysOf(Table);
        Assert.Equal(40, Extra.Get(SettingsFile.Read(path, keys).Desk));
        var d = new DeskSettings { MasterVolume = 30 };
        Extra.Set(d, 60);
        Assert.True(DeskSettingsFile.Write(path, d, keys));
        var text = File.ReadAllText(path);
        Assert.Contains("\"brakeLights\": 60", text);
        Assert.Contains("\"font\": \"x.ttf\"", text);
        var back = SettingsFile.Read(path, keys).Desk;
        Assert.Equal((60, 30), (Extra.Get(back), back.MasterVolume));
        // Out of its range or off its step: its default, as for every key of the file.
        foreach (var bad in new[] { "80", "50", "\"loud\"" })
        {
            File.WriteAllText(path, $"{{\"brakeLights\": {bad}}}");
            Assert.Equal(Extra.Default, Extra.Get(SettingsFile.Read(path, keys).Desk));
        }
    }

    [Fact]
    public void TheFileKeepsEverySettingOfTheTableTheWayItWasWrittenBefore()
    {
        // The keys as the file had them before the table: a file written then reads the same now.
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "{\"masterVolume\": 40, \"musicVolume\": 0, \"effectsVolume\": 70, \"shake\": 10, \"flashes\": false, "
            + "\"language\": \"Russian\", \"houseAdverts\": true, \"raceGhost\": true}");
        var d = SettingsFile.Read(path).Desk;
        Assert.Equal((40, 0, 70, 10, false, LanguageChoice.Russian, true, true),
            (d.MasterVolume, d.MusicVolume, d.EffectsVolume, d.Shake, d.Flashes, d.Language, d.HouseAdverts, d.RaceGhost));
        Assert.True(DeskSettingsFile.Write(path, d));
        Assert.Contains("\"language\": \"russian\"", File.ReadAllText(path));
        // The display is the window's own setting in the file.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.False(doc.RootElement.TryGetProperty("fullscreen", out _));
    }

    [Fact]
    public void AReplaysCopyOfThePlayersSettingsTakesEverySetting()
    {
        var d = new DeskSettings();
        foreach (var o in DeskOptions.All) o.Set(d, o.Next(o.Default, +1) == o.Default ? o.Next(o.Default, -1) : o.Next(o.Default, +1));
        Assert.Null(d.Bindings.TrySetKey(DeskAction.Ghost, 1, DeskKey.J));
        var c = DeskOptions.CopyOf(d);
        Assert.True(DeskOptions.Same(d, c));
        foreach (var o in DeskOptions.All)
        {
            Assert.NotEqual(o.Default, o.Get(c));
            var other = DeskOptions.CopyOf(d);
            o.Set(other, o.Default);
            Assert.False(DeskOptions.Same(d, other), o.Key);
        }
        Assert.Equal(DeskKey.J, c.Bindings.Key(DeskAction.Ghost, 1));
    }
}
