// The end-of-run star rating: 0..5 stars by how far the record was beaten, lit one by one with a chime.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Wreck;

namespace Doroga.Ui;

/// <summary>End-of-run star rating.</summary>
[Rules]
public sealed class EndStar : IFrame
{
    /// <summary>Delay before a star lights, seconds; the timer goes back to StarBack after each one.</summary>
    const float StarDelay = 1.3f, StarBack = 1.0f;

    readonly Engine _engine;
    /// <summary>The chime played as each star lights.</summary>
    public readonly SoundClip DingStar;
    /// <summary>The object's emitter.</summary>
    readonly SoundEmitter Comp_Sound;
    /// <summary>The object's drawable.</summary>
    readonly SpriteRenderer Comp_Star;
    /// <summary>Star0 .. Star5.</summary>
    readonly Sprite[] _stars;
    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);
    /// <summary>Stars earned by this run, 0..5.</summary>
    public int Col_Star;
    /// <summary>By how much the record was beaten, metres.</summary>
    public int Dob_Distance;
    /// <summary>Star timer, seconds.</summary>
    public float zad_Star;
    /// <summary>Stars lit so far.</summary>
    public int Pok_Star;

    public EndStar(Engine engine, GameObject obj, Sprite[] stars, SoundClip ding)
    {
        _engine = engine; _stars = stars; DingStar = ding;
        Comp_Sound = obj.Sound!;
        Comp_Star = obj.Sprite!;
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2 && BasicModule.EndScreenUp))
        {
            if (Latch.sost_Object_Tek)
            {
                Dob_Distance = 0;
                zad_Star = 0;
                Pok_Star = 0;
                RaschetStar();
            }
            Comp_Star.Visible = Latch.sost_Object_Tek;
        }
        if (!Latch.sost_Object_Tek) return;
        if (Pok_Star < Col_Star)
        {
            zad_Star += _engine.Dt;
            if (zad_Star > StarDelay)
            {
                zad_Star = StarBack;
                Pok_Star++;
                if (BasicModule.SoundEffectsOn) Comp_Sound.PlayOneShot(DingStar, 1f);
            }
        }
        Comp_Star.Current = _stars[Math.Clamp(Pok_Star, 0, 5)];
    }

    /// <summary>Stars and metres by which this run beat the record of the chosen car type.</summary>
    public void RaschetStar()
    {
        var tip = BasicModule.tipCar;
        if (tip < 1 || tip > 4) return;
        var r = BasicModule.RecordFor(tip);
        var d = BasicModule.proDistance;
        if (r < 1 || r >= d) { Col_Star = 0; return; }
        var e = d - r;
        Dob_Distance = e / 15;
        if (e < 1500) Col_Star = 1;
        if (Dob_Distance >= 100 && Dob_Distance < 200) Col_Star = 2;
        if (Dob_Distance >= 200 && Dob_Distance < 350) Col_Star = 3;
        if (Dob_Distance >= 350 && Dob_Distance < 500) Col_Star = 4;
        if (e >= 7500) Col_Star = 5;
    }
}
