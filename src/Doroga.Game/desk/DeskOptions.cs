// The desktop's settings, each declared once: its key in the settings file, its range and step, its words in both
// languages, whether the options page shows it. The settings file, the options rows and a watched replay's copy of the
// player's settings are all made from this table; the default is the field's own in DeskSettings.
using Doroga.Platform;

namespace Doroga.Desk;

/// <summary>How a setting's value reads: a percentage, off and on, or one of a few choices.</summary>
public enum OptionKind { Percent, Flag, Choice }

/// <summary>One setting of the desktop, its value as a whole number (off 0 and on 1; a choice's number).</summary>
[NotState]
public sealed class DeskOption
{
    /// <summary>Its key in settings.json.</summary>
    public required string Key;
    public required OptionKind Kind;
    /// <summary>The range and step of the value (a flag: 0..1; a choice: 0..its last).</summary>
    public int Min, Max = 1, Step = 1;
    /// <summary>The row's name on the options page.</summary>
    public required string NameEn, NameRu;
    /// <summary>A flag's or a choice's words on the page, one per value from Min.</summary>
    public string[] ValuesEn = [], ValuesRu = [];
    /// <summary>A choice's names in the settings file, one per value from Min (read in any case).</summary>
    public string[] FileNames = [];
    public required Func<DeskSettings, int> Get;
    public required Action<DeskSettings, int> Set;
    /// <summary>Kept in settings.json by this table (the display is the window's own setting there).</summary>
    public bool InFile = true;
    /// <summary>A row of the options page (the others are set elsewhere: the chips, the command line).</summary>
    public bool OnPage = true;

    static readonly DeskSettings Fresh = new();
    /// <summary>Its default: the value of a new DeskSettings.</summary>
    public int Default => Get(Fresh);

    public bool Accepts(int v) => v >= Min && v <= Max && (v - Min) % Step == 0;

    /// <summary>One step left (−1) or right (+1): a percentage stops at its ends, a flag or a choice goes round.</summary>
    public int Next(int v, int dir)
    {
        if (Kind == OptionKind.Percent) return Math.Clamp(v + dir * Step, Min, Max);
        var n = Max - Min + 1;
        return Min + ((v - Min + dir) % n + n) % n;
    }

    public string Name(bool ru) => ru ? NameRu : NameEn;

    /// <summary>The value as the page shows it, between its arrows.</summary>
    public string Value(DeskSettings d, bool ru)
    {
        var v = Get(d);
        var words = ru ? ValuesRu : ValuesEn;
        var text = Kind == OptionKind.Percent || v - Min >= words.Length ? $"{v} %" : words[v - Min];
        return $"<   {text}   >";
    }
}

public static class DeskOptions
{
    static int B(bool b) => b ? 1 : 0;

    public static readonly DeskOption[] All =
    {
        new() { Key = "masterVolume", Kind = OptionKind.Percent, Max = DeskSettings.Max, Step = DeskSettings.Step, NameEn = "MASTER VOLUME", NameRu = "ОБЩАЯ ГРОМКОСТЬ",
            Get = d => d.MasterVolume, Set = (d, v) => d.MasterVolume = v },
        new() { Key = "musicVolume", Kind = OptionKind.Percent, Max = DeskSettings.Max, Step = DeskSettings.Step, NameEn = "MUSIC VOLUME", NameRu = "ГРОМКОСТЬ МУЗЫКИ",
            Get = d => d.MusicVolume, Set = (d, v) => d.MusicVolume = v },
        new() { Key = "effectsVolume", Kind = OptionKind.Percent, Max = DeskSettings.Max, Step = DeskSettings.Step, NameEn = "EFFECTS VOLUME", NameRu = "ГРОМКОСТЬ ЗВУКОВ",
            Get = d => d.EffectsVolume, Set = (d, v) => d.EffectsVolume = v },
        new() { Key = "shake", Kind = OptionKind.Percent, Max = DeskSettings.Max, Step = DeskSettings.Step, NameEn = "SCREEN SHAKE", NameRu = "ТРЯСКА ЭКРАНА",
            Get = d => d.Shake, Set = (d, v) => d.Shake = v },
        new() { Key = "flashes", Kind = OptionKind.Flag, NameEn = "FLASHES", NameRu = "ВСПЫШКИ", ValuesEn = ["OFF", "ON"], ValuesRu = ["ВЫКЛ", "ВКЛ"],
            Get = d => B(d.Flashes), Set = (d, v) => d.Flashes = v != 0 },
        new() { Key = "language", Kind = OptionKind.Choice, Max = 2, NameEn = "LANGUAGE", NameRu = "ЯЗЫК",
            ValuesEn = ["SYSTEM", "ENGLISH", "РУССКИЙ"], ValuesRu = ["СИСТЕМНЫЙ", "ENGLISH", "РУССКИЙ"], FileNames = ["system", "english", "russian"],
            Get = d => (int)d.Language, Set = (d, v) => d.Language = (LanguageChoice)v },
        new() { Key = "fullscreen", Kind = OptionKind.Flag, NameEn = "DISPLAY", NameRu = "ЭКРАН", ValuesEn = ["WINDOW", "FULLSCREEN"], ValuesRu = ["ОКНО", "ВЕСЬ ЭКРАН"],
            Get = d => B(d.Fullscreen), Set = (d, v) => d.Fullscreen = v != 0, InFile = false },
        new() { Key = "houseAdverts", Kind = OptionKind.Flag, NameEn = "HOUSE ADVERTS", NameRu = "СВОЯ РЕКЛАМА", ValuesEn = ["OFF", "ON"], ValuesRu = ["ВЫКЛ", "ВКЛ"],
            Get = d => B(d.HouseAdverts), Set = (d, v) => d.HouseAdverts = v != 0, OnPage = false },
        new() { Key = "raceGhost", Kind = OptionKind.Flag, NameEn = "RACE MY RECORD", NameRu = "ГОНКА С РЕКОРДОМ", ValuesEn = ["OFF", "ON"], ValuesRu = ["ВЫКЛ", "ВКЛ"],
            Get = d => B(d.RaceGhost), Set = (d, v) => d.RaceGhost = v != 0, OnPage = false },
    };

    /// <summary>The options page's setting rows, in the table's order (KEYS AND PAD and BACK follow them).</summary>
    public static readonly DeskOption[] Page = All.Where(o => o.OnPage).ToArray();

    /// <summary>Every setting and the bindings of one copied into another (a watched replay keeps the player's so).</summary>
    public static void Copy(DeskSettings from, DeskSettings to)
    {
        foreach (var o in All) o.Set(to, o.Get(from));
        to.Bindings.CopyFrom(from.Bindings);
    }

    public static DeskSettings CopyOf(DeskSettings d)
    {
        var c = new DeskSettings();
        Copy(d, c);
        return c;
    }

    /// <summary>Every setting and binding the same.</summary>
    public static bool Same(DeskSettings a, DeskSettings b)
    {
        foreach (var o in All) if (o.Get(a) != o.Get(b)) return false;
        return a.Bindings.SameAs(b.Bindings);
    }
}
