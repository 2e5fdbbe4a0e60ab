// The road of the day shows itself: a banner with its date as the run starts, a small tag under the speed line while
// it lasts, and on the end screen a line with the day's best of the car and this run's margin on it. Looks only.
using System.Globalization;
using Doroga.Core;
using Doroga.Desk;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Replay;

/// <summary>The marks of the road of the day over a run on it. No part of the game's state.</summary>
[NotState]
public sealed class DayMarks : IStart, IFrame
{
    // Places on the design screen (from its lower-left corner, y up): the banner above the countdown's digit, the tag
    // under the speed line (the ghost's marker goes under it), the end screen's line under the rules' card.
    internal const float BannerY = 590, BannerW = 340, BannerH = 74, TagY = 703, TagW = 214, TagH = 22, EndY = 416, EndW = 440, EndH = 30;
    /// <summary>The banner stays this long after the countdown's end, seconds.</summary>
    const float BannerAfter = 1.2f;

    readonly Engine _engine;
    readonly DayParts _p;
    /// <summary>The day's best of a car (its distance in world units) before this run; null when there is none yet.</summary>
    public Func<int, int, int?>? BestOf;
    /// <summary>A replay is being watched: its end screen is not compared with the book, which may hold that very run.</summary>
    public Func<bool>? Watching;

    int _dayShown, _lang = -1;
    bool _endShown;
    float _after;

    public DayMarks(Engine engine, DayParts parts) { _engine = engine; _p = parts; }

    void IStart.Start() => _p.Lay(new DesignScreen(_engine.Device));

    static bool EndUp => BasicModule.faza_Game == 2 && BasicModule.speedCar == 0 && BasicModule.EndScreenUp;

    public void Frame()
    {
        var day = BasicModule.faza_Game == 2 ? DailyRoad.Day : 0;
        if (day == 0)
        {
            if (_dayShown != 0) { _dayShown = 0; _endShown = false; _p.Show(false, false, false); }
            return;
        }
        var lang = BasicModule.IsRussian ? 1 : 0;
        if (day != _dayShown || lang != _lang)
        {
            if (day != _dayShown) _after = BannerAfter;
            _dayShown = day;
            _lang = lang;
            _endShown = false;
            _p.BannerTitle.Text = DeskTexts.T(lang == 1, "ROAD OF THE DAY", "ДОРОГА ДНЯ");
            _p.BannerDate.Text = LongDate(day, lang == 1);
            _p.Tag.Text = Tag(day, lang == 1);
        }
        var counting = BasicModule.timeStart > 0;
        if (!counting && _after > 0 && !BasicModule.opros_Stop) _after -= _engine.Dt;
        // The pause dialog lies under every screen label: the banner steps aside while it is up, as the digit does.
        var banner = (counting || _after > 0) && !BasicModule.opros_Stop && BasicModule.isprCar > 0;
        var end = EndUp && Watching?.Invoke() != true;
        if (end && !_endShown)
        {
            _endShown = true;
            _p.End.Text = EndLine(BestOf?.Invoke(day, BasicModule.tipCar), BasicModule.proDistance, lang == 1);
        }
        if (!EndUp) _endShown = false;
        // Over a replay the badge and its keys stand where the tag would.
        _p.Show(banner, !banner && !BasicModule.opros_Stop && BasicModule.isprCar > 0 && Watching?.Invoke() != true, end);
    }

    /// <summary>"ROAD OF THE DAY · 04.01".</summary>
    public static string Tag(int day, bool ru) =>
        DeskTexts.T(ru, "ROAD OF THE DAY · ", "ДОРОГА ДНЯ · ") + (day % 100).ToString("00", CultureInfo.InvariantCulture) + "."
        + (day / 100 % 100).ToString("00", CultureInfo.InvariantCulture);

    static readonly string[] MonthsEn = { "JANUARY", "FEBRUARY", "MARCH", "APRIL", "MAY", "JUNE", "JULY", "AUGUST", "SEPTEMBER", "OCTOBER", "NOVEMBER", "DECEMBER" };
    static readonly string[] MonthsRu = { "ЯНВАРЯ", "ФЕВРАЛЯ", "МАРТА", "АПРЕЛЯ", "МАЯ", "ИЮНЯ", "ИЮЛЯ", "АВГУСТА", "СЕНТЯБРЯ", "ОКТЯБРЯ", "НОЯБРЯ", "ДЕКАБРЯ" };

