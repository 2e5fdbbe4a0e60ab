// The program as a user runs it: options, scripted input, traces, and a real window under a virtual display.
using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>What the program tests share: a folder of their own and ways to start the game. Each class of them runs
/// beside the others (they start the game as processes of its own).</summary>
public abstract class ProgramFixture : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-run-" + Guid.NewGuid().ToString("N"));
    protected ProgramFixture() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    protected static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Doroga.dll");

    protected static (int Code, string Out, string Err) Run(IEnumerable<string> args, Action<ProcessStartInfo>? env = null, string? wrapper = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper != null) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 800x1000x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(Game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>git's answer in the source tree, or null outside a checkout (or without git).</summary>
    protected static string? Git(string args)
    {
        try
        {
            var psi = new ProcessStartInfo("git", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory };
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && o.Length == 40 ? o : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>How to reach a display: a virtual one of the test's own (see OwnDisplay), else the one there is (null);
    /// not available when neither exists.</summary>
    protected static string? DisplayWrapper(out bool available)
    {
        available = true;
        if (Fixtures.OwnDisplay.Available(out var own)) return own;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        available = false;
        return null;
    }

    /// <summary>Runs a shell script with the game's path as $GAME and the test folder as $DIR, under xvfb-run (with a
    /// screen the size of the game's window) unless a display is there.</summary>
    protected (int Code, string Err) Shell(string script, Action<ProcessStartInfo>? env = null)
    {
        var wrapper = DisplayWrapper(out _);
        var psi = new ProcessStartInfo(wrapper ?? "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper != null) foreach (var a in new[] { "-a", "-s", "-screen 0 800x1000x24", "bash" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["GAME"] = Game;
        psi.Environment["DIR"] = _dir;
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, err.GetAwaiter().GetResult());
    }

    protected static bool Has(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>Pixels of the consent card's title (dark blue on the white card) in a screenshot of the first start.</summary>
    protected static int TitleInk(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        var ink = 0;
        for (var y = 160; y < 205; y++)
            for (var x = 40; x < 440; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red < 100 && c.Green < 120 && c.Blue < 160) ink++;
            }
        return ink;
    }

    /// <summary>Whether this process ignores the signal (SigIgn in /proc/self/status; HUP 1, INT 2, TERM 15).</summary>
    protected static bool IgnoredHere(string signal)
    {
        var number = signal switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => 0 };
        if (number == 0 || !File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
        return false;
    }

    /// <summary>A script run in bash (no display of its own) with the game's path as $GAME and the test folder as $DIR;
    /// `xvfb ARGS` there starts a virtual display of its own and sets DISPLAY (its process id in $XPID).</summary>
    protected (int Code, string Err) Bare(string script, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("""
            xvfb() {
              rm -f "$DIR/display"; Xvfb -displayfd 3 -nolisten tcp -screen 0 800x1000x24 "$@" 3>"$DIR/display" 2>/dev/null & XPID=$!
              for i in $(seq 1 100); do [ -s "$DIR/display" ] && break; sleep 0.05; done
              export DISPLAY=":$(cat "$DIR/display")"
            }
            """ + "\n" + script + "\nkill $XPID 2>/dev/null; exit $code");
        psi.Environment["GAME"] = Game;
        psi.Environment["DIR"] = _dir;
        psi.Environment.Remove("DISPLAY");
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the script did not end"); }
        return (p.ExitCode, err.GetAwaiter().GetResult());
    }

    protected static int RaylibHostExit => Doroga.Platform.Desktop.RaylibHost.DisplayLostExit;
}

/// <summary>The command line, scripted input and traces.</summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class ProgramTests : ProgramFixture
{
    /// <summary>
    /// The rows cover an unknown option, values that are malformed, out of range (0 frames),
    /// missing or unwanted, and options that conflict or depend on each other. Each expected text
    /// is only a fragment of the message, but exit code 2 and the usage line are the same for all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--size", "480by800" }, "--size")]
    [InlineData(new[] { "--seed" }, "needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames")]
    [InlineData(new[] { "--lang", "klingon" }, "unknown language")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "exclude each other")]
    [InlineData(new[] { "--headless", "--frames", "5", "--fullscreen" }, "needs a window")]
    [InlineData(new[] { "--version=1" }, "takes no value")]
    public void BadCommandLinePrintsUsageAndExits2(string[] args, string says)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(says, err);
        Assert.Contains("usage: Doroga", err);
    }

    /// <summary>A garbage locale: the program runs in English on the invariant culture (a 0xFF byte goes in raw).</summary>
    [Theory]
    [InlineData("LC_ALL", "xx@@")]
    [InlineData("LC_ALL", "en_US@@")]
    [InlineData("LANG", "@")]
    [InlineData("LC_ALL", "\\377")]
    [InlineData("LC_MESSAGES", "\\377\\376@@")]
    public async Task AGarbageLocaleDoesNotStopTheProgram(string variable, string value)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Inherited locale variables are cleared first, because a set LC_ALL would override the
        // LANG or LC_MESSAGES under test.
        foreach (var v in new[] { "LANG", "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(v);
        psi.ArgumentList.Add("-c");
        // The value arrives as plain text, and printf '%b' turns an escape such as \377 into the
        // single byte 0xFF, which a .NET string cannot pass on as it is. The exec replaces bash
        // with the game, so the exit code checked below is the game's own.
        psi.ArgumentList.Add($"export {variable}=\"$(printf '%b' \"$1\")\"; exec dotnet \"$2\" --headless --frames 5");
        // With bash -c, the first argument after the script becomes $0. This filler makes the
        // value $1 and the game's path $2.
        psi.ArgumentList.Add("bash");
        psi.ArgumentList.Add(value);
        psi.ArgumentList.Add(Game);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        var said = await err;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {said}");
        Assert.DoesNotContain("   at ", said);
    }

    /// <summary>Where --gallery and --screenshot cannot write: one sentence and exit 2, before the first step (no
    /// display is needed to say so).</summary>
    [Theory]
    [InlineData("--gallery", "file", "is a file")]
    [InlineData("--gallery", "file/sub", "cannot write there")]
    [InlineData("--screenshot", "folder", "is a folder")]
    [InlineData("--screenshot", "shot.bmp", "ending in .png")]
    [InlineData("--screenshot", "folder.png", "is a folder")]
    [InlineData("--screenshot", "file/shot.png", "is a file, not a folder")]
    [InlineData("--screenshot", "/proc/doroga-shot.png", "cannot be written")]
    public void AnOutputThatCannotBeWrittenStopsTheProgramBeforeItStarts(string option, string target, string says)
    {
        // One plain file, one folder and one folder whose name ends in .png give the rows their
        // obstacles. For example, "file/sub" asks for a folder beneath something that is a file.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        // A rooted target such as the one under /proc is used as it stands; the others are placed
        // in the test folder.
        var path = Path.IsPathRooted(target) ? target : Path.Combine(_dir, target);
        var trace = Path.Combine(_dir, "t.jsonl");
        var (code, output, err) = Run(new[] { option, path, "--frames", "5", "--trace", trace, "--data-dir", Path.Combine(_dir, "data") },
            psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, code);
        Assert.Contains(says, err);
        Assert.Contains(option + " " + path + ": ", err);
        Assert.DoesNotContain("   at ", err);
        // Blank lines are dropped before counting, so this demands exactly one line of text on
        // standard error.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The missing trace file shows that the refusal came before any step was recorded.
        Assert.False(File.Exists(trace));
        Assert.Equal("", output);
    }

    /// <summary>Where --record and --trace cannot write, or would write over the script being played (by its name, a
    /// link or a hard link to it) or over each other: one sentence and exit 2 before the first step, the script kept.</summary>
    [Theory]
    [InlineData("--trace", "in.txt", "that is the file --input names")]
    [InlineData("--record", "in.txt", "that is the file --input names")]
    [InlineData("--record", "link.txt", "that is the file --input names")]
    [InlineData("--trace", "hard.txt", "that is the file --input names")]
    [InlineData("--record", "folder", "is a folder")]
    [InlineData("--trace", "folder", "is a folder")]
    [InlineData("--trace", "nowhere/t.jsonl", "does not exist")]
    [InlineData("--record", "file/r.txt", "is a file, not a folder")]
    [InlineData("--record", "/proc/doroga-record.txt", "cannot be written")]
    [InlineData("--record", "t.jsonl", "that is the file --record names")]
    public void ARecordOrTraceThatCannotBeWrittenStopsTheProgramBeforeItStarts(string option, string target, string says)
    {
        var input = Path.Combine(_dir, "in.txt");
        const string script = "5 key-down left\n9 key-up left\n";
        File.WriteAllText(input, script);
        File.CreateSymbolicLink(Path.Combine(_dir, "link.txt"), input);
        using (var ln = Process.Start(new ProcessStartInfo("ln", $"{input} {Path.Combine(_dir, "hard.txt")}") { UseShellExecute = false })!) ln.WaitForExit();
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var path = Path.IsPathRooted(target) ? target : Path.Combine(_dir, target);
        var args = new List<string> { "--headless", "--frames", "30", "--input", input, option, path };
        if (target == "t.jsonl") args.AddRange(new[] { "--trace", path });
        var (code, output, err) = Run(args);
        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Contains(says, err);
        Assert.DoesNotContain("Access to the path", err);
        Assert.DoesNotContain("   at ", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(script, File.ReadAllText(input));
        Assert.Equal("", output);
    }

    [Fact]
    public void VersionPrintsTheVersionAndTheCommit()
    {
        var (code, output, err) = Run(new[] { "--version" });
        Assert.True(code == 0, err);
        var version = typeof(Doroga.App.Options).Assembly.GetName().Version!;
        // The pattern is anchored at both ends, so extra output fails the test. The commit must be
        // a full 40-digit hash or the word "unknown".
        var m = System.Text.RegularExpressions.Regex.Match(output.Trim(), @"^Doroga (\d+\.\d+\.\d+) \(commit ([0-9a-f]{40}|unknown)\)$");
        Assert.True(m.Success, output);
        Assert.Equal($"{version.Major}.{version.Minor}.{version.Build}", m.Groups[1].Value);
        // Built from a git checkout, the commit is the checkout's.
        var head = Git("rev-parse HEAD");
        if (head != null) Assert.Equal(head, m.Groups[2].Value);
    }

    [Fact]
    public void MalformedInputLineStopsBeforeTheFirstStep()
    {
        var input = Path.Combine(_dir, "in.txt");
        File.WriteAllText(input, "# tap\n3 pointer-down 10 10\n4 pointer-up 10\n");
        var trace = Path.Combine(_dir, "t.jsonl");
        var (code, _, err) = Run(new[] { "--headless", "--frames", "10", "--input", input, "--trace", trace });
        Assert.Equal(2, code);
        Assert.Contains("in.txt:3: ", err);
        Assert.False(File.Exists(trace));
    }

    [Theory]
    [InlineData("--demo")]
    [InlineData("--no-focus-pause")]   // the game itself
    public void SameSeedAndInputGiveIdenticalTraces(string scene)
    {
        var input = Path.Combine(_dir, "in.txt");
        File.WriteAllText(input, "20 pointer-down 240 700\n21 pointer-up 240 700\n60 pointer-down 100 100\n100 pointer-up 100 100\n150 pointer-down 240 130\n151 pointer-up 240 130\n300 back-down\n301 back-up\n");
        string TraceOf(string name, string seed)
        {
            var t = Path.Combine(_dir, name);
            var (code, _, err) = Run(new[] { scene, "--house-adverts", "--headless", "--frames", "600", "--seed", seed, "--input", input, "--trace", t, "--data-dir", Path.Combine(_dir, name + "-data") });
            Assert.True(code == 0, err);
            return File.ReadAllText(t);
        }
        var a = TraceOf("a.jsonl", "7");
        var b = TraceOf("b.jsonl", "7");
        var lines = a.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(600, lines.Length);
        Assert.StartsWith("{\"step\":1", lines[0]);
        Assert.StartsWith("{\"step\":600", lines[^1]);
        Assert.Equal(a, b);
        if (scene == "--demo")
        {
            Assert.Contains("\"advertShowing\":true", a);
            Assert.NotEqual(a, TraceOf("c.jsonl", "8"));
        }
    }

    [Fact]
    public void RecordedInputReplaysStepForStep()
    {
        var input = Path.Combine(_dir, "in.txt");
        File.WriteAllText(input, "30 pointer-down 240 130\n31 pointer-move 250 135\n32 pointer-up 250 135\n140 pointer-down 240 130\n141 pointer-up 240 130\n150 key-down left\n160 key-up left\n170 back-down\n171 back-up\n190 pointer-down 10 10\n191 pointer-up 10 10\n");
        var record = Path.Combine(_dir, "rec.txt");
        var a = Path.Combine(_dir, "a.jsonl");
        var b = Path.Combine(_dir, "b.jsonl");
        var first = Run(new[] { "--demo", "--house-adverts", "--headless", "--frames", "300", "--seed", "5", "--input", input, "--record", record, "--trace", a });
        Assert.True(first.Code == 0, first.Err);
        var again = Run(new[] { "--demo", "--house-adverts", "--headless", "--frames", "300", "--seed", "5", "--input", record, "--trace", b });
        Assert.True(again.Code == 0, again.Err);
        Assert.Contains("\"advertShowing\":true", File.ReadAllText(a));
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }

    /// <summary>A machine without ICU: every libicu file hidden behind an empty one in a mount namespace, the game still
    /// starts, runs and ends cleanly (it needs no ICU on Linux).</summary>
    [SkippableFact]
    public void TheGameRunsWithoutIcu()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Has("unshare") && Shell("unshare -m true").Code == 0, "this machine cannot hide files (unshare -m is not allowed)");
        var icu = new[] { "/usr/lib", "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/lib/x86_64-linux-gnu" }
            .Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "libicu*.so*")).ToArray();
        Skip.If(icu.Length == 0, "this machine has no libicu to hide");
        var (code, err) = Bare("""
            unshare -m sh -c 'for f in $0; do mount --bind /dev/null "$f" || exit 97; done; for f in $0; do [ -s "$f" ] && exit 98; done; exec "$@"' "$ICU" \
              dotnet "$GAME" --headless --frames 30 --data-dir "$DIR/data"; code=$?
            """, ("ICU", string.Join(" ", icu)));
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("ICU", err);
    }
}

