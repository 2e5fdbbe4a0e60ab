// Sand patches on the dirt sand stretch: a new place on the element each time it comes down from above.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Sand patch (members Pesok1..Pesok4, each object named "Pesok").</summary>
[Rules]
public sealed class Pesok : IFrame
{
    /// <summary>The patch takes a new place once its world y is above this.</summary>
    public const float PlaceAbove = 500;
    /// <summary>The patch is armed again once its world y is below this.</summary>
    public const float ArmBelow = -500;
    /// <summary>Local x is drawn from −90 to 89, local y from −200 to 199.</summary>
    public const int SpanX = 180, OffsetX = 90, SpanY = 400, OffsetY = 200;

    /// <summary>A new place is due the next time the patch is high above the screen, per member.</summary>
    public static readonly bool[] genPesok = { true, true, true, true };
    /// <summary>The patch's local x / y (whole numbers), per member.</summary>
    public static readonly float[] Pesok_X = new float[4], Pesok_Y = new float[4];

    internal static void ResetStatics()
    {
        for (var i = 0; i < 4; i++) { genPesok[i] = true; Pesok_X[i] = 0; Pesok_Y[i] = 0; }
    }

    readonly Engine _engine;
    readonly GameObject _obj;
    /// <summary>Member index 0..3.</summary>
    public int Member { get; }

    public Pesok(Engine engine, GameObject obj, int member) { _engine = engine; _obj = obj; Member = member; }

    public void Frame()
    {
        var m = Member;
        if (_obj.WorldY > PlaceAbove && genPesok[m])
        {
            var r = DailyRoad.On ? DailyRoad.Keyed(_engine.Random, DailyRoad.Sand, m, DailyRoad.SlotElement[ElementLayouts.PesokMembers[m].On.Slot - 1]) : _engine.Random;
            Pesok_X[m] = r.Range(0, SpanX) - OffsetX;
            Pesok_Y[m] = r.Range(0, SpanY) - OffsetY;
            genPesok[m] = false;
            _obj.LocalX = Pesok_X[m];
            _obj.LocalY = Pesok_Y[m];
        }
        if (_obj.WorldY < ArmBelow) genPesok[m] = true;
    }
}
