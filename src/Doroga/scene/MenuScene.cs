// Scene objects of this part of the game.
namespace Doroga.Scene;

public static class MenuScene
{
    public static void Build(GameContext ctx) { }
}
