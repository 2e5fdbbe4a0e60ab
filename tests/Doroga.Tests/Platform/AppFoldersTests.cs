// Where the game keeps its files on each desktop, and portable mode beside the program.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class AppFoldersTests
{
    static string P(params string[] parts) => Path.Combine(parts);

    public static TheoryData<DesktopOs, string?, string?, string?, string?> Platforms() => new()
    {
        // os, XDG_CONFIG_HOME, XDG_CACHE_HOME, expected config, expected cache
        { DesktopOs.Linux, null, null, P("/home/pat", ".config", "doroga"), P("/home/pat", ".cache", "doroga") },
        { DesktopOs.Linux, "/srv/conf", "/srv/cache", P("/srv/conf", "doroga"), P("/srv/cache", "doroga") },
        // relative or empty XDG values are ignored
        { DesktopOs.Linux, "conf", "", P("/home/pat", ".config", "doroga"), P("/home/pat", ".cache", "doroga") },
        { DesktopOs.MacOS, "/srv/conf", null, P("/home/pat", "Library", "Application Support", "doroga"), P("/home/pat", "Library", "Caches", "doroga") },
        { DesktopOs.Windows, "/srv/conf", null, P("/roaming", "doroga"), P("/local", "doroga") },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void EachDesktopHasItsOwnPlaces(DesktopOs os, string? xdgConfig, string? xdgCache, string? config, string? cache)
    {
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdgConfig, "XDG_CACHE_HOME" => xdgCache, _ => null };
        var f = AppFolders.Resolve("doroga", os, Env, "/home/pat", "/roaming", "/local", "/opt/doroga", _ => false);
        Assert.Equal(new AppFolders(config, cache, null), f);
    }

    [Fact]
    public void NoHomeMeansNoFolder()
    {
        var f = AppFolders.Resolve("doroga", DesktopOs.Linux, _ => null, null, null, null, "/opt/doroga", _ => false);
        Assert.Null(f.Config);
        Assert.Null(f.Cache);
    }

    [Theory]
    // where the program lives, where portable.txt is -> the folder that then holds everything (null: not portable)
    [InlineData("/games/doroga-win", "/games/doroga-win", "/games/doroga-win")]                       // beside Doroga.exe
    [InlineData("/games/x/Doroga.app/Contents/MacOS", "/games/x", "/games/x")]                         // beside the .app
    [InlineData("/games/doroga-1.0.0-linux-x64/lib/doroga", "/games/doroga-1.0.0-linux-x64", "/games/doroga-1.0.0-linux-x64")] // beside the launcher
    [InlineData("/games/doroga-1.0.0-linux-x64/lib/doroga", "/games/doroga-1.0.0-linux-x64/lib/doroga", "/games/doroga-1.0.0-linux-x64/lib/doroga")]
    [InlineData("/games/x/Doroga.app/Contents/MacOS", "/games/x/Doroga.app", null)]                    // inside the bundle does not count
    [InlineData("/games/x/lib/other", "/games/x", null)]                                               // not the release's layout
    [InlineData("/games/doroga-win", null, null)]
    public void PortableTxtKeepsEverythingBesideTheProgram(string programDir, string? markerIn, string? root)
    {
        var marker = markerIn == null ? null : Path.Combine(markerIn, AppFolders.PortableMarker);
        var f = AppFolders.Resolve("doroga", DesktopOs.Linux, _ => "/xdg", "/home/pat", null, null, programDir + "/", p => p == marker);
        Assert.Equal(root, f.PortableRoot);
        if (root == null) Assert.Equal(P("/xdg", "doroga"), f.Config);
        else
        {
            Assert.Equal(P(root, "doroga-data"), f.Config);
            Assert.Equal(P(root, "doroga-data", "cache"), f.Cache);
        }
    }
}
