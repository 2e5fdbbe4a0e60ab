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
    public bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public float screenW, screenH, koefW, koefH;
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
        screenW = _engine.Device.ScreenWidth;
        screenH = _engine.Device.ScreenHeight;
        koefW = screenW / 480f;
        koefH = screenH / 800f;
        Comp_Text.FontSize = (int)(koefH * DesignSize);
        Comp_Text.Offset = new Vector2(Comp_Text.Offset.X, DesignY * koefH);
        Comp_Text.Visible = sost_Object_Tek;
    }

    public void Frame()
    {
        sost_Object_New = BasicModule.faza_Game == 1;
        if (sost_Object_New != sost_Object_Tek)
        {
            Comp_Text.Visible = sost_Object_New;
            sost_Object_Tek = sost_Object_New;
        }
        if (!sost_Object_Tek) return;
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
