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

    /// <param name="path">The file to make (it must not exist yet); null keeps the replay in memory.</param>
    public ReplayWriter(string? path, ReplayHeader header, ReplayStart start)
    {
        _path = path;
        _header = header;
        _start = start;
        for (var i = 0; i < Ring; i++) _ring[i] = new ReplayChunk();
        _current = _ring[0];
        _current.FirstStep = 1;
        _thread = new Thread(Work) { IsBackground = true, Name = "replay writer", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>The next step's car is sampled (every SampleEvery-th step): the caller may skip making it otherwise.</summary>
    public bool SampleDue => (_steps + 1) % ReplayChunk.SampleEvery == 0;

    /// <summary>Adds the input of the next step as the engine holds it, and the car after it (see Add).</summary>
    public bool Add(InputState input, in CarSample car)
    {
        var c = _current;
        c.Frames[c.Count++].Set(input);
        _steps++;
        if (_steps % ReplayChunk.SampleEvery == 0 && c.SampleCount < c.Samples.Length) c.Samples[c.SampleCount++] = car;
        return c.Count == ReplayChunk.StepsPerChunk;
    }

    /// <summary>Adds the input of the next step and the car after it. Returns true when the step closed a chunk: the
    /// caller then gives its checksum with Seal before the next Add.</summary>
    public bool Add(in InputFrame input, in CarSample car)
    {
        var c = _current;
        c.Frames[c.Count++] = input;
        _steps++;
        if (_steps % ReplayChunk.SampleEvery == 0 && c.SampleCount < c.Samples.Length) c.Samples[c.SampleCount++] = car;
        return c.Count == ReplayChunk.StepsPerChunk;
    }

    /// <summary>Closes the current chunk with the state's checksum after its last step and hands it to the disk.</summary>
    public void Seal(ulong checksum)
    {
        if (_current.Count == 0) return;
        _current.Checksum = checksum;
        if (_failed) { _current.Count = 0; _current.SampleCount = 0; _current.FirstStep = _steps + 1; return; }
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
            _current.Count = 0; _current.SampleCount = 0; _current.FirstStep = _steps + 1;
            return;
        }
        // No signal: the writer looks every PollMs (waking a thread costs the game's thread more than the chunk).
        Volatile.Write(ref _head, _head + 1);
        _current = _ring[_head % Ring];
        _current.Count = 0;
        _current.SampleCount = 0;
        _current.FirstStep = _steps + 1;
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
                f = new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, 1 << 14);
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
