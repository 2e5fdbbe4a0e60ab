// The options screen and the help card, and the gate that keeps their input from the game's own screens: the first
// script of every step. While either is up the rest of the step sees no input at all, and keys held when it closes
// stay away until let go, so nothing behind it acts on a press meant for it.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Desk;

[NotSummed]
public sealed partial class DeskScreens : IStart, IFrame
{
    public enum Page { Closed, Options, Controls, Help, Board }

    /// <summary>The settings the options page shows, one a row (the table's page rows, unless the game was given
    /// another table); then KEYS AND PAD, the online board, then BACK.</summary>
    readonly DeskOption[] _options;
    public int OptionsRows => _options.Length + 3;
    public int ControlsRow => _options.Length;
    public int BoardRow => _options.Length + 1;
    public int BackRow => _options.Length + 2;
    /// <summary>The options page's row of a setting (by its key in the settings file); -1 when it has none.</summary>
    public int RowOf(string key) => Array.FindIndex(_options, o => o.Key == key);

    /// <summary>Rows of the controls page: the actions, then restoring the defaults and BACK; and its columns.</summary>
    public static readonly int ControlsRows = DeskActions.Count + 2;
    /// <summary>The controls page's rows that fit between its heading and the message line; more scroll.</summary>
    public static readonly int ControlsShown = Math.Min(ControlsRows, (int)((ControlsTop - ControlsBottom) / ControlsStep) + 1);
    /// <summary>The rows either page shows at once for a table of settings: the labels made for them.</summary>
    public static int RowsShown(DeskOption[] options) => Math.Max(options.Length + 3, ControlsShown);
    /// <summary>Two keys, then two pad buttons.</summary>
    public const int Columns = 4;
    int DefaultsRow => DeskActions.Count;
    int ControlsBackRow => DeskActions.Count + 1;

    // Places on the design screen (from its lower-left corner, y up).
    const float TitleY = 722, OptionsTop = 650, OptionsBottom = 210, ControlsTop = 636, ControlsStep = 33.5f, ControlsBottom = 196, HeadY = 670;
    const float MessageY = 160, HintY = 100, NameX = 36, ValueX = 360, RowLeft = 16, RowRight = 464;
    const float CellW = 66, CellH = 28;
    /// <summary>The options page's rows are 52 apart, closer when more of them must fit above the message line.</summary>
    float OptionsStep => Math.Min(52f, (OptionsTop - OptionsBottom) / (OptionsRows - 1));

    readonly Engine _engine;
    readonly DeskSettings _desk;
    readonly DeskParts _parts;
    DesignScreen _screen;

    public Page Shown { get; private set; }
    public int Selected { get; private set; }
    public int Column { get; private set; }
    /// <summary>The controls page's first row shown (it scrolls to keep the selection in sight).</summary>
    public int FirstShown { get; private set; }
    /// <summary>Waiting for the key or pad button to bind in the selected cell.</summary>
    public bool Capturing { get; private set; }
    /// <summary>The line under the rows: what a capture waits for, why a key was refused, that the defaults came back.</summary>
    public string Message { get; private set; } = "";
    bool _messageBad;

    /// <summary>The menu's round buttons ask for a screen; the next step opens it.</summary>
    public Page Requested;
    /// <summary>The help card asked for the pause: closing it leaves the pause dialog up.</summary>
    bool _helpPaused;
    ClosingGate _gate;
    bool _holdSteer;
    bool _dirty = true, _changed;
    PointerWatch _pointer;
    string _languageApplied = "";

    public DeskScreens(Engine engine, DeskParts parts, DeskOption[] options)
    {
        _options = options;
        _engine = engine;
        _desk = engine.Desk;
        _parts = parts;
    }

    void IStart.Start()
    {
        _screen = new DesignScreen(_engine.Device);
        _parts.Lay(_screen);
        ApplyLanguage();
        Show(Page.Closed);
    }

    /// <summary>The options screen may open: in the menu with no dialog or consent screen up, and in the pause dialog.</summary>
    public static bool OptionsAllowed =>
        (BasicModule.faza_Game == 1 && !BasicModule.flagMenyGDPR && !BasicModule.flagExitGame)
        || (BasicModule.faza_Game == 2 && BasicModule.opros_Stop);

