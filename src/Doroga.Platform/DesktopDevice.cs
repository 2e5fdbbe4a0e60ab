// The desktop's device services: virtual screen size, system language, quit, the browser, the clock.
using System.Diagnostics;

namespace Doroga.Platform;

/// <summary>The device as the desktop host provides it.</summary>
public sealed class DesktopDevice : IDevice
{
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public string SystemLanguage { get; }
    public bool QuitRequested { get; private set; }
    public DateTime UtcNow => DateTime.UtcNow;

    public DesktopDevice(int width, int height, string? languageOverride = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SystemLanguage = languageOverride != null ? Languages.Resolve(languageOverride) ?? languageOverride : Languages.FromEnvironment();
    }

    public void Quit() => QuitRequested = true;

    readonly System.Collections.Concurrent.ConcurrentQueue<string> _failed = new();

    /// <summary>An address whose opener ended in failure since the last call; null when there is none.</summary>
    public string? TakeFailedUrl() => _failed.TryDequeue(out var url) ? url : null;

    /// <summary>Seconds an opener is watched for its answer: xdg-open and open end at once when they cannot open a page
    /// (and some stay while the browser they started is open, which is no failure).</summary>
    const int OpenerWatchMs = 20_000;

    /// <summary>Hands an allowed address to the desktop's opener as one argument; never through a shell string. An
    /// opener that ends in failure later is reported by TakeFailedUrl.</summary>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                psi.RedirectStandardOutput = psi.RedirectStandardError = false;
            }
            var p = Process.Start(psi);
            if (p == null) return OperatingSystem.IsWindows();
            // On Windows the shell hands the page to the browser itself (what it may return is the browser, whose exit
            // says nothing about the page); elsewhere the opener's exit is its answer.
            if (OperatingSystem.IsWindows()) { p.Dispose(); return true; }
            _ = Task.Run(() =>
            {
                using (p)
                {
                    try
                    {
                        if (p.WaitForExit(OpenerWatchMs) && p.ExitCode != 0)
                        {
                            Log.Line($"could not open {url}: the opener ended with {p.ExitCode}");
                            _failed.Enqueue(url);
                        }
                    }
                    catch (InvalidOperationException) { }
                }
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Line("could not open " + url + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>Language names the game understands, from environment variables, culture or a command-line code.</summary>
public static class Languages
{
    static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ru"] = "Russian", ["uk"] = "Ukrainian", ["be"] = "Belarusian", ["en"] = "English", ["de"] = "German",
        ["fr"] = "French", ["es"] = "Spanish", ["it"] = "Italian", ["pt"] = "Portuguese", ["pl"] = "Polish",
        ["cs"] = "Czech", ["sk"] = "Slovak", ["bg"] = "Bulgarian", ["sr"] = "Serbian", ["hr"] = "Croatian",
        ["sl"] = "Slovenian", ["ro"] = "Romanian", ["hu"] = "Hungarian", ["el"] = "Greek", ["tr"] = "Turkish",
        ["nl"] = "Dutch", ["sv"] = "Swedish", ["da"] = "Danish", ["nb"] = "Norwegian", ["no"] = "Norwegian",
        ["nn"] = "Norwegian", ["fi"] = "Finnish", ["et"] = "Estonian", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["kk"] = "Kazakh", ["ka"] = "Georgian", ["hy"] = "Armenian", ["az"] = "Azerbaijani", ["uz"] = "Uzbek",
        ["he"] = "Hebrew", ["ar"] = "Arabic", ["fa"] = "Persian", ["hi"] = "Hindi", ["zh"] = "Chinese",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["vi"] = "Vietnamese", ["th"] = "Thai", ["id"] = "Indonesian",
        ["ms"] = "Malay", ["ca"] = "Catalan", ["eu"] = "Basque", ["is"] = "Icelandic", ["af"] = "Afrikaans",
    };

    /// <summary>The English name for a code ("ru", "ru_RU.UTF-8", "uk-UA") or a name ("russian"); null when unknown.</summary>
    public static string? Resolve(string value)
    {
        var v = value.Trim();
        if (v.Length == 0) return null;
        foreach (var name in ByCode.Values)
            if (string.Equals(name, v, StringComparison.OrdinalIgnoreCase)) return name;
        var code = v;
        var cut = code.IndexOfAny(new[] { '_', '-', '.', '@', ':' });
        if (cut >= 0) code = code[..cut];
        return ByCode.TryGetValue(code, out var n) ? n : null;
    }

    /// <summary>The system language, as gettext finds the language of messages: the locale is the first non-empty of
    /// LC_ALL, LC_MESSAGES and LANG; in the C or POSIX locale the texts are English; otherwise LANGUAGE, a list such
    /// as "ru:en", names the language by its first entry that is a language, and without one the locale does. Only
    /// where none of these is set is the system's culture asked (Windows, macOS apps started from the desktop).</summary>
    public static string FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable, SystemCulture.Name);

    /// <summary>As FromEnvironment, with the variables and the culture's name given; the culture is asked for only
    /// when no locale variable is set.</summary>
    public static string FromVariables(Func<string, string?> env, Func<string> cultureName)
    {
        string? locale = null;
        foreach (var name in LocaleVariables)
        {
            locale = env(name);
            if (!string.IsNullOrEmpty(locale)) break;
            locale = null;
        }
        if (locale == null) return Resolve(cultureName()) ?? "English";
        // The untranslated locale, in which gettext ignores LANGUAGE too.
        if (locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal) || locale.StartsWith("C@", StringComparison.Ordinal))
            return "English";
        var list = env("LANGUAGE");
        if (!string.IsNullOrEmpty(list))
            foreach (var entry in list.Split(':'))
                if (entry.Length > 0 && Resolve(entry) is { } named) return named;
        return Resolve(locale) ?? "English";
    }

    static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };
}
