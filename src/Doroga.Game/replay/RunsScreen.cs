// The runs and records screen of our own, and the menu's three keys beside it: race my record on or off, today's
// road, this screen. It lists the last runs, the best of each car, the daily bests and the lifetime totals, all read
// from the replays' headers and the run book; any run listed is watched from it.
using System.Globalization;
using Doroga.Core;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Replay;

/// <summary>One line of the list: a heading, a run of the folder, or a day's best.
/// A run whose header holds values no run reaches is listed as damaged, with none of them shown.</summary>
public sealed record RunsRow(string? Heading, ReplayHeader? Header, string? Path, bool Watchable, bool Damaged = false)
{
    /// <summary>An entry of today's online board: its id there, its rank and the player's name.</summary>
    public string? BoardId { get; init; }
    public long Rank { get; init; }
    public string? Name { get; init; }
}

/// <summary>An entry of a day's online board, as the runs screen lists it.</summary>
public readonly record struct BoardLine(long Rank, string Name, int Metres, string Id, bool Mine);

/// <summary>The desk's own screen: no part of the game's state, so watching a run from it and leaving comes back to it
/// as it was.</summary>
[NotState]
public sealed class RunsScreen : IStart, IFrame
{
    /// <summary>List rows on the screen at once.</summary>
    public const int Visible = 12;
    /// <summary>The last runs listed.</summary>
    public const int LastRuns = 100;
    /// <summary>Lines the list moves for a notch of the mouse wheel.</summary>
    public const int WheelRows = 3;

    // Places on the design screen (from its lower-left corner, y up).
    internal const float TitleY = 722, TotalsY = 664, BestHeadY = 618, BestIconY = 578, BestTextY = 534;
    /// <summary>The list's first line and the step between lines on the design screen (from the bottom, y up).</summary>
    public const float ListTop = 494, RowStep = 29;
    /// <summary>The foot of the card, under its strip (y 126 to its edge at 60): the hint, or in its place a message.</summary>
    internal const float HintY = 93, MessageY = 93, PageY = 140;
    /// <summary>The stars of a list row (the end screen's own picture, small), from its left end.</summary>
    internal const float StarsX = 280, StarsW = 80, StarsH = 19;
    internal static readonly float[] BestX = { 72, 184, 296, 408 };
    /// <summary>The menu's chips, drawn as its buttons: a name over a line with the key and the state (the ghost on or
    /// off, the day's best of the chosen car, the records), clear of the help button (from x 376).</summary>
    const float ChipTop = 784, ChipH = Art.RunsArt.ChipH, ChipSqueezedH = 36;
    /// <summary>The chips' middle and height under a top banner of the given inset (DeskScreens.TopInset): a little
    /// lower and flatter, between the banner and the record's plate (from y 716 down).</summary>
    static (float Y, float H) ChipBand(float inset)
    {
        if (inset <= 0) return (ChipTop - ChipH / 2, ChipH);
        var top = Math.Min(ChipTop, DesignScreen.Height - inset - 8);
        return (top - ChipSqueezedH / 2, ChipSqueezedH);
    }
    static readonly float[] ChipX = { 8, 114, 270 }, ChipW = { Art.RunsArt.ChipW, Art.RunsArt.ChipWideW, Art.RunsArt.ChipW };

    readonly Engine _engine;
    readonly RunsParts _p;
    DesignScreen _sc;

    /// <summary>Filled in by the desk: the replays' headers, the book, and watching a file (null, or why it cannot be).</summary>
    public Func<List<ReplayEntry>>? ListRuns;
    public RunBook? Book;
    public Func<string, string?>? Watch;
    public Func<bool>? Watching;
    /// <summary>Filled in when a board is joined: today's board of a car (its top and the player's neighbours; null
    /// when it cannot be had), and an entry's replay fetched and verified apart from the game (its file, or why not).</summary>
    public Func<int, int, Task<IReadOnlyList<BoardLine>?>>? BoardOf;
    public Func<string, Task<(string? Path, string? Problem)>>? FetchEntry;
    /// <summary>The folder a run is exported to (E, or the pad's Y, on a run of the list); null: no export.</summary>
    public string? ExportDir;
    /// <summary>Waits for the replays folder's work handed in so far (a new day's best marked in its header), so an export
    /// copies the file as it stands once that is done.</summary>
    public Action? Settle;
    readonly Task<IReadOnlyList<BoardLine>?>?[] _boards = new Task<IReadOnlyList<BoardLine>?>?[4];
    int _boardsShown, _boardDay;
    Task<(string? Path, string? Problem)>? _fetching;
    bool _fetchRaces;
    bool _hidden;
    /// <summary>The day --daily asked for: its road starts at once, and the menu's key plays it too.</summary>
    public int SessionDay;
    bool _sessionDayStarted;

    readonly List<RunsRow> _rows = new();
    readonly ReplayEntry?[] _best = new ReplayEntry?[4];
    string _totals = "";
    (bool, bool, int, int, DeskKey, DeskKey, DeskKey) _menuTextFor = (false, false, -1, -2, DeskKey.None, DeskKey.None, DeskKey.None);

    public bool Open { get; private set; }
    /// <summary>Selection: 0..3 the best cells, 4.. the list's rows.</summary>
    public int Selected { get; private set; }
    int _top;
    string _message = "";
    PointerWatch _pointer;
    ClosingGate _gate;
    /// <summary>The banner's inset the chips were last placed for (DeskScreens.TopInset).</summary>
    float _chipsInset;

