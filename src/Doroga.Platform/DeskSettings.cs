// What a desktop player sets in the options screen: volumes, shake, flashes, language, display, keys and pad buttons.
// None of it reaches the simulation: the sound, the camera and the pictures read it, the rules never do.
namespace Doroga.Platform;

/// <summary>The language the game's texts take: the system's (the game's own rule), English or Russian.</summary>
public enum LanguageChoice { System, English, Russian }

/// <summary>The desktop's presentation settings. Changed in place by the options screen; readers compare Version. Each
/// field's initial value is its default; the game's table of settings (the desk's options) says the rest of it once:
/// its key in the settings file, its range, its words on the options page.</summary>
public sealed class DeskSettings
{
    /// <summary>Volumes and the shake are percentages, 0..100 in steps of 10.</summary>
    public const int Step = 10, Max = 100;

    public int MasterVolume = Max, MusicVolume = Max, EffectsVolume = Max;
    /// <summary>How much of the camera's shake is shown; 0 keeps the camera still.</summary>
    public int Shake = Max;
    /// <summary>The red edge of a hit, the start's go flash and the fire's flicker.</summary>
    public bool Flashes = true;
    public LanguageChoice Language = LanguageChoice.System;
    /// <summary>The window fills the screen; the window follows a change of it, and a toggle by key writes it back.</summary>
    public bool Fullscreen;
    public DeskBindings Bindings { get; } = new();
    /// <summary>The local advert stand-in shows its house card and banner; off, it answers every request with nothing
    /// to show.</summary>
    public bool HouseAdverts;
    /// <summary>"Race my record": the ghost of the record run (or of the day's best) is drawn during a run.</summary>
    public bool RaceGhost;

    /// <summary>Saves the settings (the program writes them to its settings file); called when the options screen closes
    /// with something changed.</summary>
    public Action<DeskSettings>? Save;

    /// <summary>Counts changes made through Changed(), so readers (the mixer, the window) follow them.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>A percentage on the 10 % grid and in range; anything else is null.</summary>
    public static int? Percent(long v) => v >= 0 && v <= Max && v % Step == 0 ? (int)v : null;

    /// <summary>The share of a percentage, 0..1.</summary>
    public static float Share(int percent) => Math.Clamp(percent, 0, Max) / (float)Max;

    /// <summary>The language name the rules' language rule reads: the system's, or the one chosen.</summary>
    public string LanguageName(string system) => Language switch
    {
        LanguageChoice.English => "English",
        LanguageChoice.Russian => "Russian",
        _ => system,
    };
}
