// The sound bank: every clip by name. Each subsystem registers its own synthesised clips.
using Doroga.Platform;

namespace Doroga.Sound;

/// <summary>Sound clips by name; samples are made only when an audio backend asks for them.</summary>
public sealed class SoundBank
{
    readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);

    public IEnumerable<SoundClip> All => _clips.Values;
    public bool Contains(string name) => _clips.ContainsKey(name);

    public SoundClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException("no sound named " + name);

    /// <summary>Adds a clip of a known length whose samples the function makes (mono, 44.1 kHz).</summary>
    public SoundClip Add(string name, float seconds, Func<float[]> synth)
    {
        var c = new SoundClip(name, seconds, synth);
        _clips.Add(name, c);
        return c;
    }

    /// <summary>Adds a clip whose maker is told the length the clip declares.</summary>
    public SoundClip Add(string name, float seconds, Func<float, float[]> make) => Add(name, seconds, () => make(seconds));
}
