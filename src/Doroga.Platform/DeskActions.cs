// The desktop's actions, the keys and pad buttons they start on, and the per-step sets of what was pressed.
using System.Globalization;
using System.Text;

namespace Doroga.Platform;

/// <summary>What a key or pad button does. The first five are the game's own controls; then the ones that open screens of
/// the desktop build; then the replay watcher's. Scripts name them in kebab case (steer-left, one-more-go).
/// Replays keep each step's actions as bits by these numbers, so the numbers are fixed: a new action takes the next
/// free number at the end, none is ever renumbered, reused or removed, and the numbers run on without a gap.</summary>
public enum DeskAction
{
    SteerLeft = 0, SteerRight = 1, Confirm = 2, Back = 3, Fullscreen = 4,
    Options = 5, Help = 6, WatchReplay = 7, Ghost = 8, Daily = 9, Runs = 10, OneMoreGo = 11,
    ReplayPause = 12, ReplaySlower = 13, ReplayFaster = 14, ReplayBack = 15, ReplayAhead = 16,
    // New actions go here, numbered on from the last.
}

/// <summary>Keyboard keys, numbered as the window library numbers them (0 = no key).</summary>
public enum DeskKey
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter, KpEqual,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper, Menu,
}

/// <summary>Pad buttons in the standard layout (A at the bottom of the right face), numbered as the window library
/// numbers them (0 = no button).</summary>
public enum PadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    Y = 5, B = 6, A = 7, X = 8,
    LeftShoulder = 9, LeftTrigger = 10, RightShoulder = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>A set of actions (one bit each).</summary>
public struct ActionSet : IEquatable<ActionSet>
{
    public uint Bits;
    public readonly bool Has(DeskAction a) => (Bits & (1u << (int)a)) != 0;
    public void Add(DeskAction a) => Bits |= 1u << (int)a;
    public void Remove(DeskAction a) => Bits &= ~(1u << (int)a);
    public readonly bool IsEmpty => Bits == 0;
    public readonly bool Equals(ActionSet o) => Bits == o.Bits;
    public override readonly bool Equals(object? obj) => obj is ActionSet s && Equals(s);
    public override readonly int GetHashCode() => (int)Bits;
    public override readonly string ToString()
    {
        var sb = new StringBuilder();
        foreach (var a in DeskActions.All)
            if (Has(a)) sb.Append(sb.Length > 0 ? " " : "").Append(DeskActions.ScriptName(a));
        return sb.ToString();
    }
}

/// <summary>A set of keys (one bit per key number, 0..383).</summary>
public struct KeySet : IEquatable<KeySet>
{
    ulong _0, _1, _2, _3, _4, _5;
    const int Size = 384;

    public readonly bool Has(DeskKey k)
    {
        var i = (int)k;
        return i > 0 && i < Size && (Word(i >> 6) & (1UL << (i & 63))) != 0;
    }

    public void Add(DeskKey k)
    {
        var i = (int)k;
        if (i <= 0 || i >= Size) return;
        var bit = 1UL << (i & 63);
        switch (i >> 6) { case 0: _0 |= bit; break; case 1: _1 |= bit; break; case 2: _2 |= bit; break; case 3: _3 |= bit; break; case 4: _4 |= bit; break; default: _5 |= bit; break; }
    }

    readonly ulong Word(int w) => w switch { 0 => _0, 1 => _1, 2 => _2, 3 => _3, 4 => _4, _ => _5 };

    /// <summary>The set as six words of 64 keys (a replay keeps them so).</summary>
    public const int Words = 6;
    public readonly ulong GetWord(int w) => Word(w);
    public void SetWord(int w, ulong v)
    {
        switch (w) { case 0: _0 = v; break; case 1: _1 = v; break; case 2: _2 = v; break; case 3: _3 = v; break; case 4: _4 = v; break; default: _5 = v; break; }
    }
    public readonly bool IsEmpty => (_0 | _1 | _2 | _3 | _4 | _5) == 0;
    public void Add(in KeySet o) { _0 |= o._0; _1 |= o._1; _2 |= o._2; _3 |= o._3; _4 |= o._4; _5 |= o._5; }
    public void Clear() => _0 = _1 = _2 = _3 = _4 = _5 = 0;

    /// <summary>The keys in the set, lowest number first.</summary>
    public readonly IEnumerable<DeskKey> Keys()
    {
        for (var i = 1; i < Size; i++)
            if ((Word(i >> 6) & (1UL << (i & 63))) != 0) yield return (DeskKey)i;
    }

    public readonly bool Equals(KeySet o) => _0 == o._0 && _1 == o._1 && _2 == o._2 && _3 == o._3 && _4 == o._4 && _5 == o._5;
    public override readonly bool Equals(object? obj) => obj is KeySet s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(_0, _1, _2, _3, _4, _5);
}

