// The background music.
namespace Doroga.Sound;

public static class Music
{
    public static void Register(SoundBank sounds) { }
}
