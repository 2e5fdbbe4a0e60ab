// Scene objects of the road: the track generator, the 50 element objects with their triggers, and the props they carry.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.World;
using Doroga.Scene;

namespace Doroga.World;

/// <summary>
/// Elements are the roots that scroll, and pictures, triggers, bridges, sand, roofs, cars and
/// trains hang under them with local positions, so moving or switching an element carries its props
/// along. Scripts are attached in the order their results are needed within a step.
/// </summary>
public static class WorldScene
{
    /// <summary>Kind codes are below this.</summary>
    const int CodeSlots = 43;
    /// <summary>The surface filler lies under the elements.</summary>
    const float FillerOrder = Layers.Road - 1;

    /// <summary>
    /// Call it before the scripts start: the generator keeps references to the two slot arrays, and
    /// its Start copies out the non-null entries. An element added after that would be missed when
    /// all elements are hidden or pre-warmed.
    /// </summary>
    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var engine = ctx.Engine;
        var track = scene.Create("UprTrack");
        // Indexed directly by kind code, so 43 entries reach the highest code, 42.
        var slots = new[] { new GameObject?[CodeSlots], new GameObject?[CodeSlots] };
        // The generator runs before the followers and props in every step.
        track.Attach(new UprTrack(engine, slots[0], slots[1]));
        for (var slot = 1; slot <= 2; slot++)
        {
            foreach (var code in Names.KindCodes)
            {
                var name = Names.ElementObject(code, slot);
                // The entry stays null, and recycling then activates nothing for that kind. Kind 1
                // must exist in both slots, because entering the run phase uses it without a null
                // check.
                if (name == null) continue;
                slots[slot - 1][code] = Element(ctx, code, slot, name);
            }
        }
        Props(ctx, slots);
        Filler(ctx);
        Trace(engine);
    }

    static GameObject Element(GameContext ctx, int code, int slot, string name)
    {
        var scene = ctx.Scene;
        var obj = scene.Create(name);
        obj.LocalPosition = new Vector2(0, UprTrack.ParkY);
        obj.Attach(new UprTrackElement(obj, slot));
        // Cuts the final digit only when it matches the slot, so both slots' copies share one
        // picture. A slot 2 name ending in 2 loses it; one ending in 1 keeps it.
        var baseName = slot == 1 && name.EndsWith('1') || slot == 2 && name.EndsWith('2') ? name[..^1] : name;
        var pic = scene.Create(name + "_Fon", obj);
        pic.Order = Layers.Road;
        pic.AddSprite(ctx.Art.Get(ElementLayouts.Picture(baseName)));
        foreach (var t in ElementLayouts.Triggers(code))
        {
            var child = scene.Create(t.Name, obj);
            child.LocalPosition = new Vector2(t.X, t.Y);
            child.AddTrigger(new Vector2(t.W, t.H));
        }
        return obj;
    }

    /// <summary>The strip above the upper slot; its script runs after the generator has moved the slots.</summary>
    static void Filler(GameContext ctx)
    {
        var f = ctx.Scene.Create("TrackFiller");
        // Only a starting place. In the run phase the script sets the height each frame: with
        // slots at 0 and 800 the strip's centre goes to 800 + 400 + 40 = 1240.
        f.LocalPosition = new Vector2(0, UprTrack.ParkY + UprTrack.Pitch);
        f.Order = FillerOrder;
        var asphalt = ctx.Art.Get("Filler_Asfalt");
        var sprite = f.AddSprite(asphalt);
        sprite.Visible = false;
        f.Attach(new TrackFiller(f, sprite, asphalt, ctx.Art.Get("Filler_Grunt")));
    }

    /// <summary>
    /// For props whose carrier must exist: a missing one stops the build here, whereas the bridges
    /// simply skip it. The slots must be filled first.
    /// </summary>
    static GameObject On(GameObject?[][] slots, ElementLayouts.Carrier c) =>
        slots[c.Slot - 1][c.Code] ?? throw new InvalidOperationException("no element object for kind " + c.Code);

    /// <summary>
    /// The member index m also selects the entry in the scripts' static four-element arrays, so
    /// raising a loop's limit means enlarging those too.
    /// </summary>
    static void Props(GameContext ctx, GameObject?[][] slots)
    {
        var scene = ctx.Scene;
        var engine = ctx.Engine;
        for (var m = 0; m < 4; m++)
        {
            var (on, x, y) = ElementLayouts.PesokMembers[m];
            var p = scene.Create(Names.Pesok, On(slots, on));
            p.LocalPosition = new Vector2(x, y);
            p.Order = Layers.RoadDecor;
            p.AddSprite(ctx.Art.Get("Pesok"));
            var b = ElementLayouts.PesokBox;
            p.AddTrigger(new Vector2(b.W, b.H), new Vector2(b.X, b.Y));
            p.Attach(new Pesok(engine, p, m));
        }
        for (var m = 0; m < 4; m++)
        {
            var k = scene.Create(Names.Krisha[m], On(slots, ElementLayouts.KrishaMembers[m]));
            k.Order = Layers.Roof;
            k.AddSprite(ctx.Art.Get("Krisha"));
            var b = ElementLayouts.KrishaBox;
            k.AddTrigger(new Vector2(b.W, b.H), new Vector2(b.X, b.Y));
            k.Attach(new UprKrisha(engine, k));
        }
        // The bridges that carry the road over the cross traffic's side street.
        foreach (var code in new[] { 2, 22 })
            for (var slot = 1; slot <= 2; slot++)
            {
                var el = slots[slot - 1][code];
                if (el == null) continue;
                var deck = scene.Create("Estakada", el);
                deck.Order = Layers.Overpass;
                // The deck stays at the element's origin so its copy lines up with the road
                // picture below; the script then clips it to a strip 88 units high.
                var pic = deck.AddSprite(ctx.Art.Get(ElementLayouts.Picture(code == 2 ? "Asfalt_Dom" : "Grunt_Dom")));
                var rails = scene.Create("EstakadaPerila", el);
                rails.Order = Layers.Overpass;
                // Centres the parapets on the deck: (256 + 344) / 2 = 300.
                rails.LocalPosition = new Vector2(0, (Estakada.Low + Estakada.High) / 2);
                rails.AddSprite(ctx.Art.Get("Estakada"));
                deck.Attach(new Estakada(el, pic));
            }
        for (var m = 0; m < 4; m++)
        {
            var (on, y) = ElementLayouts.CarBokMembers[m];
            var c = scene.Create("CarBok" + (m + 1), On(slots, on));
            c.LocalPosition = new Vector2(0, y);
            // Read once from the sign of the speed, so a later change of direction would not turn
            // the picture.
            c.LocalRotation = CarBok.Members[m].Speed < 0 ? 180 : 0;
            c.Order = Layers.CrossCars;
            c.AddSprite(ctx.Art.Get("CarBok" + (m + 1)));
            c.Attach(new CarBok(engine, c, m));
        }
        var horn = ctx.Sounds.Get("train_horn");
        for (var m = 0; m < 4; m++)
        {
            var t = scene.Create(Names.Poezd[m], On(slots, ElementLayouts.PoezdMembers[m]));
            t.Order = Layers.Train;
            t.AddSprite(ctx.Art.Get("Poezd"));
            var b = ElementLayouts.PoezdBox;
            t.AddTrigger(new Vector2(b.W, b.H), new Vector2(b.X, b.Y));
            // Must precede the UprPoezd constructor, which takes the train's existing emitter and
            // adds one only if there is none. That constructor also sets the train's x.
            t.AddSound();
            t.Attach(new UprPoezd(engine, t, m, horn));
            Smoke(ctx, t, m);
        }
    }

    /// <summary>
    /// The root's scale multiplies the puffs' local drift, and the inverse size scale on each
    /// sprite offsets it for the picture. A puff fades out in 1 / 0.8 = 1.25 s, before the ring
    /// returns to it after about 2 s.
    /// </summary>
    static void Smoke(GameContext ctx, GameObject train, int m)
    {
        var scene = ctx.Scene;
        var root = scene.Create("SmokPoezd" + (m + 1), train);
        root.LocalPosition = new Vector2(ElementLayouts.SmokeX, ElementLayouts.SmokeY);
        root.LocalScale = new Vector2(ElementLayouts.SmokeUnit, ElementLayouts.SmokeUnit);
        var puff = ctx.Art.Get("PoezdSmoke");
        var puffs = new GameObject[SmokPoezd.Puffs];
        for (var i = 0; i < puffs.Length; i++)
        {
            var p = scene.Create("PoezdSmoke", root);
            p.Order = Layers.Smoke;
            var r = p.AddSprite(puff);
            r.SizeScale = 1f / ElementLayouts.SmokeUnit;
            puffs[i] = p;
        }
        // The script reads each puff's sprite in Start and loops to its own Puffs constant, so the
        // array must be full and exactly that long.
        root.Attach(new SmokPoezd(ctx.Engine, puffs, m));
    }

    /// <summary>
    /// Passes lambdas rather than values, so each sample reads the static fields as they are at
    /// that moment.
    /// </summary>
    static void Trace(Engine engine)
    {
        var tr = engine.Trace;
        tr.Int("Element_D1", () => UprTrack.Element_D1);
        tr.Int("Element_D2", () => UprTrack.Element_D2);
        tr.Float("Element_D1Y", () => UprTrack.Element_D1Y);
        tr.Float("Element_D2Y", () => UprTrack.Element_D2Y);
        tr.Int("naprPoezd1", () => BasicModule.naprPoezd1);
        tr.Int("naprPoezd2", () => BasicModule.naprPoezd2);
        tr.Int("naprPoezd3", () => BasicModule.naprPoezd3);
        tr.Int("naprPoezd4", () => BasicModule.naprPoezd4);
    }
}
