// A traffic slot (Car_1_1 .. Car_4_3): drives up its lane, bounces off what it touches, is reused above the screen.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Traffic;

/// <summary>The script of one traffic slot; its row of the member table says which.</summary>
public sealed partial class TrafficCar : IStart, IFrame, IOverlap
{
    const float TopCap = 1000f, TopReturn = 900f;          // a car faster than the player waits above the screen
    const float RespawnBelow = -500f, PartnerRoom = 200f;  // reuse once dropped behind and the lane has room
    const float RespawnY = 500f;                           // plus a random 1..199
    const float BaseAccel = 50f;                           // back towards the base speed, units/s²
    const float WallX = 350f, MaxUgol = 45f;

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly int _index;
    readonly SlotMember _m;
    readonly TrafficSlot _slot, _partner1, _partner2;
    readonly Sprite[] _sprites;
    /// <summary>Hit sound clip.</summary>
    readonly SoundClip CarUdar;
    /// <summary>Visibility latch: wanted and current.</summary>
    Latch Latch = new(true);
    /// <summary>Bounce angle of the current vehicle type, degrees.</summary>
    int ugolOtbros;
    /// <summary>The object's sprite drawer, box trigger and sound emitter.</summary>
    readonly SpriteRenderer Comp_Car;
    readonly BoxTrigger BoxCol_Car;
    readonly SoundEmitter Comp_Sound;
    /// <summary>The player car, the other traffic cars (own entry null) and the trains, read for their positions.</summary>
    GameObject? My_Car;
    readonly GameObject?[] _cars = new GameObject?[12];
    readonly GameObject?[] _poezd = new GameObject?[4];

    /// <param name="sprites">Sixteen car pictures, index (type − 1) × 4 + (colour − 1).</param>
    public TrafficCar(Engine engine, GameObject obj, int index, Sprite[] sprites, SoundClip hit)
    {
        _engine = engine; _obj = obj; _index = index; _m = TrafficMembers.Slots[index];
        _slot = BasicModule.SlotAt(index);
        _partner1 = BasicModule.SlotAt(_m.Partner1);
        _partner2 = BasicModule.SlotAt(_m.Partner2);
        _sprites = sprites; CarUdar = hit;
        Comp_Car = obj.Sprite!; BoxCol_Car = obj.Trigger!; Comp_Sound = obj.Sound!;
    }

    public void Start()
    {
        var scene = _obj.Scene;
        My_Car = scene.Find(Names.MyCar);
        for (var i = 0; i < 12; i++) _cars[i] = i == _index ? null : scene.Find(Names.Cars[i]);
        for (var i = 0; i < 4; i++) _poezd[i] = scene.Find(Names.Poezd[i]);
    }

    /// <summary>Applies the slot's type and colour: trigger, bounce angle and picture.</summary>
    public void NewAvto()
    {
        var t = TrafficMembers.Types[_slot.tipCar - 1];
        BoxCol_Car.Size = new Vector2(t.Width, t.Length);
        BoxCol_Car.Offset = new Vector2(0, t.Offset);
        ugolOtbros = t.UgolOtbros;
        Comp_Car.Current = _sprites[(_slot.tipCar - 1) * 4 + _slot.cvetCar - 1];
    }

    public void Frame()
    {
        var s = _slot;
        var dt = _engine.Dt;
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (!Latch.sost_Object_Tek) { Comp_Car.Visible = false; return; }
            var r = DailyRoad.Keyed(_engine.Random, DailyRoad.Traffic, _index, 0);
            s.tipCar = r.Range(1, 5);
            s.cvetCar = r.Range(1, 5);
            NewAvto();
            Comp_Car.Visible = true;
            s.yCar = _m.StartY; s.xCar = _m.StartX; s.ugolCar = 0; s.speedCar = s.bazSpCar;
        }
        if (!Latch.sost_Object_Tek || BasicModule.opros_Stop) return;

        if (BasicModule.timeStart == 0) s.yCar -= (BasicModule.speedCar - s.speedCar) * dt;
        if (s.yCar > TopCap) s.yCar = TopReturn;
        if (s.yCar <= RespawnBelow && _partner1.yCar < PartnerRoom && _partner2.yCar < PartnerRoom) Respawn();

        if (s.brakeCar)
        {
            if (s.speedCar <= 0) s.brakeCar = false;
            else s.speedCar -= s.brakeSila * dt;
        }
        else
        {
            if (s.speedCar > s.bazSpCar) s.speedCar -= BaseAccel * dt;
            if (s.speedCar < s.bazSpCar) s.speedCar += BaseAccel * dt;
        }

        s.xCar += dt * s.speedCar * (s.ugolCar / -60f);
        if (s.xCar < -WallX) { s.xCar = -WallX; s.ugolCar = 0; }
        if (s.xCar > WallX) { s.xCar = WallX; s.ugolCar = 0; }
        s.ugolCar = Math.Clamp(s.ugolCar, -MaxUgol, MaxUgol);

        _obj.LocalRotation = s.ugolCar;
        _obj.LocalPosition = new Vector2(s.xCar, s.yCar);
    }

    void Respawn()
    {
        var s = _slot;
        var r = DailyRoad.On ? DailyRoad.Keyed(_engine.Random, DailyRoad.Traffic, _index, ++DailyRoad.TrafficStarts[_index]) : _engine.Random;
        s.tipCar = r.Range(1, 5);
        s.cvetCar = r.Range(1, 5);
        NewAvto();
        s.yCar = RespawnY + r.Range(1, 200);
        var x = r.Range(_m.RespawnMin, _m.RespawnMax + 1);
        s.xCar = _m.RespawnLeft ? -x : x;
        s.ugolCar = 0;
        s.speedCar = s.bazSpCar;
        s.brakeCar = false;
    }
}
