// The menu's record line for the chosen car type, rebuilt only when the record shown or the language changes.
using System.Globalization;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Record line script.</summary>
[Rules]
public sealed class TextRekord : IStart, IFrame, IRestored
{
    /// <summary>Design font size and vertical offset from the screen centre.</summary>
    const int DesignSize = 18;
    const float DesignY = 302;
    /// <summary>Metres are world units divided by this.</summary>
    const int UnitsPerMetre = 15;

    readonly Engine _engine;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The label.</summary>
    readonly ScreenLabel Comp_Text;
    /// <summary>The record the text was last built for (int.MinValue: none yet); the looks' own, so after a restore
    /// it still says what the label shows.</summary>
    [NotState] int _shown = int.MinValue;
    /// <summary>The language it was built in: the options screen may change it while the menu is up.</summary>
    [NotState] string _language = "";

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => Comp_Text.Visible = Latch.sost_Object_Tek;

    public TextRekord(Engine engine, GameObject obj)
    {
        _engine = engine;
        Comp_Text = obj.Label ?? obj.AddLabel();
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        Comp_Text.FontSize = Screen.Font(DesignSize);
        Comp_Text.Offset = new Vector2(Comp_Text.Offset.X, DesignY * Screen.koefH);
        Comp_Text.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 1))
        {
            Comp_Text.Visible = Latch.sost_Object_Tek;
        }
        if (!Latch.sost_Object_Tek) return;
        var n = BasicModule.tipCar;
        // Any other car type leaves the text as it was.
        if (n < 1 || n > 4) return;
        var r = BasicModule.RecordFor(n);
        if (r <= 0) r = 0;
        if (r == _shown && ReferenceEquals(_language, BasicModule.Lanquage)) return;
        _shown = r;
        _language = BasicModule.Lanquage;
        Comp_Text.SetText(Write(_buffer, r, BasicModule.IsRussian));
    }

    /// <summary>Characters of the line, reused.</summary>
    [NotState] readonly char[] _buffer = new char[64];

    /// <summary>The record line for a record in world units, written into a buffer.</summary>
    static ReadOnlySpan<char> Write(char[] buffer, int record, bool russian)
    {
        var b = buffer.AsSpan();
        if (record <= 0) return russian ? "РЕКОРДА ЕЩЕ НЕТ" : "NO RECORD YET";
        var head = russian ? "ВАШ РЕКОРД " : "BEST RESULT ";
        head.CopyTo(b);
        var n = head.Length;
        Math.Abs(record / UnitsPerMetre).TryFormat(b[n..], out var k, default, CultureInfo.InvariantCulture);
        n += k;
        var tail = russian ? " МЕТРОВ" : " METERS";
        tail.CopyTo(b[n..]);
        return b[..(n + tail.Length)];
    }
}
