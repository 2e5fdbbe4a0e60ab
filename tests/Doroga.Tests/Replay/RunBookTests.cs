// The run book: totals of every run, the best of each day's road per car (the newest days kept), its file read
// back, a damaged one counted again, one that cannot be read left as it is, a full disk, two games on one folder.
using System.Diagnostics;
using System.Security.Cryptography;
using Doroga.Platform;
using Doroga.Replay;
using Xunit;
using Doroga.Tests.Fixtures;

namespace Doroga.Tests.Replay;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunBookTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("doroga-book-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    ReplayKeeper Keeper() => new(Path.Combine(_dir, "replays"));

    static ReplayHeader Run(RunMode mode, int day, int car, int distance, RunEnd end = RunEnd.EndScreen) => new()
    {
        Mode = mode, Day = day, Car = (byte)car, Distance = distance, End = end, Finished = true,
        Hits = 3, Repairs = 1, DrivenSteps = 600,
    };

    [Fact]
    public void DailyBestsAreTheLongestEndedRunsOfEachDayAndCarAndTheBookReadsBack()
    {
        var book = new RunBook(Keeper());
        book.Kept(Run(RunMode.Daily, 20270102, 1, 3000), null, null);
        book.Kept(Run(RunMode.Daily, 20270102, 1, 2000), null, null);        // shorter: not the best
        book.Kept(Run(RunMode.Daily, 20270102, 1, 9000, RunEnd.PauseQuit), null, null); // left by the pause: not a result
        book.Kept(Run(RunMode.Daily, 20270102, 2, 1500), null, null);
        book.Kept(Run(RunMode.Free, 0, 1, 99000), null, null);               // a free run is no day's best
        book.Kept(Run(RunMode.Daily, 20270103, 1, 100), null, null);
        Assert.Equal(3000, book.BestOf(20270102, 1)?.Distance);
        Assert.Equal(1500, book.BestOf(20270102, 2)?.Distance);
        Assert.Equal(100, book.BestOf(20270103, 1)?.Distance);
        Assert.Null(book.BestOf(20270103, 2));
        Assert.Equal(new[] { 20270103, 20270102, 20270102 }, book.DailyBests().Select(b => b.Day));
        Assert.Equal(6, book.Totals.Runs);
        Assert.Equal(18, book.Totals.Hits);
        book.Wait();

        var again = new RunBook(Keeper());
        Assert.Equal(book.Json(), again.Json());
        Assert.Equal(3000 + 2000 + 9000 + 1500 + 99000 + 100, again.Totals.Distance);
    }

    [Fact]
    public void OnlyTheNewestDaysAreKept()
    {
        var book = new RunBook(Keeper());
        var day = new DateTime(2027, 1, 1);
        for (var i = 0; i < RunBook.DaysKept + 5; i++)
        {
            var d = day.AddDays(i);
            book.Kept(Run(RunMode.Daily, d.Year * 10000 + d.Month * 100 + d.Day, 1, 100 + i), null, null);
        }
        var days = book.DailyBests().Select(b => b.Day).ToList();
        Assert.Equal(RunBook.DaysKept, days.Count);
        Assert.Equal(20270306, days[0]);
        Assert.DoesNotContain(20270105, days);
        Assert.Contains(20270106, days);
    }

    /// <summary>A replay kept in the folder: a header and an empty start, enough for the totals.</summary>
    string PutReplay(int minute, int distance, int hits, int day = 0, bool marked = false)
    {
        var h = new ReplayHeader
        {
            Finished = true, Car = 1, Distance = distance, Hits = hits, Repairs = 1, DrivenSteps = 600, Steps = 900,
            StartedUtc = new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minute),
            Mode = day != 0 ? RunMode.Daily : RunMode.Free, Day = day, End = RunEnd.EndScreen, DailyBest = marked,
        };
        var keeper = Keeper();
        Directory.CreateDirectory(keeper.Dir!);
        var b = new byte[ReplayHeader.Size];
        h.Write(b);
        // Room standing in for its fifteen seconds of chunks: a header claims no more steps than its file can hold.
        var path = keeper.NewPath(h.StartedUtc)!;
        File.WriteAllBytes(path, b.Concat(new ReplayStart().Encode()).Concat(new byte[15 * 40]).ToArray());
        return path;
    }

    /// <summary>A book that is not JSON, or not an object, is kept aside (never deleted) with one line, and the totals
    /// are those of the replays kept, as on a first start; the next start says nothing more.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"totals\": {\"runs\": 7")]
    public void ADamagedBookIsKeptAsideAndTheTotalsCountedFromTheReplaysKept(string text)
    {
        PutReplay(0, 1200, 2);
        PutReplay(5, 800, 3);
        var path = Path.Combine(_dir, RunBook.FileName);
        File.WriteAllText(path, text);
        RunBook? book = null;
        var said = Stderr.Of(() => book = new RunBook(Keeper()));
        Assert.Equal((2L, 2000L, 5L), (book!.Totals.Runs, book.Totals.Distance, book.Totals.Hits));
        Assert.Empty(book.DailyBests());
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var aside = Assert.Single(Directory.GetFiles(_dir, RunBook.FileName + ".broken-*"));
        Assert.Contains(aside, line);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        said = Stderr.Of(() => book = new RunBook(Keeper()));
        Assert.Equal("", said);
        Assert.Equal(2, book!.Totals.Runs);
    }

    /// <summary>Values that are out of range or of another kind are passed over one by one; the file stays.</summary>
    [Theory]
    [InlineData("{\"totals\": {\"runs\": -4}, \"daily\": [{\"day\": \"2027-02-30\", \"car\": 1, \"distance\": 5, \"file\": \"../../x.replay\"}, {\"day\": \"2027-01-02\", \"car\": 9, \"distance\": 5}]}")]
    [InlineData("{\"totals\": {\"runs\": \"4\"}, \"daily\": [{\"day\": \"2027-01-02\", \"car\": \"1\", \"distance\": 5}, {\"day\": \"2027-01-02\", \"car\": 1, \"distance\": [5]}, {\"day\": \"2027-01-02\", \"car\": 2, \"distance\": 5, \"stars\": \"3\"}]}")]
    public void UnusableValuesAreNoTotalsAndNoBests(string text)
    {
        PutReplay(0, 1200, 2);
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName), text);
        var book = new RunBook(Keeper());
        Assert.Equal(0, book.Totals.Runs);
        var bests = book.DailyBests();
        // Only the last entry of the second file is usable: its stars of another kind are none.
        if (text.Contains("\"stars\"")) Assert.Equal(0, Assert.Single(bests).Stars);
        else Assert.Empty(bests);
        Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, RunBook.FileName)));
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
    }

    [Fact]
    public void AFileNameThatLeavesTheFolderIsNotTaken()
    {
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName),
            "{\"daily\": [{\"day\": \"2027-01-02\", \"car\": 1, \"distance\": 5, \"file\": \"../../etc/x.replay\"}]}");
        var best = new RunBook(Keeper()).BestOf(20270102, 1);
        Assert.Equal(5, best?.Distance);
        Assert.Equal("", best?.File);
    }

    /// <summary>A day's best's stars are read only from 0 to 5; any other number is none.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(255, 0)]
    [InlineData(-1, 0)]
    public void AStoredBestsStarsAreZeroToFive(int stored, int read)
    {
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName),
            $"{{\"daily\": [{{\"day\": \"2027-01-02\", \"car\": 1, \"distance\": 5, \"stars\": {stored}}}]}}");
        Assert.Equal((byte)read, new RunBook(Keeper()).BestOf(20270102, 1)!.Stars);
    }

    /// <summary>A damaged book is counted again from the replays kept, the daily bests too: the longest ended run of
    /// each day and car is the best, its replay marked in its header, and a replay marked wrongly lets go of its mark.</summary>
    [Fact]
    public void AfterADamagedBookTheDailyBestsAreCountedAgainAndTheirReplaysMarked()
    {
        var shorter = PutReplay(0, 500, 1, day: 20270102, marked: true);
        var longer = PutReplay(5, 800, 1, day: 20270102);
        var other = PutReplay(9, 300, 1, day: 20270103);
        File.WriteAllText(Path.Combine(_dir, RunBook.FileName), "{\"totals\": ");
        RunBook? book = null;
        Stderr.Of(() => { book = new RunBook(Keeper()); book.Wait(); });
        Assert.Equal(3, book!.Totals.Runs);
        Assert.Equal(new[] { (20270103, 300, Path.GetFileName(other)), (20270102, 800, Path.GetFileName(longer)) },
            book.DailyBests().Select(b => (b.Day, b.Distance, b.File)));
        Assert.Equal((false, true, true), (Marked(shorter), Marked(longer), Marked(other)));
    }

    static bool Marked(string replay) => ReplayHeader.ReadFrom(replay, out _)!.DailyBest;

    /// <summary>What is at a path, to show it was left exactly as it was: its kind, link target, mode and content.</summary>
    static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        var link = info.LinkTarget ?? "-";
        if (Directory.Exists(path)) return $"folder {link} {string.Join(",", Directory.GetFileSystemEntries(path))}";
        var kind = SafeFile.KindOf(path);
        var content = kind == FileKind.Regular && info.Length < 1 << 20 ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "";
        return $"{kind} {link} {File.GetUnixFileMode(path)} {(kind == FileKind.Regular ? info.Length : 0)} {content}";
    }

    /// <summary>A book that cannot be read (a folder, a pipe, a device, one larger than the cap, as a sparse file of
    /// 2.2 GB) is never written over: the game starts at once, says so in one line, shows the totals of the replays
    /// kept, and its runs leave the thing at runs.json exactly as it was, with no file beside it.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("sparse 2.2 GB")]
    [InlineData("one byte over the cap")]
    public void ABookThatCannotBeReadIsNeverWrittenOver(string kind)
    {
        PutReplay(0, 1200, 2);
        var path = Path.Combine(_dir, RunBook.FileName);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "sparse 2.2 GB":
                using (var f = new FileStream(path, FileMode.CreateNew)) { f.Write("{\"totals\": {\"runs\": 500}, \"daily\": []}"u8); f.SetLength(2_200_000_000); }
                break;
            default:
                var text = new byte[RunBook.MaxFileBytes + 1];
                Array.Fill(text, (byte)' ');
                "{\"totals\": {\"runs\": 500}}"u8.CopyTo(text);
                File.WriteAllBytes(path, text);
                break;
        }
        var before = Fingerprint(path);
        var entries = Directory.GetFileSystemEntries(_dir).Order().ToList();
        RunBook? book = null;
        var said = Stderr.Of(() =>
        {
            var opening = Task.Run(() => new RunBook(Keeper()));
            Assert.True(opening.Wait(10000), "the book did not open");
            book = opening.Result;
            book.Kept(Run(RunMode.Free, 0, 1, 700), null, null);
            book.Kept(Run(RunMode.Daily, 20270102, 1, 900), null, null);
            book.Wait();
        });
        Assert.Equal(3, book!.Totals.Runs);
        Assert.Equal(1200 + 700 + 900, book.Totals.Distance);
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains("left as it is", line);
        Assert.Equal(before, Fingerprint(path));
        // Nothing beside it but the lock file a write may have taken.
        Assert.Equal(entries, Directory.GetFileSystemEntries(_dir).Where(e => e != path + ".lock").Order());
    }

    /// <summary>Mounts a tmpfs of 1 MiB at the folder (root only); false when it cannot be mounted here.</summary>
    static bool MountSmallDisk(string dir, out string why)
    {
        Directory.CreateDirectory(dir);
        var p = Process.Start(new ProcessStartInfo("mount", $"-t tmpfs -o size=1m tmpfs {dir}") { UseShellExecute = false, RedirectStandardError = true })!;
        why = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("sh", new[] { "-c", command }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>A disk that fills up, or a folder made read-only, in the middle of a session: the runs go on, one line
    /// says it, runs.json stays as it was (no temporary file beside it, no total lost), and once the disk has room
    /// again the next run's write adds every run of the session.</summary>
    [SkippableTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void AFullOrReadOnlyDiskLeavesTheBookAsItWasAndItsRunsAreSavedLater(string trouble)
    {
        var disk = Path.Combine(_dir, "disk");
        Skip.IfNot(MountSmallDisk(disk, out var why), "a tmpfs cannot be mounted here: " + why);
        try
        {
            var keeper = new ReplayKeeper(Path.Combine(disk, "replays"));
            Directory.CreateDirectory(keeper.Dir!);
            var path = Path.Combine(disk, RunBook.FileName);
            const string Before = "{\"totals\": {\"runs\": 500, \"distance\": 90000, \"drivenSteps\": 3000, \"hits\": 40, \"repairs\": 9}, \"daily\": [{\"day\": \"2027-01-01\", \"car\": 2, \"distance\": 4000, \"stars\": 1, \"file\": \"\"}]}";
            File.WriteAllText(path, Before);
            // What a failed write of an earlier version left: gone at the start.
            File.WriteAllText(path + ".tmp", "");
            var book = new RunBook(keeper);
            Assert.False(File.Exists(path + ".tmp"));
            if (trouble == "full") Sh($"cat /dev/zero > {disk}/filler 2>/dev/null; true");
            else Sh($"mount -o remount,ro {disk}");
            var said = Stderr.Of(() =>
            {
                book.Kept(Run(RunMode.Free, 0, 1, 700), null, null);
                book.Kept(Run(RunMode.Daily, 20270102, 3, 900), null, null);
                book.Wait();
            });
            var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(path, line);
            Assert.Equal(Before, File.ReadAllText(path));
            Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
            Assert.Equal(502, book.Totals.Runs);

            if (trouble == "full") File.Delete(Path.Combine(disk, "filler"));
            else Sh($"mount -o remount,rw {disk}");
            said = Stderr.Of(() => { book.Kept(Run(RunMode.Free, 0, 4, 100), null, null); book.Wait(); });
            Assert.Equal("", said);
            var again = new RunBook(keeper);
            Assert.Equal((503L, 90000L + 700 + 900 + 100, 40L + 9), (again.Totals.Runs, again.Totals.Distance, again.Totals.Hits));
            Assert.Equal(new[] { (20270102, 3, 900), (20270101, 2, 4000) }, again.DailyBests().Select(b => (b.Day, b.Car, b.Distance)));
            Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
        }
        finally { Sh($"umount -l {disk}"); }
    }

    /// <summary>Two games on one data folder: each write adds its own runs to the file as the other left it, so
    /// every run is counted and each day keeps the longer best, the other's replay letting go of its mark.</summary>
    [Fact]
    public void TwoBooksOnOneFolderCountEveryRunOfBoth()
    {
        var a = new RunBook(Keeper());
        var b = new RunBook(Keeper());
        var shortA = PutReplay(1, 500, 0, day: 20270102);
        var longB = PutReplay(2, 800, 0, day: 20270102);
        var h = Run(RunMode.Daily, 20270102, 1, 500);
        a.Kept(h, shortA, null);
        a.Wait();
        b.Kept(Run(RunMode.Daily, 20270102, 1, 800), longB, null);
        b.Wait();
        for (var i = 0; i < 20; i++)
        {
            (i % 2 == 0 ? a : b).Kept(Run(RunMode.Free, 0, 2, 10), null, null);
        }
        a.Wait();
        b.Wait();
        var book = new RunBook(Keeper());
        Assert.Equal(22, book.Totals.Runs);
        Assert.Equal(500 + 800 + 200, book.Totals.Distance);
        Assert.Equal((800, Path.GetFileName(longB)), (book.BestOf(20270102, 1)!.Distance, book.BestOf(20270102, 1)!.File));
        // A's own book said its run was the best; the file's longer one won, and A's replay may be tidied now.
        Assert.True(Marked(longB));
        Assert.False(Marked(shortA));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>The folder's work runs in the order it was handed in, on one queue: a new day's best is marked before
    /// the tidying that follows its run, so the tidying keeps it however full the folder is.</summary>
    [Fact]
    public void ANewDaysBestIsMarkedBeforeTheFolderIsTidied()
    {
        var keeper = new ReplayKeeper(Path.Combine(_dir, "replays")) { Newest = 0 };
        var book = new RunBook(keeper);
        var paths = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            // As the desk hands them in: the run's file closed, the run counted, the folder tidied (a run's file is
            // put only once the tidying before it is done, as a file still being written is never tidied).
            keeper.Wait();
            var p = PutReplay(i, 100 + i, 0, day: 20270102);
            paths.Add(p);
            book.Kept(ReplayHeader.ReadFrom(p, out _)!, p, null);
            keeper.TidyLater();
        }
        book.Wait();
        // Each run was the day's longest so far: the last is its best and stays; the others let go of the mark and went.
        Assert.Equal(new[] { paths[^1] }, keeper.List().Select(e => e.Path));
        Assert.True(Marked(paths[^1]));
        Assert.Equal(Path.GetFileName(paths[^1]), book.BestOf(20270102, 1)!.File);
    }
}
