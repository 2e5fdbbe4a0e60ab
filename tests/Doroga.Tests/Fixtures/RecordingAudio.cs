// Silent audio that remembers every voice started (clip, volume, step) and every voice stopped.
using Doroga.Platform;

namespace Doroga.Tests.Fixtures;

/// <summary>One clip started: its name, its volume and the engine step it was started in.</summary>
public readonly record struct Started(string Clip, float Volume, long Step);

/// <summary>Remembers every clip started and stopped, in order; a test game sets its step counter.</summary>
public sealed class RecordingAudio : IAudioOut
{
    /// <summary>The step a start is stamped with; <see cref="TestGame"/> points it at its engine.</summary>
    public Func<long> Step = () => 0;
    public readonly List<Started> Started = new();
    /// <summary>The clip names of the voices stopped, in order.</summary>
    public readonly List<string> Stopped = new();
    readonly Dictionary<int, string> _names = new();
    int _next;

    public int StartVoice(SoundClip clip, float volume, float pitch, bool loop)
    {
        _names[++_next] = clip.Name;
        Started.Add(new Started(clip.Name, volume, Step()));
        return _next;
    }

    public void SetVoice(int voice, float volume, float pitch) { }
    public void StopVoice(int voice) => Stopped.Add(_names[voice]);

    /// <summary>How many times a clip of exactly this name was started.</summary>
    public int Count(string clip) { var n = 0; foreach (var s in Started) if (s.Clip == clip) n++; return n; }

    /// <summary>How many times a clip whose name starts so was started (the variants of one sound).</summary>
    public int CountStartingWith(string prefix)
    {
        var n = 0;
        foreach (var s in Started) if (s.Clip.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    public List<long> StepsOf(string clip) { var l = new List<long>(); foreach (var s in Started) if (s.Clip == clip) l.Add(s.Step); return l; }
}
