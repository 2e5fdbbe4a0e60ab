// Steering: the finger (or mouse), the keys and the gamepad turn into the steering angle; the wheel or arrows picture.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Player;

/// <summary>Steering control on the steering picture's object.</summary>
[Rules]
public sealed partial class Control : IFrame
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
    public Latch Latch = new(true);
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
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (Latch.sost_Object_Tek)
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
        if (Latch.sost_Object_Tek && BasicModule.controlCar == 1) _obj.LocalRotation = ugolPovorotaCel;
        if (!Latch.sost_Object_Tek || BasicModule.speedCar <= 0 || BasicModule.opros_Stop) return;

        oldUgol = BasicModule.ugolPovorota;
        SteeringStep(dt);
        newUgol = BasicModule.ugolPovorota;
        var limit = BasicModule.controlCar == 1 ? 1.326f : 1f;
        if (MathF.Abs(newUgol - oldUgol) > limit) { startSound = true; zadSkrip = 0.1f; }
        if (BasicModule.SoundEffectsOn && startSound && !zvukOn && !_sound.IsPlaying)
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
}
