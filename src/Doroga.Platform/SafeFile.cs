// Reading the files a user or another program may have put in our way: only regular files, never more than a limit.
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Doroga.Platform;

/// <summary>What a path names, as far as reading it is concerned.</summary>
public enum FileKind { Missing, Regular, Directory, Special }

/// <summary>How a guarded read ended.</summary>
public enum ReadOutcome { Read, Missing, Refused }

/// <summary>File checks made before any file is opened for reading: a named pipe would block the open for ever, a
/// device such as /dev/zero never ends, so only regular files are opened, and only up to a size limit.</summary>
public static partial class SafeFile
{
    // File type bits of the runtime's own stat record (the same values on every Unix).
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000;

    /// <summary>The runtime's stat record: Flags, then Mode; the rest is room for the fields that follow.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Status
    {
        public int Flags, Mode;
        public unsafe fixed long Rest[32];
        // After Flags and Mode: uid and gid, size, the access, change, modification and birth times with their
        // nanoseconds, then the device, the device a special file is, and the inode.
        public unsafe long Device => Rest[10];
        public unsafe long Inode => Rest[12];
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out Status status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, out Status status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(Microsoft.Win32.SafeHandles.SafeFileHandle fd, out Status status);

    /// <summary>What the path names, following symbolic links (a dangling link is Missing).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return WindowsKind(path);
        try
        {
            if (Stat(path, out var st) == 0) return Kind(st.Mode);
            // Not there, or a dangling link (or a folder on the way that may not be searched).
            if (LStat(path, out var own) != 0 || (own.Mode & TypeMask) == TypeLink) return FileKind.Missing;
            return FileKind.Special;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return WindowsKind(path); }
    }