    /// <summary>How far (design pixels) the controls of our own at the top edge move down while an advert banner is
    /// shown there, so the banner covers none of them: its height less a little, which clears it by a few pixels and
    /// keeps them above the menu's record line. Looked at in the menu only: a banner comes and goes only there, and a
    /// run keeps the places it started with, which its replay's state carries (a watched replay has no banner).</summary>
    public static float TopInset(Engine engine, float current)
    {
        if (BasicModule.faza_Game != 1) return current;
        var ads = engine.Ads;
        return ads.VisibleBanner != null && ads.BannerPosition == BannerPosition.Top ? LocalAdService.BannerHeightDesign - 6 : 0;
    }

    /// <summary>The banner's inset the round buttons were last placed for.</summary>
    float _buttonsInset;

    /// <summary>The car is on the road and not paused: the help card pauses it first.</summary>
    static bool RunGoingOn => BasicModule.faza_Game == 2 && BasicModule.isprCar > 0 && !BasicModule.opros_Stop;

    public void Frame()
    {
        var inp = _engine.Input;
        var inset = TopInset(_engine, _buttonsInset);
        if (inset != _buttonsInset) { _buttonsInset = inset; _parts.LayButtons(_screen, inset); }
        if (_engine.Ads.InterstitialShowing) { Requested = Page.Closed; _parts.Buttons(false); return; }
        if (Shown == Page.Closed)
        {
            _gate.Withhold(inp);
            if (OneMoreGo.HoldBack)
            {
                if (inp.BackHeld) { inp.BackHeld = false; inp.Actions.Remove(DeskAction.Back); }
                else OneMoreGo.HoldBack = false;
            }
            var want = Requested;
            Requested = Page.Closed;
            if (inp.Pressed(DeskAction.Options)) want = Page.Options;
            else if (inp.Pressed(DeskAction.Help)) want = Page.Help;
            if (want is Page.Options or Page.Controls && !OptionsAllowed) want = Page.Closed;
            if (want == Page.Help && RunGoingOn)
            {
                // As losing the focus does: the rules' pause, then the card over it.
                BasicModule.opros_Stop = true;
                _helpPaused = true;
            }
            if (want != Page.Closed)
            {
                Open(want);
                inp.Clear();
            }
            else _parts.Buttons(OptionsAllowed);
            return;
        }
        Handle(inp);
        // The game's screens see nothing of it; whatever is held when the screen closes stays away until let go.
        if (Shown == Page.Closed)
        {
            _gate.Closed(inp);
        }
        inp.Clear();
        if (_dirty) Redraw();
    }

    /// <summary>A page opened by the player over a replay being watched (its steps wait meanwhile).</summary>
    bool _overReplay;

    /// <summary>While a replay is watched the watcher hands its devices' input here each tick: the options and the help
    /// card open over it, and the replay waits while one is up. True while a page the player opened is up, and in the
    /// tick that closes it (the closing key goes no further).</summary>
    public bool OverReplay(InputState devices)
    {
        if (!_overReplay)
        {
            if (Shown != Page.Closed) return false;
            var want = devices.Pressed(DeskAction.Options) ? Page.Options : devices.Pressed(DeskAction.Help) ? Page.Help : Page.Closed;
            if (want == Page.Closed) return false;
            _overReplay = true;
            Open(want);
            return true;
        }
        Handle(devices);
        if (Shown == Page.Closed) _overReplay = false;
        else if (_dirty) Redraw();
        return true;
    }

    void Open(Page p)
    {
        Selected = 0;
        Column = 0;
        Capturing = false;
        Message = "";
        _changed = false;
        _pointer.Reset(_engine.Input.Pointer);
        Show(p);
    }

    void Show(Page p)
    {
        Shown = p;
        FirstShown = 0;
        _parts.Show(p);
        _parts.Buttons(false);
        _dirty = true;
        if (p != Page.Closed) Redraw();
    }

    void Close()
    {
        if (_changed)
        {
            _changed = false;
            _desk.Save?.Invoke(_desk);
        }
        if (_helpPaused && Shown == Page.Help) _helpPaused = false;
        Capturing = false;
        Show(Page.Closed);
    }

