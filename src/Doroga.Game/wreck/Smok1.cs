// The damage smoke: a ring of 20 puffs released from the player car, the more opaque the worse its condition; each
// puff drifts to its side and turns as it grows.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;

namespace Doroga.Wreck;

/// <summary>Damage smoke script.</summary>
[Rules]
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
            // Drawn only (the puff's own values stay as they are): as it grows, each puff spreads out to its own side,
            // rises a little with a breath of wind and turns, so the trail widens and drifts like smoke in the car's
            // wake, and over a standing wreck it goes up in a plume.
            var age = smokM[i] - StartScale;
            Smok[i].WorldPosition = new Vector2(smokX[i] + (DriftOf(i) + Wind) * age, smokY[i] + Rise * age);
            Smok[i].LocalRotation = TurnOf(i) + SpinOf(i) * age;
            Smok[i].LocalScale = new Vector2(smokM[i], smokM[i]);
        }
    }

    /// <summary>A puff's sideways drift, units per unit of growth: −16..16, no two neighbours alike.</summary>
    static float DriftOf(int i) => ((i * 7) % 9 - 4) * 4f;
    /// <summary>The drift all puffs share, and their rise, units per unit of growth.</summary>
    const float Wind = 9f, Rise = 30f;
    /// <summary>A puff's first turn and its turning per unit of growth, degrees.</summary>
    static float TurnOf(int i) => (i * 137) % 360;
    static float SpinOf(int i) => (i & 1) == 0 ? 35f : -35f;

    /// <summary>Height of the player car, world units.</summary>
    const float MyCarY = -230f;

    internal static void ResetStatics() { sost_Object_New = false; }
}
