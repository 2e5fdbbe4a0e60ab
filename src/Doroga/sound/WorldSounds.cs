// Sounds of this part of the game.
namespace Doroga.Sound;

public static class WorldSounds
{
    public static void Register(SoundBank sounds) { }
}
