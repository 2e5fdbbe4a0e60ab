// Scene objects of this part of the game.
namespace Doroga.Scene;

public static class RunUiScene
{
    public static void Build(GameContext ctx) { }
}