/// <summary>A set of pad buttons (one bit each).</summary>
public struct PadSet : IEquatable<PadSet>
{
    public uint Bits;
    public readonly bool Has(PadButton b) => b != PadButton.None && (Bits & (1u << (int)b)) != 0;
    public void Add(PadButton b) { if (b != PadButton.None) Bits |= 1u << (int)b; }
    public readonly bool IsEmpty => Bits == 0;
    public readonly bool Equals(PadSet o) => Bits == o.Bits;
    public override readonly bool Equals(object? obj) => obj is PadSet s && Equals(s);
    public override readonly int GetHashCode() => (int)Bits;
}

/// <summary>The actions' names, default keys and pad buttons.</summary>
public static class DeskActions
{
    /// <summary>Every action, in the enum's order.</summary>
    public static readonly DeskAction[] All = Enum.GetValues<DeskAction>();
    public static int Count => All.Length;

    /// <summary>Keys and pad buttons each action has room for.</summary>
    public const int Slots = 2;

    static readonly string[] Names = All.Select(a => Kebab(a.ToString())).ToArray();

    /// <summary>The action's name in scripts and the settings file: steer-left, watch-replay, one-more-go.</summary>
    public static string ScriptName(DeskAction a) => Names[(int)a];

    public static bool TryParse(string name, out DeskAction action)
    {
        var i = Array.IndexOf(Names, name.ToLowerInvariant());
        action = i < 0 ? default : (DeskAction)i;
        return i >= 0;
    }

    /// <summary>The keys an action starts on (None where a slot is free).</summary>
    public static (DeskKey First, DeskKey Second) DefaultKeys(DeskAction a) => a switch
    {
        DeskAction.SteerLeft => (DeskKey.Left, DeskKey.A),
        DeskAction.SteerRight => (DeskKey.Right, DeskKey.D),
        DeskAction.Confirm => (DeskKey.Enter, DeskKey.Space),
        DeskAction.Back => (DeskKey.Escape, DeskKey.Backspace),
        DeskAction.Fullscreen => (DeskKey.F11, DeskKey.None),
        DeskAction.Options => (DeskKey.O, DeskKey.None),
        DeskAction.Help => (DeskKey.F1, DeskKey.None),
        DeskAction.WatchReplay => (DeskKey.R, DeskKey.None),
        DeskAction.Ghost => (DeskKey.G, DeskKey.None),
        DeskAction.Daily => (DeskKey.T, DeskKey.None),
        DeskAction.Runs => (DeskKey.H, DeskKey.None),
        DeskAction.OneMoreGo => (DeskKey.N, DeskKey.None),
        DeskAction.ReplayPause => (DeskKey.P, DeskKey.None),
        DeskAction.ReplaySlower => (DeskKey.Down, DeskKey.Minus),
        DeskAction.ReplayFaster => (DeskKey.Up, DeskKey.Equal),
        DeskAction.ReplayBack => (DeskKey.PageUp, DeskKey.Comma),
        DeskAction.ReplayAhead => (DeskKey.PageDown, DeskKey.Period),
        _ => (DeskKey.None, DeskKey.None),
    };

    /// <summary>The pad buttons an action starts on. The left stick always steers, the pad's Back button is always back,
    /// and on the end screen confirm (A) is also one more go, so those are not bindings of their own. While a replay is
    /// watched, confirm also pauses it and steering jumps.</summary>
    public static (PadButton First, PadButton Second) DefaultPads(DeskAction a) => a switch
    {
        DeskAction.SteerLeft => (PadButton.DpadLeft, PadButton.None),
        DeskAction.SteerRight => (PadButton.DpadRight, PadButton.None),
        DeskAction.Confirm => (PadButton.A, PadButton.None),
        DeskAction.Back => (PadButton.B, PadButton.Start),
        DeskAction.Options => (PadButton.Y, PadButton.None),
        DeskAction.Help => (PadButton.LeftShoulder, PadButton.None),
        DeskAction.WatchReplay => (PadButton.X, PadButton.None),
        DeskAction.Ghost => (PadButton.RightShoulder, PadButton.None),
        DeskAction.Daily => (PadButton.LeftTrigger, PadButton.None),
        DeskAction.Runs => (PadButton.RightTrigger, PadButton.None),
        DeskAction.ReplayPause => (PadButton.RightStick, PadButton.None),
        DeskAction.ReplaySlower => (PadButton.DpadDown, PadButton.None),
        DeskAction.ReplayFaster => (PadButton.DpadUp, PadButton.None),
        _ => (PadButton.None, PadButton.None),
    };

