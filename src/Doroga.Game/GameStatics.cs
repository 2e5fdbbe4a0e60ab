// One reset for all the game's static state: every class that keeps static state between frames is listed here.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Traffic;
using Doroga.Ui;
using Doroga.World;
using Doroga.Wreck;

namespace Doroga;

/// <summary>Puts every static field of the game back to its program-start value (tests build many scenes in one
/// process). A test finds every mutable static field by reflection and fails when one is missing from this list.</summary>
public static class GameStatics
{
    /// <summary>Every class that keeps static state, with its reset. Their statics are also part of a replay's start
    /// state (a test checks that each reset is its class's own).</summary>
    static readonly (Type Type, Action Reset)[] Classes =
    {
        (typeof(BasicModule), BasicModule.ResetStatics),
        (typeof(BuferCJ), BuferCJ.ResetStatics),
        (typeof(UprTrack), UprTrack.ResetStatics),
        (typeof(Pesok), Pesok.ResetStatics),
        (typeof(UprPoezd), UprPoezd.ResetStatics),
        (typeof(Chel), Chel.ResetStatics),
        (typeof(Vzriv), Vzriv.ResetStatics),
        (typeof(Smok1), Smok1.ResetStatics),
        (typeof(UprVertolet), UprVertolet.ResetStatics),
        (typeof(ExitGame), ExitGame.ResetStatics),
        (typeof(OneMoreGo), OneMoreGo.ResetStatics),
        (typeof(DailyRoad), DailyRoad.ResetStatics),
    };

    /// <summary>The classes whose statics are game state.</summary>
    public static readonly Type[] StateTypes = Classes.Select(c => c.Type).ToArray();

    /// <summary>The resets, in order.</summary>
    internal static IEnumerable<(Type Type, Action Reset)> All => Classes;

    public static void ResetAll()
    {
        foreach (var (_, reset) in Classes) reset();
    }
}
