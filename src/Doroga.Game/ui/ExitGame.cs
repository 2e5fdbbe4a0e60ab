// The quit dialog of the menu: a question over a full-screen backdrop; answered by the pointer released, or by keys
// and pad buttons (back stays, confirm takes the answer in focus).
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Quit dialog script.</summary>
[Rules]
public sealed class ExitGame : IStart, IFrame, IRestored
{
    /// <summary>Design font size and vertical offset of the text.</summary>
    const int DesignSize = 30;
    const float DesignY = 100;
    /// <summary>Answer line (shares of the height) and the two answers (shares of the width); strict bounds.</summary>
    const double LineY0 = 0.43, LineY1 = 0.55, YesX0 = 0.2, YesX1 = 0.5, NoX0 = 0.5, NoX1 = 0.8;
    const string TextEn = "QUIT GAME?\n\nYES       NO";
    const string TextRu = "ВЫЙТИ ИЗ ИГРЫ?\n\nДА       НЕТ";

    /// <summary>Wanted visibility, one value for the whole class.</summary>
    public static bool sost_Object_New;
    /// <summary>Current visibility.</summary>
    public bool sost_Object_Tek;

    readonly Engine _engine;
    /// <summary>Answer click.</summary>
    public SoundClip clickSound;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The backdrop object.</summary>
    public readonly GameObject Podlojka;
    /// <summary>The backdrop's full-screen image, fetched at creation.</summary>
    ScreenImage? Comp_Podlojka;
    readonly ScreenLabel _label;
    readonly SoundEmitter Comp_Sound;
    /// <summary>The answers in the keys' order: staying first, where the focus starts.</summary>
    public const int Stay = 0, Quit = 1;
    /// <summary>The focus and back press of the keys (simulation version 3 on).</summary>
    public DialogKeys Keys;

    public ExitGame(Engine engine, GameObject obj, GameObject podlojka, SoundClip click)
    {
        _engine = engine;
        Podlojka = podlojka;
        clickSound = click;
        _label = obj.Label ?? obj.AddLabel();
        Comp_Sound = obj.Sound ?? obj.AddSound();
    }

    internal static void ResetStatics() { sost_Object_New = false; }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        Comp_Podlojka = Podlojka.Image ?? Podlojka.AddImage();
        Comp_Podlojka.Rect = Screen.Full;
        _label.FontSize = Screen.Font(DesignSize);
        _label.Offset = new System.Numerics.Vector2(_label.Offset.X, Screen.koefH * DesignY);
        _label.Visible = sost_Object_Tek;
        Comp_Podlojka.Visible = sost_Object_Tek;
    }

    public void Frame()
    {
        var wasUp = sost_Object_Tek;
        sost_Object_New = BasicModule.flagExitGame;
        if (Latch.Follow(sost_Object_New, ref sost_Object_Tek))
        {
            _label.Visible = sost_Object_Tek;
            if (Comp_Podlojka != null) Comp_Podlojka.Visible = sost_Object_Tek;
            if (sost_Object_Tek) Keys.Open(Stay);
        }
        if (!sost_Object_Tek) return;

        _label.Text = BasicModule.IsRussian ? TextRu : TextEn;
        var input = _engine.Input;
        if (wasUp && DialogKeys.On(_engine))
        {
            var k = Keys.Read(input, 2, backLeaves: true);
            if (k == Quit) { QuitNow(); return; }
            if (k is Stay or DialogKeys.Leave) { StayNow(); return; }
        }
        if (!input.PointerReleased) return;
        var p = input.Pointer;
        if (Screen.Hit(p, YesX0, YesX1, LineY0, LineY1)) QuitNow();
        if (Screen.Hit(p, NoX0, NoX1, LineY0, LineY1)) StayNow();
    }

    /// <summary>The settings reach the disk before the program ends.</summary>
    void QuitNow()
    {
        _engine.Prefs.Commit();
        _engine.Device.Quit();
        Click();
    }

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => _label.Visible = sost_Object_Tek;

    void StayNow()
    {
        BasicModule.flagExitGame = false;
        Click();
    }

    void Click() => TapArea.Click(Comp_Sound, clickSound);
}
