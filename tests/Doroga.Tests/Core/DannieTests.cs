// Settings and records: loaded once at start with defaults written back, saved whole on request.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Xunit;

namespace Doroga.Tests.Core;

/// <summary>
/// Creates games on preference stores in different states and compares ten BasicModule fields with
/// what the store holds. Loading, and writing the defaults of missing keys, happens while TestGame
/// is constructed; later saves wait for a request in saveDan and the next step. Fields reads the
/// game's side and Stored the store's, and the two arrays compare position by position because
/// Fields lists its values in the order of the Dannie table.
/// </summary>
public class DannieTests
{
    static int[] Fields() => new[]
    {
        BasicModule.recordDistance1, BasicModule.recordDistance2, BasicModule.recordDistance3, BasicModule.recordDistance4,
        BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar, BasicModule.soundOn, BasicModule.musicOn, BasicModule.GDPROk,
    };

    static int[] Stored(PreferenceStore s)
    {
        var a = new int[BasicModule.Dannie.Length];
        // A missing key becomes int.MinValue, so it cannot pass for a stored 0.
        for (var i = 0; i < a.Length; i++) a[i] = s.Has(BasicModule.Dannie[i].Key) ? s.Get(BasicModule.Dannie[i].Key) : int.MinValue;
        return a;
    }

    [Fact]
    public void FreshInstallTakesTheDefaultsAndWritesThemAll()
    {
        var store = new PreferenceStore();
        var g = new TestGame(prefs: store);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 0, 0 }, Fields());
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 0, 0 }, Stored(store));
        Assert.Equal(10, store.Snapshot().Count);
        g.Step();
        Assert.True(BasicModule.flagMenyGDPR);
    }

    /// <summary>
    /// Each row pairs the keys present with the ten values expected, in the order of Fields: in the
    /// first row 4500 lands at index 2, and the 1 of musicOn replaces its default 0 at index 8.
    /// </summary>
    public static TheoryData<(string, int)[], int[]> PartialStores => new()
    {
        { new[] { ("recordDistance3", 4500), ("musicOn", 1) }, new[] { 0, 0, 4500, 0, 1, 1, 1, 1, 1, 0 } },
        { new[] { ("tipCar", 4), ("cvetCar", 3), ("GDPROk", 1) }, new[] { 0, 0, 0, 0, 4, 3, 1, 1, 0, 1 } },
        { new[] { ("soundOn", 0), ("controlCar", 2), ("recordDistance1", 15) }, new[] { 15, 0, 0, 0, 1, 1, 2, 0, 0, 0 } },
        // Out of range values are used as they come.
        { new[] { ("tipCar", 9), ("cvetCar", 0), ("controlCar", 7), ("soundOn", 5) }, new[] { 0, 0, 0, 0, 9, 0, 7, 5, 0, 0 } },
        { new[] { ("tipCar", -1), ("recordDistance2", -30), ("musicOn", -4) }, new[] { 0, -30, 0, 0, -1, 1, 1, 1, -4, 0 } },
    };

    [Theory, MemberData(nameof(PartialStores))]
    public void PresentKeysAreReadMissingOnesGetTheirDefaultsWritten((string, int)[] present, int[] expected)
    {
        var store = MenuSteps.Store(present);
        new TestGame(prefs: store);
        Assert.Equal(expected, Fields());
        Assert.Equal(expected, Stored(store));
    }

    [Fact]
    public void ASaveRequestWritesEveryFieldOnTheNextStepAndClearsIt()
    {
        var store = MenuSteps.Answered();
        var g = new TestGame(prefs: store);
        g.Step();
        BasicModule.recordDistance4 = 777;
        BasicModule.cvetCar = 4;
        g.Step();
        // Without a request nothing is written.
        Assert.Equal(0, store.Get("recordDistance4"));
        // Raising the request twice equals raising it once, since it is a flag and not a count.
        BasicModule.saveDan = true;
        BasicModule.saveDan = true;
        g.Step();
        Assert.False(BasicModule.saveDan);
        Assert.Equal(Fields(), Stored(store));
        Assert.Equal(777, store.Get("recordDistance4"));
    }

    [Fact]
    public void AMenuChangeIsStoredOnTheNextStep()
    {
        var store = MenuSteps.Answered(cvet: 2);
        var g = new TestGame(prefs: store);
        g.Step();
        g.ReleaseAt(290, 400); // colour 3
        // The store still holds 2 right after the release; the save takes one more step.
        Assert.Equal(2, store.Get("cvetCar"));
        g.Step();
        Assert.Equal(3, store.Get("cvetCar"));
        Assert.Equal(Fields(), Stored(store));
    }

    [Fact]
    public void TheLanguageIsRecordedAtCreation()
    {
        // No step is run: the constructor alone sets both values, and Ukrainian makes IsRussian
        // true.
        new TestGame(language: "Ukrainian");
        Assert.Equal("Ukrainian", BasicModule.Lanquage);
        Assert.True(BasicModule.IsRussian);
    }
}
