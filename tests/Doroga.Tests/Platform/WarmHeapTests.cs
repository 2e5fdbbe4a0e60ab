// Software GL's textures: memory made ready on a worker is what the next allocation of that size gets.
using System.Runtime.InteropServices;
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class WarmHeapTests
{
    [DllImport("libc", EntryPoint = "mincore")] static extern unsafe int Mincore(void* addr, nuint length, byte* vec);

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI Intel(R) Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyADriverThatDrawsOnTheCpuGetsWarmMemory(string? renderer, bool software)
    {
        Assert.Equal(software, WarmHeap.IsSoftware(renderer));
        using var heap = WarmHeap.ForDriver(heapBounded: true, renderer);
        Assert.Equal(software, heap != null);
        Assert.Null(WarmHeap.ForDriver(heapBounded: false, renderer));
    }

    [Fact]
    public unsafe void TheAllocationAfterTheHandOverIsTheWarmMemory()
    {
        if (!WarmHeap.SetBounds()) return;   // another C library: nothing is warmed there
        const long bytes = 24L << 20;
        IntPtr at = 0, got = 0;
        long size = 0;
        bool waited = false;
        double resident = 0;
        // One thread throughout, as the game's: its heap is where both allocations look.
        var t = new Thread(() =>
        {
            using var heap = new WarmHeap();
            waited = !heap.Ready(bytes);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!heap.Ready(bytes) && DateTime.UtcNow < until) Thread.Sleep(1);
            (at, size) = heap.Block;
            heap.Give();
            got = (IntPtr)NativeMemory.Alloc((nuint)bytes);
            heap.Taken();
            resident = Resident(got, bytes);
            Assert.Equal(IntPtr.Zero, heap.Block.At);
            NativeMemory.Free((void*)got);
        });
        t.Start();
        t.Join();
        Assert.True(waited, "the first ask only starts the warming");
        Assert.True(size >= bytes);
        // The heap may start it in a free piece just before the warm memory: all but those few pages are warm.
        var inside = Math.Min((long)got + bytes, (long)at + size) - Math.Max((long)got, (long)at);
        Assert.True(inside >= bytes - (64 << 10), $"{inside} of {bytes} bytes in the warm memory (got {got:x}, warm {at:x} + {size})");
        // And it is in: not mapped afresh at the same place.
        Assert.True(resident > 0.99, $"{resident:P1} of the allocation's pages resident");
    }

    /// <summary>The share of the pages of a range that are in memory.</summary>
    static unsafe double Resident(IntPtr at, long bytes)
    {
        var page = Environment.SystemPageSize;
        var start = ((long)at + page - 1) / page * page;
        var pages = (int)(((long)at + bytes - start) / page);
        var vec = new byte[pages];
        fixed (byte* v = vec)
            if (Mincore((void*)start, (nuint)((long)pages * page), v) != 0) return 0;
        return vec.Count(b => (b & 1) != 0) / (double)pages;
    }
}
