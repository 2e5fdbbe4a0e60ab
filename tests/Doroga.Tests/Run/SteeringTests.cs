// Steering: finger, keys and stick in both modes, the per-frame squeal threshold, self-centring and the frozen angle.
using Doroga.Core;
using Doroga.Player;
using Doroga.Scene;
using Xunit;

namespace Doroga.Tests.Run;

public class SteeringTests
{
    public enum In { None, Finger, Left, Right, Stick }

    /// <summary>mode, input, pointer x share or stick x, pointer y share, chuvUpr, step, start angle, angle after one step, squeal.
    /// The rates are at or above the recovery target (80 wheel, 50 arrows), so the recovery does not touch them.</summary>
    public static IEnumerable<object[]> Rows() => new object[][]
    {
        // Wheel: the finger's x sets the target, the angle follows at chuvUpr without overshooting.
        [1, In.Finger, 0f, 0.1f, 80f, 0.02f, 0f, 1.6f, true],          // left edge: target +50, 1.6° a frame > 1.326
        [1, In.Finger, 0.5f, 0.1f, 80f, 0.02f, 10f, 8.4f, true],       // centre: target 0
        [1, In.Finger, 0.49f, 0.1f, 80f, 0.02f, 0f, 1.0f, false],      // target +1: reached, no overshoot
        [1, In.Finger, 0f, 0.1f, 80f, 0.0167f, 0f, 1.336f, true],      // just over the wheel threshold
        [1, In.Finger, 0f, 0.1f, 80f, 0.0165f, 0f, 1.32f, false],      // just under it
        [1, In.Finger, 0f, 0.1f, 150f, 0.02f, 0f, 3f, true],           // a wheel run starts fast
        [1, In.Finger, 0f, 0.001f, 80f, 0.02f, 0f, 1.6f, true],        // the band is strictly above 0 ...
        [1, In.Finger, 0f, 0.25f, 80f, 0.02f, 5f, 5f, false],          // ... and strictly below 0.25 H: frozen
        [1, In.Finger, 0f, 0.6f, 80f, 0.02f, 5f, 5f, false],           // held above the band: frozen
        [1, In.Left, 0f, 0f, 80f, 0.02f, 0f, 1.6f, true],              // a key sweeps the target by 2.4°, the angle follows
        [1, In.Right, 0f, 0f, 80f, 0.02f, 0f, -1.6f, true],
        [1, In.Stick, 0.5f, 0f, 80f, 0.02f, 0f, -1.6f, true],          // stick right: target −25
        [1, In.Stick, 0.05f, 0f, 80f, 0.02f, 10f, 9f, false],          // stick at rest: self-centring
        // Arrows: (chuvUpr + |angle|) × dt, held at 40 the frame after passing it; threshold 1°.
        [2, In.Finger, 0.2f, 0.1f, 50f, 0.02f, 10f, 11.2f, true],
        [2, In.Finger, 0.2f, 0.1f, 50f, 0.018f, 0f, 0.9f, false],
        [2, In.Finger, 0.2f, 0.1f, 50f, 0.0202f, 0f, 1.01f, true],
        [2, In.Finger, 0.2f, 0.1f, 50f, 0.02f, 39.5f, 41.29f, true],
        [2, In.Finger, 0.2f, 0.1f, 50f, 0.02f, 41.29f, 40f, true],
        [2, In.Finger, 0.8f, 0.1f, 50f, 0.02f, -10f, -11.2f, true],
        [2, In.Finger, 0.5f, 0.1f, 50f, 0.02f, 10f, 10f, false],       // the middle strip does nothing
        [2, In.Left, 0f, 0f, 50f, 0.02f, 10f, 11.2f, true],
        [2, In.Right, 0f, 0f, 50f, 0.018f, 0f, -0.9f, false],
        [2, In.Stick, -0.5f, 0f, 50f, 0.02f, 10f, 11.2f, true],        // past the dead zone: left arrow
        [2, In.Stick, -0.2f, 0f, 50f, 0.02f, 10f, 9f, false],          // inside it: self-centring
        // No finger: back toward 0 at 50°/s, never a squeal.
        [2, In.None, 0f, 0f, 50f, 0.02f, 10f, 9f, false],
        [1, In.None, 0f, 0f, 80f, 0.02f, -0.5f, 0f, false],
    };