    public IReadOnlyList<RunsRow> Rows => _rows;

    public RunsScreen(Engine engine, RunsParts parts) { _engine = engine; _p = parts; }

    DeskScreens? _deskScreens;

    void IStart.Start()
    {
        _deskScreens = _engine.Scene.Find("DeskScreens")?.GetScript<DeskScreens>();
        _sc = new DesignScreen(_engine.Device);
        var (cy, ch) = ChipBand(0);
        _p.Lay(_sc, ChipX, cy, ChipW, ch);
        Show(false);
    }

    /// <summary>The menu is up with nothing over it.</summary>
    bool MenuFree => BasicModule.faza_Game == 1 && !BasicModule.flagMenyGDPR && !BasicModule.flagExitGame && !_engine.Ads.InterstitialShowing;

    static bool Russian => BasicModule.IsRussian;

    public void Frame()
    {
        var inp = _engine.Input;
        // The advert stand-in's banner would lie over the top of a card of ours (its badge and title).
        _engine.BannerCovered = Open || (_deskScreens != null && _deskScreens.Shown != DeskScreens.Page.Closed);
        var inset = DeskScreens.TopInset(_engine, _chipsInset);
        if (inset != _chipsInset) { _chipsInset = inset; var (cy, ch) = ChipBand(inset); _p.Lay(_sc, ChipX, cy, ChipW, ch); }
        // A replay watched from here: the screen stands aside and comes back when it is left.
        if (Watching?.Invoke() == true)
        {
            if (!_hidden) { _hidden = true; Show(false); _p.Chips(false); }
            return;
        }
        if (_hidden)
        {
            _hidden = false;
            if (Open) { Show(true); Redraw(); }
        }
        if (!Open)
        {
            _gate.Withhold(inp);
            // A start of today's road called off by a dialog is forgotten.
            if (DailyRoad.PendingDay != 0 && (BasicModule.flagExitGame || BasicModule.flagMenyGDPR)) DailyRoad.PendingDay = 0;
            var free = MenuFree;
            MenuChips(free);
            if (!free) return;
            if (SessionDay != 0 && _engine.Desk.RaceGhost) Book?.Prepare(BasicModule.tipCar, SessionDay);
            // --daily's day: once the consent of a fresh install is answered, which would call the start off.
            if (SessionDay != 0 && !_sessionDayStarted && BasicModule.GDPROk != 0) { _sessionDayStarted = true; StartDaily(); return; }
            var chip = ChipClicked(inp);
            if (chip < 0) chip = ChipInFocus(inp);
            if (inp.Pressed(DeskAction.Ghost) || chip == 0) ToggleGhost();
            else if (inp.Pressed(DeskAction.Daily) || chip == 1) StartDaily();
            else if (inp.Pressed(DeskAction.Runs) || chip == 2) { OpenScreen(); inp.Clear(); }
            return;
        }
        if (BasicModule.faza_Game != 1) { Close(); return; }
        BoardAnswers();
        Handle(inp);
        if (!Open)
        {
            _gate.Closed(inp);
        }
        // The menu behind sees nothing of it.
        inp.Clear();
    }


    // ---- the menu's chips ----

    void MenuChips(bool shown)
    {
        _p.Chips(shown);
        if (!shown) return;
        var on = _engine.Desk.RaceGhost;
        var day = SessionDay != 0 ? SessionDay : DailyRoad.DayOf(_engine.Device.UtcNow);
        var best = Book?.BestOf(day, BasicModule.tipCar)?.Distance ?? -1;
        var b = _engine.Desk.Bindings;
        var key = (Russian, on, day, best, b.Key(DeskAction.Ghost, 0), b.Key(DeskAction.Daily, 0), b.Key(DeskAction.Runs, 0));
        if (key == _menuTextFor) return;
        _menuTextFor = key;
        var ru = Russian;
        _p.ChipText[0].Text = DeskTexts.T(ru, "GHOST", "ПРИЗРАК");
        _p.ChipValue[0].Text = KeyOf(DeskAction.Ghost) + (on ? DeskTexts.T(ru, "ON", "ВКЛ") : DeskTexts.T(ru, "OFF", "ВЫКЛ"));
        _p.ChipText[1].Text = DeskTexts.T(ru, "DAY'S ROAD", "ДОРОГА ДНЯ");
        _p.ChipValue[1].Text = KeyOf(DeskAction.Daily) + (best >= 0 ? DeskTexts.T(ru, "BEST ", "ЛУЧШИЙ ") + DeskTexts.Metres(best / 15, ru)
            : DeskTexts.T(ru, "NOT DRIVEN YET", "ЕЩЁ НЕ ЕХАЛИ"));
        _p.ChipText[2].Text = DeskTexts.T(ru, "RUNS", "ЗАЕЗДЫ");
        _p.ChipValue[2].Text = KeyOf(DeskAction.Runs) + DeskTexts.T(ru, "RECORDS", "РЕКОРДЫ");
        _p.ChipImage[0].Picture = on ? _p.ChipOn : _p.ChipOff;
        _p.ChipText[0].Color = on ? RunsParts.Text : RunsParts.Dim;
        _p.ChipValue[0].Color = on ? RunsParts.Text : RunsParts.Dim;
    }

