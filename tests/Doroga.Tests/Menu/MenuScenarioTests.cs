// A whole menu visit from a fresh install, and a restart on the same data folder that finds every choice again.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>
/// Plays menu visits through a game backed by a real preferences file, then checks what a restart,
/// or a start on a damaged or out-of-range file, makes of it. Start opens a store in the test's own
/// folder and builds a game on it; releases at pixel positions change the settings, and Choices
/// reads them back from the static BasicModule fields. A test must create the folder before it
/// writes there or calls Start.
/// </summary>
public sealed class MenuScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// no stored choice carries over.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "doroga-menu-" + Guid.NewGuid().ToString("N"));
    string Prefs => Path.Combine(_folder, "prefs.json");
    string Consents => Path.Combine(_folder, "consents.jsonl");

    readonly List<PreferenceStore> _stores = new();

    public void Dispose()
    {
        // The stores are flushed while their folder still exists; deleting it first would leave a
        // pending write without a place to go.
        foreach (var s in _stores) s.Flush();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    TestGame Start()
    {
        var store = new PreferenceStore(Prefs);
        _stores.Add(store);
        var g = new TestGame(prefs: store);
        g.Ads.ConsentFile = Consents;
        return g;
    }

    /// <summary>
    /// The order is car, colour, control mode, sound, music, consent, so (3, 4, 2, 0, 1, 1) means
    /// car 3, colour 4, mode 2, sound off, music on, consent given.
    /// </summary>
    static (int, int, int, int, int, int) Choices() =>
        (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar, BasicModule.soundOn, BasicModule.musicOn, BasicModule.GDPROk);

    [Fact]
    public void ChoicesSurviveARestartAndTheConsentIsRecordedOnce()
    {
        Directory.CreateDirectory(_folder);
        var g = Start();
        g.Step();
        Assert.True(g.Image("MenyGDPR").Visible);

        g.ReleaseAt(240, 140);           // accept
        g.Step();
        Assert.False(g.Image("MenyGDPR").Visible);
        g.ReleaseAt(60, 535);            // previous car: 1 → 4
        g.ReleaseAt(60, 535);            // 4 → 3
        g.ReleaseAt(390, 400);           // colour 4
        g.ReleaseAt(340, 300);           // arrows
        g.ReleaseAt(340, 180);           // music on
        g.ReleaseAt(130, 180);           // sound off
        g.Step();
        Assert.Equal((3, 4, 2, 0, 1, 1), Choices());
        Assert.True(g.Obj("FonMusic").Sound!.MainPlaying);
        // The next store reads the same file, so the choices must be on disk before Start runs
        // again.
        Assert.True(g.Engine.Prefs.Flush());

        var again = Start();
        again.Steps(3);
        Assert.Equal((3, 4, 2, 0, 1, 1), Choices());
        Assert.False(again.Image("MenyGDPR").Visible);
        Assert.Equal("imageCarGZ", again.Image("ImageCar").Picture!.Name);
        Assert.Equal((7f, -148f), (again.Image("MarkerControl").Rect.X, again.Image("MarkerControl").Rect.Y));
        Assert.True(again.Image("SoundOff").Visible);
        Assert.False(again.Image("MusicOff").Visible);
        Assert.True(again.Obj("FonMusic").Sound!.MainPlaying);
        // An empty list for the second game, with a single line in the file, shows that the
        // restart did not record the consent again.
        Assert.Empty(again.Ads.Consents);
        var lines = File.ReadAllLines(Consents);
        Assert.Single(lines);
        Assert.Contains("\"granted\":true", lines[0]);
    }

    /// <summary>
    /// The rows are plain text, JSON cut off in the middle, and valid JSON whose root is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("this is not a settings file")]
    [InlineData("{\"tipCar\": 3, \"cvetCar\":")]
    [InlineData("[1, 2, 3]")]
    public void AStoreThatIsNotReadableIsKeptAsideAndTheGameStartsFresh(string text)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Prefs, text);
        var g = Start();
        g.Step();
        Assert.Equal((1, 1, 1, 1, 0, 0), Choices());
        Assert.True(g.Image("MenyGDPR").Visible);
        var aside = g.Engine.Prefs.MovedAsidePath;
        Assert.NotNull(aside);
        Assert.Equal(text, File.ReadAllText(aside!));
    }

    [Fact]
    public void OutOfRangeStoredValuesStartTheGameAndBehaveAsWritten()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Prefs, "{\"tipCar\":9,\"cvetCar\":0,\"controlCar\":7,\"soundOn\":5,\"musicOn\":0,\"GDPROk\":1}");
        var g = Start();
        g.Steps(3);
        Assert.Equal((9, 0, 7, 5, 0, 1), Choices());
        // Pictures and texts stay as they were; the sound is off by the toggle's rule.
        Assert.Equal("imageCarLK", g.Image("ImageCar").Picture!.Name);
        Assert.Equal(-193f, g.Image("MarkerControl").Rect.X);
        Assert.Equal("", g.Label("TextRekord").Text);
        Assert.True(g.Image("SoundOff").Visible);
        g.ReleaseAt(420, 535);           // next car wraps to 1
        g.Step();
        Assert.Equal(1, BasicModule.tipCar);
        Assert.Equal("NO RECORD YET", g.Label("TextRekord").Text);
        // The car number is valid again but the colour is still 0, so the picture waits for a
        // valid colour, while the record text needs only the car.
        Assert.Equal("imageCarLK", g.Image("ImageCar").Picture!.Name);
        g.ReleaseAt(290, 400);           // colour 3
        g.Step();
        Assert.Equal("imageCarLS", g.Image("ImageCar").Picture!.Name);
    }
}
