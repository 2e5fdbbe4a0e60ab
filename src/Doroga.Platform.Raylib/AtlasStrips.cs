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
    // All the buffers in one block: at a megabyte and more it is mapped on its own and goes back to the system when
    // freed, rather than staying in the heap beside the textures.
    readonly IntPtr _block;
    int _taken, _released;

    /// <summary>Takes the file's bytes (native, freed here when done) and its strip table.</summary>
    public AtlasStrips(byte* data, (int Page, int Row, int Rows, long Offset, int Length)[] strips, int[] widths, int stripRows)
    {
        _data = data;
        _strips = strips;
        _widths = widths;
        var largest = 0L;
        foreach (var w in widths) largest = Math.Max(largest, (long)w * stripRows * 4);
        _block = (IntPtr)NativeMemory.Alloc((nuint)(largest * Ring));
        for (var i = 0; i < Ring; i++)
        {
            _buffers[i] = _block + (nint)(largest * i);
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

    bool Unpack((int Page, int Row, int Rows, long Offset, int Length) s, IntPtr into) =>
        Unpack(_data + s.Offset, s.Length, (byte*)into, s.Rows * _widths[s.Page] * 4);

    /// <summary>Unpacks one strip of exactly count bytes; false when it is not a whole zlib stream of that many.</summary>
    public static bool Unpack(byte* packed, int length, byte* into, int count)
    {
        try
        {
            using var src = new UnmanagedMemoryStream(packed, length);
            using var z = new ZLibStream(src, CompressionMode.Decompress);
            z.ReadExactly(new Span<byte>(into, count));
            // The stream ends there (its own trailer read too).
            Span<byte> more = stackalloc byte[1];
            return z.Read(more) == 0;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { return false; }
    }

    /// <summary>Starts the worker that unpacks the strips in order as buffers come free.</summary>
    public void Start() => Task.Run(() =>
    {
        try
        {
            for (var i = 0; i < _strips.Length; i++)
            {
                _room.Wait();
                if (_abandoned) return;
                _free.TryDequeue(out var buffer);
                if (!Unpack(_strips[i], buffer)) { _failed = true; return; }
                _ready.Enqueue((i, buffer));
            }
        }
        catch (Exception) { _failed = true; throw; }
        finally { Let(); }
    });

    volatile bool _failed, _abandoned;
    // The worker and the GL thread both hold the memory; the last to let go frees it.
    int _owners = 2;

    void Let()
    {
        if (Interlocked.Decrement(ref _owners) == 0) Free();
    }

    /// <summary>The GL thread gives up on these strips (their upload failed): the worker stops, and the memory is freed
    /// once neither uses it.</summary>
    public void Abandon()
    {
        if (_abandoned || _released == _strips.Length) return;
        _abandoned = true;
        _room.Release(Ring);
        Let();
    }

    /// <summary>The next unpacked strip, in order, if it is ready (GL thread).</summary>
    public bool TryNext(out int page, out int row, out int rows, out IntPtr pixels)
    {
        page = row = rows = 0;
        pixels = IntPtr.Zero;
        if (!_ready.TryDequeue(out var s))
        {
            // The worker stopped: the upload falls back to drawing the pictures, never waits for it.
            if (_failed && _ready.IsEmpty) throw new InvalidDataException("a cached strip did not unpack");
            return false;
        }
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
        if (++_released == _strips.Length) Let();
    }

    /// <summary>Every strip has been taken.</summary>
    public bool AllTaken => _taken == _strips.Length;

    /// <summary>Frees the file's bytes and the buffers (when the strips were refused, before any was taken).</summary>
    public void Dispose() => Free();

    void Free()
    {
        NativeMemory.Free(_data);
        NativeMemory.Free((void*)_block);
    }
}
