// The shared state's per-frame rules and the run start.
using Doroga.Core;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Doroga.World;
using Xunit;
using Doroga.Wreck;

namespace Doroga.Tests.Core;

/// <summary>
/// Checks the rules that a step applies to the shared state in BasicModule, what the start button
/// sets, and what the trace prints. Tests create the game first, since creation loads the settings
/// fields from the store, and most then overwrite static fields directly to reach a phase or
/// condition without playing up to it. A step or a pointer release follows, and the same fields are
/// read back.
/// </summary>
public class PhaseTests
{
    /// <summary>
    /// A wrecked car, condition 0, is the one case where the held back key in phase 2 requests no
    /// pause; in phase 1 the condition makes no difference.
    /// </summary>
    [Theory]
    // phase, condition, back held → quit requested, pause requested
    [InlineData(1, 20, true, true, false)]
    [InlineData(1, 0, true, true, false)]
    [InlineData(1, 20, false, false, false)]
    [InlineData(2, 20, true, false, true)]
    [InlineData(2, 1, true, false, true)]
    [InlineData(2, 0, true, false, false)]
    [InlineData(2, 20, false, false, false)]
    public void TheBackKeyQuitsInTheMenuAndPausesALiveRun(int phase, int condition, bool back, bool quit, bool pause)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        g.Step();
        BasicModule.faza_Game = phase;
        BasicModule.isprCar = condition;
        g.Input.BackHeld = back;
        // The key stays held for 30 steps, yet the phase must not change: the key only raises a
        // request.
        g.Steps(30);
        Assert.Equal(quit, BasicModule.flagExitGame);
        Assert.Equal(pause, BasicModule.opros_Stop);
        Assert.Equal(phase, BasicModule.faza_Game);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 1, false)]
    public void TheConsentScreenIsRequestedInTheMenuWhileUnanswered(int gdprOk, int phase, bool requested)
    {
        var g = new TestGame(prefs: MenuSteps.Store(("GDPROk", gdprOk)));
        BasicModule.faza_Game = phase;
        g.Step();
        Assert.Equal(requested, BasicModule.flagMenyGDPR);
    }

    /// <summary>
    /// Below its target, 80 in mode 1 and 50 in modes 2 and 7, the rate grows by 100 × dt a step.
    /// The last addition is not clamped: from 1 with dt 0.25 it goes 26, 51, 76, 101 and then
    /// stops. From 1 with dt 0.01 it reaches 80 after 79 steps and the other 21 leave it there.
    /// </summary>
    [Theory]
    // mode, start, dt, steps → value
    [InlineData(1, 79.5f, 0.01f, 1, 80.5f)]
    [InlineData(1, 79.5f, 0.01f, 20, 80.5f)]
    [InlineData(1, 1f, 0.25f, 4, 101f)]
    [InlineData(1, 1f, 0.01f, 100, 80f)]
    [InlineData(2, 49f, 0.25f, 3, 74f)]
    [InlineData(2, 60f, 0.25f, 3, 60f)]
    [InlineData(1, 150f, 0.25f, 3, 150f)]
    [InlineData(7, 30f, 0.1f, 5, 50f)]
    public void TheSteeringRateRecoversToItsTargetAndIsNeverLowered(int mode, float start, float dt, int steps, float expected)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(control: mode));
        BasicModule.chuvUpr = start;
        g.Steps(steps, dt);
        Assert.Equal(expected, BasicModule.chuvUpr, 3);
    }

    [Theory]
    [InlineData(1, 1, 150f)]
    [InlineData(2, 1, 50f)]
    [InlineData(7, 0, 50f)]
    public void StartReleasedSetsTheRunValuesAndNothingElse(int mode, int sound, float chuv)
    {
        var g = new TestGame(prefs: MenuSteps.Answered(control: mode, sound: sound));
        g.Step();
        // The values the start should set get different ones first, so that a start that skipped a
        // field would show.
        BasicModule.proDistance = 900; BasicModule.isprCar = 0; Vzriv.frame_Vzriv = 15; BasicModule.speedCar = 5;
        BasicModule.timeStart = 0; BasicModule.ugolPovorota = 12; BasicModule.carX = 100; Smok1.sost_Object_New = false;
        BasicModule.chuvUpr = 7; BasicModule.recordDistance2 = 4000;
        BasicModule.Slot(3, 2).xCar = 44; BasicModule.naprPoezd1 = 1;

        g.ReleaseAt(240, 88);

        Assert.Equal(0, BasicModule.proDistance);
        Assert.Equal(20, BasicModule.isprCar);
        Assert.Equal(0, Vzriv.frame_Vzriv);
        Assert.Equal(0f, BasicModule.speedCar);
        Assert.Equal(2, BasicModule.faza_Game);
        Assert.Equal(3f, BasicModule.timeStart);
        Assert.Equal(0f, BasicModule.ugolPovorota);
        Assert.Equal(0f, BasicModule.carX);
        Assert.True(Smok1.sost_Object_New);
        Assert.Equal(chuv, BasicModule.chuvUpr);
        Assert.Equal(sound == 1, g.Clicked("Meny"));
        // Untouched: traffic, trains, records, settings, pause; and no save request.
        Assert.Equal(44f, BasicModule.Slot(3, 2).xCar);
        Assert.Equal(1, BasicModule.naprPoezd1);
        Assert.Equal(4000, BasicModule.recordDistance2);
        Assert.Equal((2, 2, mode), (BasicModule.tipCar, BasicModule.cvetCar, BasicModule.controlCar));
        Assert.False(BasicModule.opros_Stop);
        Assert.False(BasicModule.saveDan);
    }

    [Fact]
    public void AWheelRunKeepsItsFastSteeringRateUntilAHit()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(control: 1));
        g.Step();
        g.ReleaseAt(240, 88);
        // 150 is above the mode 1 target of 80, so the per-step recovery has nothing to add and
        // does not lower it.
        g.Steps(120);
        Assert.Equal(150f, BasicModule.chuvUpr);
    }

    [Fact]
    public void TheSharedStateIsTracedUnderItsOwnNames()
    {
        var g = new TestGame(prefs: MenuSteps.Answered(tip: 3), language: "Russian");
        g.Step();
        // Raised after the step and read before another, as a step would clear the flag and the
        // trace would show false.
        Doroga.Ads.BuferCJ.NoThanksOn = true;
        var line = g.Engine.Trace.Line(g.Engine.StepCount);
        // Each fragment is searched for separately, so the order in the line is not checked, and
        // chuvUpr is checked by name without a value.
        foreach (var part in new[]
        {
            "\"faza_Game\":1", "\"timeStart\":0", "\"chuvUpr\":", "\"proDistance\":0", "\"isprCar\":20", "\"speedCar\":0",
            "\"ugolPovorota\":0", "\"carX\":0", "\"opros_Stop\":false", "\"flagExitGame\":false", "\"flagMenyGDPR\":false",
            "\"saveDan\":false", "\"tipCar\":3", "\"cvetCar\":2", "\"controlCar\":1", "\"soundOn\":1", "\"musicOn\":0",
            "\"GDPROk\":1", "\"recordDistance1\":0", "\"recordDistance4\":0", "\"Lanquage\":\"Russian\"",
            "\"BuferCJ.BannerLoad\":false", "\"BuferCJ.BannerDel\":false", "\"BuferCJ.BannerOn\":false", "\"BuferCJ.BannerOff\":false",
            "\"BuferCJ.FullLoad\":false", "\"BuferCJ.FullOn\":false", "\"BuferCJ.ContinueOn\":false", "\"BuferCJ.NoThanksOn\":true",
        })
            Assert.Contains(part, line);
    }
}
