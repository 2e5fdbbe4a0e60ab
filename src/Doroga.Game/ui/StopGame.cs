// The pause dialog of a run: a question over a world backdrop; answered by the pointer held.
using System.Numerics;
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Pause dialog script.</summary>
public sealed class StopGame : IStart, IFrame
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
    public bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>Answer click.</summary>
    public SoundClip clickSound;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public float screenW, screenH, koefW, koefH;
    /// <summary>The backdrop sprite.</summary>
    readonly SpriteRenderer Comp_Podlojka;
    readonly ScreenLabel _label;
    readonly SoundEmitter Comp_Sound;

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
        screenW = _engine.Device.ScreenWidth;
        screenH = _engine.Device.ScreenHeight;
        koefW = screenW / 480f;
        koefH = screenH / 800f;
        _label.FontSize = (int)(koefH * DesignSize);
        // Labels are placed from the screen centre; the text's place is given from the lower-left corner.
        _label.Offset = new Vector2(koefW * DesignX - screenW * 0.5f, koefH * DesignY - screenH * 0.5f);
        _label.Visible = sost_Object_Tek;
        Comp_Podlojka.Visible = sost_Object_Tek;
    }

    public void Frame()
    {
        sost_Object_New = BasicModule.faza_Game == 2 && BasicModule.opros_Stop;
        if (sost_Object_New != sost_Object_Tek)
        {
            _label.Visible = sost_Object_New;
            Comp_Podlojka.Visible = sost_Object_New;
            sost_Object_Tek = sost_Object_New;
        }
        if (!sost_Object_Tek) return;

        _label.Text = BasicModule.IsRussian ? TextRu : TextEn;
        var input = _engine.Input;
        if (!input.PointerHeld) return;
        var p = input.Pointer;
        if (TapArea.Hit(p, screenW, screenH, YesX0, YesX1, LineY0, LineY1))
        {
            // Back to the menu: no record is stored, the run's values stay until the next start.
            BasicModule.opros_Stop = false;
            BasicModule.faza_Game = 1;
            BuferCJ.FullOn = true;
            BuferCJ.BannerLoad = true;
            Click();
        }
        if (TapArea.Hit(p, screenW, screenH, NoX0, NoX1, LineY0, LineY1))
        {
            BasicModule.opros_Stop = false;
            Click();
        }
    }

    void Click() => TapArea.Click(Comp_Sound, clickSound);
}
