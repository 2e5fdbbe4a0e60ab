// The options' online board page: taking part (off until the player says yes to its own sentence), the name shown
// on the board (typed, or picked letter by letter with the pad), and asking the board to forget the player.
using Doroga.Platform;

namespace Doroga.Desk;

/// <summary>The player's seat at a board, as the options page sees it (the board's client gives it).</summary>
public interface IBoardSeat
{
    /// <summary>The board's host, for the consent sentence.</summary>
    string Host { get; }
    bool On { get; }
    string Name { get; }
    void TakePart(bool on);
    void Rename(string name);
    /// <summary>Asks the board to forget the player: true once it has, false when it cannot be reached.</summary>
    Task<bool> Forget();
}

public sealed partial class DeskScreens
{
    /// <summary>The board the daily runs go to, or null when none is named (--board, boardUrl).</summary>
    [NotState] public IBoardSeat? Board;

    enum BoardRowOf { TakePart, Name, Forget, Back }
    const int BoardRows = 4;
    /// <summary>The letters the pad picks from, in order; a name's letters are these (the keyboard types them too).</summary>
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 -._";
    const int NameMax = 20;

    /// <summary>What the next Enter confirms: taking part, or being forgotten.</summary>
    BoardRowOf? _asked;
    /// <summary>The name being typed, or null when not typing.</summary>
    System.Text.StringBuilder? _typing;
    Task<bool>? _forgetting;

    string BoardValue(bool ru) => Board == null ? DeskTexts.T(ru, "NOT SET", "НЕ ЗАДАНА") : Board.On ? DeskTexts.T(ru, "ON >", "ВКЛ >") : DeskTexts.T(ru, "OFF >", "ВЫКЛ >");

    void OpenBoard()
    {
        if (Board == null)
        {
            Say(DeskTexts.T(Russian, "NO BOARD IS NAMED: A CLUB OR FRIENDS\nGIVE ITS ADDRESS (--board URL,\nOR boardUrl IN settings.json)",
                "ТАБЛИЦА НЕ ЗАДАНА: АДРЕС ДАЮТ\nКЛУБ ИЛИ ДРУЗЬЯ (--board URL\nИЛИ boardUrl В settings.json)"), false);
            return;
        }
        _asked = null;
        _typing = null;
        Show(Page.Board);
        Selected = 0;
        Message = "";
        _dirty = true;
    }