    /// <summary>"WatchReplay" → "watch-replay", "F11" → "f11", "KpAdd" → "kp-add".</summary>
    public static string Kebab(string name)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c) && i > 0 && !char.IsDigit(name[i - 1])) sb.Append('-');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Keys and pad buttons by name, made when a name is first read (a script, the settings' bindings), not
    /// at every start.</summary>
    static class ByName
    {
        public static readonly Dictionary<string, DeskKey> Keys = Enum.GetValues<DeskKey>().Where(k => k != DeskKey.None)
            .ToDictionary(k => Kebab(k.ToString()), k => k);
        public static readonly Dictionary<string, PadButton> Pads = Enum.GetValues<PadButton>().Where(b => b != PadButton.None)
            .ToDictionary(b => Kebab(b.ToString()), b => b);
    }

    /// <summary>A key's name in scripts and the settings file (kebab case: "left", "f1", "kp-add").</summary>
    public static string KeyName(DeskKey k) => k == DeskKey.None ? "none" : Enum.IsDefined(k) ? Kebab(k.ToString()) : ((int)k).ToString(CultureInfo.InvariantCulture);
    public static bool TryParseKey(string name, out DeskKey k) => ByName.Keys.TryGetValue(name.ToLowerInvariant(), out k);
    public static IEnumerable<string> KeyNames => ByName.Keys.Keys;

    /// <summary>A pad button's name in scripts and the settings file ("a", "left-shoulder", "dpad-left").</summary>
    public static string PadName(PadButton b) => b == PadButton.None ? "none" : Kebab(b.ToString());
    public static bool TryParsePad(string name, out PadButton b) => ByName.Pads.TryGetValue(name.ToLowerInvariant(), out b);
}

/// <summary>Which keys and pad buttons start each action: two of each per action, none bound twice.</summary>
public sealed class DeskBindings
{
    readonly DeskKey[] _keys = new DeskKey[DeskActions.Count * DeskActions.Slots];
    readonly PadButton[] _pads = new PadButton[DeskActions.Count * DeskActions.Slots];

    /// <summary>Counts changes, so a reader can tell the bindings moved since it last looked.</summary>
    public int Version { get; private set; }

    public DeskBindings() => RestoreDefaults();

    public static DeskBindings Defaults() => new();

    public void RestoreDefaults()
    {
        foreach (var a in DeskActions.All)
        {
            var (k0, k1) = DeskActions.DefaultKeys(a);
            var (p0, p1) = DeskActions.DefaultPads(a);
            _keys[At(a, 0)] = k0; _keys[At(a, 1)] = k1;
            _pads[At(a, 0)] = p0; _pads[At(a, 1)] = p1;
        }
        Version++;
    }

    static int At(DeskAction a, int slot) => (int)a * DeskActions.Slots + slot;

    public DeskKey Key(DeskAction a, int slot) => _keys[At(a, slot)];
    public PadButton Pad(DeskAction a, int slot) => _pads[At(a, slot)];

    /// <summary>The action a key starts (null when none).</summary>
    public DeskAction? ActionOfKey(DeskKey k)
    {
        if (k == DeskKey.None) return null;
        for (var i = 0; i < _keys.Length; i++) if (_keys[i] == k) return (DeskAction)(i / DeskActions.Slots);
        return null;
    }

    public DeskAction? ActionOfPad(PadButton b)
    {
        if (b == PadButton.None) return null;
        for (var i = 0; i < _pads.Length; i++) if (_pads[i] == b) return (DeskAction)(i / DeskActions.Slots);
        return null;
    }

    /// <summary>Puts a key in an action's slot unless another slot holds it; then returns that slot's action and changes
    /// nothing. The same key again in the same slot is no change. None clears the slot.</summary>
    public DeskAction? TrySetKey(DeskAction a, int slot, DeskKey k)
    {
        if (k != DeskKey.None)
            for (var i = 0; i < _keys.Length; i++)
                if (_keys[i] == k && i != At(a, slot)) return (DeskAction)(i / DeskActions.Slots);
        _keys[At(a, slot)] = k;
        Version++;
        return null;
    }

    public DeskAction? TrySetPad(DeskAction a, int slot, PadButton b)
    {
        if (b != PadButton.None)
            for (var i = 0; i < _pads.Length; i++)
                if (_pads[i] == b && i != At(a, slot)) return (DeskAction)(i / DeskActions.Slots);
        _pads[At(a, slot)] = b;
        Version++;
        return null;
    }

    public bool SameAs(DeskBindings o) => _keys.AsSpan().SequenceEqual(o._keys) && _pads.AsSpan().SequenceEqual(o._pads);

    public void CopyFrom(DeskBindings o)
    {
        o._keys.CopyTo(_keys, 0);
        o._pads.CopyTo(_pads, 0);
        Version++;
    }
}
