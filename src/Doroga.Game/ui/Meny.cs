// The main menu picture: shown in the menu phase, it takes every release there and acts on the area hit; from
// simulation version 3 on the keys and pad buttons move a focus over its buttons and confirm presses the one in focus.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Main menu script: car, colour, steering mode, sound, music, START and the two links.</summary>
[Rules]
public sealed class Meny : IStart, IFrame, IRelease
{
    /// <summary>The menu's tap areas (shares of the screen, strict bounds), tested in this order.</summary>
    public static readonly (double X0, double X1, double Y0, double Y1)[] Areas =
    {
        (0.00, 0.25, 0.60, 0.74), // previous car
        (0.75, 1.00, 0.60, 0.74), // next car
        (0.10, 0.27, 0.47, 0.55), // colour 1
        (0.31, 0.48, 0.47, 0.55), // colour 2
        (0.52, 0.69, 0.47, 0.55), // colour 3
        (0.73, 0.90, 0.47, 0.55), // colour 4
        (0.10, 0.47, 0.32, 0.42), // steering mode 1
        (0.53, 0.90, 0.32, 0.42), // steering mode 2
        (0.10, 0.47, 0.17, 0.27), // sound
        (0.53, 0.90, 0.17, 0.27), // music
        (0.26, 0.74, 0.07, 0.15), // START
        (0.00, 0.50, 0.00, 0.05), // privacy policy
        (0.50, 1.00, 0.00, 0.05), // advert consent
    };

    public const int PrevCar = 0, NextCar = 1, Colour1 = 2, Mode1 = 6, Mode2 = 7, Sound = 8, Music = 9, Start = 10, Privacy = 11, Consent = 12;

    /// <summary>The desktop's three chips over the menu (ghost, the day's road, runs): the runs screen acts on them
    /// when confirm is pressed with one in focus; the menu does nothing for them.</summary>
    public const int ChipGhost = 13, ChipDaily = 14, ChipRuns = 15;
    /// <summary>The chips' middles across the screen (shares of its width), for going up and down to the nearest.</summary>
    static readonly double[] ChipMiddles = { 0.12, 0.42, 0.75 };

    /// <summary>The buttons in rows, top to bottom, for the keys: up and down go from row to row (to the nearest button
    /// below or above), left and right along a row, Tab through them all.</summary>
    public static readonly int[][] KeyRows =
        { [ChipGhost, ChipDaily, ChipRuns], [PrevCar, NextCar], [2, 3, 4, 5], [Mode1, Mode2], [Sound, Music], [Start], [Privacy, Consent] };

    /// <summary>A button's middle across the screen, a share of its width.</summary>
    static double Middle(int area) => area >= ChipGhost ? ChipMiddles[area - ChipGhost] : (Areas[area].X0 + Areas[area].X1) / 2;

    /// <summary>The button in focus (an area's number); START when the menu comes up.</summary>
    public int Focus = Start;

    readonly Engine _engine;
    readonly string _privacyUrl;
    /// <summary>Button click.</summary>
    public SoundClip clickSound;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The menu picture.</summary>
    readonly ScreenImage Comp_Image;
    /// <summary>The click's emitter.</summary>
    readonly SoundEmitter Comp_Sound;
    /// <summary>The pointer was held while the menu was hidden: that touch began on another screen.</summary>
    bool _touchFromElsewhere;
    /// <summary>START was pressed before the run's pictures were all made: the run begins when they are.</summary>
    bool _startWaits;
    /// <summary>The progress bar shown over START meanwhile.</summary>
    public LoadBar? Bar;
    /// <summary>Opens the privacy page, with a note on screen when it cannot be opened.</summary>
    public LinkNotice? Notice;

    public Meny(Engine engine, GameObject obj, SoundClip click, string privacyUrl)
    {
        _engine = engine;
        Comp_Image = obj.Image ?? obj.AddImage();
        Comp_Sound = obj.Sound ?? obj.AddSound();
        clickSound = click;
        _privacyUrl = privacyUrl;
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        Comp_Image.Rect = Screen.Full;
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        var input = _engine.Input;
        var wasShown = Latch.sost_Object_Tek;
        // Judged before the latch moves, so a press that brought the menu back cannot also start a run.
        var accepting = wasShown && !BasicModule.flagMenyGDPR && !BasicModule.flagExitGame;

        if (Latch.Want(BasicModule.faza_Game == 1))
        {
            Comp_Image.Visible = Latch.sost_Object_Tek;
            if (Latch.sost_Object_Tek) Focus = Start;
        }
        var keys = DialogKeys.On(_engine);
        if (keys && accepting && Latch.sost_Object_Tek) MoveFocus(input);

        // A touch held while the menu was away (the pause dialog's or the end screen's press) ends on no button.
        if (input.PointerHeld && !wasShown) _touchFromElsewhere = true;
        else if (!input.PointerHeld && !input.PointerReleased) _touchFromElsewhere = false;

        // Enter or Space presses START, and so does one more go from the end screen once the menu is up (after any
        // advert card); a dialog or the consent screen up in the menu calls it off.
        var oneMore = OneMoreGo.StartWanted && Latch.sost_Object_Tek && !_engine.Ads.InterstitialShowing;
        if (oneMore && !accepting && wasShown) OneMoreGo.StartWanted = oneMore = false;
        if (oneMore && accepting) OneMoreGo.StartWanted = false;
        var confirm = input.ConfirmPressed || (keys && input.Pressed(DeskAction.Confirm));
        if (accepting && Latch.sost_Object_Tek && (confirm || oneMore)) Act(oneMore || !keys ? Start : Focus);
        else if (_startWaits) Wait(accepting && Latch.sost_Object_Tek);
    }