    void HandleBoard(InputState s)
    {
        if (_forgetting is { IsCompleted: true } done)
        {
            _forgetting = null;
            var ok = done.IsCompletedSuccessfully && done.Result;
            Say(ok ? DeskTexts.T(Russian, "THE BOARD HAS FORGOTTEN YOU", "ТАБЛИЦА ЗАБЫЛА ВАС")
                : DeskTexts.T(Russian, "THE BOARD CANNOT BE REACHED:\nTRY AGAIN LATER", "ТАБЛИЦА НЕДОСТУПНА:\nПОПРОБУЙТЕ ПОЗЖЕ"), !ok);
        }
        var seat = Board!;
        var n = new Intents(s);
        if (_typing != null) { Type(s, seat); return; }
        if (n.Up) { Selected = (Selected + BoardRows - 1) % BoardRows; _asked = null; Message = ""; _dirty = true; }
        if (n.Down) { Selected = (Selected + 1) % BoardRows; _asked = null; Message = ""; _dirty = true; }
        var row = (BoardRowOf)Selected;
        if (n.Cancel) { BackToOptions(); return; }
        if (!(n.Ok || (row == BoardRowOf.TakePart && (n.Left || n.Right)))) return;
        switch (row)
        {
            case BoardRowOf.TakePart when seat.On:
                seat.TakePart(false);
                Say(DeskTexts.T(Russian, "OFF: NOTHING MORE IS SENT", "ВЫКЛЮЧЕНО: БОЛЬШЕ\nНИЧЕГО НЕ ОТПРАВЛЯЕТСЯ"), false);
                break;
            case BoardRowOf.TakePart when _asked == BoardRowOf.TakePart:
                seat.TakePart(true);
                _asked = null;
                Say(DeskTexts.T(Russian, "ON: YOUR RUNS OF THE DAY'S ROAD\nGO TO THE BOARD", "ВКЛЮЧЕНО: ЗАЕЗДЫ ДОРОГИ\nДНЯ ИДУТ В ТАБЛИЦУ"), false);
                break;
            case BoardRowOf.TakePart:
                // Its own sentence, and a second yes.
                _asked = BoardRowOf.TakePart;
                Say(DeskTexts.T(Russian, $"YOUR DAILY RUNS, THE NAME BELOW AND A\nRANDOM KEY GO TO {seat.Host}.\nFREE RUNS NEVER DO. ENTER AGAIN AGREES",
                    $"ЗАЕЗДЫ ДОРОГИ ДНЯ, ИМЯ НИЖЕ И КЛЮЧ\nУХОДЯТ НА {seat.Host}.\nОБЫЧНЫЕ — НИКОГДА. ENTER ЕЩЁ РАЗ — ДА"), false);
                break;
            case BoardRowOf.Name:
                _typing = new System.Text.StringBuilder(seat.Name.ToUpperInvariant());
                Say(DeskTexts.T(Russian, "TYPE A NAME · UP/DOWN PICK A LETTER\nRIGHT ADDS ONE · LEFT DELETES\nENTER DONE · ESC CANCELS",
                    "НАБЕРИТЕ ИМЯ · ВВЕРХ/ВНИЗ — БУКВА\nВПРАВО — ЕЩЁ · ВЛЕВО — СТЕРЕТЬ\nENTER — ГОТОВО · ESC — ОТМЕНА"), false);
                break;
            case BoardRowOf.Forget when _forgetting != null:
                break;
            case BoardRowOf.Forget when _asked == BoardRowOf.Forget:
                _asked = null;
                _forgetting = seat.Forget();
                Say(DeskTexts.T(Russian, "ASKING THE BOARD…", "ЗАПРОС К ТАБЛИЦЕ…"), false);
                break;
            case BoardRowOf.Forget:
                _asked = BoardRowOf.Forget;
                Say(DeskTexts.T(Russian, "THE BOARD DELETES YOUR RUNS AND NAME,\nTHIS GAME ITS KEY.\nENTER AGAIN CONFIRMS",
                    "ТАБЛИЦА УДАЛИТ ВАШИ ЗАЕЗДЫ И ИМЯ,\nИГРА — КЛЮЧ.\nENTER ЕЩЁ РАЗ — ПОДТВЕРДИТЬ"), true);
                break;
            case BoardRowOf.Back:
                BackToOptions();
                break;
        }
        _dirty = true;
    }

