// This process's resident memory, peak and now, from each platform's own counters: /proc on Linux, the process's
// memory counters on Windows (a Linux reading there would be the compatibility layer's, if any, not the game's), and
// getrusage with the task's resident size on macOS.
using System.Runtime.InteropServices;

namespace Doroga.Platform.Desktop;

static unsafe class ProcessMemory
{
    /// <summary>Peak and current resident bytes; 0 for a figure the platform did not give.</summary>
    public static (long Peak, long Now) Read()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsMacOS()) return MacOS();
            return (Proc("VmHWM") * 1024, Proc("VmRSS") * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (0, 0); }
    }

    static (long, long) Windows()
    {
        var c = new ProcessMemoryCounters { Size = (uint)sizeof(ProcessMemoryCounters) };
        if (!K32GetProcessMemoryInfo(GetCurrentProcess(), &c, c.Size)) return (0, 0);
        return ((long)c.PeakWorkingSetSize, (long)c.WorkingSetSize);
    }

    static (long, long) MacOS()
    {
        // ru_maxrss is in bytes on macOS (in kilobytes on Linux).
        var u = new RUsage();
        var peak = getrusage(0, &u) == 0 ? u.MaxRss : 0;
        return (peak, Environment.WorkingSet);
    }

    /// <summary>A figure from /proc/self/status in kB (0 where there is none).</summary>
    static long Proc(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>PROCESS_MEMORY_COUNTERS.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ProcessMemoryCounters
    {
        public uint Size, PageFaultCount;
        public nuint PeakWorkingSetSize, WorkingSetSize, QuotaPeakPagedPoolUsage, QuotaPagedPoolUsage,
            QuotaPeakNonPagedPoolUsage, QuotaNonPagedPoolUsage, PagefileUsage, PeakPagefileUsage;
    }

    /// <summary>struct rusage: two timevals, then ru_maxrss and thirteen more longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSec, UserUsec, SystemSec, SystemUsec;
        public long MaxRss;
        public fixed long Rest[13];
    }

    [DllImport("kernel32.dll")] static extern IntPtr GetCurrentProcess();
    [DllImport("kernel32.dll")] static extern bool K32GetProcessMemoryInfo(IntPtr process, ProcessMemoryCounters* counters, uint size);
    [DllImport("libc")] static extern int getrusage(int who, RUsage* usage);
}