    /// <summary>The arrows (left and right are the steering actions), the pad's d-pad and Tab move the focus.</summary>
    void MoveFocus(InputState s)
    {
        var up = s.Keys.Has(DeskKey.Up) || s.Pads.Has(PadButton.DpadUp);
        var down = s.Keys.Has(DeskKey.Down) || s.Pads.Has(PadButton.DpadDown);
        var left = s.Pressed(DeskAction.SteerLeft);
        var right = s.Pressed(DeskAction.SteerRight);
        var (row, col) = Place(Focus);
        if (s.Keys.Has(DeskKey.Tab))
        {
            // Tab goes through every button in reading order, round from the last to the first.
            if (++col >= KeyRows[row].Length) { col = 0; row = (row + 1) % KeyRows.Length; }
            Focus = KeyRows[row][col];
            return;
        }
        if (left != right)
        {
            col = Math.Clamp(col + (right ? 1 : -1), 0, KeyRows[row].Length - 1);
            Focus = KeyRows[row][col];
        }
        if (up == down) return;
        var to = Math.Clamp(row + (down ? 1 : -1), 0, KeyRows.Length - 1);
        if (to == row) return;
        // The button of the next row nearest to this one across.
        var x = Middle(Focus);
        var best = KeyRows[to][0];
        foreach (var a in KeyRows[to])
            if (Math.Abs(Middle(a) - x) < Math.Abs(Middle(best) - x)) best = a;
        Focus = best;
    }

    static (int Row, int Col) Place(int area)
    {
        for (var r = 0; r < KeyRows.Length; r++)
        {
            var c = Array.IndexOf(KeyRows[r], area);
            if (c >= 0) return (r, c);
        }
        return (5, 0);
    }

    /// <summary>While START waits for the pictures: the bar follows them, the run begins when they are all made; a
    /// dialog or the consent screen opened meanwhile calls the start off.</summary>
    void Wait(bool stillHere)
    {
        if (!stillHere) { _startWaits = false; Bar?.Hide(); return; }
        if (!_engine.Pictures.AllReady) { Bar?.Show(_engine.Pictures.Ready); return; }
        _startWaits = false;
        Bar?.Hide();
        RunStart.Perform(Comp_Sound, clickSound);
    }

    public void Release()
    {
        var fromElsewhere = _touchFromElsewhere;
        _touchFromElsewhere = false;
        if (!Latch.sost_Object_Tek || BasicModule.flagMenyGDPR || fromElsewhere) return;
        var p = _engine.Input.Pointer;
        for (var i = 0; i < Areas.Length; i++)
        {
            var a = Areas[i];
            if (Screen.Hit(p, a.X0, a.X1, a.Y0, a.Y1)) Act(i);
        }
    }

    void Act(int area)
    {
        switch (area)
        {
            case PrevCar:
                BasicModule.tipCar = BasicModule.tipCar < 2 ? 4 : BasicModule.tipCar - 1;
                BasicModule.saveDan = true;
                Click();
                break;
            case NextCar:
                BasicModule.tipCar = BasicModule.tipCar > 3 ? 1 : BasicModule.tipCar + 1;
                BasicModule.saveDan = true;
                Click();
                break;
            case >= Colour1 and < Mode1:
                var colour = area - Colour1 + 1;
                if (BasicModule.cvetCar == colour) break;
                BasicModule.cvetCar = colour;
                BasicModule.saveDan = true;
                Click();
                break;
            case Mode1 or Mode2:
                var mode = area == Mode1 ? 1 : 2;
                if (BasicModule.controlCar == mode) break;
                BasicModule.controlCar = mode;
                BasicModule.saveDan = true;
                Click();
                break;
            case Sound:
                BasicModule.soundOn = BasicModule.soundOn == 1 ? 0 : 1;
                BasicModule.saveDan = true;
                Click();
                break;
            case Music:
                BasicModule.musicOn = BasicModule.musicOn == 1 ? 0 : 1;
                BasicModule.saveDan = true;
                Click();
                break;
            case Start:
                if (_engine.Pictures.AllReady) RunStart.Perform(Comp_Sound, clickSound);
                else if (!_startWaits)
                {
                    _startWaits = true;
                    Click();
                    Bar?.Show(_engine.Pictures.Ready);
                }
                break;
            case Privacy:
                if (Notice != null) Notice.Open(_privacyUrl);
                else _engine.Device.OpenUrl(_privacyUrl);
                Click();
                break;
            case Consent:
                BasicModule.flagMenyGDPR = true;
                Click();
                break;
        }
    }

    void Click() => TapArea.Click(Comp_Sound, clickSound);
}
