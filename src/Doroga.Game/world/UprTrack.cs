// The track generator: two track slots, run speed, distance, recycling.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Track generator script.</summary>
[Rules]
public sealed partial class UprTrack : IStart, IFrame
{
    /// <summary>Kind code of the element in slot 1 / slot 2.</summary>
    public static int Element_D1 = 1, Element_D2 = 1;
    /// <summary>World y of slot 1 / slot 2 (element centres).</summary>
    public static float Element_D1Y, Element_D2Y = 800;

    internal static void ResetStatics() { Element_D1 = 1; Element_D2 = 1; Element_D1Y = 0; Element_D2Y = 800; }

    /// <summary>A slot is refilled once its y is at or below this.</summary>
    public const float RecycleY = -820;
    /// <summary>Height of one element and distance between the two slots.</summary>
    public const float Pitch = 800;
    /// <summary>Where put-away elements wait, above the screen.</summary>
    public const float ParkY = 800;
    /// <summary>Braking of the road during the countdown and after a wreck, units per second squared.</summary>
    public const float Braking = 300;
    /// <summary>Top speed, units per second.</summary>
    public const float MaxSpeed = 800;

    /// <summary>Acceleration bands: from (inclusive) and to (exclusive) speed, and the increase per second within it.</summary>
    static readonly (float From, float To, float Rate)[] Bands =
    {
        (float.NegativeInfinity, 300, 300), (300, 400, 7), (400, 500, 6), (500, 600, 5), (600, 700, 3.5f), (700, 800, 2),
    };

    readonly Engine _engine;
    /// <summary>Element objects of each slot by kind code (index 0: slot 1, 1: slot 2); null where a slot has no such kind.</summary>
    readonly GameObject?[][] _byCode;
    /// <summary>The 25 element objects of each slot.</summary>
    GameObject[][] _slot = { Array.Empty<GameObject>(), Array.Empty<GameObject>() };

    /// <summary>Wanted and current state of the visibility latch (true in the run phase).</summary>
    Latch Latch = new(false);
    /// <summary>Frame counter of the start-up pre-warm.</summary>
    public int Projig { get; private set; }
    /// <summary>The last draw number of slot 1 / slot 2.</summary>
    public int Sl_Chislo1 { get; private set; }
    public int Sl_Chislo2 { get; private set; }

    /// <param name="slot1">Slot 1's element objects by kind code (array of 43), filled in while the scene is built.</param>
    /// <param name="slot2">Slot 2's element objects by kind code.</param>
    public UprTrack(Engine engine, GameObject?[] slot1, GameObject?[] slot2)
    {
        _engine = engine;
        _byCode = new[] { slot1, slot2 };
    }

    public void Start()
    {
        _slot = new[] { Compact(_byCode[0]), Compact(_byCode[1]) };
        // The draw table is made now, not in the step of the first recycle.
        TrackCatalogue.KindOf(TrackCatalogue.AsfaltDerevo, TrackCatalogue.AsfaltDerevo);
    }

    static GameObject[] Compact(GameObject?[] byCode)
    {
        var list = new List<GameObject>();
        foreach (var o in byCode) if (o != null) list.Add(o);
        return list.ToArray();
    }

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (Latch.sost_Object_Tek) EnterRun(); else SetAll(false);
        }
        if (Projig <= 1) Projigspr();
        if (!Latch.sost_Object_Tek || BasicModule.opros_Stop) return;
        var dt = _engine.Dt;
        SpeedRule(dt);
        Scroll(dt);
        // In double precision, so a long run still counts each frame's whole units exactly.
        BasicModule.proDistance = (int)(BasicModule.proDistance + (double)BasicModule.speedCar * dt);
        if (Element_D1Y <= RecycleY) Recycle(1);
        if (Element_D2Y <= RecycleY) Recycle(2);
    }

    void EnterRun()
    {
        SetAll(false);
        _byCode[0][1]!.SetActive(true);
        _byCode[1][1]!.SetActive(true);
        Element_D1 = 1; Element_D2 = 1; Element_D1Y = 0; Element_D2Y = Pitch;
    }

    void SetAll(bool active)
    {
        foreach (var s in _slot) foreach (var o in s) o.SetActive(active);
    }

    /// <summary>One step of the start-up pre-warm: every element drawn once at the centre, then all put away.</summary>
    public void Projigspr()
    {
        if (Projig == 0)
        {
            foreach (var s in _slot) foreach (var o in s) { o.SetActive(true); o.WorldY = 0; }
        }
        else if (Projig == 1)
        {
            var first = _byCode[0][1];
            foreach (var s in _slot) foreach (var o in s) { o.SetActive(false); o.WorldY = o == first ? 0 : ParkY; }
        }
        Projig++;
    }

    static void SpeedRule(float dt)
    {
        if (BasicModule.timeStart != 0 || BasicModule.isprCar < 1)
        {
            if (BasicModule.speedCar <= 0) BasicModule.speedCar = 0;
            else BasicModule.speedCar -= Braking * dt;
            return;
        }
        // Each band tests the value the band before left, so a boundary frame may add from two bands.
        for (var i = 0; i < Bands.Length; i++)
        {
            var b = Bands[i];
            var v = BasicModule.speedCar;
            if (v >= b.From && v < b.To) BasicModule.speedCar = v + b.Rate * dt;
        }
        if (BasicModule.speedCar > MaxSpeed) BasicModule.speedCar = MaxSpeed;
    }

    static void Scroll(float dt)
    {
        var step = BasicModule.speedCar * dt;
        if (Element_D1Y < Element_D2Y) { Element_D1Y -= step; Element_D2Y = Element_D1Y + Pitch; }
        else { Element_D2Y -= step; Element_D1Y = Element_D2Y + Pitch; }
    }

    void Recycle(int s)
    {
        foreach (var o in _slot[s - 1])
            if (o.ActiveSelf) { o.WorldY = ParkY; o.SetActive(false); }
        var other = s == 1 ? Element_D2 : Element_D1;
        var draw = TrackCatalogue.Choose(s, other, DailyRoad.Track(_engine.Random));
        if (s == 1) { Sl_Chislo1 = draw; Element_D1Y = Element_D2Y + Pitch; }
        else { Sl_Chislo2 = draw; Element_D2Y = Element_D1Y + Pitch; }
        DailyRoad.Placed(s);
        var code = TrackCatalogue.KindOf(draw, other);
        if (s == 1) Element_D1 = code; else Element_D2 = code;
        _byCode[s - 1][code]?.SetActive(true);
    }
}
