// Pictures of this part of the game.
namespace Doroga.Art;

public static class MenuArt
{
    public static void Register(ArtCatalogue art) { }
}
