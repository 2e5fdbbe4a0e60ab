// Writes a replay while the run is played: the game's thread fills chunks, a thread of the writer's own puts them on disk.
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>One replay being written. The game's thread calls Add once per step (nothing allocated, nothing waited
/// for); every full chunk goes to the writer's thread, which appends it and flushes, so a game that is killed leaves a
/// file that plays up to its last chunk. Finish writes the last chunk and the header with the result.</summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>Chunks that may wait for the disk (a minute of play). When all are waiting (a headless game runs far
    /// faster than the disk) the game's thread waits a little for the writer, then the recording gives up.</summary>
    const int Ring = 64;
    /// <summary>How often the writer looks for sealed chunks: a chunk is on disk at most this long after its second.</summary>
    const int PollMs = 100;

    readonly ReplayChunk[] _ring = new ReplayChunk[Ring];
    readonly SemaphoreSlim _ready = new(0);
    readonly Thread _thread;
    readonly string? _path;
    MemoryStream? _memory;
    readonly ReplayStart _start;
    readonly byte[] _buffer = new byte[Math.Max(ReplayChunk.MaxBytes, ReplayHeader.Size)];
    ReplayHeader _header;
    ReplayHeader? _final;
    long _head, _tail;
    volatile bool _finishing;
    volatile bool _failed;
    ReplayChunk _current;
    /// <summary>The current chunk's frames and how many are filled (its Count is set as it is sealed): what a step
    /// touches is kept here, one reference away from the recorder.</summary>
    InputFrame[] _frames;
    int _count;
    int _steps;

    /// <summary>Why the file could not be written, or null.</summary>
    public string? Problem { get; private set; }
    /// <summary>The file could not be written or fell behind; it stops growing (what is on disk still plays).</summary>
    public bool Failed => _failed;
    /// <summary>The file written, or null for a replay kept in memory.</summary>
    public string? Path => _path;
    /// <summary>A replay kept in memory: its bytes once finished.</summary>
    public byte[]? Bytes => _finishing && _memory != null && !_thread.IsAlive ? _memory.ToArray() : null;
    /// <summary>Steps added so far.</summary>
    public int Steps => _steps;

    /// <param name="path">The file to write: one ReplayKeeper.NewPath made for it (empty), or a new one; null keeps the
    /// replay in memory.</param>
    public ReplayWriter(string? path, ReplayHeader header, ReplayStart start)
    {
        _path = path;
        _header = header;
        _start = start;
        for (var i = 0; i < Ring; i++) _ring[i] = new ReplayChunk();
        _current = _ring[0];
        _current.FirstStep = 1;
        _frames = _current.Frames;
        _thread = new Thread(Work) { IsBackground = true, Name = "replay writer", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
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
            _ready.Release();
            for (var i = 0; i < 200 && _head - Volatile.Read(ref _tail) >= Ring - 1 && !_failed; i++) Thread.Sleep(1);
        }
        if (_head - Volatile.Read(ref _tail) >= Ring - 1)
        {
            // The disk is far behind: stop here rather than hold the game up.
            _failed = true;
            Problem = "the disk fell behind";
            Restart(_current);
            return;
        }
        // No signal: the writer looks every PollMs (waking a thread costs the game's thread more than the chunk).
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
        if (_finishing) return !_failed;
        final.Steps = _steps;
        _final = final;
        _finishing = true;
        _ready.Release();
        if (!_thread.Join(timeoutMs)) { Problem ??= "the disk did not answer"; return false; }
        return !_failed;
    }

    void Work()
    {
        Stream? f = null;
        try
        {
            if (_path != null)
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
                if (dir != null) Directory.CreateDirectory(dir);
                f = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, 1 << 14);
            }
            else f = _memory = new MemoryStream();
            _header.Finished = false;
            _header.Write(_buffer);
            f.Write(_buffer, 0, ReplayHeader.Size);
            f.Write(_start.Encode());
            f.Flush();
            var before = default(InputFrame);
            while (true)
            {
                _ready.Wait(PollMs);
                // Seen before the chunks are drained: a chunk sealed just before Finish is then written too.
                var finishing = _finishing;
                while (Volatile.Read(ref _tail) < Volatile.Read(ref _head))
                {
                    var c = _ring[_tail % Ring];
                    var n = c.Encode(_buffer, before);
                    f.Write(_buffer, 0, n);
                    before = c.Frames[c.Count - 1];
                    Volatile.Write(ref _tail, _tail + 1);
                }
                f.Flush();
                if (!finishing) continue;
                var final = _final!;
                final.Finished = true;
                final.Write(_buffer);
                f.Seek(0, SeekOrigin.Begin);
                f.Write(_buffer, 0, ReplayHeader.Size);
                if (f is FileStream fs) fs.Flush(flushToDisk: true);
                else f.Flush();
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            _failed = true;
        }
        finally
        {
            if (f != _memory) f?.Dispose();
        }
    }

    public void Dispose()
    {
        if (!_finishing)
        {
            _header.End = RunEnd.ProgramEnd;
            Finish(_header);
        }
        _ready.Dispose();
    }
}
