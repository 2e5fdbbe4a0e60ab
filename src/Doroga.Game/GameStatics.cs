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
    static readonly Action[] Resets =
    {
        BasicModule.ResetStatics,
        BuferCJ.ResetStatics,
        UprTrack.ResetStatics,
        Pesok.ResetStatics,
        UprPoezd.ResetStatics,
        Chel.ResetStatics,
        Vzriv.ResetStatics,
        Smok1.ResetStatics,
        UprVertolet.ResetStatics,
        ExitGame.ResetStatics,
        OneMoreGo.ResetStatics,
    };

    /// <summary>The classes those resets belong to: their statics are part of a replay's start state.</summary>
    public static readonly Type[] StateTypes =
    {
        typeof(BasicModule), typeof(BuferCJ), typeof(UprTrack), typeof(Pesok), typeof(UprPoezd), typeof(Chel),
        typeof(Vzriv), typeof(Smok1), typeof(UprVertolet), typeof(ExitGame),
    };

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}
