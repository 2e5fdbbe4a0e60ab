// The ghost of a best run: a translucent car drawn where that run's car was at the same time since its start; when
// it is off the screen, a marker on a plate under the speed line with the gap in metres, ahead or behind in words. Looks
// only: it reads the rules' values and writes none of them.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Player;
using Doroga.Ui;

namespace Doroga.Replay;

/// <summary>Where a recorded run's car was, every few steps after its start, read from its replay's car samples.</summary>
public sealed class GhostTrack
{
    /// <summary>The run's car type and colour (1..4), and its mode.</summary>
    public readonly int Car, Colour;
    public readonly RunMode Mode;
    /// <summary>Distance the run reached, world units.</summary>
    public readonly int Distance;
    /// <summary>Sample k is the car after step (k + 1) × SampleEvery.</summary>
    readonly float[] _x, _angle;
    readonly int[] _distance;

    public GhostTrack(int car, int colour, RunMode mode, int distance, float[] x, float[] angle, int[] dist)
    {
        Car = car; Colour = colour; Mode = mode; Distance = distance; _x = x; _angle = angle; _distance = dist;
    }

    public int Samples => _x.Length;

    /// <summary>The ghost of a replay; null when it has no samples.</summary>
    public static GhostTrack? From(ReplayFile f)
    {
        var n = 0;
        foreach (var c in f.Chunks) n += c.SampleCount;
        if (n == 0) return null;
        var x = new float[n];
        var a = new float[n];
        var d = new int[n];
        var i = 0;
        foreach (var c in f.Chunks)
            for (var k = 0; k < c.SampleCount; k++, i++)
            {
                x[i] = c.Samples[k].X;
                a[i] = c.Samples[k].Angle;
                d[i] = c.Samples[k].Distance;
            }
        var h = f.Header;
        return new GhostTrack(h.Car, h.Colour, h.Mode, h.Distance, x, a, d);
    }

    /// <summary>Files whose ghost could not be read, each said once.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Said = new(StringComparer.Ordinal);

