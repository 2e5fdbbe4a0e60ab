// The rules' dialogs by keyboard alone and by pad alone: the same answers, through the same flags, as the taps; the
// focus ring round the answer in focus; nothing of it in a run of simulation version 2.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Ui;
using Xunit;

namespace Doroga.Tests.Menu;

/// <summary>Plays a game with an input script written as the test goes: each event happens in the next step.</summary>
internal sealed class ScriptedPlayer
{
    public readonly TestGame G;
    readonly InputScript _script = InputScript.Parse("");
    long _step;

    public ScriptedPlayer(TestGame g, int version = DialogKeys.FromVersion)
    {
        G = g;
        g.Engine.SimulationVersion = version;
    }

    /// <summary>Events (one a line) in the next step.</summary>
    public ScriptedPlayer Do(params string[] events)
    {
        foreach (var e in events) _script.Append($"{_step + 1} {e}");
        return this;
    }

    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            _step++;
            _script.Apply(_step, G.Input);
            G.Engine.Step(Engine.FixedDt, G.Input);
        }
    }

    /// <summary>A key or pad button pressed for two steps and let go ("enter", "pad:a").</summary>
    public void Press(string what)
    {
        var (down, up) = what.StartsWith("pad:", StringComparison.Ordinal)
            ? ("pad-down " + what[4..], "pad-up " + what[4..])
            : what is "tab" or "up" or "down" ? ("key-press " + what, "") : ("key-down " + what, "key-up " + what);
        Do(down).Step(2);
        if (up.Length > 0) Do(up);
        Step(2);
    }

    public void StepUntil(Func<bool> done, int max)
    {
        for (var i = 0; i < max && !done(); i++) Step();
        Assert.True(done(), "not reached in time");
    }
}

public class DialogKeysTests
{
    /// <summary>What an answer leaves in the rules' flags, the advert flags and the device.</summary>
    readonly record struct Flags(int Phase, bool Paused, bool QuitUp, bool ConsentUp, int Consent, bool FullOn, bool BannerLoad,
        bool ContinueOn, bool NoThanksOn, bool Quit, int Urls)
    {
        public static Flags Of(TestGame g) => new(BasicModule.faza_Game, BasicModule.opros_Stop, BasicModule.flagExitGame,
            BasicModule.flagMenyGDPR, BasicModule.GDPROk, BuferCJ.FullOn, BuferCJ.BannerLoad, BuferCJ.ContinueOn, BuferCJ.NoThanksOn,
            g.Device.QuitRequested, g.Device.OpenedUrls.Count);
    }

    static ScriptedPlayer At(string dialog, int version = DialogKeys.FromVersion)
    {
        var fresh = dialog == "consent";
        var g = new TestGame(prefs: fresh ? MenuSteps.Store(("soundOn", 1)) : MenuSteps.Answered(),
            settings: new GameSettings { AdsPrivacyUrl = "https://adverts.example/privacy" });
        var p = new ScriptedPlayer(g, version);
        p.Step();
        switch (dialog)
        {
            case "pause":
                g.ReleaseAt(240, 88);
                p.Step(10);
                p.Press("escape");
                Assert.True(BasicModule.opros_Stop);
                break;
            case "quit":
                p.Press("escape");
                Assert.True(BasicModule.flagExitGame);
                break;
            default:
                Assert.True(BasicModule.flagMenyGDPR);
                break;
        }
        return p;
    }

    /// <summary>The flags as they are in the first step in which they move.</summary>
    static Flags Answer(ScriptedPlayer p, Action<ScriptedPlayer> how)
    {
        var before = Flags.Of(p.G);
        var taken = default(Flags?);
        p.G.Engine.AfterStep += () => { if (taken == null && Flags.Of(p.G) != before) taken = Flags.Of(p.G); };
        how(p);
        Assert.True(taken != null, "the dialog took no answer");
        return taken.Value;
    }

    static void Tap(ScriptedPlayer p, float x, float y)
    {
        // The pause answers while the pointer is held, the others on its release.
        p.Do($"pointer-down {x} {y}").Step();
        p.Do($"pointer-up {x} {y}").Step();
    }

