// Audio on raylib sounds: one base sound per clip, an alias per playing voice. Silent when there is no device.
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
    /// <summary>
    /// A copy of the real stderr descriptor, or -1 when there is nothing to put back.
    /// </summary>
    readonly int _saved;

    public QuietStderr()
    {
        _saved = -1;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var nul = Open("/dev/null", 1);
            if (nul < 0) return;
            // The copy must be taken before descriptor 2 is pointed at /dev/null, or the real
            // stderr could not be restored. The extra descriptor can then be closed, because 2
            // keeps /dev/null open by itself.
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

/// <summary>Voices on raylib sound aliases. Without an audio device every call is accepted and nothing sounds.</summary>
sealed class RaylibAudio : IAudioOut
{
    /// <summary>
    /// The slot number travels in the low 8 bits of a voice handle, so this may not go above 256.
    /// </summary>
    const int MaxVoices = 64;
    const int MaxAliasesPerClip = 8;

    /// <summary>
    /// Aliases and AliasVoice run in step: AliasVoice[i] is the slot that holds Aliases[i], or -1
    /// when no voice does.
    /// </summary>
    sealed class ClipData
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<int> AliasVoice = new();
    }

    /// <summary>
    /// A live voice either has a Clip and holds one of its aliases, or has Waiting set and makes no
    /// sound yet. Generation outlives the voice, so that a handle kept from an earlier use of the
    /// slot is no longer accepted.
    /// </summary>
    struct Voice
    {
        public ClipData? Clip;
        /// <summary>A looping voice whose clip is still being made; it starts when the clip arrives.</summary>
        public SoundClip? Waiting;
        public float Volume, Pitch;
        public int Alias;
        public int Generation;
        public bool Loop;
        public bool Live;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly Dictionary<SoundClip, ClipData> _clips = new();
    int _silentIds;
    public bool Ready { get; private set; }

    /// <summary>Makes every clip's samples in parallel off the GL thread (16-bit, mono), handing each over as it is done.</summary>
    public static void Synthesize(IReadOnlyList<SoundClip> clips, ConcurrentQueue<(SoundClip Clip, short[] Pcm)> done)
    {
        Parallel.For(0, clips.Count, i =>
        {
            short[] pcm;
            try
            {
                var f = clips[i].Synthesize();
                pcm = new short[Math.Max(1, f.Length)];
                // Clamped before scaling so that loud samples do not wrap round to the opposite
                // sign; 0.5 becomes 16383.
                for (var k = 0; k < f.Length; k++) pcm[k] = (short)(Math.Clamp(f[k], -1f, 1f) * 32767f);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"doroga: sound {clips[i].Name} could not be made: {e.Message}");
                // A failed clip is still handed over, as one silent sample, so looping voices
                // waiting for it are not left waiting.
                pcm = new short[1];
            }
            done.Enqueue((clips[i], pcm));
        });
    }

    /// <summary>Opens the device; false (silent) without one.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The redirection ends with this statement, so the message about a missing device below
        // still reaches the console.
        using (new QuietStderr()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Console.Error.WriteLine("doroga: no audio device; playing silently");
        return Ready;
    }

    /// <summary>Loads a clip whose samples are ready and starts the looping voices that waited for it.</summary>
    public unsafe void Load(SoundClip clip, short[] pcm)
    {
        if (!Ready || _clips.ContainsKey(clip)) return;
        // The array needs pinning only during the call, as raylib copies the samples into a buffer
        // of its own.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundClip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            _clips[clip] = new ClipData { Base = Raylib.LoadSoundFromWave(wave) };
        }
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Live || v.Waiting != clip) continue;
            v.Waiting = null;
            // Begin fails when the clip's aliases are all taken, for example for a ninth loop of
            // the same clip; that voice is dropped.
            if (!Begin(i, _clips[clip])) v.Live = false;
        }
    }

    public int StartVoice(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (!Ready) return ++_silentIds | (1 << 30);
        var known = _clips.TryGetValue(clip, out var data);
        // A one-shot whose clip is not loaded is skipped rather than played late, while a loop
        // goes on to take a slot and wait. The handle returned has bit 30 set, which Find refuses,
        // so later calls with it do nothing.
        if (!known && !loop) return ++_silentIds | (1 << 30);
        var slot = FreeVoice();
        if (slot < 0) return -1;
        ref var v = ref _voices[slot];
        v.Loop = loop; v.Live = true; v.Generation = (v.Generation + 1) & 0xFFFF;
        v.Volume = volume; v.Pitch = pitch; v.Clip = null; v.Waiting = known ? null : clip;
        if (known && !Begin(slot, data!)) { v.Live = false; return -1; }
        // Slot in bits 0 to 7, generation in bits 8 to 23, so bit 30 stays clear. Slot 5 in
        // generation 3 gives 5 + 768 = 773, and Find takes the same two numbers out again.
        return slot | (v.Generation << 8);
    }

    /// <summary>
    /// Ties the voice and a free alias to each other, then plays with the volume and pitch stored
    /// in the voice. On failure the voice is left unchanged, and the caller must clear Live.
    /// </summary>
    bool Begin(int slot, ClipData data)
    {
        var alias = FreeAlias(data);
        if (alias < 0) return false;
        ref var v = ref _voices[slot];
        v.Clip = data; v.Alias = alias;
        data.AliasVoice[alias] = slot;
        var s = data.Aliases[alias];
        Raylib.SetSoundVolume(s, Math.Clamp(v.Volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Max(0.05f, v.Pitch));
        Raylib.PlaySound(s);
        return true;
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

    /// <summary>
    /// Prefers an alias without an owner or one whose one-shot has finished, and makes a new one
    /// only when neither exists. A loop's alias is not taken even when silent, because Update is
    /// about to restart it.
    /// </summary>
    int FreeAlias(ClipData d)
    {
        for (var i = 0; i < d.Aliases.Count; i++)
        {
            var owner = d.AliasVoice[i];
            if (owner < 0) return i;
            ref var v = ref _voices[owner];
            if (!v.Loop && !Raylib.IsSoundPlaying(d.Aliases[i])) { Release(owner); return i; }
        }
        if (d.Aliases.Count < MaxAliasesPerClip)
        {
            d.Aliases.Add(Raylib.LoadSoundAlias(d.Base));
            // Keeps the two lists the same length; Begin writes the owner in.
            d.AliasVoice.Add(-1);
            return d.Aliases.Count - 1;
        }
        return -1;
    }

    /// <summary>
    /// Clears both sides of the link between voice and alias. Generation is left alone: Live being
    /// false already makes Find refuse the old handle, and StartVoice raises the number when the
    /// slot is used again.
    /// </summary>
    void Release(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Clip != null)
        {
            Raylib.StopSound(v.Clip.Aliases[v.Alias]);
            v.Clip.AliasVoice[v.Alias] = -1;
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
        // Stored even while the voice waits for its clip, so Begin starts it with the latest
        // values.
        v.Volume = volume; v.Pitch = pitch;
        if (v.Clip == null) return;
        var s = v.Clip.Aliases[v.Alias];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Max(0.05f, pitch));
    }

    public void StopVoice(int voice)
    {
        if (Find(voice, out var slot)) Release(slot);
    }

    /// <summary>Once per drawn frame: restarts looping voices that reached their end, frees finished one-shots.</summary>
    public void Update()
    {
        if (!Ready) return;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Live || v.Clip == null) continue;
            var s = v.Clip.Aliases[v.Alias];
            if (Raylib.IsSoundPlaying(s)) continue;
            // The loop is made here: the alias plays once through and is started again on the
            // first Update after it ends.
            if (v.Loop) Raylib.PlaySound(s);
            else Release(i);
        }
    }

    public void Close()
    {
        if (!Ready) return;
        for (var i = 0; i < MaxVoices; i++) if (_voices[i].Live) Release(i);
        foreach (var d in _clips.Values)
        {
            // Aliases share the base sound's samples, so they are unloaded before it, and the
            // device is closed last.
            foreach (var a in d.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(d.Base);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
