// The end-of-run result text over its backdrop, and the press that stores a beaten record and returns to the menu.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using System.Globalization;
using Doroga.Wreck;

namespace Doroga.Ui;

/// <summary>End-of-run result text.</summary>
[Rules]
public sealed class EndGame : IFrame, IRestored
{
    /// <summary>Font size and label place (from the lower-left corner) on the design screen, pixels.</summary>
    const float DesignFont = 20f, DesignX = 240f, DesignY = 560f;
    /// <summary>Share of the screen height above which a press continues.</summary>
    const float PressShare = 0.4f;
    /// <summary>World units per metre.</summary>
    const int Metre = 15;

    readonly Engine _engine;
    readonly ScreenLabel _label;
    /// <summary>The backdrop.</summary>
    readonly SpriteRenderer Comp_Glass;
    /// <summary>Visibility latch: wanted and current; label and backdrop together.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels, read at creation.</summary>
    public readonly DesignScreen Screen;
    /// <summary>What the label shows (the looks' own: after a restore they still say what it shows).</summary>
    [NotState] int _case, _d = int.MinValue, _g = int.MinValue;
    [NotState] bool _russian;

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => _label.Visible = Latch.sost_Object_Tek;

    public EndGame(Engine engine, GameObject obj)
    {
        _engine = engine;
        _label = obj.Label!;
        Comp_Glass = obj.Sprite!;
        Screen = new DesignScreen(engine.Device);
        _label.FontSize = Screen.Font(DesignFont);
        // The label's offset is measured from the screen centre.
        _label.Offset = Screen.FromCorner(DesignX, DesignY);
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2 && BasicModule.speedCar == 0 && BasicModule.EndScreenUp))
        {
            _label.Visible = Latch.sost_Object_Tek;
            Comp_Glass.Visible = Latch.sost_Object_Tek;
        }
        if (!Latch.sost_Object_Tek) return;
        var tip = BasicModule.tipCar;
        var r = BasicModule.RecordFor(tip);
        var d = BasicModule.proDistance;
        if (tip >= 1 && tip <= 4)
        {
            var c = r < 1 ? 1 : r < d ? 2 : 3;
            SetText(c, BasicModule.IsRussian, d / Metre, (d - r) / Metre);
        }
        var inp = _engine.Input;
        // One more go (its key, or confirm) is the press and then START; the back key is the press alone.
        var more = inp.ConfirmHeld || inp.Pressed(DeskAction.OneMoreGo);
        var back = inp.Pressed(DeskAction.Back);
        if ((inp.PointerHeld && inp.Pointer.Y > PressShare * Screen.screenH) || more || back)
        {
            if (more) OneMoreGo.StartWanted = true;
            if (back) OneMoreGo.HoldBack = true;
            if (tip >= 1 && tip <= 4 && d > r)
            {
                BasicModule.SetRecordFor(tip, d);
                BasicModule.saveDan = true;
                BasicModule.proDistance = 0;
            }
            BuferCJ.FullOn = true;
            BuferCJ.BannerLoad = true;
            BasicModule.faza_Game = 1;
        }
    }

    /// <summary>Rebuilds the text only when the case, language or numbers change.</summary>
    void SetText(int c, bool russian, int d, int g)
    {
        if (c == _case && russian == _russian && d == _d && (c != 2 || g == _g)) return;
        _case = c; _russian = russian; _d = d; _g = g;
        _label.SetText(Write(_buffer, c, russian, d, g));
    }

    /// <summary>Characters of the result text, reused from run to run.</summary>
    [NotState] readonly char[] _buffer = new char[512];

    /// <summary>The lines of case 1 (first result), 2 (new record) or 3 (record not beaten), joined by line feeds.</summary>
    static ReadOnlySpan<char> Write(char[] buffer, int c, bool ru, int d, int g)
    {
        var b = buffer.AsSpan();
        var n = 0;
        void Put(ReadOnlySpan<char> s, Span<char> to) { s.CopyTo(to[n..]); n += s.Length; }
        void Num(int v, Span<char> to) { v.TryFormat(to[n..], out var k, default, CultureInfo.InvariantCulture); n += k; }
        Put(c switch
        {
            1 => ru ? "НЕПЛОХО ДЛЯ НАЧАЛА\n" : "WELL FOR A START\n",
            2 => ru ? "ОТЛИЧНЫЙ РЕЗУЛЬТАТ !\n" : "EXCELLENT RESULT !\n",
            _ => ru ? "ХОРОШИЙ РЕЗУЛЬТАТ !\n" : "GOOD RESULT !\n",
        }, b);
        Put(ru ? "ВЫ ПРОЕХАЛИ " : "YOU RODE ", b);
        Num(d, b);
        Put(ru ? " МЕТРОВ\n" : " METERS\n", b);
        Put(c switch
        {
            1 => ru ? "РЕГУЛЯРНЫЕ ТРЕНИРОВКИ\nПОМОГУТ УЛУЧШИТЬ РЕЗУЛЬТАТ\n \n" : "REGULAR TRAINING WILL\nHELP IMPROVE THE RESULT\n \n",
            2 => ru ? "ЭТО НОВЫЙ РЕКОРД !\nРЕЗУЛЬТАТ УЛУЧШЕН НА\n" : "THIS IS A NEW RECORD !\nRESULT IMPROVED BY\n",
            _ => ru ? "БУДЬТЕ ВНИМАТЕЛЬНЕЕ\nИ УСТАНОВИТЕ НОВЫЙ РЕКОРД\n \n" : "BE ATTENTIVE AND\nSET A NEW RECORD\n \n",
        }, b);
        if (c == 2)
        {
            Num(g, b);
            Put(ru ? " МЕТРОВ\n \n" : " METERS\n \n", b);
        }
        Put(ru ? "НАЖМИТЕ ДЛЯ ПРОДОЛЖЕНИЯ" : "TAP TO CONTINUE", b);
        return b[..n];
    }
}
