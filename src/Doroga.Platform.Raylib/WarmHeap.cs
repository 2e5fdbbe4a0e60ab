using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

/// <summary>
/// A software GL driver takes a texture's storage from the C heap on the game's thread and clears it there. Memory
/// fresh from the system faults in a page at a time as it is cleared, and on a virtual machine a 45 MB atlas page
/// then takes 30–40 ms: a missed refresh. So before such a texture is made the heap is grown by its size and the
/// memory touched on a few workers; handed back just before the texture is made, it is what the driver gets,
/// already in, and the frame pays for the clearing alone. Linux with the GNU C library only, where the heap works
/// this way.
/// </summary>
sealed unsafe class WarmHeap : IDisposable
{
    const int MmapThreshold = -3, TrimThreshold = -1;   // mallopt's M_MMAP_THRESHOLD and M_TRIM_THRESHOLD
    /// <summary>What the game keeps the heap at: blocks of a megabyte and more come from the system and go back to
    /// it; free memory at the heap's top beyond 128 KB goes back (the library's own bound).</summary>
    public const int Mmap = 1 << 20, Trim = 128 << 10;
    const int Held = 1 << 30;
    const int Parts = 4;

    byte* _block;
    long _size;
    Task? _touch;

    /// <summary>Where the warm memory is and how long, while it is held.</summary>
    internal (IntPtr At, long Size) Block => ((IntPtr)_block, _size);

    /// <summary>Sets the heap's bounds for the game; false where this is not the GNU C library on Linux.</summary>
    public static bool SetBounds()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            _ = GnuLibcVersion();
            return Mallopt(MmapThreshold, Mmap) == 1 && Mallopt(TrimThreshold, Trim) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Whether the driver draws on the CPU (a renderer string as GL names it).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>The current context's renderer string, or null where it cannot be asked (call with the window open).</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var lib in new[] { "libGL.so.1", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "glGetString", out var f)) continue;
            var s = ((delegate* unmanaged<uint, byte*>)f)(0x1F01);   // GL_RENDERER
            if (s != null) return Marshal.PtrToStringUTF8((IntPtr)s);
        }
        return null;
    }

    /// <summary>One for a software driver on a heap that works this way, else null.</summary>
    public static WarmHeap? ForDriver(bool heapBounded, string? renderer) =>
        heapBounded && IsSoftware(renderer) ? new WarmHeap() : null;

    /// <summary>Room the driver's allocation takes beyond the pixels: rows padded, alignment, its header.</summary>
    static long Room(long bytes) => bytes + bytes / 32 + (256 << 10);

    /// <summary>Whether memory for a texture of this many bytes is warm; starts warming it when not. Game thread only
    /// (the block must come from that thread's heap, where the driver's allocation will look).</summary>
    public bool Ready(long bytes)
    {
        var need = Room(bytes);
        if (_block != null)
        {
            if (!_touch!.IsCompleted) return false;
            if (_size >= need && _size <= 2 * need) return true;
            Drop();
        }
        // Taken from the heap, not mapped on its own, so that once freed it stays in the heap for the driver.
        Mallopt(MmapThreshold, Held);
        try { _block = (byte*)NativeMemory.Alloc((nuint)need); }
        catch (OutOfMemoryException) { return true; }   // the texture is made as it comes
        finally { Mallopt(MmapThreshold, Mmap); }
        _size = need;
        // Touched on a few threads: the faults of one part do not wait for another's.
        var p = (IntPtr)_block;
        var step = Environment.SystemPageSize;
        var part = (need / Parts + step - 1) / step * step;
        var parts = new Task[Parts];
        for (var k = 0; k < Parts; k++)
        {
            var from = k * part;
            var to = Math.Min(need, from + part);
            parts[k] = Task.Run(() => { var b = (byte*)p; for (var i = from; i < to; i += step) b[i] = 0; });
        }
        _touch = Task.WhenAll(parts);
        return false;
    }

    /// <summary>Hands the warm memory back to the heap just before the texture is made (waiting for the touching to
    /// end); the heap keeps it until <see cref="Taken"/>. Without warm memory it only holds the trimming off.</summary>
    public void Give()
    {
        Mallopt(TrimThreshold, Held);
        Free();
    }

    /// <summary>The texture is made: the heap gives free memory back as before.</summary>
    public void Taken() => Mallopt(TrimThreshold, Trim);

    void Free()
    {
        if (_block == null) return;
        _touch?.Wait();
        NativeMemory.Free(_block);
        _block = null;
        _size = 0;
    }

    /// <summary>Gives an unused block back (it was for a page that is no longer wanted).</summary>
    public void Drop() => Free();

    public void Dispose() => Free();

    [DllImport("libc", EntryPoint = "mallopt")] static extern int Mallopt(int param, int value);
    [DllImport("libc", EntryPoint = "gnu_get_libc_version")] static extern IntPtr GnuLibcVersion();
}
