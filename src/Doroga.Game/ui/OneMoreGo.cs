// One more go: the end screen's press and START in one key. The end screen asks; the menu starts the run on its first
// frame, as START would, once no advert card is up.
using Doroga.Platform;
namespace Doroga.Ui;

[Rules]
public static class OneMoreGo
{
    /// <summary>The end screen was left by one more go: the menu presses START.</summary>
    public static bool StartWanted;
    /// <summary>The end screen was left by the back key: it stays away from the menu until let go, so it does not also
    /// open the quit dialog.</summary>
    public static bool HoldBack;

    public static void ResetStatics() { StartWanted = false; HoldBack = false; }
}
