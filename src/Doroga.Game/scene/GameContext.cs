// What a scene builder gets: the engine, the art and sound catalogues, the game's settings.
using Doroga.Art;
using Doroga.Platform;
using Doroga.Sound;

namespace Doroga.Scene;

/// <summary>Settings of the game beyond the preference store.</summary>
public sealed class GameSettings
{
    /// <summary>The maker's privacy-policy address (menu link).</summary>
    public string PrivacyUrl = "";
    /// <summary>The advert network's privacy-policy address (consent screen link).</summary>
    public string AdsPrivacyUrl = "";
    /// <summary>Leaving the window's focus during a run pauses it.</summary>
    public bool FocusPause = true;
    /// <summary>Build the feedback layer (shake, sparks, damage overlay …); a run plays the same without it.</summary>
    public bool Feedback = true;
    /// <summary>Register every traffic slot's values for the trace (xCar_1_1 …).</summary>
    public bool TraceTraffic;
    /// <summary>The settings the options page shows, one a row; null: the desk's table's (a test may add one).</summary>
    public Desk.DeskOption[]? DeskOptions;
}

/// <summary>Everything a scene builder needs.</summary>
public sealed class GameContext
{
    public Engine Engine { get; }
    public ArtCatalogue Art { get; }
    public SoundBank Sounds { get; }
    public GameSettings Settings { get; }
    public Platform.Scene Scene => Engine.Scene;

    public GameContext(Engine engine, ArtCatalogue art, SoundBank sounds, GameSettings settings)
    {
        Engine = engine; Art = art; Sounds = sounds; Settings = settings;
    }
}
