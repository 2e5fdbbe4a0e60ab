// Audio on raylib: one-shots on sound aliases (one base sound per clip), looping voices on audio streams fed from
// the clip's samples so that a loop joins without a gap. Silent when there is no device.
using System.Collections.Concurrent;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Keeps the sound system's own probing messages off the console while the device opens (Linux).</summary>
readonly struct QuietStderr : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int to);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")] static extern int Open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    readonly int _saved;

    public QuietStderr()
    {
        _saved = -1;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var nul = Open("/dev/null", 1);
            if (nul < 0) return;
            _saved = Dup(2);
            Dup2(nul, 2);
            Close(nul);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _saved = -1; }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, 2);
        Close(_saved);
    }
}

/// <summary>Voices on raylib sound aliases (one-shots) and audio streams (loops). Without an audio device every call
/// is accepted and nothing sounds.</summary>
sealed class RaylibAudio : IAudioOut
{
    const int MaxVoices = 64;
    const int MaxAliasesPerClip = 8;
    const int MaxStreams = 16;
    /// <summary>Frames in each of a stream's two halves: 93 ms at 44.1 kHz, so a loop at three times its pitch still
    /// outlasts a 30 ms frame. Volume and pitch act while mixing, so the size delays neither.</summary>
    public const int StreamHalf = 4096;

    sealed class ClipData
    {
        /// <summary>raylib's copy of the clip for one-shots (in the device's format, several times the size), made when
        /// the clip is first played as a one-shot: a looping clip (the music, the engines) plays from Pcm and never
        /// needs it.</summary>
        public Sound Base;
        public bool HasBase;
        public short[] Pcm = Array.Empty<short>();
        /// <summary>The music volume scales it, not the effects volume.</summary>
        public bool Music;
        // Room for every alias from the start, so a busy moment never grows these in a step.
        public readonly List<Sound> Aliases = new(MaxAliasesPerClip);
        public readonly List<int> AliasVoice = new(MaxAliasesPerClip);
    }

    struct Voice
    {
        public ClipData? Clip;
        /// <summary>A looping voice whose clip is still being made; it starts when the clip arrives.</summary>
        public SoundClip? Waiting;
        public float Volume, Pitch;
        public int Alias;
        /// <summary>The stream of a looping voice, and the next sample of the clip it is fed from.</summary>
        public int Stream, ReadPos;
        public int Generation;
        public bool Loop;
        public bool Live;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly Dictionary<SoundClip, ClipData> _clips = new();
    readonly AudioStream[] _streams = new AudioStream[MaxStreams];
    readonly int[] _streamVoice = new int[MaxStreams];
    int _streamCount;
    readonly short[] _feed = new short[StreamHalf];
    int _silentIds;
    public bool Ready { get; private set; }

    /// <summary>Copies dest.Length samples of a looping clip from pos on, wrapping at its end as often as needed;
    /// returns the position to go on from.</summary>
    public static int FillLoop(ReadOnlySpan<short> clip, int pos, Span<short> dest)
    {
        if (clip.Length == 0) { dest.Clear(); return 0; }
        if ((uint)pos >= (uint)clip.Length) pos = 0;
        var done = 0;
        while (done < dest.Length)
        {
            var n = Math.Min(dest.Length - done, clip.Length - pos);
            clip.Slice(pos, n).CopyTo(dest.Slice(done));
            done += n;
            pos += n;
            if (pos == clip.Length) pos = 0;
        }
        return pos;
    }

