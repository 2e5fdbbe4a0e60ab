// Builds the whole scene: core first (it loads the settings), then the world, traffic, player and screens.
using Doroga.Art;
using Doroga.Platform;
using Doroga.Sound;

namespace Doroga.Scene;

/// <summary>The game's scene and content.</summary>
public static class GameScene
{
    static readonly Lazy<(ArtCatalogue Art, SoundBank Sounds)> Content = new(MakeContent);

    /// <summary>Every picture and sound of the game (made once per process; pixels and samples on demand).</summary>
    public static (ArtCatalogue Art, SoundBank Sounds) GetContent() => Content.Value;

    static (ArtCatalogue, SoundBank) MakeContent()
    {
        var art = new ArtCatalogue();
        MenuArt.Register(art);
        WorldArt.Register(art);
        CarArt.Register(art);
        TrafficArt.Register(art);
        var sounds = new SoundBank();
        MenuSounds.Register(sounds);
        WorldSounds.Register(sounds);
        CarSounds.Register(sounds);
        TrafficSounds.Register(sounds);
        Music.Register(sounds);
        return (art, sounds);
    }

    /// <summary>Resets every static of the game to its program-start value (tests build many scenes in one process).</summary>
    public static void ResetStatics() => Core.GameState.ResetAll();

    /// <summary>Builds the scene on the engine and starts it. Tests may add objects of their own before the start.</summary>
    public static GameContext Build(Engine engine, GameSettings settings, Action<GameContext>? beforeStart = null)
    {
        var (art, sounds) = GetContent();
        var ctx = new GameContext(engine, art, sounds, settings);
        CoreScene.Build(ctx);
        WorldScene.Build(ctx);
        TrafficScene.Build(ctx);
        PlayerScene.Build(ctx);
        RunUiScene.Build(ctx);
        MenuScene.Build(ctx);
        beforeStart?.Invoke(ctx);
        engine.Scene.Start();
        return ctx;
    }
}