    /// <summary>The first key bound to an action and a dot, as the chip shows it ("G · "); nothing when none is.</summary>
    string KeyOf(DeskAction a)
    {
        var k = _engine.Desk.Bindings.Key(a, 0);
        return k == DeskKey.None ? "" : DeskTexts.Key(k) + " · ";
    }

    /// <summary>The menu's focus (moved by keys and the pad) on a chip and confirm pressed: that chip, and the confirm
    /// goes no further (the menu would press its own button with it).</summary>
    int ChipInFocus(InputState s)
    {
        _menu ??= _engine.Scene.Find(Names.Meny)?.GetScript<Meny>();
        if (_menu == null || _menu.Focus < Meny.ChipGhost || !DialogKeys.On(_engine)) return -1;
        if (!s.ConfirmPressed && !s.Pressed(DeskAction.Confirm)) return -1;
        s.ConfirmPressed = false;
        s.Actions.Remove(DeskAction.Confirm);
        return _menu.Focus - Meny.ChipGhost;
    }

    Meny? _menu;

    /// <summary>The chip a click was released on, or -1.</summary>
    int ChipClicked(InputState s)
    {
        if (!s.PointerReleased) return -1;
        var x = s.Pointer.X / _sc.koefW;
        var y = s.Pointer.Y / _sc.koefH;
        var (cy, ch) = ChipBand(_chipsInset);
        for (var i = 0; i < ChipX.Length; i++)
            if (x > ChipX[i] && x < ChipX[i] + ChipW[i] && y > cy - ch / 2 && y < cy + ch / 2) { s.PointerReleased = false; return i; }
        return -1;
    }

    void ToggleGhost()
    {
        var d = _engine.Desk;
        d.RaceGhost = !d.RaceGhost;
        d.Changed();
        d.Save?.Invoke(d);
    }

    /// <summary>Today's road (or the day --daily named): the menu presses START on it.</summary>
    void StartDaily()
    {
        DailyRoad.PendingDay = SessionDay != 0 ? SessionDay : DailyRoad.DayOf(_engine.Device.UtcNow);
        OneMoreGo.StartWanted = true;
    }

    // ---- the screen ----

    public void OpenScreen()
    {
        AskBoards();
        Load();
        Open = true;
        Selected = _rows.Count > 0 || _best.Any(b => b != null) ? FirstSelectable() : 0;
        _top = 0;
        _message = "";
        _pointer.Reset(_engine.Input.Pointer);
        Show(true);
        Redraw();
    }

    int FirstSelectable()
    {
        for (var i = 0; i < 4; i++) if (_best[i] != null) return i;
        for (var i = 0; i < _rows.Count; i++) if (_rows[i].Heading == null) return 4 + i;
        return 0;
    }

    void Close()
    {
        Open = false;
        Show(false);
    }

    void Show(bool on)
    {
        _p.Show(on);
        if (on) _p.Chips(false);
    }

