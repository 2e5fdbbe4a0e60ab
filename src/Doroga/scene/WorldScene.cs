// Scene objects of this part of the game.
namespace Doroga.Scene;

public static class WorldScene
{
    public static void Build(GameContext ctx) { }
}
