// The run's speed and distance line: km/h (speed / 4.15, rounded up) and metres (distance / 15).
using Doroga.Core;
using Doroga.Platform;
using System.Globalization;

namespace Doroga.Ui;

/// <summary>Speed and distance label.</summary>
[Rules]
public sealed class TextDistance : IFrame, IRestored
{
    /// <summary>Font size on the design screen, pixels.</summary>
    const float DesignFont = 18f;
    /// <summary>World units per second for one km/h, world units per metre.</summary>
    const float KmhUnit = 4.15f;
    const int Metre = 15;

    readonly ScreenLabel _label;
    /// <summary>The soft plate under the line, when the line has one.</summary>
    readonly ScreenImage? _plate;
    /// <summary>Height of the line from the screen centre while driving and on the end screen, pixels.</summary>
    readonly float _runY, _endY;
    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels, read at creation.</summary>
    public readonly DesignScreen Screen;
    /// <summary>What the label shows (the looks' own: after a restore they still say what it shows).</summary>
    [NotState] int _speed = int.MinValue, _metres = int.MinValue;
    [NotState] bool _russian;

    public TextDistance(Engine engine, GameObject obj) : this(engine, obj, obj.Label!.Offset.Y, obj.Label!.Offset.Y) { }

    /// <param name="runY">Height of the line while driving; endY: on the end screen (pixels from the screen centre).</param>
    public TextDistance(Engine engine, GameObject obj, float runY, float endY)
    {
        _label = obj.Label!;
        _plate = obj.Image;
        _runY = runY; _endY = endY;
        Screen = new DesignScreen(engine.Device);
        _label.FontSize = Screen.Font(DesignFont);
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            _label.Visible = Latch.sost_Object_Tek;
        }
        // On the end screen the line sits inside the card, which is its plate there.
        var end = Latch.sost_Object_Tek && BasicModule.EndScreenUp;
        if (_plate != null && _plate.Visible != (Latch.sost_Object_Tek && !end)) _plate.Visible = Latch.sost_Object_Tek && !end;
        var y = end ? _endY : _runY;
        if (_label.Offset.Y != y) _label.Offset = new System.Numerics.Vector2(_label.Offset.X, y);
        if (!Latch.sost_Object_Tek) return;
        var speed = (int)MathF.Ceiling(BasicModule.speedCar / KmhUnit);
        var metres = BasicModule.proDistance / Metre;
        var russian = BasicModule.IsRussian;
        if (speed == _speed && metres == _metres && russian == _russian) return;
        _speed = speed; _metres = metres; _russian = russian;
        _label.SetText(Format(_buffer, speed, metres, russian));
    }

    /// <summary>Characters of the line, reused from frame to frame.</summary>
    [NotState] readonly char[] _buffer = new char[64];

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => _label.Visible = Latch.sost_Object_Tek;

    /// <summary>The line as shown: speed, unit text, metres, metre unit, written into the buffer.</summary>
    static ReadOnlySpan<char> Format(char[] buffer, int speed, int metres, bool russian)
    {
        var b = buffer.AsSpan();
        speed.TryFormat(b, out var n, default, CultureInfo.InvariantCulture);
        var unit = russian ? " км/ч  ПРОЕХАЛ - " : " km/h  DRIVEN - ";
        unit.CopyTo(b[n..]);
        n += unit.Length;
        metres.TryFormat(b[n..], out var m, default, CultureInfo.InvariantCulture);
        n += m;
        var tail = russian ? " м" : " m";
        tail.CopyTo(b[n..]);
        return b[..(n + tail.Length)];
    }
}
