// Which fonts the labels and the pictures' text are drawn in: the program's own, or the one a setting names.
using System.IO.Hashing;

namespace Doroga.Platform;

/// <summary>A font that passed FontCheck. Native code is given these bytes, never the file again (it could have been
/// changed since it was checked).</summary>
public sealed class CheckedFont
{
    /// <summary>Where it came from: a file path, or the name the program gave its own font.</summary>
    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>A hash of the bytes, as 32 hex digits.</summary>
    public string Identity { get; }

    CheckedFont(string name, byte[] data)
    {
        Name = name;
        Data = data;
        Identity = Convert.ToHexString(XxHash128.Hash(data)).ToLowerInvariant();
    }

    /// <summary>The font in the bytes, or null with the reason.</summary>
    public static CheckedFont? FromBytes(string name, byte[] data, out string? problem)
    {
        problem = FontCheck.Problem(data);
        return problem == null ? new CheckedFont(name, data) : null;
    }

    /// <summary>The font in a file: a regular file of at most FontCheck.MaxFileBytes that passes the check.</summary>
    public static CheckedFont? FromFile(string path, out string? problem)
    {
        switch (SafeFile.TryRead(path, FontCheck.MaxFileBytes, out var data, out var why))
        {
            case ReadOutcome.Missing: problem = "there is no such file"; return null;
            case ReadOutcome.Refused: problem = why; return null;
        }
        return FromBytes(path, data, out problem);
    }
}

/// <summary>The fonts text is drawn in: one for the labels, and one per weight for the pictures' text.</summary>
public sealed class TextFonts
{
    /// <summary>The labels' font.</summary>
    public CheckedFont? Label { get; }
    /// <summary>The pictures' text in normal and in bold weight.</summary>
    public CheckedFont? Regular { get; }
    public CheckedFont? Bold { get; }
    /// <summary>Every font's identity in one string, for keys of caches of drawn pictures.</summary>
    public string Identity { get; }

    TextFonts(CheckedFont? label, CheckedFont? regular, CheckedFont? bold)
    {
        Label = label; Regular = regular; Bold = bold;
        Identity = $"{label?.Identity ?? "-"}/{regular?.Identity ?? "-"}/{bold?.Identity ?? "-"}";
    }

    /// <summary>A set of fonts as given (any of them null: text in that role is not drawn).</summary>
    public static TextFonts Of(CheckedFont? label, CheckedFont? regular, CheckedFont? bold) => new(label, regular, bold);

    static readonly object Gate = new();
    static TextFonts? _current;
    static Task<TextFonts>? _choosing;

    /// <summary>The fonts in use: what the program chose at start-up, else the machine's fonts (checked the same way).</summary>
    public static TextFonts Current
    {
        get
        {
            lock (Gate)
            {
                if (_current == null && _choosing != null) _current = _choosing.GetAwaiter().GetResult();
                return _current ??= Choose(null, null, null);
            }
        }
        set { lock (Gate) { _current = value; _choosing = null; } }
    }

    /// <summary>Chooses the fonts on a worker thread (reading and checking them takes a few tens of milliseconds), so
    /// the window opens meanwhile; the first use of Current waits for the choice.</summary>
    public static void ChooseInBackground(Func<TextFonts> choose)
    {
        lock (Gate) { _current = null; _choosing = Task.Run(choose); }
    }

    /// <summary>The fonts for a setting (a font file or a fontconfig name; null for none) and the program's own regular and
    /// bold faces (null for none). A set font that is missing or fails the check is refused with one line on stderr and
    /// the program's own are used; without those, the machine's usual sans-serif faces, each checked.</summary>
    public static TextFonts Choose(string? setting, CheckedFont? ownRegular, CheckedFont? ownBold)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var set = FromSetting(setting, out var why);
            if (set != null) return new TextFonts(set, set, set);
            Log.Line($"the font {setting} is refused ({why}); using {(ownBold != null ? "the game's own font" : "the system's font")}");
        }
        if (ownBold != null || ownRegular != null)
            return new TextFonts(ownBold ?? ownRegular, ownRegular ?? ownBold, ownBold ?? ownRegular);
        var bold = System(bold: true);
        var regular = System(bold: false);
        return new TextFonts(bold ?? regular, regular ?? bold, bold ?? regular);
    }

    /// <summary>One of the program's own faces, from an embedded resource of the given assembly; null with one line on
    /// stderr when it is not there or fails the check.</summary>
    public static CheckedFont? Own(System.Reflection.Assembly assembly, string resource)
    {
        using var s = assembly.GetManifestResourceStream(resource);
        if (s == null)
        {
            Log.Line($"the font {resource} is missing from the program");
            return null;
        }
        var data = new byte[s.Length];
        s.ReadExactly(data);
        var font = CheckedFont.FromBytes(resource, data, out var why);
        if (font == null) Log.Line($"the font {resource} is damaged ({why})");
        return font;
    }

    static CheckedFont? FromSetting(string setting, out string? why)
    {
        if (SafeFile.KindOf(setting) != FileKind.Missing || setting.Contains('/') || setting.Contains('\\'))
            return CheckedFont.FromFile(setting, out why);
        var named = FontFiles.FcMatch(setting + ":lang=ru");
        if (named == null) { why = "no such file, and fontconfig does not know the name"; return null; }
        var font = CheckedFont.FromFile(named, out why);
        if (font == null) why = $"fontconfig gives {named}: {why}";
        return font;
    }

    /// <summary>The machine's usual sans-serif face with Cyrillic in one weight; each candidate is checked and a refused
    /// one is named on stderr.</summary>
    static CheckedFont? System(bool bold)
    {
        var candidates = new List<string?>
        {
            FontFiles.FcMatch(bold ? "sans-serif:bold:lang=ru" : "sans-serif:lang=ru"),
            FontFiles.Search(bold
                ? new[] { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "arialbd.ttf" }
                : new[] { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "arial.ttf" }),
        };
        foreach (var path in candidates)
        {
            if (path == null) continue;
            var font = CheckedFont.FromFile(path, out var why);
            if (font != null) return font;
            Log.Line($"the system font {path} is refused ({why})");
        }
        return null;
    }
}