    /// <summary>Whether two paths name one file: the same path once links are followed, or (on Unix) the same device and
    /// inode, which a hard link or a bind mount shares too. False when either is not there.</summary>
    public static bool SameFile(string a, string b)
    {
        string Full(string p) => Path.GetFullPath(WriteTarget(Path.GetFullPath(p)));
        try
        {
            if (string.Equals(Full(a), Full(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        if (OperatingSystem.IsWindows()) return false;
        try { return Stat(a, out var x) == 0 && Stat(b, out var y) == 0 && x.Device == y.Device && x.Inode == y.Inode; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>True when the path itself is a symbolic link (whatever it points at).</summary>
    public static bool IsLink(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try { return LStat(path, out var st) == 0 && (st.Mode & TypeMask) == TypeLink; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file a write to this path should replace: a symbolic link's final target, else the path itself.</summary>
    public static string WriteTarget(string path)
    {
        if (!IsLink(path)) return path;
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target != null ? Path.GetFullPath(target.FullName) : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
    }

    static FileKind Kind(int mode) => (mode & TypeMask) switch
    {
        TypeRegular => FileKind.Regular,
        TypeDirectory => FileKind.Directory,
        _ => FileKind.Special,
    };

    static FileKind WindowsKind(string path)
    {
        try
        {
            var a = File.GetAttributes(path);
            if ((a & FileAttributes.Directory) != 0) return FileKind.Directory;
            return (a & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return FileKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FileKind.Special; }
    }

    /// <summary>A JSON file's text as UTF-8: a UTF-8 byte-order mark is taken off, and a file in UTF-16 (with its mark,
    /// either byte order) is turned into UTF-8; anything else is taken as UTF-8 as it is.</summary>
    public static ReadOnlySpan<byte> JsonUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return b[3..];
        if (b.Length >= 2 && ((b[0] == 0xFF && b[1] == 0xFE) || (b[0] == 0xFE && b[1] == 0xFF)))
        {
            var text = new System.Text.UnicodeEncoding(bigEndian: b[0] == 0xFE, byteOrderMark: true, throwOnInvalidBytes: false).GetString(bytes, 2, bytes.Length - 2);
            return System.Text.Encoding.UTF8.GetBytes(text);
        }
        return b;
    }

    /// <summary>True when the path is a symbolic link that never ends in a file: it leads round to itself (or through
    /// more links than the system follows).</summary>
    public static bool IsLinkLoop(string path)
    {
        if (!IsLink(path)) return false;
        try
        {
            // Followed from the full path: a relative one is followed from the wrong folder after its first link.
            File.ResolveLinkTarget(Path.GetFullPath(path), returnFinalTarget: true);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>What a read of something other than a regular file ends in (Missing, or Refused with the reason in
    /// words: a link loop, a folder, a pipe, a device or a socket); null for a regular file.</summary>
    static ReadOutcome? NotAFile(string path, out string reason)
    {
        reason = "";
        switch (KindOf(path))
        {
            case FileKind.Missing:
                if (!IsLinkLoop(path)) return ReadOutcome.Missing;
                reason = "it is a symbolic link loop";
                return ReadOutcome.Refused;
            case FileKind.Directory: reason = "it is a folder, not a file"; return ReadOutcome.Refused;
            case FileKind.Special: reason = "it is not a regular file (a pipe, a device or a socket)"; return ReadOutcome.Refused;
            default: return null;
        }
    }

    /// <summary>Opens a regular file for reading, to be read a part at a time (a file too large to be read whole).
    /// Refused, with the reason in words, as TryRead refuses; the stream's Length is the file's size when opened.</summary>
    public static ReadOutcome OpenRead(string path, out FileStream? stream, out string reason)
    {
        stream = null;
        if (NotAFile(path, out reason) is { } outcome) return outcome;
        FileStream? f = null;
        try
        {
            f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
            // What was opened is checked again: the name may have been pointed elsewhere in between.
            if (!OperatingSystem.IsWindows() && OpenedKind(f) is var k and not FileKind.Regular)
            {
                reason = k == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe, a device or a socket)";
                f.Dispose();
                return ReadOutcome.Refused;
            }
            stream = f;
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
        catch (UnauthorizedAccessException) { reason = "permission denied"; }
        catch (IOException e) { reason = e.Message; }
        f?.Dispose();
        return ReadOutcome.Refused;
    }

    /// <summary>Reads a whole regular file of at most maxBytes. Refused, with the reason in words, when the path is a
    /// directory, a pipe, a device or a socket, when the file is larger, or when it cannot be opened or read.</summary>
    public static ReadOutcome TryRead(string path, int maxBytes, out byte[] data, out string reason)
    {
        data = Array.Empty<byte>();
        if (NotAFile(path, out reason) is { } outcome) return outcome;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // What was opened is checked again: the name may have been pointed elsewhere in between.
            if (!OperatingSystem.IsWindows() && OpenedKind(f) is var k and not FileKind.Regular)
            {
                reason = k == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe, a device or a socket)";
                return ReadOutcome.Refused;
            }
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(f.Length + 1, 4096))];
            var n = 0;
            while (true)
            {
                if (n == buffer.Length)
                {
                    if (n > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }
                var got = f.Read(buffer, n, buffer.Length - n);
                if (got == 0) break;
                n += got;
            }
            if (n > maxBytes)
            {
                reason = $"it is larger than {Describe(maxBytes)}";
                return ReadOutcome.Refused;
            }
            Array.Resize(ref buffer, n);
            data = buffer;
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
        catch (UnauthorizedAccessException) { reason = "permission denied"; return ReadOutcome.Refused; }
        catch (IOException e) { reason = e.Message; return ReadOutcome.Refused; }
    }

    /// <summary>Opens a file for appending: a regular file, or a new one. Null, with the reason, for anything else (a
    /// pipe would block the open until something reads it).</summary>
    public static FileStream? OpenAppend(string path, out string reason)
    {
        reason = "";
        var kind = KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            reason = kind == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe, a device or a socket)";
            return null;
        }
        FileStream? f = null;
        try
        {
            f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            if (OperatingSystem.IsWindows() || OpenedKind(f) == FileKind.Regular) return f;
            reason = "it is not a regular file (a pipe, a device or a socket)";
        }
        catch (UnauthorizedAccessException) { reason = "permission denied"; }
        catch (IOException e) { reason = e.Message; }
        f?.Dispose();
        return null;
    }

    static FileKind OpenedKind(FileStream f)
    {
        try { return FStat(f.SafeFileHandle, out var st) == 0 ? Kind(st.Mode) : FileKind.Special; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return FileKind.Regular; }
    }

    /// <summary>Renames a damaged file to FILE.broken-DATE-TIME (never deletes it), a number added when that name is
    /// taken; the new name, or null when it could not be renamed.</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; Path.Exists(target); n++) target = $"{path}.broken-{stamp}-{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static int _temporaries;

    /// <summary>Replaces a whole file: the bytes go to a temporary file of this process's own beside it (FILE.PID-N-N.tmp,
    /// so two instances of the game never write one), flushed to the disk, then renamed over the file. Throws IOException
    /// or UnauthorizedAccessException when that fails (a full disk, a folder made read-only); the old file is then as it
    /// was and no temporary file is left.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> data)
    {
        var n = Interlocked.Increment(ref _temporaries);
        var temp = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{n.ToString(CultureInfo.InvariantCulture)}-{Environment.TickCount64.ToString(CultureInfo.InvariantCulture)}.tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                f.Write(data);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Takes a lock file, opened exclusively (an advisory lock that the system lets go of when the process ends);
    /// null when another process held it for the whole wait. Throws IOException when it cannot be made at all (a folder
    /// that cannot be written, something other than a file by that name): that is never waited for.</summary>
    public static FileStream? Lock(string path, int waitMs)
    {
        var kind = KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path} is not a regular file");
        var until = Environment.TickCount64 + waitMs;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None); }
            catch (IOException e) when (HeldByAnother(e) && Environment.TickCount64 < until) { Thread.Sleep(5); }
            catch (IOException e) when (HeldByAnother(e)) { return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"the folder {Path.GetDirectoryName(path)} cannot be written: {e.Message}", e);
            }
        }
    }

    /// <summary>Whether opening a lock file failed because another process holds it (EWOULDBLOCK on Linux and macOS, a
    /// sharing or lock violation on Windows), not because the file cannot be made.</summary>
    static bool HeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Removes the temporary files that writers which are gone left beside a file (a game killed while it saved,
    /// FILE.PID-N-N.tmp): never the file itself, never a file of a writer still running. A symbolic link's target's
    /// folder is looked at too.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var target = WriteTarget(path);
        RemoveStaleBeside(path);
        if (target != path) RemoveStaleBeside(target);
    }

    static void RemoveStaleBeside(string path)
    {
        var dir = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var pattern = new Regex("^" + Regex.Escape(name) + @"\.([0-9]{1,10})-[0-9]+-[0-9]+\.tmp$", RegexOptions.CultureInvariant);
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                var m = pattern.Match(Path.GetFileName(file));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (!WriterGone(pid, file)) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True when the process that wrote the file has ended: no process has its id, or the one that has it now
    /// started after the file was written.</summary>
    static bool WriterGone(int pid, string file)
    {
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            if (p.HasExited) return true;
            return p.StartTime.ToUniversalTime() > File.GetLastWriteTimeUtc(file).AddSeconds(2);
        }
        catch (ArgumentException) { return true; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return false; }
    }

    /// <summary>A byte count in words: "64 KiB", "1 MiB".</summary>
    public static string Describe(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";
}