/// <summary>The window: its place, its picture, the first start's consent, clicks, a folder that cannot be written.</summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class ProgramWindowTests : ProgramFixture
{
    [SkippableFact]
    public void WindowSavedLargerThanTheScreenOpensFittedAndIsSavedBack()
    {
        var wrapper = DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        Skip.If(wrapper == null, "the display there is has a size of its own; the test sets the screen through xvfb-run");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, "{\"focusPause\": false, \"window\": {\"x\": 0, \"y\": 0, \"width\": 1080, \"height\": 1800, \"fullscreen\": false}}");
        var (code, _, err) = Run(new[] { "--frames", "10", "--data-dir", data }, wrapper: wrapper);
        Assert.True(code == 0, err);
        // The virtual display is 800 × 1000: the first size there is 480 × 800, centred.
        Assert.Equal(new Doroga.Platform.WindowState(160, 100, 480, 800, false), Doroga.App.WindowSettings.Read(settings));
        Assert.False(Doroga.App.SettingsFile.Read(settings).FocusPause);
    }

    [SkippableTheory]
    [InlineData("--demo")]
    [InlineData("--no-focus-pause")]   // the game: its menu and consent screen at the first start
    public void WindowDrawsAPictureThatIsNotUniform(string scene)
    {
        var wrapper = DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        var png = Path.Combine(_dir, "shot.png");
        var (code, _, err) = Run(new[] { scene, "--frames", "45", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data") }, wrapper: wrapper);
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(png);
        Assert.Equal(480, bmp.Width);
        Assert.Equal(800, bmp.Height);
        var colours = new HashSet<uint>();
        for (var y = 0; y < bmp.Height; y += 8)
            for (var x = 0; x < bmp.Width; x += 8)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
    }

    /// <summary>The first start's consent screen, in a window: its question is there in every case, and nothing ends
    /// the program, whether the locale is garbage, the font setting names a damaged file, or the machine has no font.</summary>
    [SkippableTheory]
    [InlineData("as it is")]
    [InlineData("garbage locale")]
    [InlineData("damaged font setting")]
    [InlineData("no font on the machine")]
    public void TheConsentQuestionIsThereWhateverTheMachine(string what)
    {
        DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var run = "dotnet \"$GAME\" --frames 45 --screenshot \"$DIR/shot.png\" --data-dir \"$DIR/data\"";
        Action<ProcessStartInfo>? env = null;
        switch (what)
        {
            case "garbage locale":
                env = psi => { psi.Environment.Remove("LANG"); psi.Environment["LC_ALL"] = "xx@@"; };
                break;
            case "damaged font setting":
                var font = typeof(GameIdentity).Assembly.GetManifestResourceStream("assets/fonts/DejaVuSans-Bold.ttf")!;
                var bytes = new byte[font.Length];
                font.ReadExactly(bytes);
                int tables = bytes[4] << 8 | bytes[5];
                for (var i = 0; i < tables; i++) { var at = 12 + 16 * i + 8; bytes[at] = 0x7f; bytes[at + 1] = 0xff; bytes[at + 2] = 0xff; bytes[at + 3] = 0xf0; }
                File.WriteAllBytes(Path.Combine(_dir, "bad.ttf"), bytes);
                File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"font\": \"{Path.Combine(_dir, "bad.ttf")}\"}}");
                break;
            case "no font on the machine":
                Skip.IfNot(Has("unshare") && Shell("unshare -m true").Code == 0, "this machine cannot hide its fonts (unshare -m is not allowed)");
                run = "unshare -m sh -c 'mount -t tmpfs none /usr/share/fonts && exec \"$0\" \"$@\"' " + run;
                break;
        }
        var (code, err) = Shell(run, env);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("   at ", err);
        if (what == "damaged font setting") Assert.Single(err.Split('\n'), l => l.Contains("bad.ttf") && l.Contains("refused"));
        Assert.True(TitleInk(Path.Combine(_dir, "shot.png")) > 400, "the consent question is missing");
    }

    /// <summary>A click whose press and release reach the window in one go (xdotool's, a touchpad's tap) is taken.</summary>
    [SkippableFact]
    public void AQuickClickOnNoThanksIsTaken()
    {
        DisplayWrapper(out var available);
        Skip.IfNot(available && Has("xdotool"), "needs a display and xdotool");
        // The script waits up to 10 seconds each for the window and for a non-empty prefs.json
        // before it clicks, since an earlier click could reach a game not yet ready. The game has
        // frames enough to keep running until it is killed, and the closing true hides the status
        // of that kill. The verdict therefore rests on consents.jsonl.
        var (code, err) = Shell("""
            dotnet "$GAME" --frames 100000 --data-dir "$DIR/data" & game=$!
            for i in $(seq 1 100); do w=$(xdotool search --name '^Doroga$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
            for i in $(seq 1 100); do [ -s "$DIR/data/prefs.json" ] && break; sleep 0.1; done
            sleep 1
            xdotool mousemove --window "$w" 240 743 click 1
            for i in $(seq 1 50); do [ -s "$DIR/data/consents.jsonl" ] && break; sleep 0.1; done
            kill $game; wait $game
            true
            """);
        Assert.True(code == 0, err);
        var consents = Path.Combine(_dir, "data", "consents.jsonl");
        Assert.True(File.Exists(consents), "the click on NO THANKS was not taken");
        Assert.Contains("\"granted\":false", File.ReadAllText(consents));
    }

    /// <summary>A data folder that cannot be written (here a system folder): the game runs, and at its end says once
    /// that the folder cannot be written, for the preferences and the window's place together, never "another instance".</summary>
    [SkippableFact]
    public void AFolderThatCannotBeWrittenIsSaidOnceForTheWholeGame()
    {
        var wrapper = DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        var (code, _, err) = Run(new[] { "--frames", "30", "--data-dir", "/proc/1" }, wrapper: wrapper);
        Assert.True(code == 0, err);
        var said = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("audio device")).ToArray();
        Assert.True(said.Length == 1 && said[0].Contains("/proc/1") && said[0].Contains("cannot be written"), err);
        Assert.DoesNotContain("another instance", err);
    }
}

