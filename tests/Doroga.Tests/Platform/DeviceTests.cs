// The device: the language by name without ICU, and which addresses may go to the desktop's opener.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "doroga-dev-" + Guid.NewGuid().ToString("N"));
    public DeviceTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("ru_RU.UTF-8", null, null, "Russian")]
    [InlineData(null, "uk_UA.UTF-8", "en_US.UTF-8", "Ukrainian")]
    [InlineData(null, null, "be_BY", "Belarusian")]
    [InlineData("C", null, "ru_RU.UTF-8", "English")]
    [InlineData(null, null, "de_DE.UTF-8", "German")]
    [InlineData(null, null, null, "Russian")]   // from the culture
    public void LanguageFromEnvironmentWithoutIcu(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Languages.FromVariables(k => env[k], "ru-RU"));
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
