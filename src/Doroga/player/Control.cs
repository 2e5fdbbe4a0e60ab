// Steering: the finger (or mouse), the keys and the gamepad turn into the steering angle; the wheel or arrows picture.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Player;

/// <summary>Steering control on the steering picture's object.</summary>
public sealed class Control : IFrame
{
    /// <summary>Wheel target sweep of a held key in wheel mode, degrees per second.</summary>
    const float KeySweep = 120f;
    /// <summary>Largest wheel target, degrees.</summary>
    const float WheelLimit = 50f;
    /// <summary>Stick deflection below which the stick counts as released in wheel mode.</summary>
    const float StickRest = 0.1f;
    /// <summary>Stick deflection beyond which it acts as an arrow in arrow mode.</summary>
    const float StickArrow = 0.3f;
    /// <summary>Self-centring rate, degrees per second.</summary>
    const float Centring = 50f;

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly SpriteRenderer _draw;
    readonly SoundEmitter _sound;

    /// <summary>Visibility latch: wanted and current.</summary>
    public bool sost_Object_New = true, sost_Object_Tek = true;
    /// <summary>Steering-wheel picture (mode 1).</summary>
    public readonly Sprite Rul;
    /// <summary>Arrows picture (mode 2).</summary>
    public readonly Sprite Strelki;
    /// <summary>Target angle in wheel mode, also the drawn rotation of the wheel, degrees.</summary>
    public float ugolPovorotaCel;
    /// <summary>Skid timer: seconds left before the squeal is cut off.</summary>
    public float zadSkrip;
    /// <summary>Steering angle before and after this frame's steering step, degrees.</summary>
    public float oldUgol, newUgol;
    /// <summary>A squeal is wanted.</summary>
    public bool startSound;
    /// <summary>A squeal has been started and not yet cut off.</summary>
    public bool zvukOn;
    /// <summary>Tyre squeal clip.</summary>
    public readonly SoundClip CarSkrip;

    public Control(Engine engine, GameObject obj, Sprite rul, Sprite strelki, SoundClip carSkrip)
    {
        _engine = engine; _obj = obj; Rul = rul; Strelki = strelki; CarSkrip = carSkrip;
        _draw = obj.Sprite!;
        _sound = obj.Sound!;
    }

    public void Frame()
    {
        var dt = _engine.Dt;
        sost_Object_New = BasicModule.faza_Game == 2;
        if (sost_Object_New != sost_Object_Tek)
        {
            sost_Object_Tek = sost_Object_New;
            if (sost_Object_Tek)
            {
                ugolPovorotaCel = 0;
                _draw.Visible = true;
                var wheel = BasicModule.controlCar == 1;
                _draw.Current = wheel ? Rul : Strelki;
                _obj.LocalRotation = 0;
                _obj.LocalY = wheel ? -400 : -350;
            }
            else _draw.Visible = false;
        }
        if (sost_Object_Tek && BasicModule.controlCar == 1) _obj.LocalRotation = ugolPovorotaCel;
        if (!sost_Object_Tek || BasicModule.speedCar <= 0 || BasicModule.opros_Stop) return;

        oldUgol = BasicModule.ugolPovorota;
        SteeringStep(dt);
        newUgol = BasicModule.ugolPovorota;
        var limit = BasicModule.controlCar == 1 ? 1.326f : 1f;
        if (MathF.Abs(newUgol - oldUgol) > limit) { startSound = true; zadSkrip = 0.1f; }
        if (BasicModule.soundOn == 1 && startSound && !zvukOn && !_sound.IsPlaying)
        {
            _sound.PlayOneShot(CarSkrip, 1f);
            startSound = false;
            zvukOn = true;
        }
        if (newUgol == oldUgol && zadSkrip >= 0)
        {
            zadSkrip -= dt;
            if (zadSkrip <= 0) { zadSkrip = 0; startSound = false; zvukOn = false; _sound.Stop(); }
        }
    }

    void SteeringStep(float dt)
    {
        var inp = _engine.Input;
        var mode = BasicModule.controlCar;
        if (inp.PointerHeld)
        {
            float w = _engine.Device.ScreenWidth, h = _engine.Device.ScreenHeight, x = inp.Pointer.X, y = inp.Pointer.Y;
            if (!(y > 0 && y < 0.25f * h)) return;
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
        oldUgol = a;
    }
}
