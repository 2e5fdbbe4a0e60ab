// Sounds of the road's world: the train's horn at a level crossing.
namespace Doroga.Sound;

public static class WorldSounds
{
    public static void Register(SoundBank sounds)
    {
        sounds.Add("train_horn", 1.3f, Effects.TrainHorn);
    }
}
