// Real runs of the road of the day, made by the game's own program headless with scripted input, once per test run.
using System.Buffers.Binary;
using System.Diagnostics;

namespace Doroga.Board.Tests.Fixtures;

/// <summary>The replays the tests send: daily runs of one day with car 2 by several scripted drivers, one with car 3, a
/// twin of the first (the same drive with the music on: other bytes, the same distance), a free run and a run of
/// another day.</summary>
public sealed class DailyRuns
{
    public const string DayText = "2030-06-15";
    public const int Day = 20300615;
    public const string OtherDayText = "2030-06-10";

    /// <summary>Daily runs with car 2, of different lengths; Twin drives Car2[0] again.</summary>
    public readonly byte[][] Car2;
    public readonly byte[] Car3, Twin, Free, OtherDay;

    static readonly Lazy<DailyRuns> Made = new(() => new DailyRuns());
    public static DailyRuns All => Made.Value;

    DailyRuns()
    {
        var jobs = new List<Task<List<byte[]>>>();
        for (var k = 0; k < 4; k++) { var kk = k; jobs.Add(Task.Run(() => Play(DayText, 2, kk, music: false))); }
        jobs.Add(Task.Run(() => Play(DayText, 3, 1, music: false)));
        jobs.Add(Task.Run(() => Play(DayText, 2, 0, music: true)));
        jobs.Add(Task.Run(() => Play(OtherDayText, 2, 2, music: false)));
        Task.WaitAll(jobs.ToArray());
        Car2 = jobs.Take(4).Select(j => Daily(j.Result)).ToArray();
        Car3 = Daily(jobs[4].Result);
        Twin = Daily(jobs[5].Result);
        OtherDay = Daily(jobs[6].Result);
        Free = jobs[0].Result.First(b => b[17] == 0 && b[16] == 1 && b[23] == 1);
    }

    /// <summary>`count` daily runs of car 2, each of its own driver and seed (the bench's load), made a few at a time.</summary>
    public static byte[][] Many(int count)
    {
        var made = new byte[count][];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => made[i] = Daily(Play(DayText, 2, i % 5, music: false, seed: 100 + i)));
        return made;
    }

    static byte[] Daily(List<byte[]> runs) => runs.First(b => b[17] == 1 && b[16] == 1);

    /// <summary>Steps recorded in a replay's header.</summary>
    public static int Steps(byte[] replay) => BinaryPrimitives.ReadInt32LittleEndian(replay.AsSpan(28));
    /// <summary>Metres in a replay's header.</summary>
    public static int Metres(byte[] replay) => BinaryPrimitives.ReadInt32LittleEndian(replay.AsSpan(24)) / 15;

    /// <summary>One game started on a day's road with a fresh data folder: the driver steers by its number, the end
    /// screen is left with Enter, and a free run follows; returns the replays it kept, oldest first.</summary>
    static List<byte[]> Play(string day, int car, int driver, bool music, int seed = 7)
    {
        var dir = Path.Combine(Path.GetTempPath(), "doroga-board-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Game(dir, day, car, driver, music, seed);
            return Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Runs the game headless in the data folder on a day's road (the consent given, the car chosen), with
    /// more options after; returns what it wrote on its error stream.</summary>
    public static string Game(string dir, string day, int car, int driver, bool music = false, int seed = 7, params string[] more)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{"GDPROk": 1, "tipCar": {{car}}, "cvetCar": 1, "controlCar": 2, "musicOn": {{(music ? 1 : 0)}}, "soundOn": 0}""");
        var script = new System.Text.StringBuilder();
        // The driver swings left and right on a rhythm of its own until the car is wrecked.
        for (var s = 150; s < 2400; s += 90 + 40 * driver)
        {
            var key = (s / 10 + driver) % 2 == 0 ? "left" : "right";
            script.AppendLine($"{s} key-down {key}").AppendLine($"{s + 12 + 6 * driver} key-up {key}");
        }
        for (var s = 2600; s < 5600; s += 200) script.AppendLine($"{s} key-down enter").AppendLine($"{s + 2} key-up enter");
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script.ToString());
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Doroga.dll"), "--daily", day, "--headless", "--frames", "6000",
                     "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input, "--data-dir", dir }.Concat(more))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not finish its scripted runs"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited {p.ExitCode}: {err.Result}");
        return err.Result;
    }
}
