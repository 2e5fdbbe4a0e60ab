// The replays folder: a file per run, named by its start; bounded by count and size, records and daily bests kept.
using System.Globalization;
using Doroga.Platform;

namespace Doroga.Replay;

/// <summary>One replay in the folder, as its header says.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader Header, long Bytes);

/// <summary>The folder the replays are kept in. Kept: the newest runs (Newest), every run that set a record, each daily
/// best; the others go, oldest first; then, while the folder is over its size cap, the oldest ordinary runs go even
/// among the newest.</summary>
public sealed class ReplayKeeper
{
    public const string Extension = ".replay";
    /// <summary>Ordinary runs kept.</summary>
    public int Newest = 100;
    /// <summary>The folder's size cap, bytes.</summary>
    public long Cap = 64L << 20;

    /// <summary>The folder; null keeps replays in memory only.</summary>
    public string? Dir { get; }

    public ReplayKeeper(string? dir) { Dir = dir; }

    /// <summary>A new file's path for a run started at the given time (a number is added when that name is taken).</summary>
    public string? NewPath(DateTime startedUtc)
    {
        if (Dir == null) return null;
        var stem = startedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(Dir, stem + Extension);
        for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Dir, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}");
        return path;
    }

    /// <summary>Every replay whose header can be read, newest first (by start, then name). Files that are not
    /// replays are left alone and not listed.</summary>
    public List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        if (Dir == null || !Directory.Exists(Dir)) return list;
        string[] files;
        try { files = Directory.GetFiles(Dir, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var f in files)
        {
            if (SafeFile.IsLink(f)) continue;
            var h = ReplayHeader.ReadFrom(f, out _);
            if (h == null) continue;
            long size;
            try { size = new FileInfo(f).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            list.Add(new ReplayEntry(f, h, size));
        }
        list.Sort((a, b) =>
        {
            var c = b.Header.StartedUtc.CompareTo(a.Header.StartedUtc);
            return c != 0 ? c : string.CompareOrdinal(b.Path, a.Path);
        });
        return list;
    }

    /// <summary>Removes what the folder does not keep; the file being written (if any) is never removed.
    /// Returns the files removed.</summary>
    public List<string> Prune(string? writing = null)
    {
        var removed = new List<string>();
        var all = List();
        var keep = new List<ReplayEntry>();
        var ordinary = 0;
        foreach (var e in all)
        {
            var special = e.Header.Record || e.Header.DailyBest || e.Path == writing;
            if (special || ordinary < Newest)
            {
                keep.Add(e);
                if (!special) ordinary++;
            }
            else if (Remove(e.Path)) removed.Add(e.Path);
        }
        var total = keep.Sum(e => e.Bytes);
        for (var i = keep.Count - 1; i >= 0 && total > Cap; i--)
        {
            var e = keep[i];
            if (e.Header.Record || e.Header.DailyBest || e.Path == writing) continue;
            if (Remove(e.Path)) { removed.Add(e.Path); total -= e.Bytes; }
        }
        return removed;
    }

    static bool Remove(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Rewrites a file's header in place (to mark it a daily best, say); false when it is not a replay.</summary>
    public static bool Rewrite(string path, Action<ReplayHeader> change)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            var buf = new byte[ReplayHeader.Size];
            if (f.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false) != buf.Length) return false;
            var h = ReplayHeader.Parse(buf, out var problem);
            if (h == null || problem != null || h.Format != ReplayHeader.CurrentFormat) return false;
            change(h);
            h.Write(buf);
            f.Seek(0, SeekOrigin.Begin);
            f.Write(buf);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
