// The explosion of the wrecked car: 16 frames of 0.07 s at the car, one bang; its frame counter paces the wreck and the end screen.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;

namespace Doroga.Wreck;

/// <summary>Explosion effect script.</summary>
[Rules]
public sealed partial class Vzriv : IFrame
{
    /// <summary>Length of one explosion frame, seconds.</summary>
    const float FrameTime = 0.07f;
    /// <summary>The last frame shown; the counter stops here.</summary>
    const int LastFrame = BasicModule.VzrivLastFrame;
    /// <summary>Height of the explosion, world units.</summary>
    const float VzrivY = -200f;

    /// <summary>The explosion's animation frame, 0..15, kept with the shared state (the run start sets it, the player car
    /// and the end screen read it).</summary>
    public static ref int frame_Vzriv => ref BasicModule.frame_Vzriv;

    readonly Engine _engine;
    readonly GameObject _obj;
    /// <summary>The bang.</summary>
    public readonly SoundClip Bang;
    /// <summary>The explosion's own emitter.</summary>
    readonly SoundEmitter Comp_Sound;
    /// <summary>The explosion's own drawable.</summary>
    readonly SpriteRenderer Comp_Vzriv;
    /// <summary>Sprites vzriv_0 .. vzriv_15.</summary>
    readonly Sprite[] _frames;
    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);
    /// <summary>Frame timer, seconds.</summary>
    public float zad_Frame;

    public Vzriv(Engine engine, GameObject obj, Sprite[] frames, SoundClip bang)
    {
        _engine = engine; _obj = obj; _frames = frames; Bang = bang;
        Comp_Sound = obj.Sound!;
        Comp_Vzriv = obj.Sprite!;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2 && BasicModule.isprCar == 0 && frame_Vzriv < LastFrame))
            Comp_Vzriv.Visible = Latch.sost_Object_Tek;
        if (!Latch.sost_Object_Tek) return;
        zad_Frame += _engine.Dt;
        if (zad_Frame >= FrameTime)
        {
            frame_Vzriv++;
            zad_Frame = 0;
            if (frame_Vzriv == 1 && BasicModule.SoundEffectsOn) Comp_Sound.PlayOneShot(Bang, 1f);
        }
        Comp_Vzriv.Current = _frames[Math.Clamp(frame_Vzriv, 0, LastFrame)];
        _obj.LocalPosition = new Vector2(BasicModule.carX, VzrivY);
    }

    internal static void ResetStatics() { frame_Vzriv = 0; }
}
