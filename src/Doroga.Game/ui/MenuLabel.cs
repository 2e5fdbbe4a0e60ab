// The menu's fixed texts: titles, buttons and links, chosen once by language.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>TextSetCar, TextSetControl, TextSetSound, TextSetMusic, TextStart, TextPolitika and TextGDPR:
/// one script, configured by its row of the member table.</summary>
[Rules]
public sealed class MenuLabel : IStart, IFrame, IRestored
{
    /// <summary>Member table: object name, design font size, design offset from the screen centre
    /// (x NaN keeps the scene's x), English and Russian text.</summary>
    public static readonly (string Name, int Size, float X, float Y, string En, string Ru)[] Members =
    {
        ("TextSetCar", 18, float.NaN, 253, "CHOOSE THE CAR AND ITS COLOR", "ВЫБЕРИ АВТОМОБИЛЬ И ЕГО ЦВЕТ"),
        ("TextSetControl", 18, float.NaN, -32, "CHOOSE A CAR CONTROL MODE", "ВЫБЕРИ СПОСОБ УПРАВЛЕНИЯ"),
        ("TextSetSound", 18, -100, -154, "SOUND", "ЗВУК"),
        ("TextSetMusic", 18, 100, -154, "MUSIC", "МУЗЫКА"),
        ("TextStart", 25, float.NaN, -295, "START", "СТАРТ"),
        ("TextPolitika", 16, -130, -370, "PRIVACY POLICY", "PRIVACY POLICY"),
        ("TextGDPR", 16, 120, -370, "ADS PERSONALIZATION", "ADS PERSONALIZATION"),
    };

    readonly Engine _engine;
    readonly int _member;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    readonly ScreenLabel _label;

    public MenuLabel(Engine engine, GameObject obj, int member)
    {
        _engine = engine;
        _member = member;
        _label = obj.Label ?? obj.AddLabel();
    }

    /// <summary>Member number of a label name, or −1.</summary>
    public static int MemberOf(string name)
    {
        for (var i = 0; i < Members.Length; i++) if (Members[i].Name == name) return i;
        return -1;
    }

    void IStart.Start()
    {
        var m = Members[_member];
        Screen = new DesignScreen(_engine.Device);
        _label.FontSize = Screen.Font(m.Size);
        _label.Offset = new Vector2(float.IsNaN(m.X) ? _label.Offset.X : m.X * Screen.koefW, m.Y * Screen.koefH);
        _label.Text = BasicModule.IsRussian ? m.Ru : m.En;
        _language = BasicModule.Lanquage;
        _label.Visible = Latch.sost_Object_Tek;
    }

    /// <summary>The language the text was set in: the options screen may change it while the game runs.</summary>
    [NotState] string _language = "";

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => _label.Visible = Latch.sost_Object_Tek;

    public void Frame()
    {
        if (!ReferenceEquals(_language, BasicModule.Lanquage))
        {
            _language = BasicModule.Lanquage;
            _label.Text = BasicModule.IsRussian ? Members[_member].Ru : Members[_member].En;
        }
        if (!Latch.Want(BasicModule.faza_Game == 1)) return;
        _label.Visible = Latch.sost_Object_Tek;
    }
}
