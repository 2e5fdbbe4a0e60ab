// The visibility latch every script that shows or hides its object keeps.
namespace Doroga.Core;

/// <summary>Visibility latch: the wanted state and the shown one. A script switches its object's parts only when
/// they differ; the first frame of a change is where it does its per-run set-up.</summary>
public struct Latch
{
    /// <summary>Wanted / shown.</summary>
    public bool sost_Object_New, sost_Object_Tek;

    public Latch(bool shown) { sost_Object_New = sost_Object_Tek = shown; }

    /// <summary>Takes the wanted state; true when the shown state changed with it (the caller then shows or hides its parts).</summary>
    public bool Want(bool wanted)
    {
        sost_Object_New = wanted;
        return Follow(wanted, ref sost_Object_Tek);
    }

    /// <summary>The shown state follows the wanted one; true when it changed.</summary>
    public static bool Follow(bool wanted, ref bool shown)
    {
        if (wanted == shown) return false;
        shown = wanted;
        return true;
    }
}
