// settings.json read once for everything in it (the game's settings, the options, the window's place) through the same
// guarded read as the preferences: only a regular file, at most 64 KiB, UTF-8 with or without its mark or UTF-16; and
// written the same way: never over a file that could not be read, through a temporary file renamed over the target; a
// damaged one (not JSON, or not an object) is renamed aside first.
using System.Text;
using System.Text.Json;
using Doroga.Platform;

namespace Doroga.App;

/// <summary>One reading of the settings file and its one verdict: missing, refused (not a regular file, too large,
/// unreadable), damaged (not a JSON object), or its root object.</summary>
public sealed class SettingsDocument : IDisposable
{
    public enum State { Missing, Refused, Damaged, Read }

    public State Verdict { get; private init; }
    /// <summary>Why it was refused or is damaged, in words.</summary>
    public string Why { get; private init; } = "";
    readonly JsonDocument? _doc;

    SettingsDocument(JsonDocument? doc) { _doc = doc; }

    /// <summary>The root object, when the file was read.</summary>
    public JsonElement? Root => _doc?.RootElement;

    /// <summary>Files already said to be refused or damaged: a later save that cannot write them says nothing more.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Said = new(StringComparer.Ordinal);

    static void Say(string path, string line)
    {
        if (Said.TryAdd(Path.GetFullPath(path), true)) Log.Line(line);
    }

    /// <summary>Reads the file once; with say, a file that is refused or damaged is said in one line (once a run).</summary>
    public static SettingsDocument Read(string path, bool say = true)
    {
        switch (SafeFile.TryRead(path, SettingsFile.MaxBytes, out var bytes, out var why))
        {
            case ReadOutcome.Missing:
                return new SettingsDocument(null) { Verdict = State.Missing };
            case ReadOutcome.Refused:
                if (say) Say(path, $"the settings {path} could not be read ({why}); using defaults");
                return new SettingsDocument(null) { Verdict = State.Refused, Why = why };
        }
        try
        {
            var doc = JsonDocument.Parse(SafeFile.JsonUtf8(bytes).ToArray());
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return new SettingsDocument(doc) { Verdict = State.Read };
            doc.Dispose();
            why = "not a JSON object";
        }
        catch (JsonException e) { why = e.Message; }
        if (say) Say(path, $"the settings {path} could not be read ({why}); using defaults");
        return new SettingsDocument(null) { Verdict = State.Damaged, Why = why };
    }

    public void Dispose() => _doc?.Dispose();

    /// <summary>Writes the file again with what write puts in its object (after the old members it keeps). A file that
    /// could not be read is not written over and is left as it is, said in one line naming what was not saved. One that
    /// is not a JSON object is renamed aside to settings.json.broken-DATE-TIME (never deleted), said in one line, and a new
    /// file is written. A symbolic link stays: its target is replaced.</summary>
    public static bool Rewrite(string path, string what, Func<string, bool> keep, Action<Utf8JsonWriter> write)
    {
        using var old = Read(path, say: false);
        if (old.Verdict == State.Refused)
        {
            Say(path, $"the settings {path} could not be read ({old.Why}) and are left as they are; {what} not saved");
            return false;
        }
        var target = SafeFile.WriteTarget(path);
        if (old.Verdict == State.Damaged)
        {
            if (SafeFile.MoveAside(target) is not { } aside)
            {
                Say(path, $"the settings {path} are damaged and could not be moved aside; {what} not saved");
                return false;
            }
            Log.Line($"the settings {path} were damaged ({old.Why}); kept as {aside}, and saved anew");
        }
        var tmp = $"{target}.{Environment.ProcessId}-{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var j = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
                {
                    j.WriteStartObject();
                    if (old.Root is { } root)
                        foreach (var p in root.EnumerateObject())
                            if (keep(p.Name)) p.WriteTo(j);
                    write(j);
                    j.WriteEndObject();
                }
                f.Write("\n"u8);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            // A folder that cannot be written is said once, whichever file found it first.
            Log.FolderNotWritten(path, $"{what} could not be saved in {path}: {e.Message}");
            return false;
        }
    }
}
