// Scene objects of the traffic: twelve cars, their shadows, and the pedestrians on the two crossing elements.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Traffic;
using Doroga.Scene;

namespace Doroga.Traffic;

/// <summary>
/// Creates the traffic's scene objects and hands each its script, which drives it from then on.
/// Build makes twelve cars, then twelve separate shadow objects, then pedestrians parented to
/// whichever crossing elements the scene already holds, so those elements must exist before it
/// runs. Car, shadow and trace entry belong together only through the shared slot index 0..11. When
/// tracing is switched on, the cars' live values are registered last.
/// </summary>
public static class TrafficScene
{
    /// <summary>Crossing elements that carry the pedestrians: Chel1..5 on the first, Chel6..10 on the second.</summary>
    public static readonly string[] Carriers = { "Asfalt_Perehod1", "Asfalt_Perehod2" };
    /// <summary>A standing pedestrian's trigger, world units.</summary>
    public static readonly Vector2 ChelTrigger = new(28, 22);

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var hit = ctx.Sounds.Get("traffic_hit");
        var cars = new Sprite[16];
        // Flattens the pair (t, c), both counted from 1, into index (t - 1) * 4 + c - 1: (1, 1)
        // lands at 0, (2, 3) at 6, (4, 4) at 15.
        for (var t = 1; t <= 4; t++)
            for (var c = 1; c <= 4; c++) cars[(t - 1) * 4 + c - 1] = ctx.Art.Get(Cars.TrafficSprite(t, c));
        var shadows = new Sprite[4];
        for (var t = 1; t <= 4; t++) shadows[t - 1] = ctx.Art.Get(Cars.TrafficShadowSprite(t));

        var scale = new Vector2(Cars.TrafficScale);
        // All twelve cars start with type 1's trigger size and the first picture, whatever their
        // slot; each script receives the whole picture array.
        var type1 = TrafficMembers.Types[0];
        for (var i = 0; i < 12; i++)
        {
            var m = TrafficMembers.Slots[i];
            var o = scene.Create(Names.Cars[i]);
            o.LocalScale = scale;
            o.LocalPosition = new Vector2(m.StartX, m.StartY);
            o.Order = Layers.Traffic;
            o.AddSprite(cars[0]).SizeScale = 1f / Cars.Scale;
            o.AddTrigger(new Vector2(type1.Width, type1.Length), new Vector2(0, type1.Offset));
            o.AddSound();
            o.Attach(new TrafficCar(ctx.Engine, o, i, cars, hit));
        }
        for (var i = 0; i < 12; i++)
        {
            var m = TrafficMembers.Slots[i];
            var o = scene.Create(Names.Cars[i] + Names.ShadowSuffix);
            o.LocalScale = scale;
            o.LocalPosition = new Vector2(m.StartX + TrafficCarTen.ShadowDx, m.StartY + TrafficCarTen.ShadowDy);
            o.Order = Layers.Shadows;
            o.AddSprite(shadows[0]).SizeScale = 1f / Cars.Scale;
            TrafficCarTen.SetUpSensor(o.AddTrigger(Vector2.One));
            o.Attach(new TrafficCarTen(o, i, shadows));
        }
        // The first carrier takes members 0..4 and the second 5..9. A carrier the scene lacks is
        // skipped without an error, and its five pedestrians are not created.
        for (var k = 0; k < Carriers.Length; k++)
            if (scene.Find(Carriers[k]) is { } carrier) BuildPedestrians(ctx, carrier, k * 5);

        if (ctx.Settings.TraceTraffic) RegisterTrace(ctx.Engine.Trace);
    }

    /// <summary>Five pedestrians, members first..first+4 (Chel{first+1}..), standing on a crossing element.</summary>
    public static GameObject[] BuildPedestrians(GameContext ctx, GameObject carrier, int first)
    {
        var hits = new SoundClip[5];
        for (var i = 0; i < 5; i++) hits[i] = ctx.Sounds.Get("chel_hit" + (i + 1));
        var made = new GameObject[5];
        for (var i = 0; i < 5; i++)
        {
            var n = first + i;
            var look = TrafficMembers.Chel[n].Look;
            // Parented to the carrier, so the position set below is relative to the crossing
            // element.
            var o = ctx.Scene.Create(Names.Chel[n], carrier);
            o.Order = Layers.Pedestrians;
            o.LocalPosition = new Vector2(TrafficMembers.Chel[n].ChelX, 0);
            var standing = ctx.Art.Get("Chel_S" + look);
            o.AddSprite(standing);
            // The trigger starts disabled, and nothing in this class turns it on.
            o.AddTrigger(ChelTrigger).Enabled = false;
            o.AddSound();
            o.Attach(new Chel(ctx.Engine, o, n, standing, ctx.Art.Get("Chel_L" + look), ctx.Art.Get("Chel_P" + look), hits));
            made[i] = o;
        }
        return made;
    }

    static void RegisterTrace(TraceRegistry trace)
    {
        for (var i = 0; i < 12; i++)
        {
            // Declared inside the loop so that each lambda keeps its own slot; capturing i instead
            // would leave them all seeing 12 after the loop.
            var s = BasicModule.SlotAt(i);
            // Drops the name's first three characters; a shorter name would throw.
            var suffix = Names.Cars[i].Substring(3);
            trace.Float("xCar" + suffix, () => s.xCar);
            trace.Float("yCar" + suffix, () => s.yCar);
            trace.Float("speedCar" + suffix, () => s.speedCar);
            trace.Float("ugolCar" + suffix, () => s.ugolCar);
            trace.Bool("brakeCar" + suffix, () => s.brakeCar);
        }
    }
}
