// The menu's record line for the chosen car type, rebuilt only when the record shown changes.
using System.Globalization;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Record line script.</summary>
public sealed class TextRekord : IStart, IFrame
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
    /// <summary>The record the text was last built for (int.MinValue: none yet).</summary>
    int _shown = int.MinValue;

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
        if (r == _shown) return;
        _shown = r;
        Comp_Text.Text = Build(r, BasicModule.IsRussian);
    }

    /// <summary>The record line for a record in world units.</summary>
    public static string Build(int record, bool russian)
    {
        if (record <= 0) return russian ? "РЕКОРДА ЕЩЕ НЕТ" : "NO RECORD YET";
        var metres = Math.Abs(record / UnitsPerMetre).ToString(CultureInfo.InvariantCulture);
        return russian ? "ВАШ РЕКОРД " + metres + " МЕТРОВ" : "BEST RESULT " + metres + " METERS";
    }
}
