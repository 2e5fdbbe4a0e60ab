// Sounds of this part of the game.
namespace Doroga.Sound;

public static class MenuSounds
{
    public static void Register(SoundBank sounds) { }
}
