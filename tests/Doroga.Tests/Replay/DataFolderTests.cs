// The game itself on a data folder: two games playing at once on one folder count every run, a runs.json that
// cannot be read is left as it is while the game plays on, and so is one on a disk that is full.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("doroga-data-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Doroga.dll");
    /// <summary>Steps a run of the script takes, from the menu's T to the menu again.</summary>
    const int RunSteps = 340;

    /// <summary>An input script that plays short runs of the road of the day one after another: T on the menu, a few
    /// seconds of driving, back, and the pause dialog's yes.</summary>
    string Script(int runs)
    {
        var sb = new StringBuilder();
        for (var k = 0; k < runs; k++)
        {
            var s = 60 + k * RunSteps;
            sb.Append(CultureInfo.InvariantCulture, $"{s} action daily\n{s + 240} back-down\n{s + 241} back-up\n{s + 270} pointer-down 168 400\n{s + 272} pointer-up 168 400\n");
        }
        var path = Path.Combine(_dir, $"runs{runs}.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>A data folder whose consent is answered, so the menu takes T at once.</summary>
    string DataFolder()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPROk\": 1}");
        return data;
    }

    static Process Start(string data, string script, int runs, int? asUser = null)
    {
        var psi = new ProcessStartInfo(asUser != null ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser != null)
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { Game, "--headless", "--frames", (60 + runs * RunSteps + 30).ToString(CultureInfo.InvariantCulture), "--seed", "5", "--input", script, "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = psi.Environment["XDG_CACHE_HOME"] = psi.Environment["XDG_CONFIG_HOME"] = psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return Process.Start(psi)!;
    }

    static (int Code, string Err) End(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, err.Result);
    }

    static long RunsIn(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, RunBook.FileName)));
        return doc.RootElement.GetProperty("totals").GetProperty("runs").GetInt64();
    }

    /// <summary>Two games on one data folder, each playing runs one after another: every run has its replay and is
    /// counted in runs.json, and no temporary file is left.</summary>
    [Fact]
    public void TwoGamesOnOneFolderCountEveryRun()
    {
        const int Runs = 6;
        var data = DataFolder();
        var script = Script(Runs);
        var games = new[] { Start(data, script, Runs), Start(data, script, Runs) };
        foreach (var g in games)
        {
            using (g)
            {
                var (code, err) = End(g);
                Assert.True(code == 0, err);
                Assert.DoesNotContain("runs", err);
            }
        }
        var kept = new ReplayKeeper(Path.Combine(data, "replays")).List();
        Assert.Equal(2 * Runs, kept.Count(e => e.Header.Finished && e.Header.End == RunEnd.PauseQuit));
        Assert.Equal(2 * Runs, RunsIn(data));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>A runs.json the game may not read (mode 000; as root, the game runs as an unprivileged user) is left
    /// exactly as it was while the game plays runs, said in one line.</summary>
    [SkippableFact]
    public void ARunsFileThatMayNotBeReadIsLeftAsItIs()
    {
        var root = Environment.UserName == "root";
        Skip.If(root && !OthersMayRun(Game), "the game's build is not readable by other users");
        var data = DataFolder();
        var book = Path.Combine(data, RunBook.FileName);
        const string Text = "{\"totals\": {\"runs\": 500, \"distance\": 90000, \"drivenSteps\": 3000, \"hits\": 40, \"repairs\": 9}, \"daily\": []}";
        File.WriteAllText(book, Text);
        File.SetUnixFileMode(book, UnixFileMode.None);
        if (root)
        {
            File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
            File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
            File.SetUnixFileMode(Path.Combine(data, "prefs.json"), (UnixFileMode)0x1B6);
        }
        var script = Script(2);
        if (root) File.SetUnixFileMode(script, (UnixFileMode)0x1A4);
        using var g = Start(data, script, 2, root ? 65534 : null);
        var (code, err) = End(g);
        Assert.True(code == 0, err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(RunBook.FileName));
        Assert.Contains("left as it is", err);
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(book));
        File.SetUnixFileMode(book, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Text, File.ReadAllText(book));
        Assert.Equal(2, new ReplayKeeper(Path.Combine(data, "replays")).List().Count(e => e.Header.Finished));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>True when a user other than the owner may read the file and reach it.</summary>
    static bool OthersMayRun(string file)
    {
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        for (var d = Path.GetDirectoryName(file); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    /// <summary>A data folder on a disk of 1 MiB that is full (a tmpfs, in a mount namespace of its own): the game
    /// plays its runs to their end and exits as usual, one line says the folder cannot be written, and runs.json is
    /// left whole as it was with nothing half-written beside it. Once the disk has room, the next start's runs are
    /// added to it.</summary>
    [SkippableFact]
    public void AFullDiskLeavesTheRunsFileWholeAndTheNextStartAddsItsRuns()
    {
        var mnt = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(mnt);
        const string Book = "{\"totals\": {\"runs\": 500, \"distance\": 90000, \"drivenSteps\": 3000, \"hits\": 40, \"repairs\": 9}, \"daily\": []}";
        File.WriteAllText(Path.Combine(_dir, "book.json"), Book);
        string Play(int runs, string phase)
        {
            var copy = Path.Combine(_dir, phase);
            Directory.CreateDirectory(copy);
            return $"dotnet '{Game}' --headless --frames {60 + runs * RunSteps + 30} --seed 5 --input '{Script(runs)}' --data-dir '{mnt}/data' 2>'{copy}.err'; "
                + $"echo $? > '{copy}.code'; cp -a '{mnt}/data/.' '{copy}/'; ";
        }
        // The disk filled to its last byte, three runs; then room again, two runs. What is on it is copied out as it goes.
        var sh = $"mount -t tmpfs -o size=1m tmpfs '{mnt}' || exit 97; mkdir '{mnt}/data' && echo '{{\"GDPROk\": 1}}' > '{mnt}/data/prefs.json' "
            + $"&& cp '{_dir}/book.json' '{mnt}/data/runs.json' || exit 98; cat /dev/zero > '{mnt}/filler' 2>/dev/null; "
            + Play(3, "full") + $"rm '{mnt}/filler'; " + Play(2, "room");
        var psi = new ProcessStartInfo("unshare", new[] { "-m", "sh", "-c", sh }) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["HOME"] = psi.Environment["XDG_CACHE_HOME"] = psi.Environment["XDG_CONFIG_HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        var (code, err) = End(p);
        Skip.If(code != 0 && !File.Exists(Path.Combine(_dir, "full.code")), "a tmpfs cannot be mounted here: " + err.Trim());
        Assert.True(code == 0, err);
        foreach (var phase in new[] { "full", "room" })
        {
            var said = File.ReadAllText(Path.Combine(_dir, phase + ".err"));
            Assert.True(File.ReadAllText(Path.Combine(_dir, phase + ".code")).Trim() == "0", said);
            Assert.DoesNotContain("   at ", said);
            Assert.Empty(Directory.GetFiles(Path.Combine(_dir, phase), "*.tmp", SearchOption.AllDirectories));
        }
        var full = File.ReadAllText(Path.Combine(_dir, "full.err"));
        // The folder that cannot be written is said once, whichever file met it first (the preferences, the runs).
        Assert.Single(full.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not save"));
        Assert.Contains("No space left on device", full);
        Assert.Equal(Book, File.ReadAllText(Path.Combine(_dir, "full", RunBook.FileName)));
        Assert.DoesNotContain(RunBook.FileName, File.ReadAllText(Path.Combine(_dir, "room.err")));
        Assert.Equal(502, RunsIn(Path.Combine(_dir, "room")));
    }
}