    /// <summary>Makes every clip's samples in parallel off the GL thread (16-bit, mono), handing each over as it is done.</summary>
    public static void Synthesize(IReadOnlyList<SoundClip> clips, ConcurrentQueue<(SoundClip Clip, short[] Pcm)> done)
    {
        // The longest first and two at a time: each clip's float samples and its 16-bit copy are held together while
        // it is made, and all of them at once would stand as a peak of memory beside the pictures.
        var order = new List<int>();
        for (var i = 0; i < clips.Count; i++) order.Add(i);
        order.Sort((a, b) => clips[b].Duration.CompareTo(clips[a].Duration));
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            short[] pcm;
            try
            {
                var f = clips[i].Synthesize();
                pcm = new short[Math.Max(1, f.Length)];
                for (var k = 0; k < f.Length; k++) pcm[k] = (short)(Math.Clamp(f[k], -1f, 1f) * 32767f);
            }
            catch (Exception e)
            {
                Log.Line($"sound {clips[i].Name} could not be made: {e.Message}");
                pcm = new short[1];
            }
            done.Enqueue((clips[i], pcm));
        });
    }

    /// <summary>Opens the device; false (silent) without one.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (new QuietStderr()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Line("no audio device; playing silently");
        else
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamHalf);
            MixLimiter.Reset();
            Raylib.SetMasterVolume(_master);
            unsafe { Raylib.AttachAudioMixedProcessor(&MixLimiter.OnMix); }
            Warm();
        }
        return Ready;
    }

    /// <summary>Plays a silent one-shot and a silent loop once and stops them, so the first sounds of play bind nothing
    /// new (raylib's calls are bound on their first use, and that allocates, inside a step).</summary>
    void Warm()
    {
        var silence = new SoundClip("\u0001silence", 0.05f, () => new float[SoundClip.SampleRate / 20]);
        Load(silence, new short[SoundClip.SampleRate / 20]);
        var once = StartVoice(silence, 0f, 1f, false);
        var loop = StartVoice(silence, 0f, 1f, true);
        SetVoice(once, 0f, 1f);
        SetVoice(loop, 0f, 1f);
        Update();
        StopVoice(once);
        StopVoice(loop);
    }

    /// <summary>Loads a clip whose samples are ready and starts the looping voices that waited for it.</summary>
    public unsafe void Load(SoundClip clip, short[] pcm)
    {
        if (!Ready || _clips.ContainsKey(clip)) return;
        _clips[clip] = new ClipData { Pcm = pcm, Music = clip.IsMusic };
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Live || v.Waiting != clip) continue;
            v.Waiting = null;
            if (!Begin(i, _clips[clip])) v.Live = false;
        }
    }

    static unsafe void MakeBase(ClipData d)
    {
        if (d.HasBase) return;
        fixed (short* p = d.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)d.Pcm.Length, SampleRate = SoundClip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            d.Base = Raylib.LoadSoundFromWave(wave);
        }
        d.HasBase = true;
    }

    public int StartVoice(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (!Ready) return ++_silentIds | (1 << 30);
        var known = _clips.TryGetValue(clip, out var data);
        if (!known && !loop) return ++_silentIds | (1 << 30);
        var slot = FreeVoice();
        if (slot < 0) return -1;
        ref var v = ref _voices[slot];
        v.Loop = loop; v.Live = true; v.Generation = (v.Generation + 1) & 0xFFFF;
        v.Volume = volume; v.Pitch = pitch; v.Clip = null; v.Waiting = known ? null : clip;
        v.Stream = -1; v.ReadPos = 0;
        if (known && !Begin(slot, data!)) { v.Live = false; return -1; }
        return slot | (v.Generation << 8);
    }

    bool Begin(int slot, ClipData data)
    {
        ref var v = ref _voices[slot];
        if (v.Loop) return BeginLoop(slot, data);
        var alias = FreeAlias(data);
        if (alias < 0) return false;
        v.Clip = data; v.Alias = alias;
        data.AliasVoice[alias] = slot;
        var s = data.Aliases[alias];
        Raylib.SetSoundVolume(s, Heard(v.Volume, data));
        Raylib.SetSoundPitch(s, Math.Max(0.05f, v.Pitch));
        Raylib.PlaySound(s);
        return true;
    }

    /// <summary>Starts a looping voice on a free stream with both halves filled, so it sounds at once.</summary>
    bool BeginLoop(int slot, ClipData data)
    {
        var k = FreeStream();
        if (k < 0) return false;
        ref var v = ref _voices[slot];
        v.Clip = data; v.Stream = k; v.ReadPos = 0;
        _streamVoice[k] = slot;
        var st = _streams[k];
        Raylib.StopAudioStream(st);
        Feed(ref v, st);
        Feed(ref v, st);
        Raylib.SetAudioStreamVolume(st, Heard(v.Volume, data));
        Raylib.SetAudioStreamPitch(st, Math.Max(0.05f, v.Pitch));
        Raylib.PlayAudioStream(st);
        return true;
    }

    unsafe void Feed(ref Voice v, AudioStream st)
    {
        v.ReadPos = FillLoop(v.Clip!.Pcm, v.ReadPos, _feed);
        fixed (short* p = _feed) Raylib.UpdateAudioStream(st, p, StreamHalf);
    }

    int FreeStream()
    {
        for (var i = 0; i < _streamCount; i++) if (_streamVoice[i] < 0) return i;
        if (_streamCount == MaxStreams) return -1;
        var st = Raylib.LoadAudioStream(SoundClip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(st)) return -1;
        _streams[_streamCount] = st;
        _streamVoice[_streamCount] = -1;
        return _streamCount++;
    }

    int FreeVoice()
    {
        for (var i = 0; i < MaxVoices; i++) if (!_voices[i].Live) return i;
        // Every voice busy: reuse a finished one-shot.
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Loop && v.Clip != null && !Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias])) { Release(i); return i; }
        }
        return -1;
    }

    int FreeAlias(ClipData d)
    {
        for (var i = 0; i < d.Aliases.Count; i++)
        {
            var owner = d.AliasVoice[i];
            if (owner < 0) return i;
            if (!Raylib.IsSoundPlaying(d.Aliases[i])) { Release(owner); return i; }
        }
        if (d.Aliases.Count < MaxAliasesPerClip)
        {
            MakeBase(d);
            d.Aliases.Add(Raylib.LoadSoundAlias(d.Base));
            d.AliasVoice.Add(-1);
            return d.Aliases.Count - 1;
        }
        return -1;
    }

    void Release(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Clip != null)
        {
            if (v.Loop)
            {
                Raylib.StopAudioStream(_streams[v.Stream]);
                _streamVoice[v.Stream] = -1;
                v.Stream = -1;
            }
            else
            {
                Raylib.StopSound(v.Clip.Aliases[v.Alias]);
                v.Clip.AliasVoice[v.Alias] = -1;
            }
        }
        v.Clip = null;
        v.Waiting = null;
        v.Live = false;
    }

    bool Find(int voice, out int slot)
    {
        slot = voice & 0xFF;
        if (voice < 0 || (voice & (1 << 30)) != 0 || slot >= MaxVoices) return false;
        ref var v = ref _voices[slot];
        return v.Live && v.Generation == ((voice >> 8) & 0xFFFF);
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!Find(voice, out var slot)) return;
        ref var v = ref _voices[slot];
        v.Volume = volume; v.Pitch = pitch;
        if (v.Clip == null) return;
        if (v.Loop)
        {
            var st = _streams[v.Stream];
            Raylib.SetAudioStreamVolume(st, Heard(volume, v.Clip));
            Raylib.SetAudioStreamPitch(st, Math.Max(0.05f, pitch));
            return;
        }
        var s = v.Clip.Aliases[v.Alias];
        Raylib.SetSoundVolume(s, Heard(volume, v.Clip));
        Raylib.SetSoundPitch(s, Math.Max(0.05f, pitch));
    }

    public void StopVoice(int voice)
    {
        if (Find(voice, out var slot)) Release(slot);
    }

    float _music = 1f, _effects = 1f, _master = 1f;
    int _deskVersion = -1;

    /// <summary>A voice's volume as the mixer takes it: the game's volume times the music or effects volume.</summary>
    float Heard(float volume, ClipData clip) => Math.Clamp(volume, 0f, 1f) * (clip.Music ? _music : _effects);

    /// <summary>The master, music and effects volumes (shares, 0..1), applied at once to every voice that sounds. The
    /// master volume is the device's (after the limiter), so it scales the whole mix evenly.</summary>
    public void SetVolumes(float master, float music, float effects)
    {
        _master = Math.Clamp(master, 0f, 1f);
        _music = Math.Clamp(music, 0f, 1f);
        _effects = Math.Clamp(effects, 0f, 1f);
        if (!Ready) return;
        Raylib.SetMasterVolume(_master);
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Live || v.Clip == null) continue;
            if (v.Loop) Raylib.SetAudioStreamVolume(_streams[v.Stream], Heard(v.Volume, v.Clip));
            else Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], Heard(v.Volume, v.Clip));
        }
    }

    /// <summary>Follows the options' volumes when they changed (called once per drawn frame).</summary>
    public void Follow(DeskSettings desk)
    {
        if (desk.Version == _deskVersion) return;
        _deskVersion = desk.Version;
        SetVolumes(DeskSettings.Share(desk.MasterVolume), DeskSettings.Share(desk.MusicVolume), DeskSettings.Share(desk.EffectsVolume));
    }

    /// <summary>Once per drawn frame: refills the halves of loop streams that have been played, frees finished one-shots.</summary>
    public void Update()
    {
        if (!Ready) return;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Live || v.Clip == null) continue;
            if (v.Loop)
            {
                var st = _streams[v.Stream];
                for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(st); n++) Feed(ref v, st);
                continue;
            }
            if (!Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias])) Release(i);
        }
    }

    public void Close()
    {
        if (!Ready) return;
        for (var i = 0; i < MaxVoices; i++) if (_voices[i].Live) Release(i);
        for (var i = 0; i < _streamCount; i++) Raylib.UnloadAudioStream(_streams[i]);
        _streamCount = 0;
        foreach (var d in _clips.Values)
        {
            foreach (var a in d.Aliases) Raylib.UnloadSoundAlias(a);
            if (d.HasBase) Raylib.UnloadSound(d.Base);
        }
        _clips.Clear();
        unsafe { Raylib.DetachAudioMixedProcessor(&MixLimiter.OnMix); }
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}

