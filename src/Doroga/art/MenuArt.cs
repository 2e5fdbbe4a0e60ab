// Pictures of the menu phase: the menu, the steering marker, the off marks, the consent pictures, the dialogs' backdrops.
namespace Doroga.Art;

public static class MenuArt
{
    public static void Register(ArtCatalogue art)
    {
        Placeholder.Add(art, "Meny", -240, -400, 480, 800, "#2b3b52");
        Placeholder.Add(art, "MarkerControl", -93, -43, 186, 86, "#ffd34d");
        Placeholder.Add(art, "MusicOff", -34, -34, 68, 68, "#d0312d");
        Placeholder.Add(art, "SoundOff", -34, -34, 68, 68, "#d0312d");
        Placeholder.Add(art, "MenyGDPR_en", -240, -400, 480, 800, "#20344d");
        Placeholder.Add(art, "MenyGDPR_ru", -240, -400, 480, 800, "#20344d");
        Placeholder.Add(art, "ExitFon", -240, -400, 480, 800, "#000000");
        Placeholder.Add(art, "StopFon", -240, -400, 480, 800, "#000000");
    }
}
