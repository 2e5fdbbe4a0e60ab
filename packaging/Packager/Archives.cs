// Release archives: a folder as .tar.gz or .zip with its name as the top folder, file modes kept, entries in a fixed
// order with one time stamp, so the same folder gives the same archive.
using System.Formats.Tar;
using System.IO.Compression;

namespace Doroga.Packaging;

static class Archives
{
    /// <summary>The time stamp of every entry: SOURCE_DATE_EPOCH when set, else the newest file's.</summary>
    static DateTimeOffset Stamp(IEnumerable<string> files)
    {
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        if (long.TryParse(epoch, out var s)) return DateTimeOffset.FromUnixTimeSeconds(s);
        var newest = files.Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.UtcNow).Max();
        return new DateTimeOffset(newest, TimeSpan.Zero);
    }

    /// <summary>Every folder and file under root, folders before their contents, in ordinal order.</summary>
    static List<(string Full, string Name, bool IsDir)> Walk(string root)
    {
        root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(root)) throw new IOException($"no folder {root}");
        var top = Path.GetFileName(root);
        var list = new List<(string, string, bool)>();
        void Add(string dir, string name)
        {
            list.Add((dir, name + "/", true));
            var entries = Directory.GetFileSystemEntries(dir);
            Array.Sort(entries, StringComparer.Ordinal);
            foreach (var e in entries)
            {
                var n = name + "/" + Path.GetFileName(e);
                if (Directory.Exists(e)) Add(e, n);
                else list.Add((e, n, false));
            }
        }
        Add(root, top);
        return list;
    }

    static UnixFileMode ModeOf(string path, bool isDir)
    {
        // Keep whether it runs; otherwise the usual modes, whatever the builder's umask. (Releases are built on Linux.)
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes need a Unix file system");
        var exec = (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
        return isDir || exec ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100;
    }

    public static void WriteTarGz(string dir, string outPath)
    {
        var items = Walk(dir);
        var stamp = Stamp(items.Where(i => !i.IsDir).Select(i => i.Full));
        using var file = File.Create(outPath);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (full, name, isDir) in items)
        {
            var e = new PaxTarEntry(isDir ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                Mode = ModeOf(full, isDir), ModificationTime = stamp, Uid = 0, Gid = 0, UserName = "", GroupName = "",
            };
            using var data = isDir ? null : File.OpenRead(full);
            if (data != null) e.DataStream = data;
            tar.WriteEntry(e);
        }
    }

    public static void WriteZip(string dir, string outPath)
    {
        var items = Walk(dir);
        var stamp = Stamp(items.Where(i => !i.IsDir).Select(i => i.Full));
        using var file = File.Create(outPath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (full, name, isDir) in items)
        {
            var e = zip.CreateEntry(name, isDir ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
            e.LastWriteTime = stamp;
            // The upper 16 bits hold the Unix mode with its file type, which unzip and macOS's Archive Utility honour.
            var type = isDir ? 0x4000 : 0x8000;
            e.ExternalAttributes = (type | (int)ModeOf(full, isDir)) << 16 | (isDir ? 0x10 : 0);
            if (isDir) continue;
            using var src = File.OpenRead(full);
            using var dst = e.Open();
            src.CopyTo(dst);
        }
    }

    /// <summary>"MODE SIZE NAME" for every entry, as the archive holds them.</summary>
    public static void List(string path, TextWriter o)
    {
        if (path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
                o.WriteLine($"{Convert.ToString((e.ExternalAttributes >> 16) & 0xFFF, 8).PadLeft(4, '0')} {e.Length} {e.FullName}");
            return;
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } t)
            o.WriteLine($"{Convert.ToString((int)t.Mode, 8).PadLeft(4, '0')} {t.Length} {t.Name}");
    }
}
