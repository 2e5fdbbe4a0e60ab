// The youngest generation collected between frames once play has allocated a little.
namespace Doroga.Platform.Desktop;

/// <summary>Play allocates a few hundred kilobytes a minute (a run's replay start, the runs and settings files, the
/// replays folder tidied), far too little for the collector to run by itself: each of those bytes would take fresh
/// memory, and the game's resident size would creep up for as long as it is played. After a frame that is done with,
/// once <see cref="Budget"/> bytes (a quarter of a megabyte) were allocated since the youngest generation was last
/// collected, it is collected: a fraction of a millisecond with a heap of the game's size, and the same memory is
/// used again.</summary>
sealed class YoungCollector
{
    /// <summary>Bytes allocated (by every thread) after which the youngest generation is collected.</summary>
    public const long Budget = 1 << 18;

    readonly Func<long> _allocated;
    readonly Func<int> _collections;
    readonly Action _collect;
    long _from = -1;
    int _seen;

    /// <summary>Collections made here, and the longest, in milliseconds.</summary>
    public int Made { get; private set; }
    public double LongestMs { get; private set; }

    public YoungCollector(Func<long>? allocated = null, Func<int>? collections = null, Action? collect = null)
    {
        _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes());
        _collections = collections ?? (() => GC.CollectionCount(0));
        _collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true));
    }

    /// <summary>After a frame: collects when due, and says whether it did. A collection the runtime made meanwhile
    /// starts the count again.</summary>
    public bool AfterFrame()
    {
        var n = _collections();
        var a = _allocated();
        if (_from < 0 || n != _seen) { _seen = n; _from = a; return false; }
        if (a - _from < Budget) return false;
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        _collect();
        LongestMs = Math.Max(LongestMs, System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        Made++;
        _seen = _collections();
        _from = _allocated();
        return true;
    }
}