    /// <summary>Reads the headers (only those) and the book into the rows.</summary>
    void Load()
    {
        _rows.Clear();
        Array.Clear(_best);
        var entries = ListRuns?.Invoke() ?? new List<ReplayEntry>();
        var ru = Russian;
        var byName = new Dictionary<string, ReplayEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            byName[System.IO.Path.GetFileName(e.Path)] = e;
            var h = e.Header;
            if (h.Record && h.Finished && e.Damaged == null && (_best[h.Car - 1] == null || h.Distance > _best[h.Car - 1]!.Header.Distance))
                _best[h.Car - 1] = e;
        }
        var daily = Book?.DailyBests() ?? new List<DailyBest>();
        if (daily.Count > 0)
        {
            _rows.Add(new RunsRow(DeskTexts.T(ru, "BEST ON THE ROAD OF THE DAY", "ЛУЧШИЕ НА ДОРОГЕ ДНЯ"), null, null, false));
            foreach (var b in daily)
            {
                var found = b.File.Length > 0 && byName.TryGetValue(b.File, out var e) ? e : null;
                if (found != null && found.Damaged == null) _rows.Add(new RunsRow(null, found.Header, found.Path, true));
                else _rows.Add(new RunsRow(null, new ReplayHeader { Mode = RunMode.Daily, Day = b.Day, Car = (byte)b.Car, Distance = b.Distance, Stars = b.Stars, Finished = true, StartedUtc = DayStart(b.Day) }, found?.Path, found != null));
            }
        }
        BoardRows(ru);
        _rows.Add(new RunsRow(DeskTexts.T(ru, "LAST RUNS", "ПОСЛЕДНИЕ ЗАЕЗДЫ"), null, null, false));
        var n = 0;
        foreach (var e in entries)
        {
            if (n++ >= LastRuns) break;
            _rows.Add(new RunsRow(null, e.Header, e.Path, true, e.Damaged != null));
        }
        if (n == 0) _rows.Add(new RunsRow(DeskTexts.T(ru, "NO RUNS YET", "ЗАЕЗДОВ ЕЩЁ НЕТ"), null, null, false));
        var t = Book?.Totals ?? new RunTotals();
        var secs = t.DrivenSteps / 60;
        var time = (secs / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (secs / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (secs % 60).ToString("00", CultureInfo.InvariantCulture);
        var km = DeskTexts.Kilometres(t.Distance / 15 / 1000.0, ru);
        _totals = ru
            ? $"ЗАЕЗДОВ {t.Runs} · {km} · ЗА РУЛЁМ {time}\nУДАРОВ {t.Hits} · РЕМОНТОВ {t.Repairs}"
            : $"RUNS {t.Runs} · {km} · DRIVEN {time}\nHITS {t.Hits} · REPAIRS {t.Repairs}";
    }

    /// <summary>Asks for today's boards as the screen opens (one car each, in the background).</summary>
    void AskBoards()
    {
        _boardsShown = 0;
        if (BoardOf == null) return;
        _boardDay = DailyRoad.DayOf(_engine.Device.UtcNow);
        for (var c = 0; c < 4; c++) _boards[c] = BoardOf(_boardDay, c + 1);
    }

    /// <summary>Today's boards that have come, a heading and their entries each.</summary>
    void BoardRows(bool ru)
    {
        for (var c = 0; c < 4; c++)
        {
            if (_boards[c] is not { IsCompletedSuccessfully: true } t || t.Result is not { Count: > 0 } lines) continue;
            _rows.Add(new RunsRow(DeskTexts.T(ru, $"TODAY'S BOARD · CAR {c + 1}", $"ТАБЛИЦА ДНЯ · МАШИНА {c + 1}"), null, null, false));
            foreach (var l in lines)
                _rows.Add(new RunsRow(null, new ReplayHeader { Mode = RunMode.Daily, Day = _boardDay, Car = (byte)(c + 1), Colour = 1, Distance = l.Metres * 15, Finished = true, StartedUtc = DayStart(_boardDay) }, null, true)
                    { BoardId = l.Id, Rank = l.Rank, Name = l.Mine ? DeskTexts.T(ru, "YOU", "ВЫ") : l.Name });
        }
    }

    /// <summary>On the game's thread: boards that came are listed, and a fetched entry is watched or raced.</summary>
    void BoardAnswers()
    {
        var done = 0;
        foreach (var t in _boards) if (t is { IsCompleted: true }) done++;
        if (done != _boardsShown)
        {
            _boardsShown = done;
            var selected = Selected;
            Load();
            Selected = Math.Min(selected, Count - 1);
            if (!Selectable(Selected)) Selected = Math.Max(0, Next(-1, +1));
            Redraw();
        }
        if (_fetching is not { IsCompleted: true } f) return;
        _fetching = null;
        var (path, problem) = f.IsCompletedSuccessfully ? f.Result : (null, "it could not be fetched");
        var ru = Russian;
        if (path == null) { _message = DeskTexts.T(ru, "THIS ENTRY CANNOT BE USED:\n", "ЭТУ ЗАПИСЬ НЕЛЬЗЯ ВЗЯТЬ:\n") + Cut(problem ?? "", 46); Redraw(); return; }
        if (_fetchRaces)
        {
            var raced = ReplayFile.Read(path, out _, out var why);
            var not = raced == null ? why : Book?.Race(raced);
            _message = not == null ? DeskTexts.T(ru, "TODAY'S RUNS RACE IT AS THE GHOST", "ЗАЕЗДЫ ДНЯ — НАПЕРЕГОНКИ С НИМ") : Cut(not, 46);
            Redraw();
            return;
        }
        if (Watch?.Invoke(path) is { } cannot) Refused(cannot, path);
    }

    /// <summary>Copies the chosen run's replay into the export folder and says where.</summary>
    void ExportSelected()
    {
        string? path = Selected < 4 ? _best[Selected]?.Path : Selected - 4 < _rows.Count && _rows[Selected - 4].Watchable ? _rows[Selected - 4].Path : null;
        if (path == null) { _message = DeskTexts.T(Russian, "THIS RUN HAS NO REPLAY KEPT", "ПОВТОР ЭТОГО ЗАЕЗДА НЕ СОХРАНЁН"); return; }
        Settle?.Invoke();
        var to = ReplayKeeper.Export(path, ExportDir!, out var problem);
        if (to == null) Log.Line("the replay could not be exported: " + problem);
        else Log.Line("the replay is exported to " + to);
        // The path as it is (not upper-cased), its end when it is long.
        _message = to == null ? DeskTexts.T(Russian, "THE RUN COULD NOT BE EXPORTED", "ЗАЕЗД НЕ УДАЛОСЬ ВЫГРУЗИТЬ")
            : DeskTexts.T(Russian, "EXPORTED: ", "ВЫГРУЖЕН: ") + System.IO.Path.GetFileName(to) + "\n" + Left(System.IO.Path.GetDirectoryName(to) ?? "", 46);
    }

    /// <summary>An entry of the board: its replay fetched and verified apart, then watched or raced.</summary>
    void FetchSelected(RunsRow row, bool race)
    {
        if (FetchEntry == null || row.BoardId == null || _fetching != null) return;
        _fetchRaces = race;
        _fetching = FetchEntry(row.BoardId);
        _message = DeskTexts.T(Russian, "FETCHING THE RUN AND CHECKING IT…", "ЗАГРУЗКА И ПРОВЕРКА ЗАЕЗДА…");
    }

    static DateTime DayStart(int day) => new(day / 10000, day / 100 % 100, day % 100, 0, 0, 0, DateTimeKind.Utc);

    int Count => 4 + _rows.Count;

    bool Selectable(int i) => i < 4 ? _best[i] != null : i - 4 < _rows.Count && _rows[i - 4].Heading == null;

    void Handle(InputState s)
    {
        var it = new Intents(s);
        var (up, down, left, right, pageDown, pageUp) = (it.Up, it.Down, it.Left, it.Right, it.PageDown, it.PageUp);
        var ok = it.Ok || s.Pressed(DeskAction.WatchReplay);
        var cancel = it.Cancel || s.Pressed(DeskAction.Runs);
        if (cancel) { Close(); return; }
        var before = (Selected, _top, _message);
        Pointer(s, ref ok);
        if (!Open) return;
        if (Selected < 4)
        {
            if (left) Move(-1);
            if (right) Move(+1);
            if (down) Select(Next(3, +1));
        }
        else
        {
            if (up) { var n = Next(Selected, -1); Select(n >= 0 ? n : Next(4, -1)); }
            if (down) Select(Next(Selected, +1));
        }
        if (pageDown) Page(+1);
        if (pageUp) Page(-1);
        // The wheel scrolls the list a few lines a notch, away from the player to the newer runs.
        if (_engine.Wheel != 0) Scroll(-_engine.Wheel * WheelRows);
        if ((s.Keys.Has(DeskKey.E) || s.Pads.Has(PadButton.Y)) && ExportDir != null) ExportSelected();
        var boardRow = Selected >= 4 && Selected - 4 < _rows.Count && _rows[Selected - 4].BoardId != null ? _rows[Selected - 4] : null;
        if (boardRow != null && (ok || s.Pressed(DeskAction.Ghost))) FetchSelected(boardRow, race: !ok);
        else if (ok) WatchSelected();
        if (Open && (Selected, _top, _message) != before) Redraw();
    }

    /// <summary>Left or right among the cars' bests that have a run.</summary>
    void Move(int dir)
    {
        for (var i = Selected + dir; i >= 0 && i < 4; i += dir)
            if (Selectable(i)) { Select(i); return; }
    }

    /// <summary>The next selectable index from i in a direction; -1 when none.</summary>
    int Next(int i, int dir)
    {
        for (var j = i + dir; j >= 0 && j < Count; j += dir) if (Selectable(j)) return j;
        return -1;
    }

    void Select(int i)
    {
        if (i < 0 || i == Selected) return;
        Selected = i;
        _message = "";
        if (i >= 4)
        {
            var r = i - 4;
            if (r < _top) _top = Math.Max(0, r - (r > 0 && _rows[r - 1].Heading != null ? 1 : 0));
            if (r >= _top + Visible) _top = r - Visible + 1;
        }
    }

    void Page(int dir) => Scroll(dir * (Visible - 1));

    /// <summary>Moves the list by some lines; a selected line that leaves it gives way to the first one shown.</summary>
    void Scroll(int rows)
    {
        var max = Math.Max(0, _rows.Count - Visible);
        _top = Math.Clamp(_top + rows, 0, max);
        if (Selected >= 4 && (Selected - 4 < _top || Selected - 4 >= _top + Visible))
        {
            var n = Next(4 + _top - 1, +1);
            if (n >= 0) Selected = n;
        }
    }

    /// <summary>The mouse: a moving pointer selects what it is over, a click watches it; the two page labels page.</summary>
    void Pointer(InputState s, ref bool ok)
    {
        if (!_pointer.Changed(s, _sc, out var x, out var y)) return;
        var hit = -1;
        for (var i = 0; i < 4; i++)
            if (MathF.Abs(x - BestX[i]) < 52 && y > BestTextY - 16 && y < BestIconY + 34) hit = i;
        var row = PointerWatch.Row(y, ListTop, RowStep, Visible);
        if (hit < 0 && row >= 0 && x > 12 && x < 468) hit = 4 + _top + row;
        if (s.PointerReleased && MathF.Abs(y - PageY) < 14)
        {
            if (x < 200) { Page(-1); return; }
            if (x > 280) { Page(+1); return; }
        }
        if (hit < 0 || !Selectable(hit)) return;
        Select(hit);
        if (s.PointerReleased) ok = true;
    }

    void WatchSelected()
    {
        string? path = null;
        if (Selected < 4) path = _best[Selected]?.Path;
        else if (Selected - 4 < _rows.Count && _rows[Selected - 4].Watchable) path = _rows[Selected - 4].Path;
        if (path == null) { _message = DeskTexts.T(Russian, "THIS RUN HAS NO REPLAY KEPT", "ПОВТОР ЭТОГО ЗАЕЗДА НЕ СОХРАНЁН"); return; }
        var problem = Watch?.Invoke(path);
        // Watching puts this screen's state aside; leaving puts it back, still open.
        if (problem != null) Refused(problem, path);
    }

    /// <summary>A replay chosen here cannot be played (when it was read, or as it was to start).</summary>
    public void Refused(string problem, string? path = null)
    {
        // The whole sentence, with the file's place, on the console; on the screen, no path (a path is not upper-case
        // and rarely fits) and the reason only where the reader's sentence is in the player's language.
        Log.Line("the replay cannot be watched: " + problem);
        var reason = path != null && problem.StartsWith(path + ": ", StringComparison.Ordinal) ? problem[(path.Length + 2)..] : problem;
        _message = Russian ? "ЭТОТ ПОВТОР НЕЛЬЗЯ ПОСМОТРЕТЬ" : "THIS REPLAY CANNOT BE PLAYED:\n" + Cut(reason, 46);
        if (Open) Redraw();
    }

    /// <summary>A path's end when it is longer than that.</summary>
    static string Left(string s, int most) => s.Length <= most ? s : "…" + s[^(most - 1)..];

    static string Cut(string s, int most) => s.Length <= most ? s.ToUpperInvariant() : s[..(most - 1)].ToUpperInvariant() + "…";

    // ---- drawing ----

    /// <summary>When the run began, on the player's clock (the day of a daily road is its UTC day, shown apart).</summary>
    static string When(ReplayHeader h) => h.StartedUtc.ToLocalTime().ToString("dd.MM.yy HH:mm", CultureInfo.InvariantCulture);

    void Redraw()
    {
        var ru = Russian;
        _p.Title.Text = DeskTexts.T(ru, "RUNS AND RECORDS", "ЗАЕЗДЫ И РЕКОРДЫ");
        _p.Totals.Text = _totals;
        _p.BestHead.Text = DeskTexts.T(ru, "BEST OF EACH CAR", "ЛУЧШИЙ ЗАЕЗД КАЖДОЙ МАШИНЫ");
        for (var i = 0; i < 4; i++)
        {
            var b = _best[i];
            var record = BasicModule.RecordFor(i + 1);
            _p.BestText[i].Text = b != null ? DeskTexts.Metres(b.Header.Metres, ru) : record > 0 ? DeskTexts.Metres(record / 15, ru) : "—";
            _p.BestIcon[i].Tint = b != null || record > 0 ? Color4.White : new Color4(1f, 1f, 1f, 0.35f);
        }
        for (var k = 0; k < Visible; k++)
        {
            var r = _top + k;
            var y = ListTop - k * RowStep;
            var on = r < _rows.Count;
            var row = on ? _rows[r] : null;
            var heading = row?.Heading != null;
            _p.Heading[k].Visible = heading;
            _p.Date[k].Visible = _p.Metres[k].Visible = _p.Stars[k].Visible = _p.Mode[k].Visible = on && !heading;
            _p.Icon[k].Visible = on && !heading;
            if (!on) continue;
            if (heading)
            {
                _p.Heading[k].Text = row!.Heading!;
                _p.Heading[k].Offset = _sc.FromCorner(240, y);
                continue;
            }
            var h = row!.Header!;
            _p.Date[k].Text = row.BoardId != null ? "#" + row.Rank.ToString(CultureInfo.InvariantCulture) + " " + Cut(row.Name ?? "", 13)
                : h.Mode == RunMode.Daily && row.Path == null ? DailyRoad.Text(h.Day) : When(h);
            _p.Metres[k].Text = row.Damaged ? DeskTexts.T(ru, "DAMAGED", "ПОВРЕЖДЁН") : DeskTexts.Metres(h.Metres, ru);
            _p.Stars[k].Picture = _p.StarPictures[Math.Clamp((int)h.Stars, 0, 5)];
            _p.Stars[k].Visible = !row.Damaged && row.BoardId == null;
            _p.Mode[k].Text = row.Damaged ? "" : row.BoardId != null ? DeskTexts.T(ru, "BOARD", "ТАБЛИЦА") : h.Mode == RunMode.Daily
                ? DeskTexts.T(ru, "DAY ", "ДЕНЬ ") + (h.Day % 100).ToString("00", CultureInfo.InvariantCulture) + "." + (h.Day / 100 % 100).ToString("00", CultureInfo.InvariantCulture)
                : DeskTexts.T(ru, "FREE", "СВОБОДНЫЙ");
            _p.Mode[k].Color = h.Mode == RunMode.Daily ? RunsParts.Gold : RunsParts.Dim;
            _p.Date[k].Color = row.Watchable ? RunsParts.Text : RunsParts.Dim;
            var car = Math.Clamp((int)h.Car, 1, 4) - 1;
            var colour = Math.Clamp((int)h.Colour, 1, 4) - 1;
            _p.Icon[k].Picture = _p.Cars[car * 4 + colour];
            _p.Place(_sc, k, y);
        }
        var sel = Selected;
        if (sel < 4)
        {
            _p.Bar.Rect = _sc.Rect(BestX[sel] - 54 - 240, BestTextY - 16 - 400, 108, BestIconY + 36 - BestTextY + 16);
            _p.Bar.Visible = _best[sel] != null;
        }
        else
        {
            var k = sel - 4 - _top;
            _p.Bar.Visible = k >= 0 && k < Visible;
            _p.Bar.Rect = _sc.Rect(-228, ListTop - k * RowStep - 13 - 400, 456, 26);
        }
        var more = _rows.Count > Visible;
        _p.PageUp.Visible = more && _top > 0;
        _p.PageDown.Visible = more && _top + Visible < _rows.Count;
        _p.PageUp.Text = DeskTexts.T(ru, "« NEWER", "« НОВЕЕ");
        _p.PageDown.Text = DeskTexts.T(ru, "OLDER »", "СТАРШЕ »");
        _p.Message.Text = _message;
        // A message stands in the hint's place while it is up.
        _p.Hint.Visible = _message.Length == 0;
        _p.Hint.Text = DeskTexts.T(ru, "UP/DOWN CHOOSE · ENTER WATCHES · E EXPORTS\nPAGE UP/DOWN OR WHEEL SCROLL · ESC BACK",
            "ВВЕРХ/ВНИЗ — ВЫБОР · ENTER — СМОТРЕТЬ · E — ВЫГРУЗИТЬ\nPAGE UP/DOWN, КОЛЕСО — ЛИСТАТЬ · ESC — НАЗАД");
        if (Selected >= 4 && Selected - 4 < _rows.Count && _rows[Selected - 4].BoardId != null)
            _p.Hint.Text = DeskTexts.T(ru, "ENTER WATCHES THE ENTRY · G RACES IT AS THE GHOST\n(ITS REPLAY IS CHECKED HERE FIRST) · ESC BACK",
                "ENTER — СМОТРЕТЬ · G — НАПЕРЕГОНКИ С ПРИЗРАКОМ\n(ПОВТОР СНАЧАЛА ПРОВЕРЯЕТСЯ) · ESC — НАЗАД");
    }
}

/// <summary>The screen's pictures and labels, made by the builder.</summary>
public sealed class RunsParts
{
    public static readonly Color4 Text = Color4.Hex("#ffffff");
    public static readonly Color4 Dim = Color4.Hex("#cfe3f7");
    public static readonly Color4 Gold = Color4.Hex("#ffe27a");

