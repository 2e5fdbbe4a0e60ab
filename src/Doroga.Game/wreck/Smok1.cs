// The damage smoke: a ring of 20 puffs released from the player car, the more opaque the worse its condition.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;

namespace Doroga.Wreck;

/// <summary>Damage smoke script.</summary>
public sealed partial class Smok1 : IFrame
{
    /// <summary>Puffs in the ring.</summary>
    public const int Count = 20;
    /// <summary>Seconds between two releases.</summary>
    const float Perebor = 0.015f;
    /// <summary>Fading per second, growth per second, start scale.</summary>
    const float Fade = 0.8f, Grow = 1.2f, StartScale = 0.2f;

    /// <summary>Wanted visibility of the damage smoke.</summary>
    public static bool sost_Object_New;

    readonly Engine _engine;
    /// <summary>The 20 puff objects.</summary>
    readonly GameObject[] Smok;
    /// <summary>Their drawables.</summary>
    readonly SpriteRenderer[] Comp_Smok = new SpriteRenderer[Count];
    /// <summary>Current visibility of the smoke.</summary>
    public bool sost_Object_Tek;
    /// <summary>Per puff: world x, world y, alpha, scale.</summary>
    public readonly float[] smokX = new float[Count], smokY = new float[Count], smokA = new float[Count], smokM = new float[Count];
    /// <summary>Release timer, seconds.</summary>
    public float zadPerebor;
    /// <summary>Ring position of the next puff, 0..19.</summary>
    public int nomElement;

    public Smok1(Engine engine, GameObject[] puffs)
    {
        _engine = engine; Smok = puffs;
        for (var i = 0; i < Count; i++)
        {
            Comp_Smok[i] = puffs[i].Sprite!;
            smokY[i] = -500;
            smokA[i] = 0;
        }
    }

    public void Frame()
    {
        var run = BasicModule.faza_Game == 2;
        if (!run) sost_Object_New = false;
        if (Latch.Follow(sost_Object_New, ref sost_Object_Tek) && !sost_Object_Tek)
            for (var i = 0; i < Count; i++) Comp_Smok[i].Visible = false;
        if (!run) return;
        var dt = _engine.Dt;
        if (sost_Object_Tek)
        {
            zadPerebor += dt;
            if (zadPerebor > Perebor)
            {
                zadPerebor = 0;
                var n = nomElement;
                smokX[n] = BasicModule.carX - 15 + _engine.Cosmetic.Range(0, 30);
                smokY[n] = MyCarY + _engine.Cosmetic.Range(0, 55);
                smokA[n] = 1 - BasicModule.isprCar / 20f;
                smokM[n] = StartScale;
                Comp_Smok[n].Visible = true;
                nomElement = n == Count - 1 ? 0 : n + 1;
            }
        }
        var fall = BasicModule.speedCar * dt + 1;
        for (var i = 0; i < Count; i++)
        {
            var d = Comp_Smok[i];
            if (!d.Visible) continue;
            smokA[i] -= Fade * dt;
            smokM[i] += Grow * dt;
            smokY[i] -= fall;
            if (smokA[i] <= 0) { smokA[i] = 0; smokM[i] = 0; d.Visible = false; }
            d.Tint = new Color4(d.Tint.R, d.Tint.G, d.Tint.B, smokA[i]);
            Smok[i].WorldPosition = new Vector2(smokX[i], smokY[i]);
            Smok[i].LocalScale = new Vector2(smokM[i], smokM[i]);
        }
    }

    /// <summary>Height of the player car, world units.</summary>
    const float MyCarY = -230f;

    internal static void ResetStatics() { sost_Object_New = false; }
}
