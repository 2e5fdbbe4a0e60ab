// The explosion, the helicopter and the damage smoke.
using Doroga.Core;
using Doroga.Scene;
using Doroga.World;
using Xunit;
using Doroga.Wreck;

namespace Doroga.Tests.Run;

public class EffectTests
{
    /// <summary>
    /// The tip picks one letter of "LDGA", so tip 1 expects the wreck picture Car_LR and tip 4
    /// expects Car_AR.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ExplosionSixteenFramesOneBangWreckFromFrameThree(int tip)
    {
        var r = new RunGame(tip: tip);
        r.Driving(0);
        BasicModule.isprCar = 0;
        var boom = r.Obj(Names.Vzriv).Sprite!;
        var car = r.Obj(Names.MyCar).Sprite!;
        var wreck = "Car_" + "LDGA"[tip - 1] + "R";
        var frames = new List<string>();
        var firstSteps = 0;
        for (var i = 0; i < 100; i++)
        {
            // Taken before the step because the car's picture depends on the counter as it stood
            // then; the value after the step would be one frame ahead whenever the explosion
            // advances.
            var before = Vzriv.frame_Vzriv;
            r.Step(0.0625f);
            // The car reads the frame counter before the explosion advances it in the same step.
            Assert.Equal(before > 2, car.Current!.Name == wreck);
            if (!boom.Visible) continue;
            // Only changes of picture are kept, so a skipped, repeated or out-of-order frame
            // breaks the comparison with the full list below.
            if (frames.Count == 0 || frames[^1] != boom.Current!.Name) frames.Add(boom.Current!.Name);
            if (boom.Current!.Name == "vzriv_0") firstSteps++;
        }
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "vzriv_" + i), frames);
        Assert.Equal(1, firstSteps);                    // 0.0625 s < 0.07 s: one step on vzriv_0
        Assert.Equal(15, Vzriv.frame_Vzriv);
        Assert.False(boom.Visible);
        // Step 1 is the constructor's menu frame and step 2 the one inside Driving, so the loop
        // starts at step 3 and its second step is 4.
        Assert.Equal(new List<long> { 4 }, r.Audio.StepsOf("explosion")); // the second step of the explosion: 0.125 s ≥ 0.07
        Assert.Equal(BasicModule.carX, r.Obj(Names.Vzriv).WorldX);
    }

    /// <summary>
    /// Turning the sound off must not hold up the animation: the counter still reaches 15 while no
    /// clip is started.
    /// </summary>
    [Fact]
    public void ExplosionSilentWithSoundOff()
    {
        var r = new RunGame(sound: 0);
        r.Driving(0);
        BasicModule.isprCar = 0;
        r.Steps(100);
        Assert.Equal(15, Vzriv.frame_Vzriv);
        Assert.Equal(0, r.Audio.Count("explosion"));
    }

    /// <summary>A launch in the next step, with the run paused so the road keeps the speed (the flight goes on while paused).</summary>
    static UprVertolet Launch(RunGame r, float speed)
    {
        var h = r.Script<UprVertolet>(Names.Vertolet);
        r.Driving(speed, 0.02f);
        BasicModule.opros_Stop = true;
        // Driving has already run a step on the unpaused road, so the speed is written again to
        // give the flight an exact value.
        BasicModule.speedCar = speed;
        // State 1 asks for a launch; the step below turns it into state 2, in flight, and already
        // moves the helicopter once.
        h.SostVertolet = 1;
        r.Step(0.02f);
        return h;
    }

    /// <summary>
    /// Runs at most 3600 steps of 0.25 s, which is 900 s of game time, and stops early at the third
    /// launch. A launch is seen as state 0 turning into 2 within one step.
    /// </summary>
    [Fact]
    public void HelicopterComesNowAndThenOnAWholeSecond()
    {
        var r = new RunGame();
        r.Driving(0);
        var h = r.Script<UprVertolet>(Names.Vertolet);
        var launches = 0;
        for (var i = 0; i < 3600 && launches < 3; i++)
        {
            BasicModule.isprCar = 20;               // whatever the road brings, the car stays sound
            var before = h.SostVertolet;
            r.Step(0.25f);
            if (before == 0 && h.SostVertolet == 2) { launches++; Assert.Equal(0f, h.zad_Gen); Assert.Equal(1, h.SluchChislo); }
            if (before == 2 && h.SostVertolet == 2) Assert.True(h.VertoletY > -600);
        }
        Assert.Equal(3, launches);
    }

    /// <summary>Each whole second of driving draws 0..17 and launches on 1: over many draws the share of launches stays
    /// within four standard deviations of 1/18 (a one-in-17 or one-in-19 rule falls outside), and every draw is one of
    /// the eighteen values, each of them drawn.</summary>
    [Fact]
    public void HelicopterLaunchesOnOneDrawInEighteen()
    {
        var r = new RunGame();
        r.Driving(0);
        var h = r.Script<UprVertolet>(Names.Vertolet);
        const int Draws = 150_000;
        var seen = new int[18];
        var launches = 0;
        for (var i = 0; i < Draws; i++)
        {
            // The launch timer one step short of its second: this step draws.
            h.SostVertolet = 0;
            h.zad_Gen = 1f;
            BasicModule.isprCar = 20;
            r.Step();
            Assert.Equal(0f, h.zad_Gen);
            Assert.InRange(h.SluchChislo, 0, 17);
            seen[h.SluchChislo]++;
            if (h.SostVertolet != 0) launches++;
            Assert.Equal(h.SluchChislo == 1, h.SostVertolet != 0);
        }
        const double P = 1.0 / 18;
        var sd = Math.Sqrt(P * (1 - P) / Draws);
        Assert.InRange((double)launches / Draws, P - 4 * sd, P + 4 * sd);
        Assert.All(seen, n => Assert.True(n > 0));
    }

    /// <summary>
    /// Both rows expect the same emitter behaviour, so the sound setting must not change whether it
    /// plays or how loud it is.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void HelicopterLaunchesAndItsVolumeFollowsItsHeight(int sound)
    {
        var r = new RunGame(sound: sound);
        var h = Launch(r, 300);
        var emitter = r.Obj(Names.Vertolet).Sound!;
        // The launch places it at −600 and runs the first flight step in the same frame.
        Assert.Equal(-600 + 300 * 0.02f, h.VertoletY, 3);
        // The sideways speed is a fifth of the starting x, so the centre line is reached after 5
        // s. From x = 100 the speed is 20, and one step of 0.02 s leaves 99.6.
        var x0 = h.SkorX * 5;
        Assert.InRange(x0, -199, 200);
        Assert.Equal(x0 - h.SkorX * 0.02f, h.VertoletX, 3);
        Assert.True(emitter.IsPlaying);
        // Starts at 1 because Launch has already run the first flight step.
        var steps = 1;
        while (h.SostVertolet == 2)
        {
            Assert.Equal(1 - MathF.Abs(h.VertoletY) / 600, emitter.Volume, 4);
            Assert.Equal(h.VertoletY, r.Obj(Names.Vertolet).WorldY, 3);
            r.Step(0.02f);
            steps++;
        }
        // Each step climbs 6 units, so 1200 units take 200 steps; the extra one allows for float
        // rounding at the upper limit.
        Assert.InRange(steps, 200, 201);               // −600 to 600 at 300 units per second: 4 s
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0f, emitter.Volume);
    }

    /// <summary>
    /// The height stands still at road speed 600 and rises by 300 per second at speed 300, which
    /// fits a climb of 600 minus the road speed. The launch step and 249 more make 250 steps of
    /// 0.02 s, just the 5 s the drift needs to bring x to 0.
    /// </summary>
    [Fact]
    public void HelicopterHangsAtSixHundredAndDriftsToTheCentreLine()
    {
        var r = new RunGame();
        var h = Launch(r, 600);
        var y = h.VertoletY;
        r.Steps(249, 0.02f);                           // 5 s after launch
        Assert.Equal(y, h.VertoletY, 3);
        Assert.Equal(0f, h.VertoletX, 2);
        Assert.Equal(2, h.SostVertolet);
        Assert.InRange(h.UgolVint, -360f, 0f);
    }

    /// <summary>
    /// Besides the state, zad_Gen must keep its value, so the launch timing itself stands still and
    /// does not merely have its result ignored.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(20, true)]
    public void NoLaunchWhileWreckedOrPaused(int cond, bool paused)
    {
        var r = new RunGame();
        r.Driving(0);
        BasicModule.isprCar = cond;
        BasicModule.opros_Stop = paused;
        var h = r.Script<UprVertolet>(Names.Vertolet);
        var gen = h.zad_Gen;
        r.Steps(6000);
        Assert.Equal(0, h.SostVertolet);
        Assert.Equal(gen, h.zad_Gen);
    }

    /// <summary>
    /// The starting opacity grows as the condition falls: (20 - 10) / 20 gives 0.5 and condition 0
    /// gives 1. After one frame of fading by 0.016 the strongest puffs seen are 0.484 and 0.984.
    /// </summary>
    [Theory]
    [InlineData(20, 0f)]
    [InlineData(10, 0.5f)]
    [InlineData(0, 1f)]
    public void SmokeOpacityFollowsTheCondition(int cond, float startAlpha)
    {
        var r = new RunGame();
        r.Driving(0, 0.02f);
        BasicModule.isprCar = cond;
        var puffs = Enumerable.Range(0, Smok1.Count).Select(i => r.Obj(Names.Smok1 + "_" + i).Sprite!).ToArray();
        var maxAlpha = 0f;
        var shown = 0;
        for (var i = 0; i < 100; i++)
        {
            r.Step(0.02f);
            foreach (var p in puffs)
                if (p.Visible) { shown++; maxAlpha = MathF.Max(maxAlpha, p.Tint.A); }
        }
        Assert.Equal(cond == 20, shown == 0);
        // The newest puff has faded for one frame already.
        if (cond < 20) Assert.Equal(startAlpha - 0.8f * 0.02f, maxAlpha, 4);
        // Leaving the run phase has to hide the puffs still in the air within one step and clear
        // the spawn state too.
        BasicModule.faza_Game = 1;
        r.Step(0.02f);
        Assert.All(puffs, p => Assert.False(p.Visible));
        Assert.False(Smok1.sost_Object_New);
    }
}
