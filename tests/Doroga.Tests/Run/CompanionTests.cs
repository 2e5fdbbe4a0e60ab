// The car's companions: engine sound, shadow, focus pause, and the values offered to the trace.
using Doroga.Core;
using Doroga.Player;
using Doroga.Scene;
using Doroga.Platform;
using Xunit;
using Doroga.Wreck;

namespace Doroga.Tests.Run;

/// <summary>
/// Checks what goes along with the car by changing BasicModule's state, taking a step and reading
/// the result from the scene objects. Engine sound and shadow follow the speed, position, angle,
/// condition and phase they find there, and losing focus sets the pause flag there. The state is
/// written after StartRun or Driving, which set up the run. The last test takes no step and only
/// reads the trace.
/// </summary>
public class CompanionTests
{
    /// <summary>Standing in the countdown, at top speed, rolling back after a train: volume and pitch from the speed.</summary>
    [Theory]
    [InlineData(1, 0f, true, 0.6f)]
    [InlineData(3, 800f, false, 0.2f)]
    [InlineData(4, -300f, false, 0.4f)]
    public void EngineVolumeAndPitchFollowTheSpeed(int tip, float speed, bool countdown, float baseline)
    {
        var r = new RunGame(tip: tip);
        r.StartRun();
        r.Step();
        var emitter = r.Obj(Names.CarSound).Sound!;
        Assert.True(emitter.IsPlaying);
        Assert.Equal("car" + tip + "_engine", emitter.Clip!.Name);
        var cs = r.Script<CarSound>(Names.CarSound);
        Assert.Equal(baseline, cs.nachCh);
        BasicModule.timeStart = countdown ? 2 : 0;
        BasicModule.speedCar = speed;
        // Kept from before the step, because dobGaz has to change while the speed is above zero
        // and stay put otherwise.
        var dob = cs.dobGaz;
        r.Step(0.02f);
        var s = BasicModule.speedCar;               // the road may have moved it before the engine read it
        Assert.Equal(s > 0, cs.dobGaz != dob);
        // At 800 the volume is 800 / 1600 + 0.5 = 1; standing still leaves 0.5. If the speed is
        // still −300, volume is 0.3125 and type 4's pitch is 0.4 − 0.25 = 0.15 plus dobGaz.
        Assert.Equal(s / 1600f + 0.5f, emitter.Volume, 4);
        Assert.Equal(baseline + s / 1200f + cs.dobGaz, emitter.Pitch, 4);
        if (speed == 800) Assert.Equal(1f, emitter.Volume, 4);
        if (countdown) Assert.Equal(0.5f, emitter.Volume);
    }

    [Theory]
    [InlineData(0, 20, false)]
    [InlineData(1, 0, false)]
    public void EngineSilentWithSoundOffOrWrecked(int sound, int cond, bool playing)
    {
        var r = new RunGame(sound: sound);
        r.Driving(0);
        BasicModule.isprCar = cond;
        r.Step();
        Assert.Equal(playing, r.Obj(Names.CarSound).Sound!.IsPlaying);
        // With sound off the engine clip must never have been started, not merely be silent now.
        if (sound == 0) Assert.Equal(0, r.Audio.Count("car1_engine"));
    }

    [Fact]
    public void ShadowFollowsTheCarSevenUnitsRightAndBelow()
    {
        var r = new RunGame(tip: 4);
        r.Driving(0);
        BasicModule.carX = -60;
        BasicModule.ugolPovorota = 12;
        BasicModule.timeStart = 1;                  // standing: the angle stays where it is
        r.Step();
        var ten = r.Obj(Names.MyCarTen);
        Assert.Equal("Car_AT", ten.Sprite!.Current!.Name);
        Assert.True(ten.Sprite.Visible);
        // The car stands at (−60, −230), so 7 to the right and 7 down gives (−53, −237). The
        // shadow takes the car's angle unchanged.
        Assert.Equal(new System.Numerics.Vector2(-53, -237), ten.WorldPosition);
        Assert.Equal(12f, ten.LocalRotation);
        var car = r.Obj(Names.MyCar);
        Assert.Equal(new System.Numerics.Vector2(-60, -230), car.WorldPosition);
        // Leaving the driving phase has to hide car and shadow together, or a shadow would be left
        // on its own.
        BasicModule.faza_Game = 1;
        r.Step();
        Assert.False(ten.Sprite.Visible);
        Assert.False(car.Sprite!.Visible);
    }

    [Theory]
    [InlineData(true, 2, 20, true)]
    [InlineData(false, 2, 20, false)]   // --no-focus-pause or the settings file
    [InlineData(true, 2, 0, false)]     // the burning car cannot be paused
    [InlineData(true, 1, 20, false)]
    public void LeavingTheWindowPausesTheRun(bool setting, int phase, int cond, bool paused)
    {
        var r = new RunGame(settings: new GameSettings { FocusPause = setting });
        r.Driving(0);
        BasicModule.faza_Game = phase;
        BasicModule.isprCar = cond;
        // The pause needs the setting on, phase 2 and some condition left; each false row breaks
        // just one of these.
        r.Input.FocusLost = true;
        r.Step();
        Assert.Equal(paused, BasicModule.opros_Stop);
    }

    [Fact]
    public void TraceOffersTheEffectAndStarValues()
    {
        var r = new RunGame();
        var names = r.Engine.Trace.Values.Select(v => v.Name).ToList();
        foreach (var n in new[] { "Vzriv.frame_Vzriv", "Smok1.sost_Object_New", "UprVertolet.SostVertolet", "EndStar.Col_Star", "EndStar.Pok_Star" })
            Assert.Contains(n, names);
        // The value must also reach the written line, under its full name and as 0 before any
        // explosion.
        Assert.Contains("\"Vzriv.frame_Vzriv\":0", r.Engine.Trace.Line(1));
    }
}