    /// <summary>"4 JANUARY 2027" / "4 ЯНВАРЯ 2027" (the day is the UTC day, whatever the clock says here).</summary>
    public static string LongDate(int day, bool ru)
    {
        var m = Math.Clamp(day / 100 % 100, 1, 12) - 1;
        return (day % 100).ToString(CultureInfo.InvariantCulture) + " " + (ru ? MonthsRu : MonthsEn)[m] + " "
            + (day / 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The end screen's line: the day's best of the car before this run and the margin on it.</summary>
    public static string EndLine(int? best, int distance, bool ru)
    {
        if (best is not { } b || b <= 0)
            return DeskTexts.T(ru, "FIRST RUN OF THE DAY WITH THIS CAR", "ПЕРВЫЙ ЗАЕЗД ДНЯ НА ЭТОЙ МАШИНЕ");
        var d = distance / 15;
        var bm = b / 15;
        if (distance > b)
            return DeskTexts.T(ru, "NEW DAY'S BEST · +", "НОВЫЙ ЛУЧШИЙ ЗА ДЕНЬ · +") + DeskTexts.Metres(d - bm, ru) + DeskTexts.T(ru, " ON ", " К ") + DeskTexts.Metres(bm, ru);
        return DeskTexts.T(ru, "DAY'S BEST ", "ЛУЧШИЙ ЗА ДЕНЬ ") + DeskTexts.Metres(bm, ru) + " · "
            + (ru ? "НЕ ХВАТИЛО " + DeskTexts.Metres(bm - d, ru) : DeskTexts.Metres(bm - d, ru) + " SHORT");
    }
}

/// <summary>The marks' plates and labels.</summary>
public sealed class DayParts
{
    public ScreenImage BannerPlate = null!, TagPlate = null!, EndPlate = null!;
    public ScreenLabel BannerTitle = null!, BannerDate = null!, Tag = null!, End = null!;

    public void Lay(DesignScreen s)
    {
        BannerPlate.Rect = s.Rect(-DayMarks.BannerW / 2, DayMarks.BannerY - 400 - DayMarks.BannerH / 2, DayMarks.BannerW, DayMarks.BannerH);
        BannerTitle.Offset = s.FromCorner(240, DayMarks.BannerY + 13); BannerTitle.FontSize = s.Font(24);
        BannerDate.Offset = s.FromCorner(240, DayMarks.BannerY - 17); BannerDate.FontSize = s.Font(16);
        TagPlate.Rect = s.Rect(-DayMarks.TagW / 2, DayMarks.TagY - 400 - DayMarks.TagH / 2, DayMarks.TagW, DayMarks.TagH);
        Tag.Offset = s.FromCorner(240, DayMarks.TagY); Tag.FontSize = s.Font(13);
        EndPlate.Rect = s.Rect(-DayMarks.EndW / 2, DayMarks.EndY - 400 - DayMarks.EndH / 2, DayMarks.EndW, DayMarks.EndH);
        End.Offset = s.FromCorner(240, DayMarks.EndY); End.FontSize = s.Font(15);
    }

    public void Show(bool banner, bool tag, bool end)
    {
        if (BannerPlate.Visible != banner) BannerPlate.Visible = BannerTitle.Visible = BannerDate.Visible = banner;
        if (TagPlate.Visible != tag) TagPlate.Visible = Tag.Visible = tag;
        if (EndPlate.Visible != end) EndPlate.Visible = End.Visible = end;
    }
}

public static class DayMarksScene
{
    public static DayMarks Build(Doroga.Scene.GameContext ctx)
    {
        var scene = ctx.Scene;
        var p = new DayParts();
        var root = scene.Create("DayMarks");
        var plate = ctx.Art.Get("TextFon");
        var gold = Color4.Hex("#ffe27a");
        p.BannerPlate = DeskScene.Image(scene.Create("DayBannerPlate", root), plate, ScreenLayers.LabelPlates, takes: false);
        p.TagPlate = DeskScene.Image(scene.Create("DayTagPlate", root), plate, ScreenLayers.LabelPlates, takes: false);
        p.EndPlate = DeskScene.Image(scene.Create("DayEndPlate", root), plate, ScreenLayers.LabelPlates, takes: false);
        p.BannerTitle = DeskScene.Label(scene, root, "DayBannerTitle", gold, TextAnchor.Center, ScreenLayers.RunLabels);
        p.BannerDate = DeskScene.Label(scene, root, "DayBannerDate", Color4.White, TextAnchor.Center, ScreenLayers.RunLabels);
        p.Tag = DeskScene.Label(scene, root, "DayTag", gold, TextAnchor.Center, ScreenLayers.RunLabels);
        p.End = DeskScene.Label(scene, root, "DayEnd", gold, TextAnchor.Center, ScreenLayers.RunLabels);
        return root.Attach(new DayMarks(ctx.Engine, p));
    }
}