/// <summary>How many textures a driving frame draws from.</summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class ProgramSwitchTests : ProgramFixture
{
    /// <summary>A seeded run through its first tunnel (the beams laid over the roof, from the world's page where its copy
    /// is, between the roof and the effects): no driving frame switches textures more than five times.</summary>
    [SkippableFact]
    public void ADrivingFrameThroughATunnelSwitchesTexturesAtMostFiveTimes()
    {
        var wrapper = DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        var input = Path.Combine(_dir, "drive.txt");
        // Consent, START, a touch of steering: the car is under the first roof from about step 600 on.
        File.WriteAllText(input, "30 pointer-down 240 130\n31 pointer-up 240 130\n120 key-down enter\n122 key-up enter\n220 key-down left\n250 key-up left\n");
        var (code, output, err) = Run(new[] { "--frames", "690", "--seed", "3", "--input", input, "--timing", "--data-dir", Path.Combine(_dir, "data"),
            "--no-focus-pause", "--size", "480x800" }, wrapper: wrapper);
        Assert.True(code == 0, err);
        var line = (output + "\n" + err).Split('\n').Single(l => l.StartsWith("doroga: driving frames", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"texture switches median (\d+) \(max (\d+)\)");
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[2].Value) <= 5, line);
    }
}

/// <summary>A hostile cached atlas, drawn again.</summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class ProgramAtlasTests : ProgramFixture
{
    /// <summary>A cached atlas whose header is hostile but whose checksum matches (a page 2^30 rows high in the text
    /// atlas, a glyph size changed, the first glyph past the end): the game starts, says so in one line, draws the
    /// pictures again and shows the very frame a clean start shows.</summary>
    [SkippableTheory]
    [InlineData("text", "page 0 height", 1 << 30)]
    [InlineData("text", "glyph size", 73)]
    [InlineData("text", "first glyph", 1000)]
    [InlineData("world", "page 0 width", 1 << 30)]
    public void AHostileCachedAtlasIsDrawnAgainAndTheStartGoesOn(string atlas, string field, int value)
    {
        var wrapper = DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        var data = Path.Combine(_dir, "data");
        // The text atlas is cached before the first frame; the others while the menu shows, so a busy machine gets longer.
        var frames = atlas == "text" ? "60" : "300";
        string[] Args(string png) => new[] { "--frames", frames, "--seed", "3", "--screenshot", png, "--data-dir", data, "--no-focus-pause" };
        var clean = Path.Combine(_dir, "clean.png");
        var (code, _, err) = Run(Args(clean), wrapper: wrapper);
        Assert.True(code == 0, err);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "cache"), $"atlas-{atlas}-*.bin"));
        var good = File.ReadAllBytes(file);
        var at = CacheTrustTests.Fields(good).Single(f => f.Name == field).Offset;
        File.WriteAllBytes(file, CacheTrustTests.WithField(good, at, value));
        var shot = Path.Combine(_dir, "again.png");
        (code, _, err) = Run(Args(shot), wrapper: wrapper);
        Assert.True(code == 0, err);
        // One line of its own (a machine without sound says so too), no stack trace.
        var said = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("audio device")).ToArray();
        Assert.True(said.Length == 1 && said[0].Contains("damaged") && said[0].Contains(Path.GetFileName(file)), err);
        Assert.Equal(File.ReadAllBytes(clean), File.ReadAllBytes(shot));
        // Drawn again and written anew: the text atlas (the first screen's) before the first frame; the others while
        // the menu shows, which a start this short may end before.
        if (atlas == "text" || File.Exists(file)) Assert.Equal(good, File.ReadAllBytes(file));
    }
}

