// The file-backed preference store: defaults, damaged and unreadable files, special files, links, crashes mid-write,
// unwritable folders, two instances of the game on one folder.
using System.Diagnostics;
using System.Text.Json;
using System.Security.Cryptography;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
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
    public void FileThatIsNotJsonIsMovedAsideAndKept(string text)
    {
        File.WriteAllText(FilePath, text);
        var s = new PreferenceStore(FilePath);
        Assert.False(s.Has("tipCar"));
        Assert.NotNull(s.MovedAsidePath);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(text, File.ReadAllText(s.MovedAsidePath!));
        Assert.StartsWith(FilePath + ".broken-", s.MovedAsidePath);
    }

    /// <summary>What is at a path, to show it was left exactly as it was: its kind, link target, mode and content.</summary>
    static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        var link = info.LinkTarget ?? "-";
        if (Directory.Exists(path)) return $"folder {link} {string.Join(",", Directory.GetFileSystemEntries(path))}";
        var kind = SafeFile.KindOf(path);
        var mode = File.GetUnixFileMode(path).ToString();
        var content = "";
        if (kind == FileKind.Regular && (File.GetUnixFileMode(path) & UnixFileMode.UserRead) != 0)
            content = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        return $"{kind} {link} {mode} {info.Length} {content}";
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>Runs code with stderr caught; returns what it wrote.</summary>
    /// <summary>Makes the thing in the way at prefs.json.</summary>
    void MakeInTheWay(string kind)
    {
        switch (kind)
        {
            case "unreadable":
                File.WriteAllText(FilePath, "{\"tipCar\": 2, \"recordDistance1\": 9819}");
                File.SetUnixFileMode(FilePath, UnixFileMode.None);
                break;
            case "pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", FilePath) { UseShellExecute = false })!) p.WaitForExit();
                Assert.Equal(FileKind.Special, SafeFile.KindOf(FilePath));
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "huge":
                var big = new byte[PreferenceStore.MaxFileBytes + 1];
                Array.Fill(big, (byte)' ');
                big[0] = (byte)'{';
                big[^1] = (byte)'}';
                File.WriteAllBytes(FilePath, big);
                break;
        }
    }

    /// <summary>A file in the way that cannot be read is never written over: the store starts at once, keeps the run's
    /// values in memory, says so in one line, and the thing at prefs.json is left exactly as it was.</summary>
    [SkippableTheory]
    [InlineData("unreadable")]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("link to /dev/zero")]
    [InlineData("huge")]
    public void AFileThatCannotBeReadIsLeftAsItIsAndTheStoreWorksInMemory(string kind)
    {
        MakeInTheWay(kind);
        var before = Fingerprint(FilePath);
        var entries = Directory.GetFileSystemEntries(_dir).Length;
        if (kind == "unreadable" && IsRoot)
        {
            // Root reads every file: the store runs as an unprivileged user in a second process.
            Skip.IfNot(OthersMayRun(Path.Combine(AppContext.BaseDirectory, "Doroga.Tests.dll")), "the test build is not readable by other users");
            File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
            using var h = new HelperProcess("prefs", asUser: 65534);
            Assert.StartsWith("opened permission denied", h.Say("open " + FilePath));
            Assert.Equal("none", h.Say("get tipCar"));
            h.Say("set tipCar 3");
            h.Say("commit");
            Assert.Equal("flushed True done=0 failed=0", h.Say("flush"));
            Assert.Equal("3", h.Say("get tipCar"));
            Assert.Single(h.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("prefs.json"));
        }
        else
        {
            PreferenceStore? s = null;
            var err = Stderr.Of(() =>
            {
                var opening = Task.Run(() => new PreferenceStore(FilePath));
                if (!opening.Wait(10000))
                {
                    // Let a reader stuck on the pipe go before failing.
                    Task.Run(() => { using var w = new FileStream(FilePath, FileMode.Open, FileAccess.Write); });
                    Assert.Fail("opening the store did not return");
                }
                s = opening.Result;
                Assert.False(s.Has("tipCar"));
                s.Set("tipCar", 3);
                s.Commit();
                Assert.True(s.Flush());
            });
            Assert.NotNull(s!.NotSavedReason);
            Assert.Equal(3, s.Get("tipCar"));
            Assert.Equal(0, s.WritesDone + s.WritesFailed);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("prefs.json") && l.Contains("left as it is"));
        }
        Assert.Equal(before, Fingerprint(FilePath));
        Assert.Equal(entries, Directory.GetFileSystemEntries(_dir).Length);
    }

    /// <summary>True when a user other than the owner may read the file and reach it.</summary>
    static bool OthersMayRun(string file)
    {
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        for (var d = Path.GetDirectoryName(file); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the link points at a file not made yet
    public void APreferenceFileThatIsALinkIsWrittenThroughToItsTarget(bool dangling)
    {
        var realDir = Path.Combine(_dir, "real");
        Directory.CreateDirectory(realDir);
        var target = Path.Combine(realDir, "my-prefs.json");
        if (!dangling) File.WriteAllText(target, "{\"tipCar\": 2}");
        File.CreateSymbolicLink(FilePath, target);
        var s = new PreferenceStore(FilePath);
        Assert.Equal(dangling ? 0 : 2, s.Get("tipCar"));
        s.Set("cvetCar", 4);
        s.Commit();
        Assert.True(s.Flush());
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        var expected = new Dictionary<string, int> { ["cvetCar"] = 4 };
        if (!dangling) expected["tipCar"] = 2;
        Assert.Equal(expected, ReadFile(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(realDir, "*.tmp"));
    }

    /// <summary>Two instances of the game on one folder: the one that only changed a colour must not write its stale
    /// record over the record the other saved, and a record never goes down through a merge.</summary>
    [Fact]
    public void ASecondInstanceThatOnlyChangedAColourLeavesTheOthersRecord()
    {
        File.WriteAllText(FilePath, "{\"cvetCar\": 1, \"recordDistance1\": 0, \"tipCar\": 1}");
        using var a = new HelperProcess("prefs");
        using var b = new HelperProcess("prefs");
        foreach (var h in new[] { a, b })
        {
            Assert.Equal("opened -", h.Say("open " + FilePath));
            h.Say("highest recordDistance1");
        }
        // B drives a record and saves it.
        b.Say("set recordDistance1 9819");
        b.Say("commit");
        Assert.StartsWith("flushed True", b.Say("flush"));
        // A saves all its settings as the game does, only the colour changed.
        foreach (var cmd in new[] { "set recordDistance1 0", "set tipCar 1", "set cvetCar 3", "commit" }) a.Say(cmd);
        Assert.StartsWith("flushed True", a.Say("flush"));
        Assert.Equal(new Dictionary<string, int> { ["cvetCar"] = 3, ["recordDistance1"] = 9819, ["tipCar"] = 1 }, ReadFile(FilePath));
        // A then drives 500 and takes it for a record: the higher record on disk stays.
        a.Say("set recordDistance1 500");
        a.Say("commit");
        a.Say("flush");
        Assert.Equal(9819, ReadFile(FilePath)["recordDistance1"]);
        // A record beaten is saved.
        a.Say("set recordDistance1 12000");
        a.Say("commit");
        a.Say("flush");
        Assert.Equal(12000, ReadFile(FilePath)["recordDistance1"]);
    }

    /// <summary>Two processes saving at the same moment, many times: each save merges over the file under the lock, so
    /// neither loses the other's keys, and no file is ever torn.</summary>
    [Fact]
    public void TwoProcessesSavingAtOnceLoseNoKey()
    {
        using var a = new HelperProcess("prefs");
        using var b = new HelperProcess("prefs");
        a.Say("open " + FilePath);
        b.Say("open " + FilePath);
        a.Send("burst a 300");
        b.Send("burst b 300");
        Assert.Equal("flushed True", a.Answer());
        Assert.Equal("flushed True", b.Answer());
        var last = ReadFile(FilePath);
        for (var k = 0; k < 10; k++)
        {
            Assert.Equal(k == 0 ? 300 : 290 + k, last["a" + k]);
            Assert.Equal(k == 0 ? 300 : 290 + k, last["b" + k]);
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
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
    public void TemporaryFilesOfWritersThatAreGoneAreRemovedAtStartAndNothingElse()
    {
        File.WriteAllText(FilePath, "{\"cvetCar\": 2}");
        var dead = DeadProcessId();
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            string Temp(int pid, int n) => $"{FilePath}.{pid}-1-{n}.tmp";
            var gone = new[] { Temp(dead, 1), Temp(dead, 2) };
            foreach (var t in gone) File.WriteAllText(t, "{\"cvetCar\": 4, \"tor");
            // The live process's own file stays; an older file under its id is from a writer that had the id before.
            var running = Temp(live.Id, 1);
            File.WriteAllText(running, "{");
            var reused = Temp(live.Id, 2);
            File.WriteAllText(reused, "{");
            File.SetLastWriteTimeUtc(reused, DateTime.UtcNow.AddHours(-1));
            var others = new[] { FilePath + ".tmp", FilePath + ".broken-20260101-000000", Path.Combine(_dir, $"other.json.{dead}-1-1.tmp"), FilePath + $".{dead}-1-x.tmp" };
            foreach (var o in others) File.WriteAllText(o, "{}");

            var s = new PreferenceStore(FilePath);
            Assert.Equal(2, s.Get("cvetCar"));
            foreach (var t in gone) Assert.False(File.Exists(t), t);
            Assert.False(File.Exists(reused));
            Assert.True(File.Exists(running));
            foreach (var o in others) Assert.True(File.Exists(o), o);
            s.Set("tipCar", 1);
            s.Commit();
            s.Flush();
            Assert.Equal(new Dictionary<string, int> { ["cvetCar"] = 2, ["tipCar"] = 1 }, ReadFile(FilePath));
        }
        finally { live.Kill(); }
    }

    static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACommitInPlayAllocatesNothingOnceTheKeysAreKnown(bool waitForEachSave)
    {
        // A record saved at the end of a run must not make garbage in the step that saves it, also when the save
        // before it is still being written; every key of the game changing at once included.
        var keys = BasicModule.Dannie.Select(d => d.Key).ToArray();
        var first = new PreferenceStore(FilePath);
        foreach (var k in keys) first.Set(k, 1);
        first.Commit();
        Assert.True(first.Flush());
        // A later start: the keys come from the file and the records are marked; its very first save counts.
        var s = new PreferenceStore(FilePath);
        foreach (var k in keys) Assert.Equal(1, s.Get(k, 0));
        foreach (var d in BasicModule.Dannie)
            if (d.KeepHighest) s.KeepHighest(d.Key);
        long bytes = 0;
        for (var i = 2; i < 40; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Set("recordDistance1", i);
            s.Set("soundOn", i & 1);
            if (i % 7 == 0) foreach (var k in keys) s.Set(k, i);
            s.Commit();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (waitForEachSave) Assert.True(s.Flush());
        }
        Assert.True(s.Flush());
        Assert.Equal(0, bytes);
        var saved = ReadFile(FilePath);
        Assert.Equal(39, saved["recordDistance1"]);
        Assert.Equal(1, saved["soundOn"]);
        Assert.Equal(35, saved["GDPROk"]);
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

    /// <summary>A folder that cannot be written (a system folder, a file where the folder should be): every save fails at
    /// once, without waiting for a lock nobody holds, and the game says so once, as it is, never "another instance".</summary>
    [Theory]
    [InlineData("/proc/1")]
    [InlineData("a file in its place")]
    public void AFolderThatCannotBeWrittenIsSaidOnceAndNotWaitedFor(string folder)
    {
        var dir = folder.StartsWith('/') ? folder : Path.Combine(_dir, "file", "sub");
        if (!folder.StartsWith('/')) File.WriteAllText(Path.Combine(_dir, "file"), "");
        string said = "";
        PreferenceStore? store = null;
        said = Stderr.Of(() =>
        {
            store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
            for (var i = 1; i <= 3; i++)
            {
                store.Set("recordDistance1", 100 * i);
                store.Commit();
                store.Flush();
            }
        });
        Assert.Equal(100 * 3, store!.Get("recordDistance1"));
        Assert.True(store.WritesFailed >= 3, $"{store.WritesFailed} failed writes");
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, said);
        Assert.DoesNotContain("another instance", said);
        Assert.Contains(dir, said);
    }

    /// <summary>What the file has that the game did not write as a whole number: a whole number written as a float is
    /// read as that number; a string, a fraction, a number beyond 32 bits, a list or another program's key is kept in the
    /// file as it is (the game using its default, with one line); a key written twice counts with its last value. The
    /// game's own load (its default set for a key it cannot read) and a save of another key keep all of that.</summary>
    [Theory]
    [InlineData("{\"recordDistance1\": 15000.0, \"soundOn\": 1}", "recordDistance1", 15000, "\"recordDistance1\": 15000")]
    [InlineData("{\"recordDistance1\": 1.5e4, \"soundOn\": 1}", "recordDistance1", 15000, "\"recordDistance1\": 15000")]
    [InlineData("{\"recordDistance1\": \"15000\", \"soundOn\": 1}", "recordDistance1", 0, "\"recordDistance1\": \"15000\"")]
    [InlineData("{\"recordDistance1\": 3000000000, \"soundOn\": 1}", "recordDistance1", 0, "\"recordDistance1\": 3000000000")]
    [InlineData("{\"recordDistance1\": 12.5, \"soundOn\": 1}", "recordDistance1", 0, "\"recordDistance1\": 12.5")]
    [InlineData("{\"playerName\": \"Оля\", \"stats\": [1, 2], \"soundOn\": 1}", "playerName", 0, "\"stats\": [")]
    [InlineData("{\"tipCar\": 2, \"soundOn\": 1, \"tipCar\": 3}", "tipCar", 3, "\"tipCar\": 3")]
    public void ValuesAndKeysTheGameDidNotWriteAreKept(string file, string key, int used, string kept)
    {
        File.WriteAllText(FilePath, file);
        PreferenceStore? s = null;
        var said = Stderr.Of(() =>
        {
            s = new PreferenceStore(FilePath);
            // As the game loads: a key it cannot read takes its default, set at once.
            foreach (var k in new[] { "recordDistance1", "tipCar" })
                if (!s.Has(k)) s.Set(k, k == "tipCar" ? 1 : 0);
            s.KeepHighest("recordDistance1");
            Assert.Equal(used, s.Get(key));
            s.Set("soundOn", 0);
            s.Commit();
            Assert.True(s.Flush());
        });
        var text = File.ReadAllText(FilePath);
        Assert.Contains(kept, text);
        Assert.Contains("\"soundOn\": 0", text);
        using (var doc = System.Text.Json.JsonDocument.Parse(text))
        {
            // Every key of the file is still there, once.
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(names.Distinct().Count(), names.Count);
            foreach (var name in new[] { "recordDistance1", "playerName", "stats", "tipCar" })
                if (file.Contains($"\"{name}\"")) Assert.Contains(name, names);
        }
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var unusable = used == 0;
        Assert.Equal(unusable ? 1 : 0, lines.Length);
        if (unusable) Assert.Contains("its default is used", lines[0]);
        // The next start reads the same.
        Assert.Equal(used, new PreferenceStore(FilePath).Get(key));
    }

    /// <summary>A value the game could not use is written over once the game sets a value of its own (a new record).</summary>
    [Fact]
    public void AValueTheGameCouldNotUseGivesWayToTheGamesOwnNextValue()
    {
        File.WriteAllText(FilePath, "{\"recordDistance1\": \"lots\"}");
        PreferenceStore s = null!;
        Stderr.Of(() => s = new PreferenceStore(FilePath));
        s.Set("recordDistance1", 0);
        s.Set("recordDistance1", 4200);
        s.Commit();
        Assert.True(s.Flush());
        Assert.Equal(4200, ReadFile(FilePath)["recordDistance1"]);
    }
}
