// The pause dialog of a run: a question over a world backdrop; answered by the pointer held, or by keys and pad
// buttons (back drives on, confirm takes the answer in focus).
using System.Numerics;
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Pause dialog script.</summary>
[Rules]
public sealed class StopGame : IStart, IFrame, IRestored
{
    /// <summary>Design font size and the text's place measured from the lower-left corner.</summary>
    const int DesignSize = 30;
    const float DesignX = 240, DesignY = 500;
    /// <summary>Answer line (shares of the height) and the two answers (shares of the width); strict bounds.</summary>
    const double LineY0 = 0.42, LineY1 = 0.55, YesX0 = 0.2, YesX1 = 0.5, NoX0 = 0.5, NoX1 = 0.8;
    const string TextEn = "EXIT IN MENU\n\nYES       NO";
    const string TextRu = "ВЫЙТИ В МЕНЮ\n\nДА       НЕТ";

    readonly Engine _engine;
    /// <summary>Visibility latch of text and backdrop: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Answer click.</summary>
    public SoundClip clickSound;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The backdrop sprite.</summary>
    readonly SpriteRenderer Comp_Podlojka;
    readonly ScreenLabel _label;
    readonly SoundEmitter Comp_Sound;
    /// <summary>The answers in the keys' order: driving on first, where the focus starts.</summary>
    public const int DriveOn = 0, ToMenu = 1;
    /// <summary>The focus and back press of the keys (simulation version 3 on).</summary>
    public DialogKeys Keys;

    public StopGame(Engine engine, GameObject obj, SoundClip click)
    {
        _engine = engine;
        clickSound = click;
        Comp_Podlojka = obj.Sprite ?? obj.AddSprite();
        _label = obj.Label ?? obj.AddLabel();
        Comp_Sound = obj.Sound ?? obj.AddSound();
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        _label.FontSize = Screen.Font(DesignSize);
        // Labels are placed from the screen centre; the text's place is given from the lower-left corner.
        _label.Offset = Screen.FromCorner(DesignX, DesignY);
        _label.Visible = Latch.sost_Object_Tek;
        Comp_Podlojka.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        var wasUp = Latch.sost_Object_Tek;
        if (Latch.Want(BasicModule.faza_Game == 2 && BasicModule.opros_Stop))
        {
            _label.Visible = Latch.sost_Object_Tek;
            Comp_Podlojka.Visible = Latch.sost_Object_Tek;
            if (Latch.sost_Object_Tek) Keys.Open(DriveOn);
        }
        if (!Latch.sost_Object_Tek) return;

        _label.Text = BasicModule.IsRussian ? TextRu : TextEn;
        var input = _engine.Input;
        if (wasUp && DialogKeys.On(_engine))
        {
            var k = Keys.Read(input, 2, backLeaves: true);
            if (k == ToMenu) { ToTheMenu(); return; }
            if (k is DriveOn or DialogKeys.Leave) { DriveOnNow(); return; }
        }
        if (!input.PointerHeld) return;
        var p = input.Pointer;
        if (Screen.Hit(p, YesX0, YesX1, LineY0, LineY1)) ToTheMenu();
        if (Screen.Hit(p, NoX0, NoX1, LineY0, LineY1)) DriveOnNow();
    }

    /// <summary>The label is no part of the state: shown again as the latch says.</summary>
    public void Restored() => _label.Visible = Latch.sost_Object_Tek;

    /// <summary>Back to the menu: no record is stored, the run's values stay until the next start.</summary>
    void ToTheMenu()
    {
        BasicModule.opros_Stop = false;
        BasicModule.faza_Game = 1;
        BuferCJ.FullOn = true;
        BuferCJ.BannerLoad = true;
        Click();
    }

    void DriveOnNow()
    {
        BasicModule.opros_Stop = false;
        Click();
    }

    void Click() => TapArea.Click(Comp_Sound, clickSound);
}