    public ScreenImage Fon = null!, Bar = null!;
    public ScreenLabel Title = null!, Totals = null!, BestHead = null!, Message = null!, Hint = null!, PageUp = null!, PageDown = null!;
    public readonly ScreenImage[] BestIcon = new ScreenImage[4];
    public readonly ScreenLabel[] BestText = new ScreenLabel[4];
    public readonly ScreenLabel[] Heading = new ScreenLabel[RunsScreen.Visible], Date = new ScreenLabel[RunsScreen.Visible],
        Metres = new ScreenLabel[RunsScreen.Visible], Mode = new ScreenLabel[RunsScreen.Visible];
    public readonly ScreenImage[] Icon = new ScreenImage[RunsScreen.Visible], Stars = new ScreenImage[RunsScreen.Visible];
    /// <summary>The end screen's stars, none to five lit.</summary>
    public readonly Sprite[] StarPictures = new Sprite[6];
    /// <summary>The player's car pictures, type by type, colour by colour.</summary>
    public readonly Sprite[] Cars = new Sprite[16];
    public readonly ScreenImage[] ChipImage = new ScreenImage[3];
    /// <summary>A chip's name, and the line under it (its key and state).</summary>
    public readonly ScreenLabel[] ChipText = new ScreenLabel[3], ChipValue = new ScreenLabel[3];
    public Sprite ChipOff = null!, ChipOn = null!;
    bool _chips;

