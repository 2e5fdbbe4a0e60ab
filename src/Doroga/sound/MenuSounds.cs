// Sounds of this part of the game (silent until synthesised).
namespace Doroga.Sound;

public static class MenuSounds
{
    public static void Register(SoundBank sounds)
    {
        sounds.Add("click", 0.08f, () => Synth.Buffer(0.08f));
    }
}