    void Handle(InputState s)
    {
        if (Shown == Page.Help)
        {
            var i = new Intents(s);
            if (i.Ok || i.Cancel || s.Pressed(DeskAction.Help) || s.PointerReleased) Close();
            return;
        }
        if (Shown == Page.Board) { HandleBoard(s); return; }
        if (Capturing) { Capture(s); return; }
        // A key or button just bound to steering is still down: its steering stays away from the page until let go.
        if (_holdSteer)
        {
            if (s.LeftHeld || s.RightHeld) { s.Actions.Remove(DeskAction.SteerLeft); s.Actions.Remove(DeskAction.SteerRight); }
            else _holdSteer = false;
        }
        var n = new Intents(s);
        var rows = Shown == Page.Options ? OptionsRows : ControlsRows;
        Pointer(s, rows);
        if (Shown == Page.Closed) return;
        if (n.Up) Select((Selected + rows - 1) % rows);
        if (n.Down) Select((Selected + 1) % rows);
        if (Shown == Page.Options)
        {
            if (n.Left) Change(Selected, -1);
            if (n.Right) Change(Selected, +1);
            if (n.Ok) Activate(Selected);
            else if (n.Cancel || s.Pressed(DeskAction.Options)) Close();
        }
        else
        {
            if (n.Left && Column > 0) { Column--; _dirty = true; }
            if (n.Right && Column < Columns - 1) { Column++; _dirty = true; }
            if (n.Clear && Selected < DeskActions.Count) ClearCell();
            if (n.Ok) ActivateControls();
            else if (n.Cancel) { Show(Page.Options); Selected = ControlsRow; _dirty = true; }
        }
    }

    void Select(int row)
    {
        if (row == Selected) return;
        Selected = row;
        Scroll();
        if (!_messageBad) Message = "";
        _dirty = true;
    }

    bool Russian => BasicModule.IsRussian;

    /// <summary>The controls page scrolls so the selected row is shown.</summary>
    void Scroll()
    {
        if (Shown != Page.Controls) { FirstShown = 0; return; }
        if (Selected < FirstShown) FirstShown = Selected;
        else if (Selected >= FirstShown + ControlsShown) FirstShown = Selected - ControlsShown + 1;
        FirstShown = Math.Clamp(FirstShown, 0, ControlsRows - ControlsShown);
    }

    /// <summary>Left or right on an options row.</summary>
    void Change(int row, int dir)
    {
        if (row >= _options.Length) return;
        var o = _options[row];
        var v = o.Get(_desk);
        var next = o.Next(v, dir);
        if (next == v) return;
        o.Set(_desk, next);
        ApplyLanguage();
        Changed();
    }

    void Changed()
    {
        _desk.Changed();
        _changed = true;
        _dirty = true;
    }

    void Activate(int row)
    {
        if (row == ControlsRow) { Show(Page.Controls); Selected = 0; Column = 0; Message = ""; Scroll(); _dirty = true; }
        else if (row == BoardRow) OpenBoard();
        else if (row == BackRow) Close();
        else if (_options[row].Kind != OptionKind.Percent) Change(row, +1);
    }

    void ActivateControls()
    {
        if (Selected == DefaultsRow)
        {
            _desk.Bindings.RestoreDefaults();
            Changed();
            Say(DeskTexts.T(Russian, "DEFAULT KEYS RESTORED", "КЛАВИШИ ПО УМОЛЧАНИЮ"), false);
        }
        else if (Selected == ControlsBackRow) { Show(Page.Options); Selected = ControlsRow; _dirty = true; }
        else BeginCapture();
    }

    void BeginCapture()
    {
        Capturing = true;
        var name = DeskTexts.Action((DeskAction)Selected, Russian);
        Say(Column < DeskActions.Slots
            ? DeskTexts.T(Russian, $"PRESS A KEY FOR {name}\nESC CANCELS · DELETE CLEARS", $"НАЖМИТЕ КЛАВИШУ: {name}\nESC — ОТМЕНА · DELETE — УБРАТЬ")
            : DeskTexts.T(Russian, $"PRESS A PAD BUTTON FOR {name}\nESC OR PAD BACK CANCELS", $"НАЖМИТЕ КНОПКУ ГЕЙМПАДА: {name}\nESC ИЛИ BACK — ОТМЕНА"), false);
    }