    /// <summary>The ghost of a replay file, of any simulation version (it only draws where that car was): its car
    /// samples alone are kept, read a chunk at a time, so it costs no more than the samples. Null when the file has none
    /// or cannot be read; the reason is said once on the console for each file.</summary>
    public static GhostTrack? Read(string path)
    {
        var x = new List<float>();
        var a = new List<float>();
        var d = new List<int>();
        ReplayFile? f;
        string? problem;
        try
        {
            f = ReplayFile.Read(path, out _, out problem, anySimulation: true, each: c =>
            {
                for (var k = 0; k < c.SampleCount; k++)
                {
                    x.Add(c.Samples[k].X);
                    a.Add(c.Samples[k].Angle);
                    d.Add(c.Samples[k].Distance);
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (f, problem) = (null, $"reading it failed ({e.GetType().Name}: {e.Message}).");
        }
        if (f == null)
        {
            if (Said.TryAdd(path, true)) Log.Line($"the ghost's replay {path} cannot be read: {problem}");
            return null;
        }
        if (x.Count == 0) return null;
        var h = f.Header;
        return new GhostTrack(h.Car, h.Colour, h.Mode, h.Distance, x.ToArray(), a.ToArray(), d.ToArray());
    }

    /// <summary>The car after the given step since the start, between the samples around it; before the first sample it
    /// stands at the start, after the last it stays where its run ended.</summary>
    public void At(int step, out float x, out float angle, out float distance)
    {
        const int every = ReplayChunk.SampleEvery;
        var t = step / (float)every - 1f;
        if (t <= 0)
        {
            var s = Math.Clamp(step / (float)every, 0f, 1f);
            x = _x[0] * s; angle = _angle[0] * s; distance = _distance[0] * s;
            return;
        }
        var i = (int)t;
        if (i >= _x.Length - 1) { x = _x[^1]; angle = _angle[^1]; distance = _distance[^1]; return; }
        var f = t - i;
        x = _x[i] + (_x[i + 1] - _x[i]) * f;
        angle = _angle[i] + (_angle[i + 1] - _angle[i]) * f;
        distance = _distance[i] + (_distance[i + 1] - _distance[i]) * f;
    }
}

/// <summary>Gives the ghost of the run about to start (the record of the chosen car, or the day's best on the road of
/// the day), when it is on and one is ready; the desk fills it in.</summary>
[NotState]
public sealed class GhostSource
{
    /// <summary>The ghost for a run of this car type on this day's road (0 for a free run); null for none.</summary>
    public Func<int, int, GhostTrack?>? ForRun;
    /// <summary>Asked in the menu: have the ghost of this car type and day ready (read off the game's thread).</summary>
    public Action<int, int>? Prepare;
    /// <summary>A replay is being watched (the ghost is not drawn over it).</summary>
    public Func<bool>? Watching;
    /// <summary>The player chose a run to race (--race, a board's entry): its ghost shows on its day's road even with
    /// "race my record" off.</summary>
    public Func<bool>? Racing;
}

/// <summary>Draws the ghost during a run with "race my record" on. Looks only: no part of the game's state.</summary>
[NotState]
public sealed class GhostCar : IFrame
{
    /// <summary>The ghost's paint is this much opaque.</summary>
    public const float Alpha = 0.45f;
    /// <summary>A ghost whose centre is this far beyond the screen's edge (world units) is off it: the marker shows.</summary>
    const float Beyond = 60;
    /// <summary>The marker's place on the design screen (its middle, from the lower-left corner), its plate and font:
    /// under the condition picture, ahead or behind alike, far from the steering picture.</summary>
    internal const float MarkX = 240, MarkY = 612, MarkW = 340, MarkH = 28, MarkFont = 15;
    /// <summary>The marker's colour with the ghost ahead (the record is winning) and behind (the player is).</summary>
    static readonly Color4 AheadColour = Color4.Hex("#ffc46b"), BehindColour = Color4.Hex("#a8ec8a");

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly SpriteRenderer _draw;
    readonly ScreenLabel _mark;
    readonly ScreenImage _plate;
    readonly Sprite[] _sprites;
    readonly GhostSource _source;
    GhostTrack? _track;
    bool _inRun;
    int _step;
    int _shownGap = int.MinValue;
    readonly char[] _text = new char[48];

    /// <summary>The step since the run's start the ghost is at, and whether one is drawn (for tests).</summary>
    public int Step => _step;
    public GhostTrack? Track => _track;

    public GhostCar(Engine engine, GameObject obj, ScreenLabel mark, ScreenImage plate, Sprite[] sprites, GhostSource source)
    {
        _engine = engine; _obj = obj; _draw = obj.Sprite!; _mark = mark; _plate = plate; _sprites = sprites; _source = source;
    }

    /// <summary>The marker's text (for tests).</summary>
    public string MarkText => _mark.Visible ? new string(_text.AsSpan(0, _textLength)) : "";
    int _textLength;

    public void Frame()
    {
        if (BasicModule.faza_Game != 2)
        {
            if (_inRun) { _inRun = false; _track = null; Hide(); }
            if (_engine.Desk.RaceGhost && _source.Prepare is { } prepare)
            {
                prepare(BasicModule.tipCar, 0);
                prepare(BasicModule.tipCar, DailyRoad.PendingDay != 0 ? DailyRoad.PendingDay : DailyRoad.DayOf(_engine.Device.UtcNow));
            }
            return;
        }
        // Not over a replay, and not once the car is wrecked: the end screen is the rules' own.
        if (_source.Watching?.Invoke() == true || BasicModule.isprCar == 0) { Hide(); return; }
        if (!_inRun)
        {
            // The step that pressed START: the ghost's clock starts here, as the replay's steps do.
            _inRun = true;
            _step = 0;
            _track = null;
        }
        else if (!BasicModule.opros_Stop) _step++;
        // Asked again each step until it is there: a ghost still being read when START was pressed joins the run
        // where it is by then.
        var race = _engine.Desk.RaceGhost || _source.Racing?.Invoke() == true;
        if (_track == null && _engine.Desk.RaceGhost) _source.Prepare?.Invoke(BasicModule.tipCar, DailyRoad.Day);
        if (_track == null && race && _source.ForRun?.Invoke(BasicModule.tipCar, DailyRoad.Day) is { } found)
        {
            _track = found;
            _shownGap = int.MinValue;
            var row = Math.Clamp(found.Car, 1, 4) - 1;
            _draw.Current = _sprites[row * 4 + Math.Clamp(found.Colour, 1, 4) - 1];
        }
        if (_track == null) { Hide(); return; }
        _track.At(_step, out var x, out var angle, out var distance);
        var gap = distance - BasicModule.proDistance;
        var y = MyCar.CarY + gap;
        if (y < -400 - Beyond || y > 400 + Beyond)
        {
            _draw.Visible = false;
            Mark(gap);
            return;
        }
        _mark.Visible = _plate.Visible = false;
        _obj.LocalPosition = new Vector2(x, y);
        _obj.LocalRotation = angle;
        _draw.Visible = true;
    }

    void Hide()
    {
        _draw.Visible = false;
        _mark.Visible = _plate.Visible = false;
    }

    /// <summary>The marker: "RECORD  +123 m AHEAD" when the ghost is ahead, "RECORD  –45 m BEHIND" when it is behind;
    /// "DAY'S BEST" on the road of the day, whose ghost that is.</summary>
    void Mark(float gap)
    {
        var metres = (int)(gap / 15f);
        var ahead = gap > 0;
        var daily = DailyRoad.On;
        var key = metres * 4 + (daily ? 2 : 0) + (BasicModule.IsRussian ? 1 : 0);
        if (key != _shownGap)
        {
            _shownGap = key;
            var ru = BasicModule.IsRussian;
            var n = 0;
            void Put(ReadOnlySpan<char> s) { s.CopyTo(_text.AsSpan(n)); n += s.Length; }
            Put(daily ? (ru ? "ЛУЧШИЙ ЗА ДЕНЬ  " : "DAY'S BEST  ") : (ru ? "РЕКОРД  " : "RECORD  "));
            if (ru) Put(ahead ? "ВПЕРЕДИ НА " : "ПОЗАДИ НА ");
            else Put(ahead ? "+" : "–");
            Math.Abs(metres).TryFormat(_text.AsSpan(n), out var w, default, System.Globalization.CultureInfo.InvariantCulture);
            n += w;
            Put(ru ? " м" : ahead ? " m AHEAD" : " m BEHIND");
            _textLength = n;
            _mark.SetText(_text.AsSpan(0, n));
            _mark.Color = ahead ? AheadColour : BehindColour;
        }
        _mark.Visible = _plate.Visible = true;
    }
}

public static class GhostScene
{
    /// <summary>The ghost: the player's car pictures, translucent, under the player's car, and its marker.</summary>
    public static GhostCar Build(Doroga.Scene.GameContext ctx)
    {
        var scene = ctx.Scene;
        var source = new GhostSource();
        var ghost = scene.Create("Ghost");
        ghost.Attach(source);
        ghost.Order = Layers.Player - 0.5f;
        ghost.LocalScale = new Vector2(Cars.Scale, Cars.Scale);
        var sprites = new Sprite[16];
        for (var t = 0; t < 4; t++)
            for (var c = 0; c < 4; c++) sprites[t * 4 + c] = ctx.Art.Get("Car_" + Cars.TypeLetters[t] + Cars.ColourLetters[c]);
        var draw = ghost.AddSprite(sprites[0]);
        draw.SizeScale = 1f / Cars.Scale;
        draw.Tint = new Color4(1f, 1f, 1f, GhostCar.Alpha);
        draw.Visible = false;
        var mark = scene.Create("GhostMark", ghost).AddLabel();
        mark.Color = new Color4(0.85f, 0.93f, 1f);
        mark.Outline = new Color4(0.08f, 0.09f, 0.11f, 0.9f);
        mark.Anchor = TextAnchor.Center;
        mark.Order = ScreenLayers.RunLabels + 1;
        mark.Visible = false;
        var sc = new DesignScreen(ctx.Engine.Device);
        mark.Offset = sc.FromCorner(GhostCar.MarkX, GhostCar.MarkY);
        mark.FontSize = sc.Font(GhostCar.MarkFont);
        var plate = scene.Create("GhostMarkPlate", ghost).AddImage(ctx.Art.Get("TextFon"));
        plate.Rect = sc.Rect(GhostCar.MarkX - 240 - GhostCar.MarkW / 2, GhostCar.MarkY - 400 - GhostCar.MarkH / 2, GhostCar.MarkW, GhostCar.MarkH);
        plate.Order = ScreenLayers.LabelPlates;
        plate.TakesReleases = false;
        plate.Visible = false;
        return ghost.Attach(new GhostCar(ctx.Engine, ghost, mark, plate, sprites, source));
    }
}
