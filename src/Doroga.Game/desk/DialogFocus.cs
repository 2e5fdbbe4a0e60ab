// The focus ring over the rules' screens: round the answer the keys would take (the pause, the quit dialog, the first
// start's consent) and round the menu's button in focus once a key has moved it (a pointer hides it again). Looks only:
// it reads the screens' focus and writes nothing of theirs.
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;
using System.Numerics;

namespace Doroga.Desk;

[NotState]
public sealed class DialogFocus : IStart, IFrame
{
    /// <summary>Ring middles on the design screen (from its lower-left corner): the dialogs' answer words, the consent's
    /// buttons (the middles of its tap areas).</summary>
    const float PauseYesX = 177, PauseNoX = 308, PauseY = 413, QuitYesX = 177, QuitNoX = 308, QuitY = 413;

    readonly Engine _engine;
    readonly StopGame? _pause;
    readonly ExitGame? _quit;
    readonly MenyGDPR? _consent;
    readonly Meny? _menu;
    readonly ScreenImage _word, _wide, _button;
    /// <summary>The ring pictures of the menu's buttons, by kind: the car's arrows, a colour, a wide button, START, a link.</summary>
    readonly Sprite[] _rings;
    /// <summary>The runs screen's chips over the menu (ghost, the day's road, runs).</summary>
    readonly ScreenImage?[] _chips;
    DesignScreen _screen;
    /// <summary>A key or pad button moved the menu's focus since the pointer last moved.</summary>
    bool _menuKeys;
    Vector2 _lastPointer;

    DialogFocus(Engine engine, StopGame? pause, ExitGame? quit, MenyGDPR? consent, Meny? menu, ScreenImage word, ScreenImage wide,
        ScreenImage button, Sprite[] rings, ScreenImage?[] chips)
    {
        _chips = chips;
        _engine = engine;
        _pause = pause;
        _quit = quit;
        _consent = consent;
        _menu = menu;
        _word = word;
        _wide = wide;
        _button = button;
        _rings = rings;
    }

    /// <summary>Made after the menu's scripts, so the ring follows a focus moved in the same step.</summary>
    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var root = scene.Create("DialogFocus");
        var word = DeskScene.Image(scene.Create("DialogFocusWord", root), ctx.Art.Get(DeskArt.Rings[0].Name), ScreenLayers.QuitLabel + 1, takes: false);
        var wide = DeskScene.Image(scene.Create("DialogFocusWide", root), ctx.Art.Get(DeskArt.Rings[1].Name), ScreenLayers.Consent + 1, takes: false);
        var rings = DeskArt.Rings.Skip(2).Select(r => ctx.Art.Get(r.Name)).ToArray();
        var button = DeskScene.Image(scene.Create("DialogFocusButton", root), rings[0], ScreenLayers.MenuLabels + 1, takes: false);
        root.Attach(new DialogFocus(ctx.Engine, scene.Find(Names.StopGame)?.GetScript<StopGame>(),
            scene.Find(Names.ExitGame)?.GetScript<ExitGame>(), scene.Find(Names.MenyGDPR)?.GetScript<MenyGDPR>(),
            scene.Find(Names.Meny)?.GetScript<Meny>(), word, wide, button, rings,
            Enumerable.Range(0, 3).Select(i => scene.Find("RunsChip" + i)?.Image).ToArray()));
    }

    void IStart.Start() => _screen = new DesignScreen(_engine.Device);

    public void Frame()
    {
        var on = DialogKeys.On(_engine) && !_engine.Ads.InterstitialShowing;
        var word = false;
        var wide = false;
        if (on && _quit is { sost_Object_Tek: true })
        {
            word = true;
            Place(_word, _quit.Keys.Focus == ExitGame.Quit ? QuitYesX : QuitNoX, QuitY, DeskArt.Rings[0]);
        }
        else if (on && _pause is { Latch.sost_Object_Tek: true } && BasicModule.opros_Stop)
        {
            word = true;
            Place(_word, _pause.Keys.Focus == StopGame.ToMenu ? PauseYesX : PauseNoX, PauseY, DeskArt.Rings[0]);
        }
        if (on && _consent is { Latch.sost_Object_Tek: true } && BasicModule.flagMenyGDPR)
        {
            wide = true;
            var (y0, y1) = _consent.Keys.Focus switch
            {
                MenyGDPR.Policy => (MenyGDPR.PolicyY0, MenyGDPR.PolicyY1),
                MenyGDPR.Decline => (MenyGDPR.DeclineY0, MenyGDPR.DeclineY1),
                _ => (MenyGDPR.AcceptY0, MenyGDPR.AcceptY1),
            };
            Place(_wide, 240, (float)((y0 + y1) / 2 * DesignScreen.Height), DeskArt.Rings[1]);
        }
        if (_word.Visible != word) _word.Visible = word;
        if (_wide.Visible != wide) _wide.Visible = wide;
        var button = on && !word && !wide && MenuRing();
        if (_button.Visible != button) _button.Visible = button;
    }

    /// <summary>Places the ring round the menu's button in focus; false while the menu is away or the pointer was used last.</summary>
    bool MenuRing()
    {
        if (_menu is not { Latch.sost_Object_Tek: true } || BasicModule.faza_Game != 1 || BasicModule.flagExitGame || BasicModule.flagMenyGDPR)
            return _menuKeys = false;
        var s = _engine.Input;
        if (s.Pointer != _lastPointer || s.PointerHeld) _menuKeys = false;
        _lastPointer = s.Pointer;
        if (s.Keys.Has(DeskKey.Up) || s.Keys.Has(DeskKey.Down) || s.Keys.Has(DeskKey.Tab) || s.Pads.Has(PadButton.DpadUp)
            || s.Pads.Has(PadButton.DpadDown) || s.Pressed(DeskAction.SteerLeft) || s.Pressed(DeskAction.SteerRight))
            _menuKeys = true;
        if (!_menuKeys) return false;
        var f = _menu.Focus;
        if (f >= Meny.ChipGhost)
        {
            // A chip of ours: the ring round its picture as it is laid (a banner may squeeze the chips).
            var chip = _chips[f - Meny.ChipGhost];
            if (chip is not { Visible: true }) return false;
            if (!ReferenceEquals(_button.Picture, _rings[4])) _button.Picture = _rings[4];
            var r = chip.Rect;
            var m = 5 * _screen.koefH;
            _button.Rect = new ScreenRect(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);
            _button.Order = chip.Order + 5;
            return true;
        }
        _button.Order = ScreenLayers.MenuLabels + 1;
        var kind = f switch { Meny.PrevCar or Meny.NextCar => 0, < Meny.Mode1 => 1, < Meny.Start => 2, Meny.Start => 3, _ => 4 };
        var ring = DeskArt.Rings[2 + kind];
        if (!ReferenceEquals(_button.Picture, _rings[kind])) _button.Picture = _rings[kind];
        var a = Meny.Areas[f];
        var x = (float)((a.X0 + a.X1) / 2 * DesignScreen.Width);
        var y = (float)((a.Y0 + a.Y1) / 2 * DesignScreen.Height);
        // The links lie on the screen's lower edge: their ring keeps inside it.
        if (kind == 4) y = MathF.Max(y, ring.H / 2);
        Place(_button, x, y, ring);
        return true;
    }

    void Place(ScreenImage im, float x, float y, (string Name, float W, float H, float R) ring) =>
        im.Rect = _screen.Rect(x - ring.W / 2 - DesignScreen.Width / 2, y - ring.H / 2 - DesignScreen.Height / 2, ring.W, ring.H);
}
