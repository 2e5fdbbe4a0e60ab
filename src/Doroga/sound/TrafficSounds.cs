// Sounds of this part of the game (silent until synthesised).
namespace Doroga.Sound;

/// <summary>
/// Registers the traffic hit clips by name, with zeroed buffers that play as silence.
/// </summary>
public static class TrafficSounds
{
    public static void Register(SoundBank sounds)
    {
        // Equal lengths do not mean a shared array: each lambda call allocates its own 17640
        // samples.
        sounds.Add("chel_hit1", 0.4f, () => Synth.Buffer(0.4f));
        sounds.Add("chel_hit2", 0.4f, () => Synth.Buffer(0.4f));
        sounds.Add("chel_hit3", 0.4f, () => Synth.Buffer(0.4f));
        sounds.Add("chel_hit4", 0.4f, () => Synth.Buffer(0.4f));
        sounds.Add("chel_hit5", 0.4f, () => Synth.Buffer(0.4f));
        sounds.Add("traffic_hit", 0.3f, () => Synth.Buffer(0.3f));
    }
}
