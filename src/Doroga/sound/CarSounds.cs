// Sounds of this part of the game (silent until synthesised).
namespace Doroga.Sound;

/// <summary>
/// Adds the car's clips to the sound bank by name, each with its length in seconds and a function
/// that returns a zero-filled, hence silent, buffer.
/// </summary>
public static class CarSounds
{
    public static void Register(SoundBank sounds)
    {
        // The length stands twice, for the bank and for the buffer, so change both together; 2
        // seconds at 44.1 kHz make 88200 samples.
        sounds.Add("car1_engine", 2.0f, () => Synth.Buffer(2.0f));
        sounds.Add("car2_engine", 2.0f, () => Synth.Buffer(2.0f));
        sounds.Add("car3_engine", 2.0f, () => Synth.Buffer(2.0f));
        sounds.Add("car4_engine", 2.0f, () => Synth.Buffer(2.0f));
        sounds.Add("tyre_squeal", 0.6f, () => Synth.Buffer(0.6f));
        sounds.Add("car_hit", 0.35f, () => Synth.Buffer(0.35f));
        sounds.Add("car_repair", 0.9f, () => Synth.Buffer(0.9f));
        sounds.Add("explosion", 1.6f, () => Synth.Buffer(1.6f));
        sounds.Add("helicopter", 2.0f, () => Synth.Buffer(2.0f));
        sounds.Add("star_ding", 0.6f, () => Synth.Buffer(0.6f));
    }
}