/// <summary>How the game ends or does not start: no display, signals, a display that goes away, no GLX, many at once, portable mode.</summary>
[Doroga.Tests.Fixtures.OwnProcesses]
public sealed class ProgramEndTests : ProgramFixture
{
    [Theory]
    [InlineData(null)]
    [InlineData(":7913")]   // named, but no server there
    public void NoDisplaySaysSoInOneSentence(string? display)
    {
        var (code, _, err) = Run(new[] { "--frames", "5" }, psi =>
        {
            // WAYLAND_DISPLAY goes in both cases, so that a Wayland session on the machine cannot
            // supply a window after all.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        });
        // A missing display exits with 1, unlike the 2 of a refused command line, and the message
        // must point to --headless as the way out.
        Assert.Equal(1, code);
        Assert.Contains("--headless", err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>A termination signal during a run ends the game as its quit dialog does: the window's place saved, the
    /// --record and --trace files whole, exit 128 + the signal's number. The recording reaches its file while playing.</summary>
    [SkippableTheory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void ASignalQuitsTheGameAsTheQuitDialogDoes(string signal, int exit)
    {
        DisplayWrapper(out var available);
        Skip.IfNot(available, "no display: DISPLAY is unset and Xvfb is not installed");
        // A signal this test runs deaf to (started in the background, or under nohup) stays ignored in every program it
        // starts, the game too, as it should: such a signal cannot be tried here.
        Skip.If(IgnoredHere(signal), $"SIG{signal} is ignored by the test process (started in the background?)");
        File.WriteAllText(Path.Combine(_dir, "in.txt"), "5 key-down left\n9 key-up left\n12 pointer-down 100 100\n14 pointer-up 100 100\n");
        // Job control on, so the game in the background is not made deaf to SIGINT (as a shell's background jobs are).
        var (code, err) = Shell($$"""
            set -m
            dotnet "$GAME" --input "$DIR/in.txt" --record "$DIR/rec.txt" --trace "$DIR/trace.jsonl" --data-dir "$DIR/data" & game=$!
            # The recording is written while the game runs, not only at its end.
            for i in $(seq 1 300); do [ -f "$DIR/rec.txt" ] && [ "$(wc -l < "$DIR/rec.txt")" -ge 5 ] && [ "$(wc -l < "$DIR/trace.jsonl")" -ge 120 ] && break; sleep 0.1; done
            lines=$(wc -l < "$DIR/rec.txt")
            kill -{{signal}} $game; wait $game; code=$?
            echo "recorded $lines lines while running" >&2
            exit $code
            """);
        Assert.True(code == exit, $"exit {code}: {err}");
        Assert.Contains("recorded 5 lines while running", err);
        Assert.DoesNotContain("   at ", err);
        // The recording replays what was played; every trace line is whole; the window's place is saved.
        var rec = File.ReadAllLines(Path.Combine(_dir, "rec.txt"));
        Assert.Equal(new[] { "5 key-down left", "9 key-up left", "12 pointer-down 100 100", "14 pointer-up 100 100" }, rec[1..]);
        var trace = File.ReadAllText(Path.Combine(_dir, "trace.jsonl"));
        Assert.EndsWith("}\n", trace);
        Assert.True(trace.Split('\n').Length > 60);
        var settings = Path.Combine(_dir, "data", "settings.json");
        Assert.True(Doroga.App.WindowSettings.Read(settings) != null, File.Exists(settings) ? File.ReadAllText(settings) : "no settings.json");
    }

    /// <summary>The X server killed during a run: one sentence and exit 1, the preferences, the window's place and the
    /// recording saved, never a crash.</summary>
    [SkippableFact]
    public void ADisplayThatGoesAwayEndsTheGameWithOneSentence()
    {
        Skip.IfNot(Has("Xvfb"), "needs Xvfb");
        File.WriteAllText(Path.Combine(_dir, "in.txt"), "5 key-down left\n9 key-up left\n");
        var (code, err) = Bare("""
            xvfb
            dotnet "$GAME" --input "$DIR/in.txt" --record "$DIR/rec.txt" --data-dir "$DIR/data" & game=$!
            for i in $(seq 1 300); do [ -f "$DIR/rec.txt" ] && [ "$(wc -l < "$DIR/rec.txt")" -ge 3 ] && [ -s "$DIR/data/prefs.json" ] && break; sleep 0.1; done
            sleep 1
            kill $XPID
            wait $game; code=$?
            """);
        Assert.True(code == RaylibHostExit, $"exit {code}: {err}");
        var said = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("audio device")).ToArray();
        Assert.True(said.Length == 1 && said[0].Contains("went away"), err);
        Assert.Equal(new[] { "5 key-down left", "9 key-up left" }, File.ReadAllLines(Path.Combine(_dir, "rec.txt"))[1..]);
        Assert.NotNull(Doroga.App.WindowSettings.Read(Path.Combine(_dir, "data", "settings.json")));
    }

    /// <summary>A display without OpenGL (its server has no GLX): one sentence and exit 1, nothing else.</summary>
    [SkippableFact]
    public void ADisplayWithoutGlxIsSaidInOneSentence()
    {
        Skip.IfNot(Has("Xvfb"), "needs Xvfb");
        var (code, err) = Bare("""
            xvfb -extension GLX
            dotnet "$GAME" --frames 30 --data-dir "$DIR/data"; code=$?
            """);
        Assert.True(code == 1, $"exit {code}: {err}");
        var said = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(said.Length == 1 && said[0].Contains("no OpenGL"), err);
    }

    /// <summary>Eight games started at once on one display, three times over, each with a folder of its own (so each
    /// draws its pictures): every one of them runs and ends cleanly.</summary>
    [SkippableFact]
    public void EightGamesStartedAtOnceAllRun()
    {
        Skip.IfNot(Has("Xvfb"), "needs Xvfb");
        var (code, err) = Bare("""
            xvfb
            failed=0
            for round in 1 2 3; do
              games=""
              for i in 1 2 3 4 5 6 7 8; do
                ( dotnet "$GAME" --frames 30 --data-dir "$DIR/data-$round-$i" 2>"$DIR/err-$round-$i"; echo $? > "$DIR/code-$round-$i" ) &
                games="$games $!"
              done
              wait $games
            done
            for f in "$DIR"/code-*; do c=$(cat "$f"); if [ "$c" != 0 ]; then failed=$((failed+1)); echo "${f##*/}: exit $c: $(grep -v 'audio device' "${f/code-/err-}")" >&2; fi; done
            code=$failed
            """);
        Assert.True(code == 0, $"{code} of 24 starts failed: {err}");
    }

    /// <summary>Portable mode: a copy of the game beside portable.txt, started with a fresh home and temporary folder
    /// and no session runtime folder, writes nothing into either (no sound client's folders, no cookie); on a folder it
    /// may write, the sound client's files and the system libraries' caches (Mesa's shaders) land in the game's own
    /// folder. Read-only (a bind mount made read-only in a mount namespace of its own, or the game run as another
    /// user), nothing is written into the folder either, and the game plays silently, said in its one line. With a
    /// sound server of the session running (PulseAudio's, a null sink), a second start finds it and plays with sound,
    /// still writing nothing outside.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void APortableGameWritesNothingOutsideItsFolder(bool readOnly)
    {
        Skip.IfNot(Has("Xvfb"), "needs Xvfb");
        var copy = Path.Combine(_dir, "game");
        Directory.CreateDirectory(copy);
        // The program's own files copied (the program's folder is where it finds portable.txt), the rest linked.
        var bin = Path.GetDirectoryName(Game)!;
        foreach (var entry in Directory.EnumerateFileSystemEntries(bin))
        {
            var name = Path.GetFileName(entry);
            var at = Path.Combine(copy, name);
            if (name.StartsWith("Doroga.", StringComparison.Ordinal) && File.Exists(entry)) File.Copy(entry, at);
            else if (File.Exists(entry)) File.CreateSymbolicLink(at, entry);
            else Directory.CreateSymbolicLink(at, entry);
        }
        File.WriteAllText(Path.Combine(copy, "portable.txt"), "");
        // How the player is run: `as` the user (another one who may not write the folder), `ro` in a mount namespace
        // where the folder is read-only.
        var how = "as=(); ro=()";
        if (readOnly)
        {
            const string Mount = """unshare -m sh -c 'mount --bind "$DIR/game" "$DIR/game" && mount -o remount,ro,bind "$DIR/game" && exec "$@"' sh""";
            if (Has("unshare") && Bare(Mount + " sh -c '! touch \"$DIR/game/probe\" 2>/dev/null'; code=$?").Code == 0) how = $"as=(); ro=({Mount})";
            else
            {
                Skip.IfNot(Environment.UserName == "root" && Has("setpriv"), "cannot make a read-only folder here (no mount namespace, and not root to run the game as another user)");
                Skip.IfNot(OthersMayRun(Game), "the game's build is not readable by other users");
                File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED);
                how = "as=(setpriv --reuid=65534 --regid=65534 --clear-groups); ro=()";
            }
        }
        var home = Path.Combine(_dir, "home");
        var tmp = Path.Combine(_dir, "tmp");
        (int Code, string Err) Start(bool sound)
        {
            foreach (var d in new[] { home, tmp })
            {
                if (Directory.Exists(d)) Directory.Delete(d, true);
                Directory.CreateDirectory(d);
            }
            return Bare(how + """

                [ ${#as[@]} -gt 0 ] && chown 65534:65534 "$DIR/home" "$DIR/tmp"
                xvfb
                runtime=()
                if [ "$SOUND" = 1 ]; then
                  mkdir -p -m 700 "$DIR/run" "$DIR/sound"
                  [ ${#as[@]} -gt 0 ] && chown 65534:65534 "$DIR/run" "$DIR/sound"
                  "${as[@]}" env -i PATH="$PATH" HOME="$DIR/sound" XDG_RUNTIME_DIR="$DIR/run" pulseaudio -n --daemonize=no --exit-idle-time=60 \
                    --load=module-null-sink --load=module-native-protocol-unix 2>/dev/null & sound=$!
                  for i in $(seq 1 200); do [ -S "$DIR/run/pulse/native" ] && break; sleep 0.05; done
                  [ -S "$DIR/run/pulse/native" ] || echo "no sound server could be started here" >&2
                  runtime=(XDG_RUNTIME_DIR="$DIR/run")
                fi
                "${ro[@]}" "${as[@]}" env -i PATH="$PATH" HOME="$DIR/home" TMPDIR="$DIR/tmp" DISPLAY="$DISPLAY" LANG=C.UTF-8 "${runtime[@]}" \
                  dotnet "$DIR/game/Doroga.dll" --frames 120; code=$?
                [ -n "$sound" ] && kill $sound
                """, ("SOUND", sound ? "1" : "0"));
        }
        var (code, err) = Start(sound: false);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        // No sound server to be found (unless the machine runs one for all its users): silent, said once.
        if (!File.Exists("/run/pulse/native")) Assert.Single(err.Split('\n'), l => l.Contains("no audio device; playing silently"));
        var data = Path.Combine(copy, "doroga-data");
        if (readOnly)
        {
            Assert.False(Directory.Exists(data), "something was written into the read-only folder");
            Assert.DoesNotContain("shader cache", err);
        }
        else
        {
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the preferences are not in the game's folder");
            // The system's caches are kept there too, from one start to the next (Mesa's shader cache makes no parent folder).
            var mesa = Path.Combine(data, "cache", "system", "mesa_shader_cache");
            Assert.True(Directory.Exists(mesa) && Directory.EnumerateFiles(mesa, "*", SearchOption.AllDirectories).Any(),
                "Mesa's shader cache is not kept in the game's folder");
        }
        if (!Has("pulseaudio")) return;
        (code, err) = Start(sound: true);
        Skip.If(err.Contains("no sound server could be started here"), "PulseAudio would not start here");
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("no audio device", err);
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        if (readOnly) Assert.False(Directory.Exists(data), "something was written into the read-only folder");
    }

    /// <summary>True when a user other than the owner may read the file and reach it.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool OthersMayRun(string file)
    {
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) == 0) return false;
        for (var d = Path.GetDirectoryName(file); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if ((File.GetUnixFileMode(d) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }
}
