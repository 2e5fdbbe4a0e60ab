// What a hit feels like: on the player's car, beside its own script, it watches every contact and the condition and
// answers with the shake, the red edge, sparks at the contact point, the repair's pulse and the wreck's burst.
// It only looks: the rules' values are read, never written, and its random numbers come from a branch of the
// cosmetic stream.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Hit feedback of the player's car, scaled by what happened: a touch, a lost point, a train, the wreck.</summary>
[NotState]
public sealed class Udar : IFrame, IOverlap
{
    /// <summary>Shake kicks (world units) and their time constants (seconds).</summary>
    const float TouchKick = 1.6f, TouchDecay = 0.08f, PointKick = 4.5f, PointDecay = 0.12f, TrainKick = 6.5f,
        WreckKick = 15f, WreckDecay = 0.35f, ChelKick = 1f;
    /// <summary>Sparks thrown by a touch, by a lost point and by the wreck.</summary>
    const int TouchSparks = 3, PointSparks = 8, WreckSparks = 16;

    readonly Engine _engine;
    readonly GameObject _car;
    readonly Platform.Scene _scene;
    public readonly Tryaska Shake;
    public readonly KrayUdar Edge;
    public readonly Iskry Sparks;
    public readonly RemontVspyshka Repair;
    public readonly Oblomki Wreck;
    int _last = -1;

    public Udar(Engine engine, GameObject car, Tryaska shake, KrayUdar edge, Iskry sparks, RemontVspyshka repair, Oblomki wreck)
    {
        _engine = engine; _car = car; _scene = car.Scene;
        Shake = shake; Edge = edge; Sparks = sparks; Repair = repair; Wreck = wreck;
    }

    public void Frame()
    {
        _last = BasicModule.isprCar;
        var dt = _engine.Dt;
        var run = BasicModule.faza_Game == 2;
        var paused = BasicModule.opros_Stop;
        // The options' shake and flashes: only what is shown changes, the feedback runs the same.
        var desk = _engine.Desk;
        Shake.Scale = DeskSettings.Share(desk.Shake);
        Edge.On = desk.Flashes;
        Wreck.Flicker = desk.Flashes;
        Shake.Step(dt, run && !paused);
        Edge.Step(dt, run && !paused);
        if (run && paused) return;
        Sparks.Step(dt, run);
        Repair.Step(dt, run, Front(0.5f));
        Wreck.Step(dt, run, BasicModule.carX);
    }

    public void Overlap(string other)
    {
        if (BasicModule.faza_Game != 2) return;
        var before = _last;
        var now = BasicModule.isprCar;
        _last = now;
        if (before <= 0) return;
        if (other == Names.AServis_Box) { if (now > before) Repair.Pulse(); return; }
        if (Names.ChelIndex(other) >= 0) { Shake.Kick(ChelKick, TouchDecay); return; }
        float side;
        Vector2 at;
        var train = Names.PoezdIndex(other) >= 0;
        if (train || Names.CarIndex(other) >= 0)
        {
            if (_scene.Find(other) is not { } o) return;
            at = Nearest(o.WorldPosition);
            side = MathF.Sign(at.X - BasicModule.carX);
        }
        else
        {
            side = Side(other);
            if (side == 0) return;
            at = Flank(side);
        }
        if (now == 0) { Wrecked(at, side); return; }
        var lost = now < before;
        if (lost) Edge.Flash();
        Shake.Kick(train ? TrainKick : lost ? PointKick : TouchKick, lost || train ? PointDecay : TouchDecay);
        Sparks.Emit(at, side, lost ? PointSparks : TouchSparks);
    }

    void Wrecked(Vector2 at, float side)
    {
        Shake.Kick(WreckKick, WreckDecay);
        Edge.Flash();
        Sparks.Emit(at, side, WreckSparks);
        Wreck.Burst(new Vector2(BasicModule.carX, -200));
    }

    /// <summary>Which side of the car a wall, house, rock or tree touches: −1 left, 1 right, 0 for anything else.</summary>
    static float Side(string n) => n switch
    {
        Names.SkalaL or Names.Tunel or Names.Dom_L1 or Names.Dom_L2 or Names.Dom_L3 or Names.AServis_DomL or Names.Nasip
            or Names.AMost or Names.GMost => -1,
        Names.SkalaP or Names.TunelCol or Names.Dom_P1 or Names.Dom_P2 or Names.Dom_P3 or Names.AServis_DomP or Names.NasipCol
            or Names.AMostCol or Names.GMostCol => 1,
        Names.Derevo_S1 or Names.Derevo_S2 => BasicModule.carX > 0 ? -1 : 1,
        _ => 0,
    };

    /// <summary>The car's box: centre, half width, half length (world units), turned with the car.</summary>
    (Vector2 C, float Hw, float Hl, float Rot) Box()
    {
        var t = _car.Trigger!;
        var s = Cars.Scale;
        var rot = BasicModule.ugolPovorota * (MathF.PI / 180f);
        var c = new Vector2(BasicModule.carX, -230) + Turn(new Vector2(0, t.Offset.Y * s), rot);
        return (c, t.Size.X * s * 0.5f, t.Size.Y * s * 0.5f, rot);
    }

    /// <summary>Height above the car's pivot of a point a share of the way from the box's tail to its nose.</summary>
    float Front(float share)
    {
        var t = _car.Trigger!;
        return (t.Offset.Y + t.Size.Y * (share - 0.5f)) * Cars.Scale;
    }

    /// <summary>A point on the car's flank toward the front, where a wall scrapes it.</summary>
    Vector2 Flank(float side)
    {
        var (c, hw, hl, rot) = Box();
        return c + Turn(new Vector2(side * hw, hl * 0.45f), rot);
    }

    /// <summary>The point of the car's box nearest to another object.</summary>
    Vector2 Nearest(Vector2 p)
    {
        var (c, hw, hl, rot) = Box();
        var l = Turn(p - c, -rot);
        return c + Turn(new Vector2(Math.Clamp(l.X, -hw, hw), Math.Clamp(l.Y, -hl, hl)), rot);
    }

    static Vector2 Turn(Vector2 v, float rad)
    {
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
