// Sounds of this part of the game.
namespace Doroga.Sound;

public static class TrafficSounds
{
    public static void Register(SoundBank sounds) { }
}
