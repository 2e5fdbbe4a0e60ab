// The options screen's and help card's words in both languages, and how keys and pad buttons are written on them.
using Doroga.Platform;

namespace Doroga.Desk;

public static class DeskTexts
{
    public static string T(bool ru, string en, string rus) => ru ? rus : en;

    /// <summary>A distance in metres as the HUD writes it: "929 m", "929 м".</summary>
    public static string Metres(long m, bool ru) => m.ToString(System.Globalization.CultureInfo.InvariantCulture) + (ru ? " м" : " m");

    /// <summary>A distance in kilometres with one decimal, a comma in Russian: "4.1 km", "4,1 км".</summary>
    public static string Kilometres(double km, bool ru) =>
        km.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ru ? ',' : '.') + (ru ? " км" : " km");

    /// <summary>An action's name on the screens.</summary>
    public static string Action(DeskAction a, bool ru) => a switch
    {
        DeskAction.SteerLeft => T(ru, "STEER LEFT", "РУЛЬ ВЛЕВО"),
        DeskAction.SteerRight => T(ru, "STEER RIGHT", "РУЛЬ ВПРАВО"),
        DeskAction.Confirm => T(ru, "CONFIRM", "ВЫБОР"),
        DeskAction.Back => T(ru, "BACK / PAUSE", "НАЗАД / ПАУЗА"),
        DeskAction.Fullscreen => T(ru, "FULLSCREEN", "ВЕСЬ ЭКРАН"),
        DeskAction.Options => T(ru, "OPTIONS", "НАСТРОЙКИ"),
        DeskAction.Help => T(ru, "HELP CARD", "ПОДСКАЗКА"),
        DeskAction.WatchReplay => T(ru, "WATCH REPLAY", "ПОВТОР ЗАЕЗДА"),
        DeskAction.Ghost => T(ru, "RACE MY RECORD", "ГОНКА С РЕКОРДОМ"),
        DeskAction.Daily => T(ru, "TODAY'S ROAD", "ДОРОГА ДНЯ"),
        DeskAction.Runs => T(ru, "RUNS AND RECORDS", "ЗАЕЗДЫ И РЕКОРДЫ"),
        DeskAction.OneMoreGo => T(ru, "ONE MORE GO", "ЕЩЁ РАЗ"),
        DeskAction.ReplayPause => T(ru, "REPLAY: PAUSE", "ПОВТОР: ПАУЗА"),
        DeskAction.ReplaySlower => T(ru, "REPLAY: SLOWER", "ПОВТОР: МЕДЛЕННЕЕ"),
        DeskAction.ReplayFaster => T(ru, "REPLAY: FASTER", "ПОВТОР: БЫСТРЕЕ"),
        DeskAction.ReplayBack => T(ru, "REPLAY: 5 S BACK", "ПОВТОР: НАЗАД 5 С"),
        DeskAction.ReplayAhead => T(ru, "REPLAY: 5 S AHEAD", "ПОВТОР: ВПЕРЁД 5 С"),
        _ => a.ToString(),
    };

    /// <summary>A key as its cap reads: "LEFT", "F1", "7", "NUM 7", "-".</summary>
    public static string Key(DeskKey k)
    {
        switch (k)
        {
            case DeskKey.None: return "—";
            case >= DeskKey.Zero and <= DeskKey.Nine: return ((char)('0' + (k - DeskKey.Zero))).ToString();
            case >= DeskKey.A and <= DeskKey.Z: return ((char)('A' + (k - DeskKey.A))).ToString();
            case >= DeskKey.Kp0 and <= DeskKey.Kp9: return "NUM " + (char)('0' + (k - DeskKey.Kp0));
            case DeskKey.Apostrophe: return "'";
            case DeskKey.Comma: return ",";
            case DeskKey.Minus: return "-";
            case DeskKey.Period: return ".";
            case DeskKey.Slash: return "/";
            case DeskKey.Semicolon: return ";";
            case DeskKey.Equal: return "=";
            case DeskKey.LeftBracket: return "[";
            case DeskKey.RightBracket: return "]";
            case DeskKey.Backslash: return "\\";
            case DeskKey.Grave: return "`";
            case DeskKey.Escape: return "ESC";
            case DeskKey.Backspace: return "BKSP";
            case DeskKey.PageUp: return "PG UP";
            case DeskKey.PageDown: return "PG DN";
            case DeskKey.LeftShift: return "L SHIFT";
            case DeskKey.RightShift: return "R SHIFT";
            case DeskKey.LeftControl: return "L CTRL";
            case DeskKey.RightControl: return "R CTRL";
            case DeskKey.LeftAlt: return "L ALT";
            case DeskKey.RightAlt: return "R ALT";
            case DeskKey.KpAdd: return "NUM +";
            case DeskKey.KpSubtract: return "NUM -";
            case DeskKey.KpMultiply: return "NUM *";
            case DeskKey.KpDivide: return "NUM /";
            case DeskKey.KpEnter: return "NUM ENTER";
        }
        return DeskActions.KeyName(k).Replace('-', ' ').ToUpperInvariant();
    }

    /// <summary>A pad button as pads print it: "A", "LB", "D-LEFT", "START".</summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.None => "—",
        PadButton.DpadUp => "D-UP",
        PadButton.DpadDown => "D-DOWN",
        PadButton.DpadLeft => "D-LEFT",
        PadButton.DpadRight => "D-RIGHT",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => b.ToString().ToUpperInvariant(),
    };

    /// <summary>The first key bound to an action (with a pad in use, its first pad button); "—" when none is.</summary>
    public static string First(DeskBindings b, DeskAction a, bool pad)
    {
        for (var s = 0; s < DeskActions.Slots; s++)
        {
            if (pad && b.Pad(a, s) != PadButton.None) return Pad(b.Pad(a, s));
            if (!pad && b.Key(a, s) != DeskKey.None) return Key(b.Key(a, s));
        }
        if (pad && a == DeskAction.Back) return "BACK";
        return "—";
    }

    /// <summary>The replay badge's keys, in the player's bindings, on two lines: pause and speed; jumps and leaving.</summary>
    public static string WatchKeys(DeskBindings b, bool pad, bool ru)
    {
        string F(DeskAction a) => Arrow(First(b, a, pad));
        string Or(DeskAction a, DeskAction also) => F(a) != "—" ? F(a) : Arrow(First(b, also, pad));
        return $"{Or(DeskAction.ReplayPause, DeskAction.Confirm)} {T(ru, "PAUSE", "ПАУЗА")} · {F(DeskAction.ReplaySlower)} {F(DeskAction.ReplayFaster)} {T(ru, "SPEED", "СКОРОСТЬ")}\n"
            + $"{Or(DeskAction.ReplayBack, DeskAction.SteerLeft)} {Or(DeskAction.ReplayAhead, DeskAction.SteerRight)} {T(ru, "±5 S", "±5 С")} · {F(DeskAction.Back)} {T(ru, "LEAVE", "ВЫХОД")}";
    }

    /// <summary>The arrow keys as arrows (short lines under the HUD).</summary>
    static string Arrow(string key) => key switch { "UP" => "↑", "DOWN" => "↓", "LEFT" => "←", "RIGHT" => "→", _ => key };

    /// <summary>The end screen's line while a replay is watched: going back in it, leaving it.</summary>
    public static string WatchEndKeys(DeskBindings b, bool pad, bool ru)
    {
        string Or(DeskAction a, DeskAction also) => First(b, a, pad) is var k && k != "—" ? k : First(b, also, pad);
        return $"{Or(DeskAction.ReplayBack, DeskAction.SteerLeft)} {T(ru, "5 s back", "5 с назад")} · {First(b, DeskAction.Back, pad)} {T(ru, "leave the replay", "выйти из повтора")}";
    }

    /// <summary>The end screen's line of our own: one more go, watching the run, the menu.</summary>
    public static string EndKeys(DeskBindings b, bool pad, bool ru)
    {
        var again = pad ? First(b, DeskAction.Confirm, true) : First(b, DeskAction.Confirm, false);
        return $"{again} {T(ru, "again", "ещё раз")} · {First(b, DeskAction.WatchReplay, pad)} {T(ru, "watch", "повтор")} · {First(b, DeskAction.Back, pad)} {T(ru, "menu", "меню")}";
    }

    /// <summary>Everything that presses an action, as the help card lists it: its keys, then its pad buttons, with the
    /// controls that always do it (Alt+Enter, the stick, the pad's Back, confirm on the end screen).</summary>
    public static string Bound(DeskBindings b, DeskAction a, bool ru)
    {
        var keys = new List<string>();
        var pads = new List<string>();
        void From(DeskAction x)
        {
            for (var s = 0; s < DeskActions.Slots; s++)
            {
                if (b.Key(x, s) != DeskKey.None) keys.Add(Key(b.Key(x, s)));
                if (b.Pad(x, s) != PadButton.None) pads.Add(Pad(b.Pad(x, s)));
            }
        }
        From(a);
        switch (a)
        {
            case DeskAction.SteerLeft or DeskAction.SteerRight: pads.Add(T(ru, "STICK", "СТИК")); break;
            case DeskAction.Back: pads.Add("BACK"); break;
            case DeskAction.Fullscreen: keys.Add("ALT+ENTER"); break;
            case DeskAction.OneMoreGo or DeskAction.ReplayPause: From(DeskAction.Confirm); break;
            case DeskAction.ReplayBack: From(DeskAction.SteerLeft); break;
            case DeskAction.ReplayAhead: From(DeskAction.SteerRight); break;
        }
        var k = keys.Count > 0 ? string.Join(", ", keys) : "—";
        return pads.Count > 0 ? k + " · " + string.Join(", ", pads) : k;
    }
}