    [Theory, MemberData(nameof(Rows))]
    public void OneStep(int mode, In input, float x, float y, float rate, float dt, float start, float expected, bool squeal)
    {
        var r = new RunGame(control: mode);
        r.Driving(300, dt);
        BasicModule.ugolPovorota = start;
        BasicModule.chuvUpr = rate;
        var c = r.Script<Control>(Names.Control);
        c.ugolPovorotaCel = start;
        switch (input)
        {
            case In.Finger: r.Input.PointerHeld = true; r.Input.Pointer = r.G.At(x, y); break;
            case In.Left: r.Input.LeftHeld = true; break;
            case In.Right: r.Input.RightHeld = true; break;
            case In.Stick: r.Input.StickX = x; break;
        }
        var before = r.Audio.Count("tyre_squeal");
        r.Step(dt);
        Assert.Equal(expected, BasicModule.ugolPovorota, 3);
        Assert.Equal(squeal, c.zvukOn);
        Assert.Equal(squeal ? 1 : 0, r.Audio.Count("tyre_squeal") - before);
    }

    [Fact]
    public void ReleasedWheelCentresIn0_6SecondsAndTheDrawnWheelFollows()
    {
        var r = new RunGame(control: 1);
        r.Driving(300, 0.02f);
        r.Input.PointerHeld = true;
        r.Input.Pointer = r.G.At(0.2f, 0.1f);   // target +30
        r.StepUntil(() => BasicModule.ugolPovorota == 30f, 100, 0.02f);
        var c = r.Script<Control>(Names.Control);
        Assert.Equal(30f, c.ugolPovorotaCel, 3);
        Assert.Equal(30f, r.Obj(Names.Control).LocalRotation, 3);
        r.Input.PointerHeld = false;
        r.Steps(29, 0.02f);
        Assert.True(BasicModule.ugolPovorota > 0);
        Assert.Equal(BasicModule.ugolPovorota, c.ugolPovorotaCel);
        r.Steps(2, 0.02f);
        Assert.Equal(0f, BasicModule.ugolPovorota);
        Assert.Equal(0f, c.ugolPovorotaCel);
    }

    /// <summary>Paused, counting down (the road holds the speed at 0) or rolling back: touches do nothing and the angle does not centre.</summary>
    [Theory]
    [InlineData(300f, true, 0f, true)]
    [InlineData(300f, true, 0f, false)]
    [InlineData(0f, false, 2f, true)]
    [InlineData(0f, false, 2f, false)]
    [InlineData(-300f, false, 0f, false)]
    public void AngleFrozen(float speed, bool paused, float countdown, bool finger)
    {
        var r = new RunGame(control: 2);
        r.Driving(300);
        BasicModule.speedCar = speed;
        BasicModule.opros_Stop = paused;
        BasicModule.timeStart = countdown;
        BasicModule.ugolPovorota = 20;
        r.Input.PointerHeld = finger;
        r.Input.Pointer = r.G.At(0.1f, 0.1f);
        r.Input.LeftHeld = true;
        r.Steps(30);
        Assert.Equal(20f, BasicModule.ugolPovorota);
    }

    [Fact]
    public void OneSquealPerSkidCutOffAfterATenthOfASecondStill()
    {
        var r = new RunGame(control: 2);
        r.Driving(300, 0.02f);
        BasicModule.chuvUpr = 50;
        r.Input.LeftHeld = true;
        r.Steps(10, 0.02f);                     // fast turn, many frames over the threshold
        Assert.Equal(1, r.Audio.Count("tyre_squeal"));
        var c = r.Script<Control>(Names.Control);
        Assert.True(c.zvukOn);
        r.Input.LeftHeld = false;
        r.Input.PointerHeld = true;             // finger held high: the angle stops changing
        r.Input.Pointer = r.G.At(0.5f, 0.7f);
        r.Steps(4, 0.02f);
        Assert.True(c.zvukOn);
        r.Steps(2, 0.02f);
        Assert.False(c.zvukOn);
        Assert.False(r.Obj(Names.Control).Sound!.IsPlaying);
    }

    [Fact]
    public void SoundOffNeverSquealsButTheTimerRuns()
    {
        var r = new RunGame(control: 2, sound: 0);
        r.Driving(300, 0.02f);
        BasicModule.chuvUpr = 50;
        r.Input.LeftHeld = true;
        r.Steps(3, 0.02f);
        var c = r.Script<Control>(Names.Control);
        Assert.True(c.startSound);
        Assert.Equal(0.1f, c.zadSkrip);
        Assert.Equal(0, r.Audio.Count("tyre_squeal"));
    }

    [Theory]
    [InlineData(1, "Rul", -400f)]
    [InlineData(2, "Strelki", -350f)]
    public void PictureChosenWhenTheRunBegins(int mode, string sprite, float y)
    {
        var r = new RunGame(control: mode);
        r.Steps(2);
        var o = r.Obj(Names.Control);
        Assert.False(o.Sprite!.Visible);
        r.StartRun();
        r.Step();
        Assert.True(o.Sprite.Visible);
        Assert.Equal(sprite, o.Sprite.Current!.Name);
        Assert.Equal(y, o.LocalY);
    }
}
