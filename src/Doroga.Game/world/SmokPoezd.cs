// Train smoke: a ring of 20 puffs released one every 0.1 s, fading, growing and drifting behind the train.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Train smoke (members SmokPoezd1..SmokPoezd4).</summary>
[Rules]
public sealed class SmokPoezd : IStart, IFrame
{
    /// <summary>Puffs in the ring.</summary>
    public const int Puffs = 20;
    /// <summary>Seconds between releases.</summary>
    public const float Interval = 0.1f;
    /// <summary>Scale of a new puff; fade, growth, sideways and downward drift per second (local units).</summary>
    public const float StartScale = 0.2f, Fade = 0.8f, Grow = 0.6f, DriftX = 2f, DriftY = 0.4f;

    readonly Engine _engine;
    readonly int _n;
    /// <summary>The 20 puff objects.</summary>
    readonly GameObject[] Smok;
    /// <summary>The puffs' drawables.</summary>
    readonly SpriteRenderer[] Comp_Smok = new SpriteRenderer[Puffs];
    /// <summary>Per puff local x, local y, alpha and scale.</summary>
    readonly float[] smokX = new float[Puffs], smokY = new float[Puffs], smokA = new float[Puffs], smokM = new float[Puffs];
    /// <summary>Seconds since the last release.</summary>
    float zadPerebor;
    /// <summary>Ring position of the next puff to release.</summary>
    public int nomUEl { get; private set; }

    public SmokPoezd(Engine engine, GameObject[] puffs, int member) { _engine = engine; Smok = puffs; _n = member + 1; }

    public void Start()
    {
        for (var i = 0; i < Puffs; i++)
        {
            Comp_Smok[i] = Smok[i].Sprite!;
            Comp_Smok[i].Visible = false;
        }
    }

    /// <summary>Whether puff i is shown.</summary>
    public bool Shown(int i) => Comp_Smok[i].Visible;

    public void Frame()
    {
        if (BasicModule.faza_Game != 2) return;
        var dt = _engine.Dt;
        zadPerebor += dt;
        if (zadPerebor > Interval)
        {
            zadPerebor = 0;
            if (!Comp_Smok[nomUEl].Visible)
            {
                smokX[nomUEl] = 0; smokY[nomUEl] = 0; smokA[nomUEl] = 1; smokM[nomUEl] = StartScale;
                Comp_Smok[nomUEl].Visible = true;
            }
            nomUEl = nomUEl == Puffs - 1 ? 0 : nomUEl + 1;
        }
        var back = BasicModule.NaprPoezd(_n) != 0 ? -DriftX : DriftX;
        for (var i = 0; i < Puffs; i++)
        {
            var r = Comp_Smok[i];
            if (!r.Visible) continue;
            smokA[i] -= Fade * dt;
            smokM[i] += Grow * dt;
            smokX[i] += back * dt;
            smokY[i] -= DriftY * dt;
            if (smokA[i] <= 0) { r.Visible = false; smokA[i] = 0; smokM[i] = 0; }
            r.Tint.A = smokA[i];
            var o = Smok[i];
            o.LocalX = smokX[i];
            o.LocalY = smokY[i];
            o.LocalScale = new System.Numerics.Vector2(smokM[i], smokM[i]);
        }
    }
}
