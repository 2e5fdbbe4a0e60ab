// An atlas read back from the cache and uploaded straight from its compressed strips: a worker unpacks them into a few
// strip-sized buffers that the GL thread uploads and hands back, so a large atlas never stands whole in memory beside
// its texture.
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

sealed unsafe class AtlasStrips
{
    /// <summary>Strip buffers in flight between the worker and the GL thread.</summary>
    const int Ring = 6;
    readonly byte* _data;
    readonly (int Page, int Row, int Rows, long Offset, int Length)[] _strips;
    readonly int[] _widths;
    readonly ConcurrentQueue<(int Index, IntPtr Pixels)> _ready = new();
    readonly ConcurrentQueue<IntPtr> _free = new();
    readonly SemaphoreSlim _room = new(Ring);
    readonly IntPtr[] _buffers = new IntPtr[Ring];
    int _taken, _released;

    /// <summary>Takes the file's bytes (native, freed here when done) and its strip table.</summary>
    public AtlasStrips(byte* data, (int Page, int Row, int Rows, long Offset, int Length)[] strips, int[] widths, int stripRows)
    {
        _data = data;
        _strips = strips;
        _widths = widths;
        var largest = 0L;
        foreach (var w in widths) largest = Math.Max(largest, (long)w * stripRows * 4);
        for (var i = 0; i < Ring; i++)
        {
            _buffers[i] = (IntPtr)NativeMemory.Alloc((nuint)largest);
            _free.Enqueue(_buffers[i]);
        }
    }

    /// <summary>Every strip unpacks cleanly (read once into a scratch strip before anything is uploaded).</summary>
    public bool Check()
    {
        var scratch = _buffers[0];
        foreach (var s in _strips)
            if (!Unpack(s, scratch)) return false;
        return true;
    }

    bool Unpack((int Page, int Row, int Rows, long Offset, int Length) s, IntPtr into)
    {
        try
        {
            using var src = new UnmanagedMemoryStream(_data + s.Offset, s.Length);
            using var z = new ZLibStream(src, CompressionMode.Decompress);
            z.ReadExactly(new Span<byte>((void*)into, s.Rows * _widths[s.Page] * 4));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { return false; }
    }

    /// <summary>Starts the worker that unpacks the strips in order as buffers come free.</summary>
    public void Start() => Task.Run(() =>
    {
        for (var i = 0; i < _strips.Length; i++)
        {
            _room.Wait();
            _free.TryDequeue(out var buffer);
            Unpack(_strips[i], buffer);
            _ready.Enqueue((i, buffer));
        }
    });

    /// <summary>The next unpacked strip, in order, if it is ready (GL thread).</summary>
    public bool TryNext(out int page, out int row, out int rows, out IntPtr pixels)
    {
        page = row = rows = 0;
        pixels = IntPtr.Zero;
        if (!_ready.TryDequeue(out var s)) return false;
        var strip = _strips[s.Index];
        page = strip.Page; row = strip.Row; rows = strip.Rows; pixels = s.Pixels;
        _taken++;
        return true;
    }

    /// <summary>The GL thread is done with a strip's buffer.</summary>
    public void Done(IntPtr pixels)
    {
        _free.Enqueue(pixels);
        _room.Release();
        if (++_released == _strips.Length) Free();
    }

    /// <summary>Every strip has been taken.</summary>
    public bool AllTaken => _taken == _strips.Length;

    /// <summary>Frees the file's bytes and the buffers (when the strips were refused, before any was taken).</summary>
    public void Dispose() => Free();

    void Free()
    {
        NativeMemory.Free(_data);
        foreach (var b in _buffers) NativeMemory.Free((void*)b);
    }
}