    void Capture(InputState s)
    {
        var a = (DeskAction)Selected;
        // Escape, the pad's Back button or a click calls the wait off.
        if (s.Keys.Has(DeskKey.Escape) || s.Pads.Has(PadButton.Back) || s.PointerReleased) { EndCapture(""); return; }
        if (Column < DeskActions.Slots)
        {
            if (s.Keys.Has(DeskKey.Delete)) { ClearCell(); EndCapture(""); return; }
            foreach (var k in s.Keys.Keys())
            {
                var taken = _desk.Bindings.TrySetKey(a, Column, k);
                if (taken is { } other)
                    EndCapture(DeskTexts.T(Russian, $"{DeskTexts.Key(k)} IS TAKEN BY {DeskTexts.Action(other, false)}",
                        $"{DeskTexts.Key(k)} УЖЕ ЗАНЯТА: {DeskTexts.Action(other, true)}"), bad: true);
                else { Changed(); EndCapture(""); }
                return;
            }
        }
        else
        {
            for (var b = PadButton.DpadUp; b <= PadButton.RightStick; b++)
            {
                if (!s.Pads.Has(b)) continue;
                var taken = _desk.Bindings.TrySetPad(a, Column - DeskActions.Slots, b);
                if (taken is { } other)
                    EndCapture(DeskTexts.T(Russian, $"{DeskTexts.Pad(b)} IS TAKEN BY {DeskTexts.Action(other, false)}",
                        $"{DeskTexts.Pad(b)} УЖЕ ЗАНЯТА: {DeskTexts.Action(other, true)}"), bad: true);
                else { Changed(); EndCapture(""); }
                return;
            }
        }
    }

    void EndCapture(string message, bool bad = false)
    {
        Capturing = false;
        _holdSteer = true;
        Say(message, bad);
    }

    void ClearCell()
    {
        var a = (DeskAction)Selected;
        if (Column < DeskActions.Slots) _desk.Bindings.TrySetKey(a, Column, DeskKey.None);
        else _desk.Bindings.TrySetPad(a, Column - DeskActions.Slots, PadButton.None);
        Changed();
    }

    void Say(string message, bool bad)
    {
        Message = message;
        _messageBad = bad;
        _dirty = true;
    }

    /// <summary>The mouse: a row under a moving pointer is selected; a click acts on it (left or right of the value's
    /// middle lowers or raises it; a cell of the controls page waits for its key).</summary>
    void Pointer(InputState s, int rows)
    {
        if (!_pointer.Changed(s, _screen, out var x, out var y)) return;
        var row = RowAt(y, rows);
        if (row < 0 || x < RowLeft || x > RowRight) return;
        Select(row);
        if (!s.PointerReleased) return;
        if (Shown == Page.Options)
        {
            if (row >= ControlsRow) Activate(row);
            else if (x > 240) Change(row, x < ValueX ? -1 : +1);
            return;
        }
        if (row >= DeskActions.Count) { ActivateControls(); return; }
        for (var c = 0; c < Columns; c++)
            if (MathF.Abs(x - DeskParts.ColumnX(c)) < CellW / 2)
            {
                Column = c;
                BeginCapture();
                return;
            }
    }

    int RowAt(float y, int rows)
    {
        var (top, step, first, shown) = Shown == Page.Options ? (OptionsTop, OptionsStep, 0, rows) : (ControlsTop, ControlsStep, FirstShown, ControlsShown);
        var i = PointerWatch.Row(y, top, step, Math.Min(shown, rows - first));
        return i < 0 ? -1 : first + i;
    }

    /// <summary>The language the texts take, set into the rules' language field when the choice changed.</summary>
    void ApplyLanguage()
    {
        var name = _desk.LanguageName(_engine.Device.SystemLanguage ?? "");
        if (name == _languageApplied) return;
        _languageApplied = name;
        BasicModule.Lanquage = name;
        _dirty = true;
    }

