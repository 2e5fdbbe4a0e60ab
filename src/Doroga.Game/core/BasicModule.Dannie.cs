// Settings and records in the preference store: one table, read once at start, all set on each save request (the
// store writes those that changed). A new setting is one line in Dannie plus a [Stored] field in BasicModule.cs.
using Doroga.Platform;

namespace Doroga.Core;

/// <summary>Marks a blackboard field the preference store keeps; each one has exactly one entry in BasicModule.Dannie.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>One stored value: its key in the preference file, the field it reads and writes, the value it takes when
/// the file does not have it, the range the game gives it, and whether a merge with the file keeps the higher value.</summary>
[NotState]
public sealed class StoredValue
{
    /// <summary>The field an entry mirrors, returned by reference so loading and saving need no switch.</summary>
    public delegate ref int FieldRef();

    readonly FieldRef _field;

    public StoredValue(string key, FieldRef field, int @default, int min, int max, bool keepHighest = false)
    {
        Key = key; _field = field; Default = @default; Min = min; Max = max; KeepHighest = keepHighest;
    }

    public string Key { get; }
    public int Default { get; }
    /// <summary>The range the game itself writes. A stored value outside it is still used as it comes.</summary>
    public int Min { get; }
    public int Max { get; }
    /// <summary>A record: another instance's higher value on disk is never lowered by this one's save.</summary>
    public bool KeepHighest { get; }

    /// <summary>The field itself.</summary>
    public ref int Value => ref _field();

    public bool InRange(int v) => v >= Min && v <= Max;
}

[Rules(Shared = true)]
public sealed partial class BasicModule
{
    /// <summary>Every stored value, in the order loading and saving handle them.</summary>
    public static readonly StoredValue[] Dannie =
    {
        new("recordDistance1", static () => ref recordDistance1, 0, 0, int.MaxValue, keepHighest: true),
        new("recordDistance2", static () => ref recordDistance2, 0, 0, int.MaxValue, keepHighest: true),
        new("recordDistance3", static () => ref recordDistance3, 0, 0, int.MaxValue, keepHighest: true),
        new("recordDistance4", static () => ref recordDistance4, 0, 0, int.MaxValue, keepHighest: true),
        new("tipCar", static () => ref tipCar, 1, 1, 4),
        new("cvetCar", static () => ref cvetCar, 1, 1, 4),
        new("controlCar", static () => ref controlCar, 1, 1, 2),
        new("soundOn", static () => ref soundOn, 1, 0, 1),
        new("musicOn", static () => ref musicOn, 0, 0, 1),
        new("GDPROk", static () => ref GDPROk, 0, 0, 1),
    };

    /// <summary>Reads every key into its field; a missing key takes its default, which is written back at once.
    /// Stored values are used as they come, in range or not.</summary>
    public static void LoadDannie(PreferenceStore prefs)
    {
        // A record saved by another instance of the game meanwhile is never lowered by this one's save.
        foreach (var s in Dannie)
            if (s.KeepHighest) prefs.KeepHighest(s.Key);
        foreach (var s in Dannie)
        {
            if (prefs.Has(s.Key))
            {
                s.Value = prefs.Get(s.Key);
            }
            else
            {
                s.Value = s.Default;
                prefs.Set(s.Key, s.Default);
            }
        }
    }

    /// <summary>Writes every stored field to its key.</summary>
    public static void SaveDannie(PreferenceStore prefs)
    {
        foreach (var s in Dannie) prefs.Set(s.Key, s.Value);
    }
}
