// Sounds of this part of the game (silent until synthesised).
namespace Doroga.Sound;

public static class Music
{
    public static void Register(SoundBank sounds)
    {
        sounds.Add("music", 32.0f, () => Synth.Buffer(32.0f));
    }
}
