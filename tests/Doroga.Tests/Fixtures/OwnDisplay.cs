// A virtual display of its own for each game a test starts, so tests with windows can run side by side.
using System.Diagnostics.CodeAnalysis;

namespace Doroga.Tests.Fixtures;

/// <summary>Runs a command on an X server of its own: a script that takes xvfb-run's way of being called
/// (`-a -s "SERVER ARGS" COMMAND...`) and lets Xvfb choose a free display number itself (-displayfd), which two
/// xvfb-run -a started at the same moment cannot do. Null where Xvfb is not installed.</summary>
public static class OwnDisplay
{
    static readonly Lazy<string?> Script = new(Write);

    /// <summary>The wrapper's path, or null without Xvfb.</summary>
    public static string? Wrapper => Script.Value;

    public static bool Available([NotNullWhen(true)] out string? wrapper) => (wrapper = Wrapper) != null;

    static string? Write()
    {
        if (OperatingSystem.IsWindows() || !OnPath("Xvfb")) return null;
        var dir = Path.Combine(Path.GetTempPath(), "doroga-tests-display-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "own-display");
        const string script = """
            #!/bin/sh
            # own-display [-a] [-s "SERVER ARGS"] COMMAND...: COMMAND on a virtual display that Xvfb numbers itself.
            server="-screen 0 1280x1024x24"
            while [ $# -gt 0 ]; do
              case "$1" in
                -a) shift ;;
                -s) server="$2"; shift 2 ;;
                *) break ;;
              esac
            done
            got=$(mktemp); Xvfb -displayfd 9 -nolisten tcp $server 9>"$got" 2>/dev/null & xpid=$!
            i=0; while [ ! -s "$got" ] && [ $i -lt 200 ]; do sleep 0.025; i=$((i + 1)); done
            number=$(cat "$got"); rm -f "$got"
            [ -n "$number" ] || { echo "own-display: Xvfb did not start" >&2; kill $xpid 2>/dev/null; exit 1; }
            DISPLAY=":$number" "$@"; code=$?
            kill $xpid 2>/dev/null; wait $xpid 2>/dev/null
            exit $code
            """;
        // Written by a shell of its own, never through a file this process holds open: a game another test starts at
        // that moment would inherit the open file, and starting the script would then fail ("text file busy").
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "printf '%s\\n' \"$1\" > \"$2.new\" && chmod 700 \"$2.new\" && mv \"$2.new\" \"$2\"", "sh", script.Replace("\r", ""), path })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
        }
        return path;
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
