// A pedestrian (Chel1 .. Chel10) standing on a crossing: knocked down by the player or by traffic, up again next pass.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Traffic;

/// <summary>The script of one pedestrian; its row of the member table gives its standing x.</summary>
[Rules]
public sealed class Chel : IStart, IFrame, IOverlap
{
    const float SetUpAbove = 400f, ReArmBelow = -400f, FlightAbove = -600f;
    const float FlightSpeed = 300f, FlightLength = 50f;
    const int ChelYTop = 60, ChelYSpread = 120;              // standing y = 60 − random 0..119

    /// <summary>Standing x, local to the crossing, per member.</summary>
    public static readonly float[] ChelX = new float[10];
    /// <summary>Standing y, local to the crossing, per member.</summary>
    public static readonly float[] ChelY = new float[10];
    /// <summary>A set-up is pending, per member.</summary>
    public static readonly bool[] inicChel = NewArmed();
    /// <summary>The knock-down flight is in progress, per member.</summary>
    public static readonly bool[] sbitChel = new bool[10];
    /// <summary>The pedestrian's box trigger, per member.</summary>
    public static readonly BoxTrigger?[] Comp_ColChel = new BoxTrigger?[10];

    static bool[] NewArmed() { var a = new bool[10]; Array.Fill(a, true); return a; }

    /// <summary>Puts the table back to its program-start values.</summary>
    internal static void ResetStatics()
    {
        Array.Clear(ChelX); Array.Clear(ChelY); Array.Fill(inicChel, true); Array.Clear(sbitChel); Array.Clear(Comp_ColChel);
    }

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly int _n;
    /// <summary>Five hit sound clips.</summary>
    readonly SoundClip[] ChelUdar;
    /// <summary>Standing sprite, lying thrown towards −x, lying thrown towards +x.</summary>
    readonly Sprite Chel_S, Chel_L, Chel_P;
    /// <summary>The object's sprite drawer and sound emitter.</summary>
    SpriteRenderer Comp_Chel = null!;
    SoundEmitter Comp_Sound = null!;
    /// <summary>Index 0..4 of the hit sound last picked.</summary>
    int nomZvuka;
    /// <summary>Flight direction: 1 towards +x, 0 towards −x.</summary>
    int nSmeChel;
    /// <summary>Flight offsets: local position is (ChelX − smChelX, ChelY + smChelY).</summary>
    float smChelX, smChelY;

    public Chel(Engine engine, GameObject obj, int member, Sprite standing, Sprite lyingLeft, Sprite lyingRight, SoundClip[] hits)
    {
        _engine = engine; _obj = obj; _n = member;
        Chel_S = standing; Chel_L = lyingLeft; Chel_P = lyingRight; ChelUdar = hits;
    }

    public void Start()
    {
        Comp_Chel = _obj.Sprite!;
        Comp_ColChel[_n] = _obj.Trigger;
        Comp_Sound = _obj.Sound!;
    }

    public void Frame()
    {
        var dt = _engine.Dt;
        var y = _obj.WorldY;
        var trigger = Comp_ColChel[_n];
        if (y > SetUpAbove && inicChel[_n])
        {
            ChelX[_n] = TrafficMembers.Chel[_n].ChelX;
            var r = DailyRoad.On ? DailyRoad.Keyed(_engine.Random, DailyRoad.Pedestrian, _n, ++DailyRoad.PedestrianVisits[_n]) : _engine.Random;
            ChelY[_n] = ChelYTop - r.Range(0, ChelYSpread);
            inicChel[_n] = false;
            if (trigger != null) trigger.Enabled = true;
            Comp_Chel.Current = Chel_S;
            sbitChel[_n] = false;
            smChelY = smChelX = 0;
        }
        if (y > FlightAbove && sbitChel[_n])
        {
            smChelY += FlightSpeed * dt;
            smChelX += nSmeChel == 1 ? -FlightSpeed * dt : FlightSpeed * dt;
            if (smChelY > FlightLength) sbitChel[_n] = false;
        }
        if (y < ReArmBelow)
        {
            if (trigger is { Enabled: true }) trigger.Enabled = false;
            inicChel[_n] = true;
            smChelY = smChelX = 0;
        }
        _obj.LocalPosition = new Vector2(ChelX[_n] - smChelX, ChelY[_n] + smChelY);
    }

    public void Overlap(string other)
    {
        // Only in the run, as the player car and the traffic sensors: the start-up pre-warm stacks every element on
        // its place for a frame, and a pedestrian knocked down there would lie on the road at the first crossing.
        if (BasicModule.faza_Game != 2) return;
        if (string.Equals(other, Names.MyCar, StringComparison.Ordinal)) KnockDown(BasicModule.carX);
        else if (Names.CarIndex(other) is var c and >= 0) KnockDown(BasicModule.SlotAt(c).xCar);

        if (BasicModule.SoundEffectsOn && !Comp_Sound.IsPlaying)
        {
            nomZvuka = _engine.Random.Range(0, 5);
            if (!BasicModule.opros_Stop && BasicModule.isprCar >= 1) Comp_Sound.PlayOneShot(ChelUdar[nomZvuka], 1f);
        }
    }

    void KnockDown(float carX)
    {
        if (Comp_ColChel[_n] is { } t) t.Enabled = false;
        sbitChel[_n] = true;
        if (ChelX[_n] >= carX) { Comp_Chel.Current = Chel_P; nSmeChel = 1; }
        else { Comp_Chel.Current = Chel_L; nSmeChel = 0; }
    }
}