    [Theory]
    // dialog, the answer's tap (design pixels), keyboard keys, pad buttons
    [InlineData("pause", 330, 390, "enter", "pad:a")]                          // driving on: the focus starts there
    [InlineData("pause", 330, 390, "escape", "pad:b")]                         // back drives on
    [InlineData("pause", 330, 390, "backspace", "pad:start")]
    [InlineData("pause", 150, 390, "right enter", "pad:dpad-right pad:a")]      // an arrow moves to the menu
    [InlineData("pause", 150, 390, "left enter", "pad:dpad-left pad:a")]
    [InlineData("pause", 330, 390, "left right enter", "pad:dpad-left pad:dpad-right pad:a")]
    [InlineData("quit", 330, 400, "enter", "pad:a")]                           // staying: the focus starts there
    [InlineData("quit", 330, 400, "escape", "pad:b")]
    [InlineData("quit", 150, 400, "right enter", "pad:dpad-right pad:a")]
    [InlineData("quit", 150, 400, "left space", "pad:dpad-left pad:a")]
    [InlineData("consent", 240, 140, "enter", "pad:a")]                        // accept: the focus starts there
    [InlineData("consent", 240, 60, "down enter", "pad:dpad-down pad:a")]       // decline
    [InlineData("consent", 240, 60, "tab enter", "pad:dpad-right pad:a")]
    [InlineData("consent", 240, 320, "up enter", "pad:dpad-up pad:a")]          // the advert network's policy
    [InlineData("consent", 240, 320, "tab tab enter", "pad:dpad-left pad:a")]
    public void KeysAndPadButtonsGiveTheTapsAnswer(string dialog, float x, float y, string keys, string pads)
    {
        var tap = Answer(At(dialog), p => Tap(p, x, y));
        var byKeys = Answer(At(dialog), p => { foreach (var k in keys.Split(' ')) p.Press(k); });
        var byPad = Answer(At(dialog), p => { foreach (var b in pads.Split(' ')) p.Press(b); });
        // The actions alone, as a script names them (no key held behind them); Tab and the arrows up and down are keys.
        var byActions = Answer(At(dialog), p =>
        {
            foreach (var k in keys.Split(' '))
            {
                if (k is "tab" or "up" or "down") { p.Press(k); continue; }
                p.Do("action " + k switch { "enter" or "space" => "confirm", "escape" or "backspace" => "back", "left" => "steer-left", _ => "steer-right" }).Step(2);
            }
        });
        Assert.Equal(tap, byKeys);
        Assert.Equal(tap, byPad);
        Assert.Equal(tap, byActions);
    }

    [Theory]
    [InlineData("pause", "enter")]
    [InlineData("pause", "escape")]
    [InlineData("pause", "pad:a")]
    [InlineData("quit", "enter")]
    [InlineData("quit", "pad:b")]
    [InlineData("consent", "enter")]
    [InlineData("consent", "pad:a")]
    public void ARunOfVersionTwoKeepsItsDialogsToThePointer(string dialog, string key)
    {
        var p = At(dialog, version: 2);
        var before = Flags.Of(p.G);
        p.Press(key);
        p.Step(5);
        Assert.Equal(before, Flags.Of(p.G));
        Assert.False(p.G.Image("DialogFocusWord").Visible || p.G.Image("DialogFocusWide").Visible);
    }

    [Fact]
    public void BackHeldOverThePauseKeepsItUpUntilLetGo()
    {
        var q = At("pause");
        q.Do("key-down escape").Step(30);
        Assert.True(BasicModule.opros_Stop);
        q.Do("key-up escape").Step();
        Assert.False(BasicModule.opros_Stop);
    }