    /// <summary>Writes every text and places the selection; only when something changed.</summary>
    void Redraw()
    {
        _dirty = false;
        var ru = Russian;
        var sc = _screen;
        switch (Shown)
        {
            case Page.Options:
            {
                _parts.Title.Text = DeskTexts.T(ru, "OPTIONS", "НАСТРОЙКИ");
                for (var i = 0; i < _parts.Names.Length; i++)
                {
                    var on = i < OptionsRows;
                    _parts.Names[i].Visible = on;
                    _parts.Values[i].Visible = on;
                    for (var c = 0; c < Columns; c++) _parts.Cells[i, c].Visible = false;
                    if (!on) continue;
                    Place(_parts.Names[i], NameX, OptionsTop - i * OptionsStep, sc.Font(18));
                    Place(_parts.Values[i], ValueX, OptionsTop - i * OptionsStep, sc.Font(18));
                    _parts.Names[i].Text = RowName(i, ru);
                    _parts.Values[i].Text = RowValue(i, ru);
                }
                _parts.Head.Visible = _parts.HeadPad.Visible = false;
                _parts.MoreUp.Visible = _parts.MoreDown.Visible = false;
                PlaceBar(OptionsTop - Selected * OptionsStep, MathF.Min(36, OptionsStep - 8));
                _parts.Cell.Visible = false;
                _parts.Hint.Text = DeskTexts.T(ru, "UP/DOWN CHOOSE · LEFT/RIGHT CHANGE\nENTER SELECT · ESC BACK", "ВВЕРХ/ВНИЗ — ВЫБОР · ВЛЕВО/ВПРАВО — ИЗМЕНИТЬ\nENTER — ВЫБРАТЬ · ESC — НАЗАД");
                break;
            }
            case Page.Controls:
            {
                _parts.Title.Text = DeskTexts.T(ru, "CONTROLS", "УПРАВЛЕНИЕ");
                _parts.Head.Visible = _parts.HeadPad.Visible = true;
                _parts.Head.Text = DeskTexts.T(ru, "KEYS", "КЛАВИШИ");
                _parts.HeadPad.Text = DeskTexts.T(ru, "PAD", "ГЕЙМПАД");
                var b = _desk.Bindings;
                for (var j = 0; j < _parts.Names.Length; j++)
                {
                    var i = FirstShown + j;
                    var on = j < ControlsShown && i < ControlsRows;
                    var action = i < DeskActions.Count;
                    _parts.Names[j].Visible = on;
                    _parts.Values[j].Visible = false;
                    for (var c = 0; c < Columns; c++) _parts.Cells[j, c].Visible = on && action;
                    if (!on) continue;
                    var y = ControlsTop - j * ControlsStep;
                    // Every row of the page starts at one edge, the actions' and the two below them alike.
                    Place(_parts.Names[j], NameX - 14, y, sc.Font(action ? 14 : 16));
                    if (!action)
                    {
                        _parts.Names[j].Text = i == DefaultsRow ? DeskTexts.T(ru, "RESTORE DEFAULT KEYS", "ВЕРНУТЬ КЛАВИШИ ПО УМОЛЧАНИЮ") : DeskTexts.T(ru, "BACK", "НАЗАД");
                        continue;
                    }
                    var a = (DeskAction)i;
                    _parts.Names[j].Text = DeskTexts.Action(a, ru);
                    for (var c = 0; c < Columns; c++)
                    {
                        Place(_parts.Cells[j, c], DeskParts.ColumnX(c), y, sc.Font(12));
                        _parts.Cells[j, c].Text = c < DeskActions.Slots ? DeskTexts.Key(b.Key(a, c)) : DeskTexts.Pad(b.Pad(a, c - DeskActions.Slots));
                    }
                }
                _parts.MoreUp.Visible = FirstShown > 0;
                _parts.MoreDown.Visible = FirstShown + ControlsShown < ControlsRows;
                var selY = ControlsTop - (Selected - FirstShown) * ControlsStep;
                PlaceBar(selY, 31);
                var onCell = Selected < DeskActions.Count;
                _parts.Cell.Visible = onCell;
                if (onCell) _parts.Cell.Rect = sc.Rect(DeskParts.ColumnX(Column) - CellW / 2 - 240, selY - CellH / 2 - 400, CellW, CellH);
                _parts.Cell.Tint = Capturing ? new Color4(1f, 0.85f, 0.3f, 1f) : Color4.White;
                _parts.Hint.Text = DeskTexts.T(ru, "ENTER OR CLICK A CELL TO CHANGE IT · DELETE CLEARS\nESC AND ENTER ALWAYS WORK HERE", "ENTER ИЛИ ЩЕЛЧОК — ИЗМЕНИТЬ · DELETE — УБРАТЬ\nESC И ENTER ЗДЕСЬ РАБОТАЮТ ВСЕГДА");
                break;
            }
            case Page.Board:
                RedrawBoard();
                break;
            case Page.Help:
            {
                _parts.HelpTitle.Text = DeskTexts.T(ru, "CONTROLS", "УПРАВЛЕНИЕ");
                var names = new System.Text.StringBuilder();
                var keys = new System.Text.StringBuilder();
                foreach (var a in DeskActions.All)
                {
                    names.Append(DeskTexts.Action(a, ru)).Append('\n');
                    keys.Append(DeskTexts.Bound(_desk.Bindings, a, ru)).Append('\n');
                }
                names.Append(DeskTexts.T(ru, "STEER BY MOUSE", "РУЛЬ МЫШЬЮ")).Append("\n\n");
                keys.Append(DeskTexts.T(ru, "HOLD IN THE LOWEST QUARTER", "ДЕРЖАТЬ В НИЖНЕЙ ЧЕТВЕРТИ")).Append("\n\n");
                names.Append(DeskTexts.T(ru, "MENU BUTTONS", "КНОПКИ МЕНЮ")).Append('\n');
                keys.Append(DeskTexts.T(ru, "GEAR: OPTIONS · ?: HELP", "ШЕСТЕРЁНКА · ?")).Append('\n');
                names.Append(DeskTexts.T(ru, "MENU AND DIALOGS", "МЕНЮ И ВОПРОСЫ")).Append('\n');
                keys.Append(DeskTexts.T(ru, "ARROWS, TAB · D-PAD", "СТРЕЛКИ, TAB · D-PAD")).Append('\n');
                // The end screen's keys under its name: the line is too long to share one with it.
                names.Append(DeskTexts.T(ru, "END SCREEN", "КОНЕЦ ЗАЕЗДА")).Append('\n');
                keys.Append('\n').Append(DeskTexts.EndKeys(_desk.Bindings, false, ru));
                _parts.HelpNames.Text = names.ToString();
                _parts.HelpKeys.Text = keys.ToString();
                _parts.HelpHint.Text = DeskTexts.T(ru, "ESC, ENTER OR A CLICK CLOSES", "ESC, ENTER ИЛИ ЩЕЛЧОК — ЗАКРЫТЬ");
                break;
            }
        }
        _parts.Message.Text = Message;
        _parts.Message.Color = _messageBad ? Color4.Hex("#ff8a6e") : Color4.Hex("#ffe27a");
    }

