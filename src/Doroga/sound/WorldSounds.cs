// Sounds of this part of the game (silent until synthesised).
namespace Doroga.Sound;

public static class WorldSounds
{
    public static void Register(SoundBank sounds)
    {
        sounds.Add("train_horn", 1.4f, () => Synth.Buffer(1.4f));
    }
}
