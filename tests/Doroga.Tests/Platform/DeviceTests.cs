// The device: the language by name without ICU, and which addresses may go to the desktop's opener.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-dev-" + Guid.NewGuid().ToString("N"));
    public DeviceTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>The language as a pure function of the environment. The culture is asked for only when no locale
    /// variable is set: asking it for a garbage locale ends the process.</summary>
    [Theory]
    // LC_ALL, then LC_MESSAGES, then LANG: the first non-empty one is the locale.
    [InlineData("ru_RU.UTF-8", null, null, null, "Russian", false)]
    [InlineData(null, "uk_UA.UTF-8", "en_US.UTF-8", null, "Ukrainian", false)]
    [InlineData(null, null, "be_BY", null, "Belarusian", false)]
    [InlineData("", "", "ru_RU.UTF-8", null, "Russian", false)]
    [InlineData(null, null, "de_DE.UTF-8", null, "German", false)]
    [InlineData("C", null, "ru_RU.UTF-8", null, "English", false)]
    // Garbage: English, and the culture is left alone.
    [InlineData("xx@@", null, null, null, "English", false)]
    [InlineData("en_US@@", null, null, null, "English", false)]
    [InlineData("@", null, "ru_RU.UTF-8", null, "English", false)]
    [InlineData("\uFFFD", null, null, null, "English", false)]   // a 0xFF byte, as the runtime decodes it
    [InlineData(" ", null, null, null, "English", false)]
    // LANGUAGE names the language by its first entry that is one, unless the locale is C or POSIX.
    [InlineData(null, null, "en_US.UTF-8", "ru:en", "Russian", false)]
    [InlineData(null, null, "ru_RU.UTF-8", "en", "English", false)]
    [InlineData(null, null, "en_US.UTF-8", ":xx@@:be_BY:ru", "Belarusian", false)]
    [InlineData(null, null, "en_US.UTF-8", "::", "English", false)]
    [InlineData("xx@@", null, null, "uk", "Ukrainian", false)]
    [InlineData(null, null, "C", "ru", "English", false)]
    [InlineData(null, null, "C.UTF-8", "ru:uk", "English", false)]
    [InlineData("POSIX", null, "ru_RU.UTF-8", "ru", "English", false)]
    // No locale at all: the culture, and LANGUAGE is ignored as in the C locale.
    [InlineData(null, null, null, null, "Russian", true)]
    [InlineData(null, null, null, "en", "Russian", true)]
    public void LanguageFromEnvironment(string? lcAll, string? lcMessages, string? lang, string? language, string expected, bool asksCulture)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = language };
        var asked = false;
        Assert.Equal(expected, Languages.FromVariables(k => env.GetValueOrDefault(k), () => { asked = true; return "ru-RU"; }));
        Assert.Equal(asksCulture, asked);
    }

    [Theory]
    [InlineData("ru", "Russian")]
    [InlineData("RUSSIAN", "Russian")]
    [InlineData("uk-UA", "Ukrainian")]
    [InlineData("en", "English")]
    [InlineData("xx", null)]
    public void LanguageOverride(string given, string? expected) => Assert.Equal(expected, Languages.Resolve(given));

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("http://", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("page.html", true)]       // a file:// address of an existing .html file
    [InlineData("missing.html", false)]
    [InlineData("notes.txt", false)]
    public void OnlyWebAddressesAndExistingPagesMayBeOpened(string url, bool allowed)
    {
        File.WriteAllText(Path.Combine(_dir, "page.html"), "<html></html>");
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "");
        if (url.EndsWith(".html") || url.EndsWith(".txt")) url = new Uri(Path.Combine(_dir, url)).AbsoluteUri;
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        if (!allowed) Assert.False(new DesktopDevice(480, 800, "en").OpenUrl(url));
    }
}
