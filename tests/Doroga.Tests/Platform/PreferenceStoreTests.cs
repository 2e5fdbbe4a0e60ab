// The file-backed preference store: defaults, damaged files, crashes mid-write, unwritable folders, two writers.
using System.Text.Json;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static Dictionary<string, int> ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var d = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }

    [Fact]
    public void MissingFileGivesDefaultsAndACommitWritesIt()
    {
        var s = new PreferenceStore(FilePath);
        Assert.False(s.Has("soundOn"));
        Assert.Equal(1, s.Get("soundOn", 1));
        s.Set("soundOn", 0);
        s.Set("recordDistance1", 12345);
        s.Commit();
        Assert.True(s.Flush());
        var back = new PreferenceStore(FilePath);
        Assert.Equal(0, back.Get("soundOn", 1));
        Assert.Equal(12345, back.Get("recordDistance1"));
        Assert.Equal(new Dictionary<string, int> { ["recordDistance1"] = 12345, ["soundOn"] = 0 }, ReadFile(FilePath));
    }

    [Theory]
    [InlineData("{\"tipCar\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void UnreadableFileIsMovedAsideAndKept(string text)
    {
        File.WriteAllText(FilePath, text);
        var s = new PreferenceStore(FilePath);
        Assert.False(s.Has("tipCar"));
        Assert.NotNull(s.MovedAsidePath);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(text, File.ReadAllText(s.MovedAsidePath!));
        Assert.StartsWith(FilePath + ".broken-", s.MovedAsidePath);
    }

    [Fact]
    public void ValuesThatAreNotInt32CountAsMissing()
    {
        File.WriteAllText(FilePath, "{\"a\": 5, \"b\": 2.5, \"c\": \"7\", \"d\": 3000000000, \"e\": true, \"f\": -2147483648}");
        var s = new PreferenceStore(FilePath);
        Assert.Equal(5, s.Get("a"));
        Assert.Equal(int.MinValue, s.Get("f"));
        foreach (var k in new[] { "b", "c", "d", "e" }) Assert.False(s.Has(k), k);
        Assert.Null(s.MovedAsidePath);
    }

    [Fact]
    public void StrayTemporaryFileFromACrashIsIgnoredAndTheOldFileIntact()
    {
        File.WriteAllText(FilePath, "{\"cvetCar\": 2}");
        var stray = FilePath + ".4242-1-1.tmp";
        File.WriteAllText(stray, "{\"cvetCar\": 4, \"tor");
        var s = new PreferenceStore(FilePath);
        Assert.Equal(2, s.Get("cvetCar"));
        s.Set("tipCar", 1);
        s.Commit();
        s.Flush();
        Assert.Equal(new Dictionary<string, int> { ["cvetCar"] = 2, ["tipCar"] = 1 }, ReadFile(FilePath));
        Assert.True(File.Exists(stray));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnwritableFolderDoesNotStopTheGameAndTheNextCommitRetries(bool writerFailsBeforeFlush)
    {
        // A file where the folder should be: no user, not even root, can write below it.
        var blocked = Path.Combine(_dir, "data");
        File.WriteAllText(blocked, "");
        var path = Path.Combine(blocked, "prefs.json");
        var s = new PreferenceStore(path);
        s.Set("musicOn", 0);
        s.Commit();
        // Flush must behave the same whether the writer has already failed or is still at it.
        if (writerFailsBeforeFlush) Assert.True(SpinWait.SpinUntil(() => s.WritesFailed == 1, 10000));
        Assert.True(s.Flush());
        // The commit and Flush's one retry of it.
        Assert.Equal(2, s.WritesFailed);
        Assert.Equal(0, s.WritesDone);
        Assert.Equal(0, s.Get("musicOn", 1));

        File.Delete(blocked);
        s.Set("soundOn", 1);
        s.Commit();
        Assert.True(s.Flush());
        Assert.Equal(1, s.WritesDone);
        Assert.Equal(2, s.WritesFailed);
        Assert.Equal(new Dictionary<string, int> { ["musicOn"] = 0, ["soundOn"] = 1 }, ReadFile(path));
    }

    [Fact]
    public async Task TwoStoresCommittingToOneFileNeverTearIt()
    {
        var a = new PreferenceStore(FilePath);
        var b = new PreferenceStore(FilePath);
        var reader = Task.Run(() =>
        {
            var torn = 0;
            for (var i = 0; i < 400; i++)
            {
                try { if (File.Exists(FilePath)) ReadFile(FilePath); }
                catch (JsonException) { torn++; }
                catch (IOException) { }
            }
            return torn;
        });
        for (var i = 0; i < 300; i++)
        {
            a.Set("recordDistance1", i);
            a.Set("filler" + (i % 20), i);
            a.Commit();
            b.Set("recordDistance2", -i);
            b.Commit();
        }
        a.Flush();
        b.Flush();
        Assert.Equal(0, await reader);
        var last = ReadFile(FilePath);
        Assert.True(last.ContainsKey("recordDistance1") || last.ContainsKey("recordDistance2"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void EngineCommitsOnlyInStepsThatSetSomething()
    {
        var store = new PreferenceStore(FilePath);
        var e = Engine.Headless(prefs: store);
        e.Scene.Start();
        e.Run(5);
        store.Flush();
        Assert.False(File.Exists(FilePath));
        store.Set("GDPROk", 1);
        e.Run(1);
        store.Flush();
        Assert.Equal(1, store.WritesDone);
        Assert.Equal(1, ReadFile(FilePath)["GDPROk"]);
    }
}
