// From the wreck to the next countdown: one key does the end screen's press and START together, with the same
// records saved and the same advert requests as a tap and then START; Escape is the press alone; by default the
// desktop's advert stand-in has nothing to show, so nothing stands between the two.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.Ui;
using Doroga.Wreck;
using Xunit;

namespace Doroga.Tests.Run;

/// <summary>
/// Checks the way from a wrecked car's end screen to the next countdown, driving a whole game step
/// by step. Ended builds the end screen with a record waiting to be beaten, and Leave goes on from
/// there by one of three inputs and returns what was saved, requested and started. The tests
/// compare those results or continue from Ended themselves. Progress is read from static state in
/// BasicModule, Vzriv and BuferCJ, so finish reading one game's results before building the next.
/// </summary>
public sealed class OneMoreGoTests
{
    static RunGame Ended(bool houseAdverts = false)
    {
        var r = new RunGame(tip: 2);
        r.G.Ads.HouseAdverts = houseAdverts;
        r.Driving(0);
        BasicModule.isprCar = 0;
        r.StepUntil(() => BasicModule.speedCar == 0, 60);
        // The stored record, 1000, is below the 4000 just driven, so a saved record shows up as a
        // change to 4000.
        BasicModule.SetRecordFor(2, 1000);
        BasicModule.proDistance = 4000;
        // Sets the explosion counter forward instead of playing it through; the single step after
        // it is then enough to show the end screen's label.
        Vzriv.frame_Vzriv = 15;
        r.Step();
        Assert.True(r.Obj(Names.EndGame).Label!.Visible);
        return r;
    }

    /// <summary>What leaving the end screen left behind, and how many steps until the countdown runs.</summary>
    static (int Record, int Stored, bool Consumed, int Steps, int Countdowns) Leave(string how)
    {
        var r = Ended();
        var steps = 0;
        var requests = false;
        // The advert flags may be raised and cleared again before the run starts, so they are
        // sampled after each counted step.
        void Step() { r.Step(); steps++; requests |= BuferCJ.FullOn && BuferCJ.BannerLoad; }
        switch (how)
        {
            case "tap then START":
                r.Input.PointerHeld = true; r.Input.Pointer = r.G.At(0.5f, 0.7f);
                Step();
                r.Input.PointerHeld = false; r.Input.PointerReleased = true;
                Step();
                Step();
                r.Input.ConfirmPressed = r.Input.ConfirmHeld = true;
                Step();
                r.Input.ConfirmHeld = false;
                break;
            case "enter":
                r.Input.ConfirmPressed = r.Input.ConfirmHeld = true;
                Step();
                r.Input.ConfirmHeld = false;
                break;
            case "one-more-go":
                r.Input.Actions.Add(DeskAction.OneMoreGo);
                Step();
                break;
        }
        var countdowns = 0;
        // Phase 2 alone would not do, since the end screen is also in phase 2 with isprCar at 0; a
        // condition of 20 marks the new run. The limit of four steps stops a failed start from
        // looping forever.
        for (var i = 0; i < 4 && !(BasicModule.faza_Game == 2 && BasicModule.isprCar == 20); i++) Step();
        // Steps the game directly, so this frame of countdown is not added to the step count.
        r.Step();
        if (BasicModule.faza_Game == 2 && BasicModule.timeStart < 3f && BasicModule.timeStart > 2.9f) countdowns++;
        // Consumed needs both flags seen on together earlier and both off now.
        return (BasicModule.recordDistance2, r.Engine.Prefs.Get("recordDistance2"), requests && !BuferCJ.FullOn && !BuferCJ.BannerLoad, steps, countdowns);
    }

    [Fact]
    public void OneKeyIsATapAndThenStart()
    {
        var tap = Leave("tap then START");
        foreach (var how in new[] { "enter", "one-more-go" })
        {
            var one = Leave(how);
            // Steps is left out because the tap route takes at least four.
            Assert.Equal((tap.Record, tap.Stored, tap.Consumed, tap.Countdowns), (one.Record, one.Stored, one.Consumed, one.Countdowns));
            // The press, one menu frame, START.
            Assert.InRange(one.Steps, 1, 3);
        }
        // Fixed values here keep the comparison above from passing when all routes fail alike.
        Assert.Equal((4000, 4000, true, 1), (tap.Record, tap.Stored, tap.Consumed, tap.Countdowns));
    }

    [Fact]
    public void EscapeOnTheEndScreenIsItsPressAndHeldOnOpensNoQuitDialog()
    {
        var r = Ended();
        r.Input.BackHeld = true;
        r.Input.Actions.Add(DeskAction.Back);
        r.Step();
        Assert.Equal(1, BasicModule.faza_Game);
        Assert.Equal(4000, BasicModule.recordDistance2);
        // BackHeld is still true through these ten steps.
        r.Steps(10);
        Assert.False(BasicModule.flagExitGame);
        Assert.Equal(1, BasicModule.faza_Game);
    }

    [Fact]
    public void ByDefaultTheAdvertsAreAskedForAndAnsweredWithNothingToShow()
    {
        var r = Ended();
        var ads = r.G.Ads;
        // Drops calls logged during setup, as the list below must match exactly and in order.
        ads.Calls.Clear();
        r.Input.Actions.Add(DeskAction.OneMoreGo);
        r.Step();
        Assert.True(BuferCJ.FullOn && BuferCJ.BannerLoad);
        r.Steps(3);
        Assert.False(BuferCJ.FullOn || BuferCJ.BannerLoad);
        Assert.Equal(new[] { "CreateBanner my_banner", "ShowBanner Bottom", "ShowBanner Top", "IsInterstitialReady" }, ads.Calls);
        Assert.False(ads.InterstitialShowing);
        Assert.Null(ads.VisibleBanner);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.True(BasicModule.timeStart > 0);
    }

    [Fact]
    public void WithTheHouseAdvertsTheCardComesFirstAndTheRunStartsOnceItIsClosed()
    {
        var r = Ended(houseAdverts: true);
        r.Steps(200);    // the interstitial loaded meanwhile
        r.Input.Actions.Add(DeskAction.OneMoreGo);
        r.Step();
        r.Steps(3);
        Assert.True(r.G.Ads.InterstitialShowing);
        // Still in the menu phase: the open card holds the start back.
        Assert.Equal(1, BasicModule.faza_Game);
        r.G.Ads.CloseInterstitial();
        r.Steps(3);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.NotNull(r.G.Ads.VisibleBanner);
    }
}
