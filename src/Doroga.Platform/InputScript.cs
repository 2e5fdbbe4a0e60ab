// Scripted input for tests and bug reports: one event per line, "STEP event args". The recorder writes the same format.
using System.Globalization;
using System.Text;

namespace Doroga.Platform;

/// <summary>A line of an input script that cannot be understood.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }
    public InputScriptException(string file, int line, string reason) : base(Escaped($"{file}:{line}: {reason}")) { Line = line; }

    /// <summary>The text with control characters (a NUL byte, an escape sequence, a line separator) written as escapes,
    /// so that a line of a script never reaches the terminal raw.</summary>
    public static string Escaped(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\0': sb.Append("\\0"); break;
                case '\t': sb.Append("\\t"); break;
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (c < ' ' || c == '\x7f') sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else if ((c >= '\x80' && c < '\xa0') || c is '\u2028' or '\u2029' || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069') || c == '\ufeff')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>Input read from a script. Lines: "STEP pointer-down X Y", "pointer-move X Y", "pointer-up X Y", "back-down",
/// "back-up", "key-down NAME", "key-up NAME", "stick X", "focus-lost", "pad-lost"; '#' starts a comment; STEP counts from 1;
/// X, Y are screen pixels from the bottom-left corner. Key names: left, right, a, d, enter, space, escape, backspace;
/// they mean the game's default controls whatever the bindings are. "action NAME" presses an action for one step
/// (steer-left … one-more-go); "key-press NAME" and "pad-press NAME" report a key or pad button that went down in that
/// step without pressing anything it is bound to (what screens that read keys of their own see). "pad-down NAME" and
/// "pad-up NAME" hold and let go a pad button as a pad does with the default bindings: A holds confirm, B, Start and the
/// pad's Back hold back, the d-pad's left and right steer, any other bound button presses its action as it goes down.
/// "wheel N" turns the mouse wheel N notches in that step (away from the player positive).</summary>
public sealed class InputScript
{
    enum Kind { PointerDown, PointerMove, PointerUp, BackDown, BackUp, KeyDown, KeyUp, Stick, FocusLost, Action, KeyPress, PadPress, PadLost, PadDown, PadUp, Wheel }
    /// <summary>
    /// X and Y hold the pointer position, or X alone the stick position, and Key is an index into
    /// KeyNames. Fields an event does not use are 0, or -1 for Key.
    /// </summary>
    readonly record struct Event(long Step, Kind Kind, float X, float Y, int Key);

    /// <summary>Key names in the script and what they mean.</summary>
    internal static readonly string[] KeyNames = { "left", "right", "a", "d", "enter", "space", "escape", "backspace" };
    /// <summary>
    /// These must match the positions in KeyNames, because Parse stores the index it finds there
    /// and Apply compares it with these: "d" is found at 3, which is KD.
    /// </summary>
    const int KLeft = 0, KRight = 1, KA = 2, KD = 3, KEnter = 4, KSpace = 5, KEscape = 6, KBackspace = 7;

    readonly List<Event> _events = new();
    readonly bool[] _keys = new bool[KeyNames.Length];
    /// <summary>Pad buttons held by pad-down, by button number.</summary>
    readonly bool[] _padsHeld = new bool[(int)PadButton.RightStick + 1];
    readonly InputState _state = new();
    bool _backLine, _leftWas, _rightWas, _backWas;
    int _next;

    /// <summary>The mouse wheel's notches in the step last applied (the host hands them to Engine.Wheel).</summary>
    public int Wheel { get; private set; }

    /// <summary>The step of the last event (0 when empty).</summary>
    public long LastStep => _events.Count == 0 ? 0 : _events[^1].Step;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string fileName = "input")
    {
        var script = new InputScript();
        script.Append(text, fileName);
        return script;
    }

    /// <summary>Adds more lines, none before the last step already there (a test that writes its script as it plays).</summary>
    public void Append(string text, string fileName = "input")
    {
        var script = this;
        var lines = text.Split('\n');
        var last = LastStep;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var no = i + 1;
            Exception Bad(string why) => new InputScriptException(fileName, no, why);
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step < 1)
                throw Bad($"\"{parts[0]}\" is not a step number (1, 2, 3, …)");
            if (step < last) throw Bad($"step {step} comes after step {last}; steps must not go backwards");
            last = step;
            if (parts.Length < 2) throw Bad("an event is missing after the step number");
            var name = parts[1];
            void Args(int n)
            {
                if (parts.Length - 2 != n) throw Bad($"{name} takes {(n == 0 ? "no" : n.ToString(CultureInfo.InvariantCulture))} argument{(n == 1 ? "" : "s")}, got {parts.Length - 2}");
            }
            float Num(int at)
            {
                if (!float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw Bad($"\"{parts[at]}\" is not a number");
                return v;
            }
            switch (name)
            {
                case "pointer-down": Args(2); script._events.Add(new(step, Kind.PointerDown, Num(2), Num(3), -1)); break;
                case "pointer-move": Args(2); script._events.Add(new(step, Kind.PointerMove, Num(2), Num(3), -1)); break;
                case "pointer-up": Args(2); script._events.Add(new(step, Kind.PointerUp, Num(2), Num(3), -1)); break;
                case "back-down": Args(0); script._events.Add(new(step, Kind.BackDown, 0, 0, -1)); break;
                case "back-up": Args(0); script._events.Add(new(step, Kind.BackUp, 0, 0, -1)); break;
                case "focus-lost": Args(0); script._events.Add(new(step, Kind.FocusLost, 0, 0, -1)); break;
                case "pad-lost": Args(0); script._events.Add(new(step, Kind.PadLost, 0, 0, -1)); break;
                case "stick":
                    Args(1);
                    var x = Num(2);
                    if (x < -1 || x > 1) throw Bad($"stick {parts[2]} is outside -1..1");
                    script._events.Add(new(step, Kind.Stick, x, 0, -1));
                    break;
                case "key-down":
                case "key-up":
                    Args(1);
                    var k = Array.IndexOf(KeyNames, parts[2].ToLowerInvariant());
                    if (k < 0) throw Bad($"unknown key \"{parts[2]}\" (known: {string.Join(", ", KeyNames)})");
                    script._events.Add(new(step, name == "key-down" ? Kind.KeyDown : Kind.KeyUp, 0, 0, k));
                    break;
                case "action":
                    Args(1);
                    if (!DeskActions.TryParse(parts[2], out var act))
                        throw Bad($"unknown action \"{parts[2]}\" (known: {string.Join(", ", DeskActions.All.Select(DeskActions.ScriptName))})");
                    script._events.Add(new(step, Kind.Action, 0, 0, (int)act));
                    break;
                case "key-press":
                    Args(1);
                    if (!DeskActions.TryParseKey(parts[2], out var dk)) throw Bad($"unknown key \"{parts[2]}\"");
                    script._events.Add(new(step, Kind.KeyPress, 0, 0, (int)dk));
                    break;
                case "pad-press":
                    Args(1);
                    if (!DeskActions.TryParsePad(parts[2], out var pb)) throw Bad($"unknown pad button \"{parts[2]}\"");
                    script._events.Add(new(step, Kind.PadPress, 0, 0, (int)pb));
                    break;
                case "pad-down":
                case "pad-up":
                    Args(1);
                    if (!DeskActions.TryParsePad(parts[2], out var hb)) throw Bad($"unknown pad button \"{parts[2]}\"");
                    script._events.Add(new(step, name == "pad-down" ? Kind.PadDown : Kind.PadUp, 0, 0, (int)hb));
                    break;
                case "wheel":
                    Args(1);
                    if (!int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var notches) || notches is < -100 or > 100)
                        throw Bad($"wheel {parts[2]} is not a whole number of notches in -100..100");
                    script._events.Add(new(step, Kind.Wheel, 0, 0, notches));
                    break;
                default:
                    throw Bad($"unknown event \"{name}\" (pointer-down, pointer-move, pointer-up, back-down, back-up, key-down, key-up, stick, focus-lost, pad-lost, action, key-press, pad-press)");
            }
        }
    }

    /// <summary>What a pad button does with the default bindings (the pad's Back button is always back).</summary>
    static DeskAction? PadAction(PadButton b)
    {
        if (b == PadButton.Back) return DeskAction.Back;
        foreach (var a in DeskActions.All)
        {
            var (p0, p1) = DeskActions.DefaultPads(a);
            if (p0 == b || p1 == b) return a;
        }
        return null;
    }

    /// <summary>A pad button held by pad-down starts the action (other than the one numbered except).</summary>
    bool PadHeld(DeskAction a, int except = 0)
    {
        for (var i = 1; i < _padsHeld.Length; i++)
            if (_padsHeld[i] && i != except && PadAction((PadButton)i) == a) return true;
        return false;
    }

    /// <summary>Fills the input of the given step (steps are asked for in order, from 1).</summary>
    public void Apply(long step, InputState into)
    {
        var s = _state;
        s.EndStep();
        Wheel = 0;
        while (_next < _events.Count && _events[_next].Step <= step)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.PointerDown: s.Pointer = new(e.X, e.Y); s.PointerHeld = true; break;
                case Kind.PointerMove: s.Pointer = new(e.X, e.Y); break;
                case Kind.PointerUp:
                    s.Pointer = new(e.X, e.Y);
                    if (s.PointerHeld) s.PointerReleased = true;
                    s.PointerHeld = false;
                    break;
                case Kind.BackDown: _backLine = true; break;
                case Kind.BackUp: _backLine = false; break;
                case Kind.Stick: s.StickX = e.X; break;
                case Kind.FocusLost: s.FocusLost = true; break;
                case Kind.PadLost: s.PadLost = true; break;
                case Kind.KeyDown:
                    if ((e.Key == KEnter || e.Key == KSpace) && !_keys[KEnter] && !_keys[KSpace]) s.ConfirmPressed = true;
                    _keys[e.Key] = true;
                    break;
                case Kind.KeyUp: _keys[e.Key] = false; break;
                case Kind.Action: s.Actions.Add((DeskAction)e.Key); break;
                case Kind.KeyPress: s.Keys.Add((DeskKey)e.Key); break;
                case Kind.PadPress: s.Pads.Add((PadButton)e.Key); break;
                case Kind.PadDown:
                    if (_padsHeld[e.Key]) break;
                    _padsHeld[e.Key] = true;
                    s.Pads.Add((PadButton)e.Key);
                    var bound = PadAction((PadButton)e.Key);
                    if (bound == DeskAction.Confirm && !PadHeld(DeskAction.Confirm, e.Key) && !_keys[KEnter] && !_keys[KSpace]) s.ConfirmPressed = true;
                    else if (bound is { } a && a is not (DeskAction.Confirm or DeskAction.Back or DeskAction.SteerLeft or DeskAction.SteerRight)) s.Actions.Add(a);
                    break;
                case Kind.PadUp: _padsHeld[e.Key] = false; break;
                case Kind.Wheel: Wheel += e.Key; break;
            }
        }
        s.LeftHeld = _keys[KLeft] || _keys[KA] || PadHeld(DeskAction.SteerLeft);
        s.RightHeld = _keys[KRight] || _keys[KD] || PadHeld(DeskAction.SteerRight);
        s.ConfirmHeld = _keys[KEnter] || _keys[KSpace] || PadHeld(DeskAction.Confirm);
        s.BackHeld = _backLine || _keys[KEscape] || _keys[KBackspace] || PadHeld(DeskAction.Back);
        s.MarkHeldPresses(_leftWas, _rightWas, _backWas);
        _leftWas = s.LeftHeld; _rightWas = s.RightHeld; _backWas = s.BackHeld;
        into.CopyFrom(s);
    }
}

