// Settings and records in the preference store: ten keys, read once at start, all set on each save request (the store writes those that changed).
using Doroga.Platform;

namespace Doroga.Core;

public sealed partial class BasicModule
{
    /// <summary>The stored keys, in the order both operations handle them; each names the field it mirrors.</summary>
    public static readonly string[] DannieKeys =
    {
        "recordDistance1", "recordDistance2", "recordDistance3", "recordDistance4",
        "tipCar", "cvetCar", "controlCar", "soundOn", "musicOn", "GDPROk",
    };

    /// <summary>The value each key takes when the store does not have it.</summary>
    public static ReadOnlySpan<int> DannieDefaults => [0, 0, 0, 0, 1, 1, 1, 1, 0, 0];

    /// <summary>Reads every key into its field; a missing key takes its default, which is written back at once.
    /// Stored values are used as they come, in range or not.</summary>
    public static void LoadDannie(PreferenceStore prefs)
    {
        // A record saved by another instance of the game meanwhile is never lowered by this one's save.
        for (var i = 0; i < 4; i++) prefs.KeepHighest(DannieKeys[i]);
        for (var i = 0; i < DannieKeys.Length; i++)
        {
            var key = DannieKeys[i];
            if (prefs.Has(key))
            {
                SetDannie(i, prefs.Get(key));
            }
            else
            {
                SetDannie(i, DannieDefaults[i]);
                prefs.Set(key, DannieDefaults[i]);
            }
        }
    }

    /// <summary>Writes all ten fields to their keys.</summary>
    public static void SaveDannie(PreferenceStore prefs)
    {
        for (var i = 0; i < DannieKeys.Length; i++) prefs.Set(DannieKeys[i], GetDannie(i));
    }

    static int GetDannie(int i) => i switch
    {
        0 => recordDistance1, 1 => recordDistance2, 2 => recordDistance3, 3 => recordDistance4,
        4 => tipCar, 5 => cvetCar, 6 => controlCar, 7 => soundOn, 8 => musicOn, _ => GDPROk,
    };

    static void SetDannie(int i, int v)
    {
        switch (i)
        {
            case 0: recordDistance1 = v; break;
            case 1: recordDistance2 = v; break;
            case 2: recordDistance3 = v; break;
            case 3: recordDistance4 = v; break;
            case 4: tipCar = v; break;
            case 5: cvetCar = v; break;
            case 6: controlCar = v; break;
            case 7: soundOn = v; break;
            case 8: musicOn = v; break;
            default: GDPROk = v; break;
        }
    }
}
