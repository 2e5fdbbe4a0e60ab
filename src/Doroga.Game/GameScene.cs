// Builds the whole scene: core first (it loads the settings), then the world, traffic, player and screens.
using Doroga.Ads;
using Doroga.Art;
using Doroga.Core;
using Doroga.Desk;
using Doroga.Feel;
using Doroga.Platform;
using Doroga.Player;
using Doroga.Scene;
using Doroga.Sound;
using Doroga.Traffic;
using Doroga.Ui;
using Doroga.World;
using Doroga.Wreck;

namespace Doroga;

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
        FeelArt.Register(art);
        DeskArt.Register(art);
        RunsArt.Register(art);
        ArtAtlases.Assign(art);
        var sounds = new SoundBank();
        MenuSounds.Register(sounds);
        WorldSounds.Register(sounds);
        CarSounds.Register(sounds);
        TrafficSounds.Register(sounds);
        Music.Register(sounds);
        return (art, sounds);
    }

    /// <summary>Builds the scene on the engine and starts it. Tests may add objects of their own before the start.</summary>
    /// <remarks>The build order is the order in which scripts are attached, and so the order in which their creation
    /// and frame steps run in every step:
    /// <list type="number">
    /// <item>the shared state (its creation loads the settings before any other script starts) and the advert controller;</item>
    /// <item>the road: the track generator, then the element followers and the props they carry, the surface filler;</item>
    /// <item>the traffic: twelve cars and their shadows, then the pedestrians;</item>
    /// <item>the player's car: steering, shadow, car and beams, engine sound, focus pause;</item>
    /// <item>the wreck's effects: explosion, smoke, helicopter;</item>
    /// <item>the run's HUD and end screen;</item>
    /// <item>the feedback layer: hit feedback, the wreck's extras, the damage overlay, the beams' clip, the pressed
    /// steering picture, the start's "go" (it reads the rules' values and writes none of them);</item>
    /// <item>the menu, its dialogs and the consent screen, the focus ring over them and our line of keys on the end screen;
    /// the "0 %" of a switch the options leave silent;</item>
    /// <item>the replay's badge and progress bar (no script steps: the watcher sets them), the ghost, and the marks of the
    /// road of the day.</item>
    /// </list>
    /// The trace's values are registered in the same order.</remarks>
    public static GameContext Build(Engine engine, GameSettings settings, Action<GameContext>? beforeStart = null)
    {
        engine.SimulationVersion = Replay.SimulationVersion.Current;
        var (art, sounds) = GetContent();
        var ctx = new GameContext(engine, art, sounds, settings);
        // The screens of our own first (the options and help, then the runs and records): their gates keep the input
        // from every script after them while they are up.
        DeskScene.Build(ctx);
        Replay.RunsScene.Build(ctx);
        CoreScene.Build(engine);
        AdsScene.Build(engine);
        WorldScene.Build(ctx);
        TrafficScene.Build(ctx);
        PlayerScene.Build(ctx);
        WreckScene.Build(ctx);
        RunUiScene.Build(ctx);
        if (settings.Feedback) FeelScene.Build(ctx);
        MenuScene.Build(ctx);
        VolumeBadges.Build(ctx);
        DialogFocus.Build(ctx);
        EndKeys.Build(ctx);
        Replay.ReplayScene.Build(ctx);
        Replay.GhostScene.Build(ctx);
        Replay.DayMarksScene.Build(ctx);
        beforeStart?.Invoke(ctx);
        WarmStatics();
        engine.Scene.Start();
        return ctx;
    }

    /// <summary>The replays' recorder and watcher for a built game.</summary>
    public static Replay.ReplayDesk Replays(GameContext ctx, Replay.ReplayKeeper keeper, string version, string commit)
    {
        var desk = new Replay.ReplayDesk(ctx, keeper, version, commit);
        // Over a replay the end screen's keys are the watcher's.
        if (ctx.Scene.Find("EndKeysLine")?.GetScript<Desk.EndKeys>() is { } endKeys) endKeys.Watching = () => desk.Watching != null;
        return desk;
    }

    /// <summary>Runs every static initialiser of the game now (its tables, its cached delegates), so none is first
    /// made inside a step of play, where nothing may allocate. A natively compiled build has them made already.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "The types trimming keeps are the ones the game uses; an initialiser of a type left out never runs anyway.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2059",
        Justification = "As above: only types that are there are initialised early; the rest run on first use as always.")]
    static void WarmStatics()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        foreach (var t in typeof(GameScene).Assembly.GetTypes())
            if (!t.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }
}
