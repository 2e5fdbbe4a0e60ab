// The test assembly as a program of its own, for tests that need a second process: `dotnet Doroga.Tests.dll prefs`
// drives a preference store by lines on standard input, one answer line each; `fonts FILE...` loads fonts as the game
// does, where a crash in native code cannot take the test run down with it.
using System.Diagnostics;
using System.Globalization;
using Doroga.Platform;

namespace Doroga.Tests.Fixtures;

public static class Helper
{
    public static int Main(string[] args)
    {
        SystemCulture.Guard();
        if (args.Length > 0 && args[0] == "prefs") return Prefs();
        if (args.Length > 0 && args[0] == "fonts") return Fonts(args[1..]);
        return 2;
    }

    /// <summary>Each font file as the game takes it: checked, then, if it passed, given to the labels' rasteriser and
    /// to the pictures' one. One line per file; a crash in native code ends the process with a signal.</summary>
    static int Fonts(string[] files)
    {
        foreach (var file in files)
        {
            var font = CheckedFont.FromFile(file, out var why);
            if (font == null) { Console.WriteLine($"{file}: refused: {why}"); continue; }
            using var glyphs = new Doroga.Platform.Desktop.LabelFont.Source { Font = font }.Rasterize(Doroga.Platform.Desktop.AtlasSet.GlyphSizeAtOne);
            TextFonts.Current = TextFonts.Of(font, font, font);
            var px = SvgSprite.Rasterize("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 40\"><text x=\"4\" y=\"30\" font-size=\"24\">Дорога 42 — ×</text></svg>",
                0, 0, 200, 40, 200, 40);
            Console.WriteLine($"{file}: drawn ({glyphs?.Count ?? 0} glyphs, {px.Length} bytes)");
        }
        return 0;
    }

    /// <summary>Commands: open PATH, get KEY, set KEY VALUE, highest KEY, commit, flush, burst PREFIX N, quit.</summary>
    static int Prefs()
    {
        PreferenceStore? store = null;
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            switch (w[0])
            {
                case "open":
                    store = new PreferenceStore(w[1]);
                    Console.WriteLine("opened " + (store.NotSavedReason ?? "-"));
                    break;
                case "get":
                    Console.WriteLine(store!.Has(w[1]) ? store.Get(w[1]).ToString(CultureInfo.InvariantCulture) : "none");
                    break;
                case "set":
                    store!.Set(w[1], int.Parse(w[2], CultureInfo.InvariantCulture));
                    Console.WriteLine("ok");
                    break;
                case "highest":
                    store!.KeepHighest(w[1]);
                    Console.WriteLine("ok");
                    break;
                case "commit":
                    store!.Commit();
                    Console.WriteLine("ok");
                    break;
                case "flush":
                    var flushed = store!.Flush();
                    Console.WriteLine($"flushed {flushed} done={store.WritesDone} failed={store.WritesFailed}");
                    break;
                case "burst":
                    // N commits of ten keys PREFIX0..PREFIX9, each commit waited for, as a game saving often would.
                    var n = int.Parse(w[2], CultureInfo.InvariantCulture);
                    for (var i = 1; i <= n; i++)
                    {
                        store!.Set(w[1] + (i % 10).ToString(CultureInfo.InvariantCulture), i);
                        store.Commit();
                        if (i % 3 == 0) store.Flush();
                    }
                    Console.WriteLine($"flushed {store!.Flush()}");
                    break;
                case "quit":
                    return 0;
                default:
                    Console.WriteLine("unknown " + w[0]);
                    break;
            }
        }
        return 0;
    }
}

/// <summary>A helper process started from a test, answering one line per command.</summary>
public sealed class HelperProcess : IDisposable
{
    static readonly string Assembly = Path.Combine(AppContext.BaseDirectory, "Doroga.Tests.dll");
    readonly Process _p;

    /// <summary>Starts the helper; asUser runs it as that unprivileged user id through setpriv (for a root test run).</summary>
    public HelperProcess(string mode, int? asUser = null)
    {
        var psi = new ProcessStartInfo(asUser != null ? "setpriv" : "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (asUser != null)
        {
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        psi.ArgumentList.Add(Assembly);
        psi.ArgumentList.Add(mode);
        _p = Process.Start(psi)!;
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Add(e.Data); };
        _p.BeginErrorReadLine();
    }

    readonly List<string> _err = new();

    /// <summary>What the helper wrote on stderr so far.</summary>
    public string Err { get { lock (_err) return string.Join("\n", _err); } }

    /// <summary>Sends a command and returns its answer line.</summary>
    public string Say(string command, int timeoutMs = 30000)
    {
        _p.StandardInput.WriteLine(command);
        _p.StandardInput.Flush();
        var answer = _p.StandardOutput.ReadLineAsync();
        if (!answer.Wait(timeoutMs)) throw new TimeoutException($"the helper did not answer \"{command}\"; stderr: {Err}");
        return answer.Result ?? throw new InvalidOperationException($"the helper ended at \"{command}\"; stderr: {Err}");
    }

    /// <summary>Starts a command without waiting for its answer; Answer() then waits for it.</summary>
    public void Send(string command) { _p.StandardInput.WriteLine(command); _p.StandardInput.Flush(); }
    public string Answer(int timeoutMs = 60000)
    {
        var answer = _p.StandardOutput.ReadLineAsync();
        if (!answer.Wait(timeoutMs)) throw new TimeoutException("the helper did not answer; stderr: " + Err);
        return answer.Result ?? throw new InvalidOperationException("the helper ended; stderr: " + Err);
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited)
            {
                _p.StandardInput.WriteLine("quit");
                _p.StandardInput.Flush();
                if (!_p.WaitForExit(5000)) _p.Kill(true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        _p.Dispose();
    }
}
