// The steering step: the finger in the bottom band, the keys and the stick, and the self-centring of a free wheel.
using Doroga.Core;

namespace Doroga.Player;

public sealed partial class Control
{
    /// <summary>
    /// One source steers per step, in the order finger, keys, stick; the angle centres itself only
    /// when none of them claims the step. Frame compares the angle before and after this call to
    /// decide on a squeal.
    /// </summary>
    void SteeringStep(float dt)
    {
        var inp = _engine.Input;
        var mode = BasicModule.controlCar;
        if (inp.PointerHeld)
        {
            float w = _engine.Device.ScreenWidth, h = _engine.Device.ScreenHeight, x = inp.Pointer.X, y = inp.Pointer.Y;
            // A finger held elsewhere still ends the step, so the angle stays put: no keys, no
            // centring.
            if (!(y > 0 && y < 0.25f * h)) return;
            // Left is positive: with w = 800, x = 200 gives (400 - 200) * 0.125 = 25 degrees, and
            // the screen's edges give 50 and -50.
            if (mode == 1) TowardTarget((w / 2 - x) * (100 / w), dt);
            else if (mode == 2)
            {
                if (x > 0 && x < 0.45f * w) ArrowLeft(dt);
                else if (x > 0.55f * w && x < w) ArrowRight(dt);
            }
            return;
        }
        var left = inp.LeftHeld;
        var right = inp.RightHeld;
        if (mode == 1)
        {
            if (left || right)
            {
                // With both keys held the target stays where it was.
                var t = ugolPovorotaCel;
                if (left && !right) t = MathF.Min(t + KeySweep * dt, WheelLimit);
                else if (right && !left) t = MathF.Max(t - KeySweep * dt, -WheelLimit);
                TowardTarget(t, dt);
                return;
            }
            if (MathF.Abs(inp.StickX) > StickRest) { TowardTarget(-inp.StickX * WheelLimit, dt); return; }
        }
        else if (mode == 2)
        {
            left |= inp.StickX < -StickArrow;
            right |= inp.StickX > StickArrow;
            if (left && right) return;
            if (left) { ArrowLeft(dt); return; }
            if (right) { ArrowRight(dt); return; }
        }
        SelfCentre(dt);
    }

    /// <summary>Wheel mode: the angle moves toward the target at the steering rate without overshooting.</summary>
    void TowardTarget(float target, float dt)
    {
        ugolPovorotaCel = target;
        // MyCar lowers chuvUpr on hits and sand, so the angle then lags behind the target.
        var r = BasicModule.chuvUpr * dt;
        if (target > BasicModule.ugolPovorota)
        {
            BasicModule.ugolPovorota += r;
            if (BasicModule.ugolPovorota > target) BasicModule.ugolPovorota = target;
        }
        if (target < BasicModule.ugolPovorota)
        {
            BasicModule.ugolPovorota -= r;
            if (BasicModule.ugolPovorota < target) BasicModule.ugolPovorota = target;
        }
    }

    static void ArrowLeft(float dt)
    {
        ref var a = ref BasicModule.ugolPovorota;
        // The turn quickens with the angle: chuvUpr 40 at 20 degrees gives 60 degrees per second.
        // The cap is tested before adding, so one step can pass 40 and the next call brings it
        // back.
        if (a >= 40) a = 40;
        else a += (BasicModule.chuvUpr + MathF.Abs(a)) * dt;
    }

    static void ArrowRight(float dt)
    {
        ref var a = ref BasicModule.ugolPovorota;
        if (a <= -40) a = -40;
        else a -= (BasicModule.chuvUpr + MathF.Abs(a)) * dt;
    }

    /// <summary>No finger: the angle returns to 0 and never starts a squeal.</summary>
    void SelfCentre(float dt)
    {
        ref var a = ref BasicModule.ugolPovorota;
        if (a > 0)
        {
            a -= Centring * dt;
            if (a < 0) a = 0;
            ugolPovorotaCel = a;
        }
        if (a < 0)
        {
            a += Centring * dt;
            if (a > 0) a = 0;
            ugolPovorotaCel = a;
        }
        // Frame then sees no change in angle, which also lets the skid timer run down.
        oldUgol = a;
    }
}
