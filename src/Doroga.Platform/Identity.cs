// Who the game is, as the program tells the engine: names, window title, icon, folders, message prefix, house-card texts.
namespace Doroga.Platform;

/// <summary>The game's identity. The engine has none of its own: every name, title and text it shows comes from here.</summary>
public sealed class AppIdentity
{
    /// <summary>The game's name, as players read it.</summary>
    public string Name = "Game";
    /// <summary>The window's title.</summary>
    public string WindowTitle = "Game";
    /// <summary>The window's icon as SVG text (square viewBox); null for none.</summary>
    public string? IconSvg;
    /// <summary>The folder name under the platform's config and cache folders.</summary>
    public string FolderName = "game";
    /// <summary>The texts of the advert stand-in's house card and banner, already in the player's language.</summary>
    public HouseCardTexts Card = new();
}

/// <summary>What the local advert stand-in writes on its house card and its banner strip.</summary>
public sealed class HouseCardTexts
{
    /// <summary>Big title under the emblem.</summary>
    public string Title = "";
    /// <summary>One line under the title.</summary>
    public string Tagline = "";
    /// <summary>The card's button.</summary>
    public string Play = "";
    /// <summary>The banner strip's line.</summary>
    public string Banner = "";
    /// <summary>The badge that marks an advert.</summary>
    public string Badge = "AD";
    /// <summary>The keys that close the card, on a pill beside its close control.</summary>
    public string Keys = "Enter / Esc";
}

/// <summary>One line on the console about something the player or a maintainer should know (a file not saved, no
/// audio device). The program sets the prefix that names the game.</summary>
public static class Log
{
    /// <summary>Put before every line, e.g. "game: ".</summary>
    public static string Prefix { get; set; } = "";

    public static void Line(string message) => Console.Error.WriteLine(Prefix + message);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Told = new(StringComparer.Ordinal);

    /// <summary>A folder that cannot be written, said once a run whichever file found it (the preferences, the
    /// settings); false when it was said already.</summary>
    public static bool FolderNotWritten(string file, string message)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? file;
        if (!Told.TryAdd(folder, true)) return false;
        Line(message);
        return true;
    }
}