    [Theory]
    // dialog, keys, ring, its middle on the design screen
    [InlineData("pause", "", "DialogFocusWord", 308, 413)]
    [InlineData("pause", "right", "DialogFocusWord", 177, 413)]
    [InlineData("quit", "", "DialogFocusWord", 308, 413)]
    [InlineData("quit", "left", "DialogFocusWord", 177, 413)]
    [InlineData("consent", "", "DialogFocusWide", 240, 132)]
    [InlineData("consent", "down", "DialogFocusWide", 240, 64)]
    [InlineData("consent", "up", "DialogFocusWide", 240, 320)]
    public void TheRingIsRoundTheAnswerInFocus(string dialog, string keys, string ring, float x, float y)
    {
        var p = At(dialog);
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) p.Press(k);
        p.Step();
        var im = p.G.Image(ring);
        Assert.True(im.Visible);
        var r = im.Rect;
        Assert.Equal(x, r.X + r.Width / 2 + 240, 1);
        Assert.Equal(y, r.Y + r.Height / 2 + 400, 1);
        foreach (var other in new[] { "DialogFocusWord", "DialogFocusWide" })
            if (other != ring) Assert.False(p.G.Image(other).Visible);
    }

    /// <summary>What the menu's buttons change.</summary>
    static (int Tip, int Colour, int Steering, int Sound, int Music, int Phase, bool Consent, int Urls) MenuFlags(TestGame g) =>
        (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar, BasicModule.soundOn, BasicModule.musicOn,
            BasicModule.faza_Game, BasicModule.flagMenyGDPR, g.Device.OpenedUrls.Count);

    [Theory]
    // the menu's button (its area), keyboard keys, pad buttons to it and its press
    [InlineData(Meny.Start, "enter", "pad:a")]
    [InlineData(Meny.Music, "up right enter", "pad:dpad-up pad:dpad-right pad:a")]
    [InlineData(Meny.Sound, "up enter", "pad:dpad-up pad:a")]
    [InlineData(Meny.Mode1 + 1, "up up right enter", "pad:dpad-up pad:dpad-up pad:dpad-right pad:a")]
    [InlineData(Meny.Colour1 + 3, "up up up right right right enter", "pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-right pad:dpad-right pad:dpad-right pad:a")]
    [InlineData(Meny.NextCar, "up up up up right enter", "pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-right pad:a")]
    [InlineData(Meny.PrevCar, "up up up up left enter", "pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:a")]
    [InlineData(Meny.Consent, "down right enter", "pad:dpad-down pad:dpad-right pad:a")]
    [InlineData(Meny.Privacy, "tab enter", "pad:dpad-down pad:dpad-left pad:a")]
    [InlineData(Meny.PrevCar, "tab tab tab tab tab tab enter", "pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-left pad:a")]
    public void TheMenusButtonsByKeysAndPadDoWhatTheirTapDoes(int area, string keys, string pads)
    {
        static ScriptedPlayer Menu()
        {
            var g = new TestGame(prefs: MenuSteps.Answered(tip: 2, cvet: 2, control: 1, sound: 1, music: 0),
                settings: new GameSettings { PrivacyUrl = "https://maker.example/privacy" });
            var p = new ScriptedPlayer(g);
            p.Step(2);
            return p;
        }
        // The games share the rules' statics: each one's flags are read before the next is made.
        var untouched = MenuFlags(Menu().G);
        var a = Meny.Areas[area];
        var tap = Menu();
        tap.G.ReleaseAt((float)((a.X0 + a.X1) / 2 * 480), (float)((a.Y0 + a.Y1) / 2 * 800));
        tap.Step(3);
        var tapped = MenuFlags(tap.G);
        Assert.NotEqual(untouched, tapped);
        var byKeys = Menu();
        foreach (var k in keys.Split(' ')) byKeys.Press(k);
        byKeys.Step();
        Assert.Equal(tapped, MenuFlags(byKeys.G));
        var byPad = Menu();
        foreach (var b in pads.Split(' ')) byPad.Press(b);
        byPad.Step();
        Assert.Equal(tapped, MenuFlags(byPad.G));
    }

    [Theory]
    [InlineData("up up up up up enter", "ghost")]
    [InlineData("pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:a", "ghost")]
    [InlineData("up up up up up right right enter", "runs")]
    [InlineData("pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-up pad:dpad-right pad:dpad-right pad:a", "runs")]
    public void TheMenusChipsAreReachedByKeysAndPadToo(string presses, string chip)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        var p = new ScriptedPlayer(g);
        p.Step(2);
        var ghost = g.Engine.Desk.RaceGhost;
        var runs = g.Engine.Scene.Get("RunsScreen").GetScript<Doroga.Replay.RunsScreen>()!;
        foreach (var k in presses.Split(' ')) p.Press(k);
        Assert.Equal(chip == "ghost" ? !ghost : ghost, g.Engine.Desk.RaceGhost);
        Assert.Equal(chip == "runs", runs.Open);
        // The confirm went to the chip alone: no run started, no menu button pressed.
        Assert.Equal((1, 2), (BasicModule.faza_Game, BasicModule.tipCar));
    }

    [Fact]
    public void TheMenusRingFollowsTheKeysAndGoesWithThePointer()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        var p = new ScriptedPlayer(g);
        p.Step(2);
        var ring = g.Image("DialogFocusButton");
        Assert.False(ring.Visible);
        p.Press("up");
        Assert.True(ring.Visible);
        var a = Meny.Areas[Meny.Sound];
        Assert.Equal((a.X0 + a.X1) / 2 * 480, ring.Rect.X + ring.Rect.Width / 2 + 240, 1);
        Assert.Equal((a.Y0 + a.Y1) / 2 * 800, ring.Rect.Y + ring.Rect.Height / 2 + 400, 1);
        p.Do("pointer-move 100 100").Step();
        Assert.False(ring.Visible);
        // Version 2 menus know nothing of it: Enter is START wherever the arrows went.
        var old = new ScriptedPlayer(new TestGame(prefs: MenuSteps.Answered()), version: 2);
        old.Step(2);
        old.Press("up");
        old.Press("enter");
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.False(old.G.Image("DialogFocusButton").Visible);
    }

    /// <summary>The consent, a run, the pause (driving on, then to the menu), another run to the end screen, one more go,
    /// the pause to the menu and the quit dialog (staying, then quitting): by one device alone.</summary>
    [Theory]
    [InlineData("enter", "escape", "right", "left", "keyboard")]
    [InlineData("pad:a", "pad:start", "pad:dpad-right", "pad:dpad-left", "pad")]
    public void AWholeSessionByOneDeviceAlone(string ok, string back, string right, string left, string device)
    {
        var g = new TestGame(prefs: MenuSteps.Store(("soundOn", 1)));
        g.Ads.HouseAdverts = false;
        var p = new ScriptedPlayer(g);
        p.Step(2);
        Assert.True(BasicModule.flagMenyGDPR);
        p.Press(ok);
        p.Step(5);
        Assert.Equal((1, false), (BasicModule.GDPROk, BasicModule.flagMenyGDPR));
        Assert.True(Assert.Single(g.Ads.Consents).Item2);
        // The menu's START.
        p.Press(ok);
        p.StepUntil(() => BasicModule.faza_Game == 2 && BasicModule.isprCar > 0, 600);
        p.Step(200);
        p.Press(back);
        Assert.True(BasicModule.opros_Stop);
        p.Press(back);
        Assert.False(BasicModule.opros_Stop);
        p.Step(30);
        p.Press(back);
        p.Press(ok);
        Assert.False(BasicModule.opros_Stop);
        Assert.Equal(2, BasicModule.faza_Game);
        p.Press(back);
        p.Press(right);
        p.Press(ok);
        Assert.Equal((1, false), (BasicModule.faza_Game, BasicModule.opros_Stop));
        p.Step(10);
        // Another run, steered into the verge until the end screen.
        p.Press(ok);
        p.StepUntil(() => BasicModule.faza_Game == 2 && BasicModule.isprCar > 0, 600);
        p.Do(device == "pad" ? "pad-down dpad-left" : "key-down left");
        p.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        p.Do(device == "pad" ? "pad-up dpad-left" : "key-up left");
        p.StepUntil(() => g.Label(Names.EndGame).Visible, 60 * 10);
        p.Step(30);
        // One more go: the end screen's press and START in one.
        p.Press(ok);
        p.StepUntil(() => BasicModule.faza_Game == 2 && BasicModule.isprCar > 0, 60 * 20);
        p.Step(60);
        p.Press(back);
        p.Press(left);
        p.Press(ok);
        Assert.Equal(1, BasicModule.faza_Game);
        p.Step(10);
        // The quit dialog: back opens it, back closes it; then the arrow and confirm quit.
        p.Press(back);
        Assert.True(BasicModule.flagExitGame);
        Assert.True(g.Image("DialogFocusWord").Visible);
        p.Press(back);
        Assert.False(BasicModule.flagExitGame);
        Assert.False(g.Device.QuitRequested);
        p.Step(5);
        p.Press(back);
        p.Press(right);
        p.Press(ok);
        Assert.True(g.Device.QuitRequested);
    }
}