/// <summary>Writes the input as it was played as an input script, one line per change.</summary>
public sealed class InputRecorder : IDisposable
{
    readonly StreamWriter _w;
    readonly InputState _last = new(), _implied = new();
    readonly StringBuilder _sb = new();

    /// <param name="game">The game's name, for the file's first line.</param>
    public InputRecorder(string path, string game = "")
    {
        _w = new StreamWriter(path, false, new UTF8Encoding(false));
        // Starts with '#', so Parse skips it as a comment.
        _w.WriteLine("# " + (game.Length > 0 ? game + " input" : "Input") + ": STEP event args; replay with --input");
    }

    /// <summary>
    /// "R" writes digits that parse back to the same float, and the invariant culture keeps the
    /// decimal point that Num expects.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    void Line(long step, string text)
    {
        _sb.Clear();
        _sb.Append(step.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(text);
        _w.WriteLine(_sb.ToString());
    }

    /// <summary>Records the input the given step ran with.</summary>
    public void Record(long step, InputState s)
    {
        var l = _last;
        var moved = s.Pointer != l.Pointer;
        var xy = moved || s.PointerHeld != l.PointerHeld || s.PointerReleased ? $"{F(s.Pointer.X)} {F(s.Pointer.Y)}" : "";
        if (s.PointerReleased)
        {
            // Pressed and released within one step, or released and pressed again.
            if (!l.PointerHeld) Line(step, "pointer-down " + xy);
            Line(step, "pointer-up " + xy);
            if (s.PointerHeld) Line(step, "pointer-down " + xy);
        }
        else if (s.PointerHeld != l.PointerHeld) Line(step, (s.PointerHeld ? "pointer-down " : "pointer-up ") + xy);
        else if (moved) Line(step, "pointer-move " + xy);
        if (s.BackHeld != l.BackHeld) Line(step, s.BackHeld ? "back-down" : "back-up");
        if (s.LeftHeld != l.LeftHeld) Line(step, (s.LeftHeld ? "key-down" : "key-up") + " left");
        if (s.RightHeld != l.RightHeld) Line(step, (s.RightHeld ? "key-down" : "key-up") + " right");
        if (s.ConfirmPressed && l.ConfirmHeld) Line(step, "key-up enter");
        if (s.ConfirmHeld != l.ConfirmHeld || s.ConfirmPressed) Line(step, (s.ConfirmHeld || s.ConfirmPressed ? "key-down" : "key-up") + " enter");
        if (s.ConfirmPressed && !s.ConfirmHeld) Line(step, "key-up enter");
        if (s.StickX != l.StickX) Line(step, "stick " + F(s.StickX));
        if (s.FocusLost) Line(step, "focus-lost");
        if (s.PadLost) Line(step, "pad-lost");
        // Actions the lines above already press (steering, back and confirm going down) are not written twice.
        var implied = _implied;
        implied.Actions = default;
        implied.LeftHeld = s.LeftHeld; implied.RightHeld = s.RightHeld; implied.BackHeld = s.BackHeld; implied.ConfirmPressed = s.ConfirmPressed;
        implied.MarkHeldPresses(l.LeftHeld, l.RightHeld, l.BackHeld);
        if (s.Actions.Bits != implied.Actions.Bits)
            foreach (var a in DeskActions.All)
                if (s.Actions.Has(a) && !implied.Actions.Has(a)) Line(step, "action " + DeskActions.ScriptName(a));
        if (!s.Keys.IsEmpty)
            foreach (var k in s.Keys.Keys()) Line(step, "key-press " + DeskActions.KeyName(k));
        if (!s.Pads.IsEmpty)
            foreach (var b in Enum.GetValues<PadButton>())
                if (s.Pads.Has(b)) Line(step, "pad-press " + DeskActions.PadName(b));
        l.CopyFrom(s);
    }

    /// <summary>Writes what was recorded so far out to the file.</summary>
    public void Flush() => _w.Flush();

    public void Dispose() { _w.Flush(); _w.Dispose(); }
}