    public void Lay(DesignScreen s, float[] chipX, float chipY, float[] chipW, float chipH)
    {
        Fon.Rect = s.Full;
        Title.Offset = s.FromCorner(240, RunsScreen.TitleY); Title.FontSize = s.Font(22);
        Totals.Offset = s.FromCorner(240, RunsScreen.TotalsY); Totals.FontSize = s.Font(13);
        BestHead.Offset = s.FromCorner(240, RunsScreen.BestHeadY); BestHead.FontSize = s.Font(13);
        var bx = RunsScreen.BestX;
        for (var i = 0; i < 4; i++)
        {
            BestIcon[i].Rect = s.Rect(bx[i] - 13 - 240, RunsScreen.BestIconY - 31 - 400, 26, 62);
            BestText[i].Offset = s.FromCorner(bx[i], RunsScreen.BestTextY);
            BestText[i].FontSize = s.Font(16);
        }
        for (var k = 0; k < RunsScreen.Visible; k++)
        {
            Heading[k].FontSize = s.Font(13);
            Date[k].FontSize = Metres[k].FontSize = s.Font(14);
            Mode[k].FontSize = s.Font(13);
        }
        PageUp.Offset = s.FromCorner(110, RunsScreen.PageY); PageUp.FontSize = s.Font(13);
        PageDown.Offset = s.FromCorner(370, RunsScreen.PageY); PageDown.FontSize = s.Font(13);
        Message.Offset = s.FromCorner(240, RunsScreen.MessageY); Message.FontSize = s.Font(14);
        Hint.Offset = s.FromCorner(240, RunsScreen.HintY); Hint.FontSize = s.Font(13);
        for (var i = 0; i < 3; i++)
        {
            ChipImage[i].Rect = s.Rect(chipX[i] - 240, chipY - chipH / 2 - 400, chipW[i], chipH);
            ChipText[i].Offset = s.FromCorner(chipX[i] + chipW[i] / 2, chipY + chipH * 0.2f);
            ChipText[i].FontSize = s.Font(13);
            ChipValue[i].Offset = s.FromCorner(chipX[i] + chipW[i] / 2, chipY - chipH * 0.2f);
            ChipValue[i].FontSize = s.Font(12);
        }
    }

