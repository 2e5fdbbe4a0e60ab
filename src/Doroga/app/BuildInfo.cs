// The version and commit the build put into the program (the version from Directory.Build.props, the commit from git).
using System.Reflection;

namespace Doroga.App;

/// <summary>What --version prints.</summary>
public static class BuildInfo
{
    static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version, e.g. "1.0.0".</summary>
    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit the program was built from, or "unknown" when it was built outside a git checkout.</summary>
    public static string Commit => Informational.IndexOf('+') is var i and >= 0 && i + 1 < Informational.Length ? Informational[(i + 1)..] : "unknown";

    /// <summary>"Doroga 1.0.0 (commit 0123abcd…)".</summary>
    public static string Line => $"{GameIdentity.Name} {Version} (commit {Commit})";
}