    void Place(ScreenLabel l, float x, float y, int size)
    {
        l.Offset = _screen.FromCorner(x, y);
        l.FontSize = size;
    }

    void PlaceBar(float y, float h) => _parts.Bar.Rect = _screen.Rect(-224, y - h / 2 - 400, 448, h);

    string RowName(int row, bool ru) =>
        row < ControlsRow ? _options[row].Name(ru) : row == ControlsRow ? DeskTexts.T(ru, "KEYS AND PAD", "КЛАВИШИ И ГЕЙМПАД")
        : row == BoardRow ? DeskTexts.T(ru, "ONLINE BOARD", "ОНЛАЙН-ТАБЛИЦА") : DeskTexts.T(ru, "BACK", "НАЗАД");

    string RowValue(int row, bool ru) => row < ControlsRow ? _options[row].Value(_desk, ru) : row == ControlsRow ? ">" : row == BoardRow ? BoardValue(ru) : "";
}

/// <summary>The pictures and labels the two screens are drawn with, made by the builder.</summary>
[NotState]
public sealed class DeskParts
{
    /// <summary>Row labels made: as many as either page shows at once.</summary>
    public readonly int Rows;
    /// <summary>The middle of a column of the controls page on the design screen: two keys, then two pad buttons.</summary>
    public static float ColumnX(int column) => 232 + 68 * column;
    public ScreenImage Fon = null!, HelpFon = null!, Bar = null!, Cell = null!, Gear = null!, Question = null!;
    /// <summary>Marks that the controls page has rows above or below those shown.</summary>
    public ScreenLabel MoreUp = null!, MoreDown = null!;
    public ScreenLabel Title = null!, Head = null!, HeadPad = null!, Message = null!, Hint = null!, HelpTitle = null!, HelpNames = null!, HelpKeys = null!, HelpHint = null!;
    public ScreenLabel[] Names, Values;
    public ScreenLabel[,] Cells;