/// <summary>The last stage of the mix: a peak limiter, so that sounds starting together never clip. The gain follows
/// the loudest sample at once and recovers over about a tenth of a second; quiet passages pass untouched.</summary>
static class MixLimiter
{
    /// <summary>The loudest the mix may get, as a share of full scale (about −1 dBFS).</summary>
    public const float Ceiling = 0.89f;
    /// <summary>Per-frame release of the peak follower: about 120 ms at 44.1 kHz.</summary>
    const float Release = 0.99981f;
    /// <summary>The mixing device's channels (raylib mixes in stereo floats).</summary>
    const int Channels = 2;

    static float _peak;

    public static void Reset() => _peak = 0;

    /// <summary>Limits interleaved frames in place; the peak follower carries over between calls.</summary>
    public static void Process(Span<float> samples, int channels, ref float peak)
    {
        for (var i = 0; i + channels <= samples.Length; i += channels)
        {
            var m = 0f;
            for (var c = 0; c < channels; c++) m = MathF.Max(m, MathF.Abs(samples[i + c]));
            peak = m > peak ? m : peak * Release + m * (1 - Release);
            if (peak <= Ceiling) continue;
            var g = Ceiling / peak;
            for (var c = 0; c < channels; c++) samples[i + c] = Math.Clamp(samples[i + c] * g, -Ceiling, Ceiling);
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static unsafe void OnMix(void* buffer, uint frames)
    {
        Process(new Span<float>(buffer, (int)frames * Channels), Channels, ref _peak);
    }
}