    /// <summary>Typing the name: keys type letters, digits, a space and - . _; the pad's up and down change the last
    /// letter through Letters, right adds one, left deletes one.</summary>
    void Type(InputState s, IBoardSeat seat)
    {
        var t = _typing!;
        if (s.Keys.Has(DeskKey.Escape) || s.Pads.Has(PadButton.B)) { _typing = null; Say("", false); return; }
        if (s.Keys.Has(DeskKey.Enter) || s.Keys.Has(DeskKey.KpEnter) || s.Pads.Has(PadButton.A))
        {
            seat.Rename(t.ToString().Trim());
            _typing = null;
            Say(DeskTexts.T(Russian, "THE NAME IS SENT WITH YOUR NEXT RUN", "ИМЯ УЙДЁТ СО СЛЕДУЮЩИМ ЗАЕЗДОМ"), false);
            return;
        }
        var before = t.ToString();
        foreach (var k in s.Keys.Keys())
        {
            var c = k switch
            {
                >= DeskKey.A and <= DeskKey.Z => (char)('A' + (k - DeskKey.A)),
                >= DeskKey.Zero and <= DeskKey.Nine => (char)('0' + (k - DeskKey.Zero)),
                DeskKey.Space => ' ', DeskKey.Minus => '-', DeskKey.Period => '.',
                _ => '\0',
            };
            if (c != '\0' && t.Length < NameMax) t.Append(c);
            if (k == DeskKey.Backspace && t.Length > 0) t.Length--;
        }
        // The arrows and the D-pad only: letters bound to steering type here.
        bool Key(DeskKey k, PadButton b) => s.Keys.Has(k) || s.Pads.Has(b);
        bool up = Key(DeskKey.Up, PadButton.DpadUp), down = Key(DeskKey.Down, PadButton.DpadDown);
        if (Key(DeskKey.Left, PadButton.DpadLeft) && t.Length > 0) t.Length--;
        if (Key(DeskKey.Right, PadButton.DpadRight) && t.Length < NameMax) t.Append('A');
        if ((up || down) && t.Length == 0) t.Append('A');
        else if (up || down)
        {
            var at = Letters.IndexOf(t[^1]);
            t[^1] = Letters[((at < 0 ? 0 : at) + (up ? 1 : Letters.Length - 1)) % Letters.Length];
        }
        if (t.ToString() != before) _dirty = true;
    }

    void BackToOptions()
    {
        _asked = null;
        _typing = null;
        Show(Page.Options);
        Selected = BoardRow;
        Message = "";
        _dirty = true;
    }

    void RedrawBoard()
    {
        var ru = Russian;
        var sc = _screen;
        var seat = Board;
        _parts.Title.Text = DeskTexts.T(ru, "ONLINE BOARD", "ОНЛАЙН-ТАБЛИЦА");
        const float step = 60;
        for (var i = 0; i < _parts.Names.Length; i++)
        {
            var on = i < BoardRows && seat != null;
            _parts.Names[i].Visible = on;
            _parts.Values[i].Visible = on;
            for (var c = 0; c < Columns; c++) _parts.Cells[i, c].Visible = false;
            if (!on) continue;
            Place(_parts.Names[i], NameX, OptionsTop - i * step, sc.Font(18));
            Place(_parts.Values[i], ValueX - 40, OptionsTop - i * step, sc.Font(i == (int)BoardRowOf.Name ? 15 : 18));
            var (name, value) = (BoardRowOf)i switch
            {
                BoardRowOf.TakePart => (DeskTexts.T(ru, "TAKE PART", "УЧАСТВОВАТЬ"), seat!.On ? DeskTexts.T(ru, "ON", "ВКЛ") : DeskTexts.T(ru, "OFF", "ВЫКЛ")),
                BoardRowOf.Name => (DeskTexts.T(ru, "NAME", "ИМЯ"), _typing != null ? _typing + "_" : seat!.Name.Length > 0 ? seat.Name.ToUpperInvariant() : DeskTexts.T(ru, "ANONYMOUS", "АНОНИМ")),
                BoardRowOf.Forget => (DeskTexts.T(ru, "FORGET ME", "ЗАБЫТЬ МЕНЯ"), ""),
                _ => (DeskTexts.T(ru, "BACK", "НАЗАД"), ""),
            };
            _parts.Names[i].Text = name;
            _parts.Values[i].Text = value;
        }
        _parts.Head.Visible = _parts.HeadPad.Visible = false;
        _parts.MoreUp.Visible = _parts.MoreDown.Visible = false;
        PlaceBar(OptionsTop - Selected * step, 36);
        _parts.Cell.Visible = false;
        _parts.Hint.Text = DeskTexts.T(ru, $"THE BOARD: {seat?.Host}\nUP/DOWN CHOOSE · ENTER SELECT · ESC BACK", $"ТАБЛИЦА: {seat?.Host}\nВВЕРХ/ВНИЗ — ВЫБОР · ENTER — ВЫБРАТЬ · ESC — НАЗАД");
    }
}