    public DeskParts(int rows)
    {
        Rows = rows;
        Names = new ScreenLabel[rows];
        Values = new ScreenLabel[rows];
        Cells = new ScreenLabel[rows, DeskScreens.Columns];
    }
    bool _buttons;

    /// <summary>Sizes and places what does not move with the rows.</summary>
    public void Lay(DesignScreen s)
    {
        Fon.Rect = s.Full;
        HelpFon.Rect = s.Full;
        LayButtons(s, 0);
        Title.Offset = s.FromCorner(240, 722);
        Title.FontSize = s.Font(22);
        HelpTitle.Offset = Title.Offset;
        HelpTitle.FontSize = Title.FontSize;
        Head.Offset = s.FromCorner((ColumnX(0) + ColumnX(1)) / 2, 668);
        Head.FontSize = s.Font(12);
        HeadPad.Offset = s.FromCorner((ColumnX(2) + ColumnX(3)) / 2, 668);
        HeadPad.FontSize = s.Font(12);
        MoreUp.Offset = s.FromCorner(456, 652);
        MoreUp.FontSize = s.Font(14);
        MoreDown.Offset = s.FromCorner(456, 186);
        MoreDown.FontSize = s.Font(14);
        Message.Offset = s.FromCorner(240, 166);
        Message.FontSize = s.Font(15);
        Hint.Offset = s.FromCorner(240, 98);
        Hint.FontSize = s.Font(12);
        HelpNames.Offset = s.FromCorner(30, 676);
        HelpNames.FontSize = s.Font(17);
        HelpKeys.Offset = s.FromCorner(450, 676);
        HelpKeys.FontSize = s.Font(17);
        HelpHint.Offset = s.FromCorner(240, 98);
        HelpHint.FontSize = s.Font(13);
    }

    /// <summary>The round buttons at the top right, moved down by a banner's inset.</summary>
    public void LayButtons(DesignScreen s, float inset)
    {
        Gear.Rect = s.Rect(240 - 54, 400 - 54 - inset, 44, 44);
        Question.Rect = s.Rect(240 - 104, 400 - 54 - inset, 44, 44);
    }

    public void Show(DeskScreens.Page p)
    {
        var options = p is DeskScreens.Page.Options or DeskScreens.Page.Controls or DeskScreens.Page.Board;
        Fon.Visible = Bar.Visible = Title.Visible = Message.Visible = Hint.Visible = options;
        Head.Visible = HeadPad.Visible = p == DeskScreens.Page.Controls;
        MoreUp.Visible = MoreDown.Visible = false;
        Cell.Visible = p == DeskScreens.Page.Controls;
        for (var i = 0; i < Rows; i++)
        {
            Names[i].Visible = Values[i].Visible = options;
            for (var c = 0; c < DeskScreens.Columns; c++) Cells[i, c].Visible = p == DeskScreens.Page.Controls;
        }
        var help = p == DeskScreens.Page.Help;
        HelpFon.Visible = HelpTitle.Visible = HelpNames.Visible = HelpKeys.Visible = HelpHint.Visible = help;
    }

    /// <summary>The round options and help buttons, shown where the options may open.</summary>
    public void Buttons(bool shown)
    {
        if (shown == _buttons) return;
        _buttons = shown;
        Gear.Visible = Question.Visible = shown;
    }
}