    /// <summary>Places the labels of a list row.</summary>
    public void Place(DesignScreen s, int k, float y)
    {
        Date[k].Offset = s.FromCorner(24, y);
        Icon[k].Rect = s.Rect(156 - 6 - 240, y - 13 - 400, 12, 26);
        Metres[k].Offset = s.FromCorner(248, y);
        Stars[k].Rect = s.Rect(RunsScreen.StarsX - 240, y - RunsScreen.StarsH / 2 - 400, RunsScreen.StarsW, RunsScreen.StarsH);
        Mode[k].Offset = s.FromCorner(458, y);
    }

    public void Show(bool on)
    {
        Fon.Visible = Title.Visible = Totals.Visible = BestHead.Visible = Message.Visible = Hint.Visible = on;
        for (var i = 0; i < 4; i++) BestIcon[i].Visible = BestText[i].Visible = on;
        if (!on)
        {
            Bar.Visible = PageUp.Visible = PageDown.Visible = false;
            for (var k = 0; k < RunsScreen.Visible; k++)
                Heading[k].Visible = Date[k].Visible = Metres[k].Visible = Stars[k].Visible = Mode[k].Visible = Icon[k].Visible = false;
        }
    }

    /// <summary>The menu's three chips (ghost, today's road, this screen), shown while the menu is free.</summary>
    public void Chips(bool shown)
    {
        if (shown == _chips) return;
        _chips = shown;
        for (var i = 0; i < 3; i++) ChipImage[i].Visible = ChipText[i].Visible = ChipValue[i].Visible = shown;
    }
}

public static class RunsScene
{
    /// <summary>Over the menu and its dialogs, under the options screen (80).</summary>
    const float Order = 70;

