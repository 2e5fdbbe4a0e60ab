// The focus ring over the rules' dialogs: round the answer the keys would take (the pause, the quit dialog, the first
// start's consent). Looks only: it reads the dialogs' focus and writes nothing of theirs.
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;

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
    readonly ScreenImage _word, _wide;
    DesignScreen _screen;

    DialogFocus(Engine engine, StopGame? pause, ExitGame? quit, MenyGDPR? consent, ScreenImage word, ScreenImage wide)
    {
        _engine = engine;
        _pause = pause;
        _quit = quit;
        _consent = consent;
        _word = word;
        _wide = wide;
    }

    /// <summary>Made after the menu's scripts, so the ring follows a focus moved in the same step.</summary>
    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var root = scene.Create("DialogFocus");
        var word = DeskScene.Image(scene.Create("DialogFocusWord", root), ctx.Art.Get(DeskArt.Rings[0].Name), ScreenLayers.QuitLabel + 1, takes: false);
        var wide = DeskScene.Image(scene.Create("DialogFocusWide", root), ctx.Art.Get(DeskArt.Rings[1].Name), ScreenLayers.Consent + 1, takes: false);
        root.Attach(new DialogFocus(ctx.Engine, scene.Find(Names.StopGame)?.GetScript<StopGame>(),
            scene.Find(Names.ExitGame)?.GetScript<ExitGame>(), scene.Find(Names.MenyGDPR)?.GetScript<MenyGDPR>(), word, wide));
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
    }

    void Place(ScreenImage im, float x, float y, (string Name, float W, float H) ring) =>
        im.Rect = _screen.Rect(x - ring.W / 2 - DesignScreen.Width / 2, y - ring.H / 2 - DesignScreen.Height / 2, ring.W, ring.H);
}
