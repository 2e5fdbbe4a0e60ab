// A sound emitter. Its is-playing state follows the game clock, so rules behave the same with or without audio.
namespace Doroga.Platform;

/// <summary>Plays a main clip and one-shots. Timing is kept by the engine's clock; the audio backend only makes it heard.</summary>
public sealed class SoundEmitter
{
    const int MaxShots = 4;
    readonly Engine _engine;
    int _voice = -1;
    double _mainEnd = double.NegativeInfinity;
    readonly double[] _shotEnd = new double[MaxShots];
    readonly int[] _shotVoice = new int[MaxShots];
    float _volume = 1f, _pitch = 1f;

    /// <summary>The clip that Play starts.</summary>
    public SoundClip? Clip;
    /// <summary>Whether the main clip repeats until stopped.</summary>
    public bool Loop;

    internal SoundEmitter(Engine engine)
    {
        _engine = engine;
        Array.Fill(_shotEnd, double.NegativeInfinity);
        Array.Fill(_shotVoice, -1);
    }

    /// <summary>Volume of the main clip, 0..1 (values below 0 count as silence).</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = value; if (_voice >= 0) _engine.Audio.SetVoice(_voice, Math.Max(0, value), _pitch); }
    }

    /// <summary>Pitch (playback rate) of the main clip.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_voice >= 0) _engine.Audio.SetVoice(_voice, Math.Max(0, _volume), value); }
    }

    /// <summary>Starts the main clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        StopMain();
        var rate = Math.Max(0.05f, _pitch);
        _mainEnd = Loop ? double.PositiveInfinity : _engine.Time + Clip.Duration / rate;
        _voice = _engine.Muted ? -1 : _engine.Audio.StartVoice(Clip, Math.Max(0, _volume), _pitch, Loop);
    }

    /// <summary>Stops the main clip and every one-shot this emitter started.</summary>
    public void Stop()
    {
        StopMain();
        for (var i = 0; i < MaxShots; i++)
        {
            if (_shotVoice[i] >= 0) _engine.Audio.StopVoice(_shotVoice[i]);
            _shotVoice[i] = -1;
            _shotEnd[i] = double.NegativeInfinity;
        }
    }

    void StopMain()
    {
        if (_voice >= 0) _engine.Audio.StopVoice(_voice);
        _voice = -1;
        _mainEnd = double.NegativeInfinity;
    }

    /// <summary>Plays a clip once at a volume, alongside whatever is playing.</summary>
    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        var slot = 0;
        for (var i = 0; i < MaxShots; i++)
            if (_shotEnd[i] < _shotEnd[slot]) slot = i;
        if (_shotVoice[slot] >= 0 && _shotEnd[slot] > _engine.Time) _engine.Audio.StopVoice(_shotVoice[slot]);
        _shotEnd[slot] = _engine.Time + clip.Duration;
        _shotVoice[slot] = _engine.Muted ? -1 : _engine.Audio.StartVoice(clip, Math.Max(0, volume), 1f, false);
    }

    /// <summary>True while the main clip or any one-shot started here is still sounding, by the game clock.</summary>
    public bool IsPlaying
    {
        get
        {
            var t = _engine.Time;
            if (_mainEnd > t) return true;
            for (var i = 0; i < MaxShots; i++)
                if (_shotEnd[i] > t) return true;
            return false;
        }
    }

    /// <summary>Stops what is heard without changing what the game clock says is playing (before a state is restored).</summary>
    internal void Silence()
    {
        if (_voice >= 0) _engine.Audio.StopVoice(_voice);
        _voice = -1;
        for (var i = 0; i < MaxShots; i++)
        {
            if (_shotVoice[i] >= 0) _engine.Audio.StopVoice(_shotVoice[i]);
            _shotVoice[i] = -1;
        }
    }

    /// <summary>After a state was restored: a looping main clip that the state says is playing is heard again.</summary>
    internal void Resume()
    {
        if (_voice < 0 && Loop && Clip != null && double.IsPositiveInfinity(_mainEnd))
            _voice = _engine.Audio.StartVoice(Clip, Math.Max(0, _volume), _pitch, true);
    }

    /// <summary>Whether the main clip (not a one-shot) is sounding.</summary>
    public bool MainPlaying => _mainEnd > _engine.Time;
}