    public static RunsScreen Build(Doroga.Scene.GameContext ctx)
    {
        var scene = ctx.Scene;
        var art = ctx.Art;
        var p = new RunsParts();
        var root = scene.Create("RunsScreen");
        p.Fon = Image(scene.Create("RunsFon", root), art.Get("DeskRunsFon"), Order);
        p.Fon.TakesReleases = true;
        p.Bar = Image(scene.Create("RunsRow", root), art.Get("DeskRow"), Order + 1);
        p.Title = Label(scene, root, "RunsTitle", RunsParts.Gold, TextAnchor.Center);
        p.Totals = Label(scene, root, "RunsTotals", RunsParts.Dim, TextAnchor.Center);
        p.BestHead = Label(scene, root, "RunsBestHead", RunsParts.Dim, TextAnchor.Center);
        p.Message = Label(scene, root, "RunsMessage", Color4.Hex("#ff8a6e"), TextAnchor.Center);
        p.Hint = Label(scene, root, "RunsHint", RunsParts.Dim, TextAnchor.Center);
        p.PageUp = Label(scene, root, "RunsNewer", RunsParts.Gold, TextAnchor.Center);
        p.PageDown = Label(scene, root, "RunsOlder", RunsParts.Gold, TextAnchor.Center);
        for (var t = 0; t < 4; t++)
            for (var c = 0; c < 4; c++) p.Cars[t * 4 + c] = art.Get("Car_" + Cars.TypeLetters[t] + Cars.ColourLetters[c]);
        for (var i = 0; i <= 5; i++) p.StarPictures[i] = art.Get("Star" + i);
        p.ChipOff = art.Get("DeskChip");
        p.ChipOn = art.Get("DeskChipOn");
        for (var i = 0; i < 4; i++)
        {
            p.BestIcon[i] = Image(scene.Create("RunsBestCar" + i, root), p.Cars[i * 4], Order + 2);
            p.BestText[i] = Label(scene, root, "RunsBest" + i, RunsParts.Gold, TextAnchor.Center);
        }
        for (var k = 0; k < RunsScreen.Visible; k++)
        {
            p.Heading[k] = Label(scene, root, "RunsHeading" + k, RunsParts.Gold, TextAnchor.Center);
            p.Date[k] = Label(scene, root, "RunsDate" + k, RunsParts.Text, TextAnchor.Left);
            p.Icon[k] = Image(scene.Create("RunsCar" + k, root), p.Cars[0], Order + 2);
            p.Metres[k] = Label(scene, root, "RunsMetres" + k, RunsParts.Gold, TextAnchor.Right);
            p.Stars[k] = Image(scene.Create("RunsStars" + k, root), p.StarPictures[0], Order + 2);
            p.Mode[k] = Label(scene, root, "RunsMode" + k, RunsParts.Dim, TextAnchor.Right);
        }
        for (var i = 0; i < 3; i++)
        {
            p.ChipImage[i] = Image(scene.Create("RunsChip" + i, root), art.Get(i == 1 ? "DeskChipWide" : "DeskChip"), ScreenLayers.QuitLabel - 2);
            p.ChipImage[i].TakesReleases = true;
            p.ChipText[i] = Label(scene, root, "RunsChipText" + i, RunsParts.Text, TextAnchor.Center);
            p.ChipText[i].Order = ScreenLayers.QuitLabel - 1;
            p.ChipValue[i] = Label(scene, root, "RunsChipValue" + i, RunsParts.Gold, TextAnchor.Center);
            p.ChipValue[i].Order = ScreenLayers.QuitLabel - 1;
        }
        return root.Attach(new RunsScreen(ctx.Engine, p));
    }

    static ScreenImage Image(GameObject obj, Sprite picture, float order) => DeskScene.Image(obj, picture, order, takes: false);

    static ScreenLabel Label(Platform.Scene scene, GameObject root, string name, Color4 colour, TextAnchor anchor) =>
        DeskScene.Label(scene, root, name, colour, anchor, Order + 3);
}
