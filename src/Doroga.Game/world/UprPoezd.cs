// Trains at the level crossings: shuttle across the road, re-roll while high above the screen, horn once per pass.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Train motion and horn (members UprPoezd1..UprPoezd4 on the trains "Poezd1".."Poezd4").</summary>
[Rules]
public sealed class UprPoezd : IFrame
{
    /// <summary>One member's start x, the sign of its placement while high, its direction then and its speed.</summary>
    public readonly record struct Row(float StartX, int PlaceSign, int DirectionHigh, float Speed);

    /// <summary>Trains 1..4.</summary>
    public static readonly Row[] Members =
    {
        new(-300, 1, 0, 200),
        new(-100, -1, 1, 250),
        new(100, 1, 0, 200),
        new(300, -1, 1, 250),
    };

    /// <summary>The train re-rolls every frame while its world y is above this.</summary>
    public const float RerollAbove = 600;
    /// <summary>Placement distance from the centre line: a whole number from 50 to 449.</summary>
    public const int PlaceMin = 50, PlaceMaxExclusive = 450;
    /// <summary>The train reverses once past this distance from the centre line.</summary>
    public const float TurnAt = 450;
    /// <summary>The horn sounds within this distance of the centre line …</summary>
    public const float HornX = 300;
    /// <summary>… while the train's world y lies strictly inside this band.</summary>
    public const float HornLow = -350, HornHigh = 550;

    /// <summary>Each train's x across the road, in its crossing's local space, per member.</summary>
    public static readonly float[] xPoezd = StartPlaces();

    static float[] StartPlaces() { var x = new float[4]; for (var i = 0; i < 4; i++) x[i] = Members[i].StartX; return x; }

    internal static void ResetStatics() { for (var i = 0; i < 4; i++) xPoezd[i] = Members[i].StartX; }

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly Row _row;
    readonly int _n;
    /// <summary>The horn.</summary>
    readonly SoundClip GudokPoezda;
    /// <summary>The emitter on the train.</summary>
    readonly SoundEmitter Comp_Sound;
    /// <summary>The horn is armed.</summary>
    public bool Gudok { get; private set; }
    /// <summary>Member index 0..3.</summary>
    public int Member { get; }

    public UprPoezd(Engine engine, GameObject train, int member, SoundClip horn)
    {
        _engine = engine; _obj = train; Member = member; _row = Members[member]; _n = member + 1;
        GudokPoezda = horn;
        Comp_Sound = train.Sound ?? train.AddSound();
        _obj.LocalX = xPoezd[member];
    }

    public void Frame()
    {
        var m = Member;
        if (_obj.WorldY > RerollAbove)
        {
            var r = _engine.Random;
            // On the road of the day the place is its element's: the same on every step up there, however many.
            if (DailyRoad.On) r = DailyRoad.Keyed(r, DailyRoad.Train, m, DailyRoad.SlotElement[ElementLayouts.PoezdMembers[m].Slot - 1]);
            xPoezd[m] = _row.PlaceSign * r.Range(PlaceMin, PlaceMaxExclusive);
            BasicModule.SetNaprPoezd(_n, _row.DirectionHigh);
            Gudok = true;
        }
        var step = _row.Speed * _engine.Dt;
        if (BasicModule.NaprPoezd(_n) == 1)
        {
            xPoezd[m] += step;
            if (xPoezd[m] > TurnAt) { BasicModule.SetNaprPoezd(_n, 0); Gudok = true; }
        }
        else
        {
            xPoezd[m] -= step;
            if (xPoezd[m] < -TurnAt) { BasicModule.SetNaprPoezd(_n, 1); Gudok = true; }
        }
        _obj.LocalX = xPoezd[m];
        var y = _obj.WorldY;
        if (Gudok && xPoezd[m] > -HornX && xPoezd[m] < HornX && y > HornLow && y < HornHigh)
        {
            Gudok = false;
            if (BasicModule.SoundEffectsOn && BasicModule.isprCar >= 1) Comp_Sound.PlayOneShot(GudokPoezda, 1f);
        }
    }
}
