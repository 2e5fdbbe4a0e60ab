// The helicopter: now and then it climbs up the screen from behind the car, drifting to the centre line, rotor spinning.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;

namespace Doroga.Wreck;

/// <summary>Helicopter script.</summary>
[Rules]
public sealed class UprVertolet : IStart, IFrame
{
    /// <summary>Launch draw interval, seconds; one draw in LaunchOdds launches.</summary>
    const float GenTime = 1f;
    const int LaunchOdds = 18;
    /// <summary>Climb speed over the ground, units per second; the flight ends above FlightTop.</summary>
    const float Climb = 600f, FlightTop = 600f;
    /// <summary>Body animation step, seconds; rotor speed, degrees per second.</summary>
    const float AnimTime = 0.01f, RotorSpeed = 1000f;

    /// <summary>The body animation frame, 0..3.</summary>
    public static int frame_Vertolet = 1;

    readonly Engine _engine;
    readonly GameObject _obj;
    /// <summary>The engine sound.</summary>
    public readonly SoundClip VertoletSound;
    /// <summary>The helicopter's own emitter.</summary>
    readonly SoundEmitter Comp_Sound;
    /// <summary>The helicopter's own drawable.</summary>
    readonly SpriteRenderer Comp_Vertolet;
    /// <summary>The rotor, a child object that spins.</summary>
    public readonly GameObject Vint;
    /// <summary>The body's animation frames.</summary>
    public readonly Sprite Vertolet_1, Vertolet_2, Vertolet_3;
    /// <summary>Visibility latch: shown exactly in the run phase.</summary>
    public Latch Latch = new(false);
    /// <summary>Animation timer, seconds.</summary>
    public float zad_Vertolet;
    /// <summary>Launch timer, seconds.</summary>
    public float zad_Gen;
    /// <summary>State: 0 waiting, 1 launching, 2 flying.</summary>
    public int SostVertolet;
    /// <summary>The last launch draw.</summary>
    public int SluchChislo;
    /// <summary>Rotor angle, degrees, kept between −360 and 0.</summary>
    public float UgolVint;
    /// <summary>World position.</summary>
    public float VertoletX, VertoletY = 600;
    /// <summary>Sideways speed of the current flight, units per second.</summary>
    public float SkorX;

    internal static void ResetStatics() { frame_Vertolet = 1; }

    public UprVertolet(Engine engine, GameObject obj, GameObject vint, Sprite v1, Sprite v2, Sprite v3, SoundClip sound)
    {
        _engine = engine; _obj = obj; Vint = vint; Vertolet_1 = v1; Vertolet_2 = v2; Vertolet_3 = v3; VertoletSound = sound;
        Comp_Sound = obj.Sound!;
        Comp_Vertolet = obj.Sprite!;
    }

    public void Start()
    {
        Comp_Sound.Volume = 0;
        Comp_Sound.Clip = VertoletSound;
        Comp_Sound.Loop = true;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            Comp_Vertolet.Visible = Latch.sost_Object_Tek;
            if (Vint.Sprite != null) Vint.Sprite.Visible = Latch.sost_Object_Tek;
            // A flight cut short by leaving the run waits silently; the volume rule sets it again when it resumes.
            if (!Latch.sost_Object_Tek) Comp_Sound.Volume = 0;
        }
        if (!Latch.sost_Object_Tek) return;
        var dt = _engine.Dt;
        if (SostVertolet == 0 && BasicModule.isprCar > 0 && !BasicModule.opros_Stop)
        {
            zad_Gen += dt;
            if (zad_Gen > GenTime)
            {
                zad_Gen = 0;
                SluchChislo = _engine.Cosmetic.Range(0, LaunchOdds);
                if (SluchChislo == 1) SostVertolet = 1;
            }
        }
        if (SostVertolet == 1)
        {
            VertoletY = -FlightTop;
            VertoletX = 200 - _engine.Cosmetic.Range(0, 400);
            SkorX = VertoletX / 5;
            SostVertolet = 2;
            Comp_Sound.Play();
        }
        if (SostVertolet == 2) Fly(dt);
        _obj.WorldPosition = new Vector2(VertoletX, VertoletY);
        Vint.LocalRotation = UgolVint;
    }

    void Fly(float dt)
    {
        VertoletY += (Climb - BasicModule.speedCar) * dt;
        VertoletX -= SkorX * dt;
        Comp_Sound.Volume = 1 - MathF.Abs(VertoletY) / FlightTop;
        if (VertoletY > FlightTop) { SostVertolet = 0; Comp_Sound.Stop(); Comp_Sound.Volume = 0; }
        zad_Vertolet += dt;
        if (zad_Vertolet > AnimTime)
        {
            zad_Vertolet = 0;
            frame_Vertolet = frame_Vertolet >= 3 ? 0 : frame_Vertolet + 1;
            if (frame_Vertolet == 1) Comp_Vertolet.Current = Vertolet_1;
            else if (frame_Vertolet == 2) Comp_Vertolet.Current = Vertolet_2;
            else if (frame_Vertolet == 3) Comp_Vertolet.Current = Vertolet_3;
        }
        UgolVint -= RotorSpeed * dt;
        if (UgolVint <= -360) UgolVint += 360;
    }
}
