// One reset for all the game's static state.
namespace Doroga.Core;

/// <summary>Puts every static field of the game back to its program-start value.</summary>
public static class GameState
{
    /// <summary>Extra resets registered by families that keep per-member static tables.</summary>
    static readonly List<Action> Extra = new();

    public static void Register(Action reset) { lock (Extra) if (!Extra.Contains(reset)) Extra.Add(reset); }

    public static void ResetAll()
    {
        BasicModule.ResetStatics();
        Ads.BuferCJ.ResetStatics();
        World.Vzriv.ResetStatics();
        World.Smok1.ResetStatics();
        World.UprTrack.ResetStatics();
        lock (Extra) foreach (var r in Extra) r();
    }
}
