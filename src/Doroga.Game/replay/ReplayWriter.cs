// Writes a replay while the run is played: the game's thread fills chunks, one long-lived thread of the writers' own
// packs the start and puts everything on disk.
using System.IO.Compression;
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>One replay being written. The game's thread calls Add once per step (nothing allocated, nothing waited
/// for); every full chunk goes to the writers' thread, which appends it and flushes, so a game that is killed leaves a
/// file that plays up to its last chunk. Finish writes the last chunk and the header with the result.
/// <para>The chunks, the start state's bytes and the packing buffer are taken from a pool and given back when the
/// file is done, so a run's start allocates nothing large once a few runs were played. A disk that fails (full, gone,
/// read-only) gives the replay up and never the run: the file is cut back to its last whole chunk, or removed when
/// not even the start is on disk.</para></summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>Chunks that may wait for the disk (a minute of play). When all are waiting (a headless game runs far
    /// faster than the disk) the game's thread waits a little for the writer, then the recording gives up.</summary>
    const int Ring = 64;
    /// <summary>How often the writer looks for sealed chunks: a chunk is on disk at most this long after its second.</summary>
    const int PollMs = 100;
    /// <summary>Brotli's quality and window for the start state (the fastest, as the state has always been packed).</summary>
    const int PackQuality = 1, PackWindow = 22;

    /// <summary>What one writer needs, kept for the next.</summary>
    sealed class Parts
    {
        public readonly ReplayChunk[] Ring = new ReplayChunk[ReplayWriter.Ring];
        public readonly byte[] Buffer = new byte[Math.Max(ReplayChunk.MaxBytes, ReplayHeader.Size)];
        public byte[] Raw = new byte[1 << 16];
        public byte[] Packed = new byte[1 << 15];
        /// <summary>The start block as it goes to the file.</summary>
        public byte[] Start = new byte[1 << 15];
        public Parts() { for (var i = 0; i < Ring.Length; i++) Ring[i] = new ReplayChunk(); }
    }

    static readonly Stack<Parts> Pool = new();
    static readonly List<ReplayWriter> Open = new();
    static readonly SemaphoreSlim Wake = new(0);
    static Thread? _thread;

    Parts _parts;
    ReplayChunk[] _ring;
    /// <summary>The file (set on the writers' thread when it is named there; read by others after Finish).</summary>
    string? _path;
    /// <summary>Names the file on the writers' thread (the folder's NewPath), or null when the path was given.</summary>
    Func<DateTime, string?>? _name;
    MemoryStream? _memory;
    ReplayStart _start;
    int _rawLength;
    ReplayHeader _header;
    ReplayHeader? _final;
    long _head, _tail;
    volatile bool _finishing;
    volatile bool _failed;
    volatile bool _done;
    ReplayChunk _current;
    /// <summary>The current chunk's frames and how many are filled (its Count is set as it is sealed): what a step
    /// touches is kept here, one reference away from the recorder.</summary>
    InputFrame[] _frames;
    int _count;
    int _steps;

    // The writers' thread's own: the file, how much of it is surely whole, the last frame written.
    Stream? _file;
    bool _opened;
    Func<string, Stream> _open;
    /// <summary>Where the start ends, and how much of the file was written whole (0 before the start is).</summary>
    long _startEnd, _whole;
    InputFrame _before;

    /// <summary>Why the file could not be written, or null.</summary>
    public string? Problem { get; private set; }
    /// <summary>The file could not be written or fell behind; it stops growing (what is on disk still plays).</summary>
    public bool Failed => _failed;
    /// <summary>The file could not be written at all, and is not there.</summary>
    public bool Removed { get; private set; }
    /// <summary>No file could be named for the replay (the folder cannot be written): nothing of it was kept.</summary>
    public bool Unnamed { get; private set; }
    /// <summary>The file written, or null for a replay kept in memory.</summary>
    public string? Path => _path;
    /// <summary>A replay kept in memory: its bytes once finished.</summary>
    public byte[]? Bytes => _done && _memory != null ? _memory.ToArray() : null;
    /// <summary>The writer has let go of its header, start and parts (the file written whole, or given up).</summary>
    public bool LetGo => _done;
    /// <summary>Writers' threads this process started: one, however many runs it records.</summary>
    public static int ThreadsStarted { get; private set; }
    /// <summary>Steps added so far.</summary>
    public int Steps => _steps;

    /// <param name="path">The file to write: one ReplayKeeper.NewPath made for it (empty), or a new one; null keeps the
    /// replay in memory.</param>
    /// <param name="start">The run's start; the file's start state is packed here from rawState when rawState is given
    /// (start.State is not changed), else it is start.State.</param>
    /// <param name="rawState">The start state's bytes before packing (StateSnapshot.CaptureRaw): copied, and packed on
    /// the writers' thread.</param>
    /// <param name="open">Makes the file (CreateFile; a test gives a failing disk).</param>
    public ReplayWriter(string? path, ReplayHeader header, ReplayStart start, ReadOnlySpan<byte> rawState = default, Func<string, Stream>? open = null)
        : this(path, null, header, start, rawState, open) { }

    /// <summary>A replay whose file the writers' thread names (name: ReplayKeeper.NewPath, given the header's start; it
    /// gives null for one kept in memory), so the game's thread never waits for the folder. A folder that cannot be
    /// written leaves the replay Unnamed.
    /// <para>The writer is again: a writer of the last run whose file is closed is made this one's (so a run's start
    /// makes nothing new); what it said of that file (Path, Bytes, Problem) is to be read before.</para></summary>
    public static ReplayWriter Named(Func<DateTime, string?> name, ReplayHeader header, ReplayStart start, ReadOnlySpan<byte> rawState = default,
        ReplayWriter? again = null)
    {
        if (again == null || !again._closed) return new(null, name, header, start, rawState, null);
        again.Begin(null, name, header, start, rawState, null);
        return again;
    }

    /// <summary>The file is closed and the writer is idle (Named may take it again).</summary>
    public bool Closed => _closed;
    volatile bool _closed;

    ReplayWriter(string? path, Func<DateTime, string?>? name, ReplayHeader header, ReplayStart start, ReadOnlySpan<byte> rawState, Func<string, Stream>? open)
    {
        _parts = null!; _ring = null!; _header = null!; _start = null!; _open = null!; _current = null!; _frames = null!;
        Begin(path, name, header, start, rawState, open);
    }

    /// <summary>Makes the writer a new file's, empty (a new writer, or an idle one whose file is closed).</summary>
    void Begin(string? path, Func<DateTime, string?>? name, ReplayHeader header, ReplayStart start, ReadOnlySpan<byte> rawState, Func<string, Stream>? open)
    {
        _path = path;
        _name = name;
        _open = open ?? CreateFile;
        _header = header;
        _final = null;
        _start = start;
        _memory = null;
        _file = null;
        _opened = false;
        _head = _tail = 0;
        _finishing = _failed = _done = _closed = false;
        _count = _steps = 0;
        _startEnd = _whole = 0;
        _before = default;
        Problem = null;
        Removed = Unnamed = false;
        lock (Pool) _parts = Pool.Count > 0 ? Pool.Pop() : new Parts();
        _ring = _parts.Ring;
        if (rawState.Length > _parts.Raw.Length) _parts.Raw = new byte[Math.Max(rawState.Length, _parts.Raw.Length * 2)];
        rawState.CopyTo(_parts.Raw);
        _rawLength = rawState.Length;
        foreach (var c in _ring) { c.Count = 0; c.SampleCount = 0; }
        _current = _ring[0];
        _current.FirstStep = 1;
        _frames = _current.Frames;
        lock (Open)
        {
            Open.Add(this);
            if (_thread == null)
            {
                _thread = new Thread(Work) { IsBackground = true, Name = "replay writer", Priority = ThreadPriority.BelowNormal };
                _thread.Start();
                ThreadsStarted++;
            }
        }
        Wake.Release();
    }

    /// <summary>The next step's car is sampled (every SampleEvery-th step): the caller may skip making it otherwise.</summary>
    public bool SampleDue => ((_steps + 1) & (ReplayChunk.SampleEvery - 1)) == 0;

    /// <summary>The slot the next step's input goes into: the recorder fills it in place as the step begins (no copy
    /// of the input in between), and Add keeps it. A chunk is never full between steps, so the slot is always there.</summary>
    public ref InputFrame Next => ref _frames[_count];

    /// <summary>Keeps the input put in Next as the next step's, and the car after it (read only when SampleDue).
    /// Returns true when the step closed a chunk: the caller then gives its checksum with Seal before the next step.</summary>
    public bool Add(in CarSample car)
    {
        if ((++_steps & (ReplayChunk.SampleEvery - 1)) == 0)
        {
            var c = _current;
            if (c.SampleCount < c.Samples.Length) c.Samples[c.SampleCount++] = car;
        }
        return ++_count == ReplayChunk.StepsPerChunk;
    }

    /// <summary>Closes the current chunk with the state's checksum after its last step and hands it to the disk.</summary>
    public void Seal(ulong checksum)
    {
        if (_count == 0) return;
        _current.Count = _count;
        _current.Checksum = checksum;
        if (_failed) { Restart(_current); return; }
        if (_head - Volatile.Read(ref _tail) >= Ring - 1)
        {
            Wake.Release();
            for (var i = 0; i < 200 && _head - Volatile.Read(ref _tail) >= Ring - 1 && !_failed; i++) Thread.Sleep(1);
        }
        if (_head - Volatile.Read(ref _tail) >= Ring - 1)
        {
            // The disk is far behind: stop here rather than hold the game up.
            Problem ??= "the disk fell behind";
            _failed = true;
            Restart(_current);
            return;
        }
        // No signal as a rule: the writer looks every PollMs (waking a thread costs the game's thread more than the
        // chunk). A game far faster than play (headless) fills half the ring between looks: then the writer is called
        // once, before the game would have to wait for it.
        if (_head - Volatile.Read(ref _tail) == Ring / 2) Wake.Release();
        Volatile.Write(ref _head, _head + 1);
        Restart(_ring[_head % Ring]);
    }

    /// <summary>Makes the chunk the current one, empty, from the next step on.</summary>
    void Restart(ReplayChunk c)
    {
        _current = c;
        _frames = c.Frames;
        _count = 0;
        c.Count = 0;
        c.SampleCount = 0;
        c.FirstStep = _steps + 1;
    }

    /// <summary>Writes what is left (Seal first when the last chunk is not full) and the final header, and waits for
    /// the disk. Returns false when the file could not be written whole.</summary>
    public bool Finish(ReplayHeader final, int timeoutMs = 5000)
    {
        if (_finishing) return Wait(timeoutMs) && !_failed;
        final.Steps = _steps;
        _final = final;
        _finishing = true;
        // A file the writers' thread has opened is finished here (what is left is a chunk or a few and the header):
        // cheaper than waking that thread and waiting for it. Its close, made durable, stays that thread's.
        if (Monitor.TryEnter(_pumping, 20))
        {
            try
            {
                if (_opened && !_done && Pump()) Release();
            }
            finally { Monitor.Exit(_pumping); }
            if (_done) return !_failed;
        }
        Wake.Release();
        if (!Wait(timeoutMs)) { Problem ??= "the disk did not answer"; return false; }
        return !_failed;
    }

    bool Wait(int timeoutMs)
    {
        lock (this)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (!_done)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(this, (int)left);
            }
        }
        return true;
    }

    /// <summary>The writers' thread: every writer open is given its turn whenever one calls, or every PollMs.</summary>
    static void Work()
    {
        var turn = new List<ReplayWriter>();
        while (true)
        {
            Wake.Wait(PollMs);
            turn.Clear();
            lock (Open) turn.AddRange(Open);
            foreach (var w in turn)
            {
                lock (w._pumping)
                {
                    if (!w._done && !w.Pump()) continue;
                    lock (Open) Open.Remove(w);
                    w.Done();
                }
                // Its file is closed: Named may make it a later run's.
                w._closed = true;
            }
        }
    }

    /// <summary>Puts on disk what is ready; true when the file is done (finished, or given up).</summary>
    bool Pump()
    {
        try
        {
            // Seen before the chunks are drained: a chunk sealed just before Finish is then written too.
            var finishing = _finishing;
            if (!_failed)
            {
                if (!_opened) OpenFile();
                var f = _file!;
                var buffer = _parts.Buffer;
                while (Volatile.Read(ref _tail) < Volatile.Read(ref _head))
                {
                    var c = _ring[_tail % Ring];
                    var n = c.Encode(buffer, _before);
                    f.Write(buffer, 0, n);
                    _whole = f.Position;
                    _before = c.Frames[c.Count - 1];
                    Volatile.Write(ref _tail, _tail + 1);
                }
                f.Flush();
                _whole = f.Position;
                if (!finishing) return false;
                var final = _final!;
                final.Finished = true;
                final.Write(buffer);
                f.Seek(0, SeekOrigin.Begin);
                f.Write(buffer, 0, ReplayHeader.Size);
                f.Flush();
            }
            else if (!finishing) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GiveUp(e.Message);
            return _finishing;
        }
        return true;
    }

    void OpenFile()
    {
        _opened = true;
        if (_name != null)
        {
            try { _path = _name(_header.StartedUtc); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unnamed = true;
                throw;
            }
        }
        if (_path != null)
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
            if (dir != null) Directory.CreateDirectory(dir);
            _file = _open(_path);
        }
        else _file = _memory = new MemoryStream();
        _header.Finished = false;
        _header.Write(_parts.Buffer);
        _file.Write(_parts.Buffer, 0, ReplayHeader.Size);
        var packed = _rawLength > 0 ? Pack(_parts, _rawLength) : _start.State;
        var n = _start.Encode(ref _parts.Start, packed);
        _file.Write(_parts.Start, 0, n);
        _file.Flush();
        _whole = _startEnd = _file.Position;
    }

    /// <summary>Packs the raw state in the pool's buffer (grown as needed) and returns the packed bytes there.</summary>
    static ReadOnlySpan<byte> Pack(Parts p, int length)
    {
        var raw = p.Raw.AsSpan(0, length);
        int written;
        while (!BrotliEncoder.TryCompress(raw, p.Packed, out written, PackQuality, PackWindow))
            p.Packed = new byte[p.Packed.Length * 2];
        return p.Packed.AsSpan(0, written);
    }

    /// <summary>The disk failed: the run goes on without its replay; the file keeps what is surely whole (its header
    /// says it was not finished), or goes when not even the start made it.</summary>
    void GiveUp(string why)
    {
        Problem ??= why;
        _failed = true;
        var f = _file;
        _file = null;
        if (f == _memory) return;
        if (f == null)
        {
            // Not even opened: the empty file its name was taken with goes.
            try
            {
                if (_path != null && new FileInfo(_path) is { Exists: true, Length: 0 }) { File.Delete(_path); Removed = true; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        var whole = _whole;
        try
        {
            if (_startEnd > 0 && whole >= _startEnd) f.SetLength(whole);
            else whole = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { whole = 0; }
        Close(f);
        if (whole == 0 && _path != null)
        {
            try { File.Delete(_path); Removed = true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Closes a file (unbuffered: closing writes nothing more, so a full disk cannot fail it again).</summary>
    static void Close(Stream f)
    {
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    /// <summary>The file is done: the parts go back to the pool, the waiting game goes on, and the file is closed
    /// (made durable off the game's thread).</summary>
    void Done()
    {
        if (!_done) Release();
        var f = _file;
        _file = null;
        if (f != null && f != _memory)
        {
            try { (f as FileStream)?.Flush(flushToDisk: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Close(f);
        }
    }

    /// <summary>Taken while the chunks are put on disk (by the writers' thread, or by Finish on the game's).</summary>
    readonly object _pumping = new();

    /// <summary>The parts go back to the pool and the waiting game goes on (the file is written whole, or given up).</summary>
    void Release()
    {
        // The parts go back first: the next run, started as soon as this one is done, finds them there.
        lock (Pool) Pool.Push(_parts);
        lock (this)
        {
            _done = true;
            Monitor.PulseAll(this);
        }
        // The writers' thread closes the file.
        if (_file != null && _file != _memory) Wake.Release();
    }

    public void Dispose()
    {
        if (!_finishing)
        {
            _header.End = RunEnd.ProgramEnd;
            Finish(_header);
        }
    }

    /// <summary>A replay file as the game writes it: the empty file its name was taken with (or a new one), shared for
    /// reading and deleting, and unbuffered (each chunk is written whole as it comes).</summary>
    public static Stream CreateFile(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, 0);
}
