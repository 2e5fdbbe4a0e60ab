// The feedback layer: every object of the hit feedback, the wreck's extras, the damage overlay, the beams' clip, the
// pressed steering picture and the start's "go", made with the scene (nothing is made during play). It draws its
// random numbers from branches of the cosmetic stream and writes nothing the rules read, so a run plays the same
// with it or without it.
using System.Numerics;
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;

namespace Doroga.Feel;

public static class FeelScene
{
    /// <summary>Keys of the cosmetic branches, one per effect.</summary>
    const long ShakeKey = 13_01, SparkKey = 13_02, WreckKey = 13_03;

    /// <summary>An object the effects move and nothing else: no part of the game's state.</summary>
    static GameObject Looks(GameObject o)
    {
        o.Attach(new LooksOnly());
        return o;
    }

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;
        var art = ctx.Art;
        var car = scene.Get(Names.MyCar);

        var sparks = new GameObject[Iskry.Count];
        for (var i = 0; i < sparks.Length; i++)
        {
            var o = Looks(scene.Create("Iskra"));
            o.Order = Layers.Sparks;
            o.AddSprite(art.Get("Iskra")).Blend = SpriteBlend.Add;
            sparks[i] = o;
        }

        var edge = Looks(scene.Create("KrayUdar"));
        var edgeImage = edge.AddImage(art.Get("KrayUdar"));
        edgeImage.Rect = new DesignScreen(e.Device).Full;
        edgeImage.Order = ScreenLayers.HitEdge;

        var glow = Looks(scene.Create("RemontSvet"));
        glow.Order = Layers.Glow;
        glow.AddSprite(art.Get("Svechenie")).Blend = SpriteBlend.Add;
        var hudGlow = Looks(scene.Create("RemontSvetHud"));
        hudGlow.Order = Layers.HudSprites + 1;
        hudGlow.LocalPosition = scene.Get(Names.Indikator).LocalPosition;
        var hg = hudGlow.AddSprite(art.Get("Svechenie"));
        hg.Blend = SpriteBlend.Add;
        hg.ScreenFixed = true;

        var ring = Looks(scene.Create("Volna"));
        ring.Order = Layers.Debris;
        ring.AddSprite(art.Get("Volna")).Blend = SpriteBlend.Add;
        var debris = new GameObject[Oblomki.Pieces];
        for (var i = 0; i < debris.Length; i++)
        {
            var o = Looks(scene.Create("Oblomok"));
            o.Order = Layers.Debris;
            o.AddSprite(art.Get("Oblomok" + (1 + i % 3)));
            debris[i] = o;
        }
        var fire = new GameObject[2];
        for (var i = 0; i < fire.Length; i++)
        {
            var o = Looks(scene.Create("Ogon"));
            o.Order = Layers.WreckFire;
            o.AddSprite(art.Get("Ogon"));
            fire[i] = o;
        }

        var udar = new Udar(e, car,
            new Tryaska(scene, e.Cosmetic.Branch(ShakeKey)),
            new KrayUdar(edgeImage),
            new Iskry(sparks, e.Cosmetic.Branch(SparkKey)),
            new RemontVspyshka(glow, hudGlow),
            new Oblomki(ring, debris, fire, e.Cosmetic.Branch(WreckKey)));
        car.Attach(udar);

        var dents = scene.Create("My_Car_Vmyatiny", car);
        dents.Order = Layers.Damage;
        dents.AddSprite().SizeScale = 1f / Cars.Scale;
        var stages = new Sprite[4 * CarArt.DamageStages];
        for (var t = 1; t <= 4; t++)
            for (var st = 1; st <= CarArt.DamageStages; st++) stages[(t - 1) * 3 + st - 1] = art.Get(CarArt.DamageSprite(t, st));
        dents.Attach(new Vmyatiny(dents, stages));

        var beams = scene.Get(Names.SvetFar);
        car.Attach(new SvetFarTunel(beams));

        var control = scene.Get(Names.Control);
        SpriteRenderer Pressed(string name)
        {
            var o = Looks(scene.Create(name, control));
            o.Order = Layers.HudSprites + 1;
            var s = o.AddSprite(art.Get(name));
            s.ScreenFixed = true;
            return s;
        }
        control.Attach(new NazhatieUpr(e, control, Pressed("Strelka_L"), Pressed("Strelka_P"), Pressed("Rul_Nazh")));

        var countdown = scene.Get(Names.OtschetStart).Label!;
        var go = scene.Create("OtschetGo");
        var digit = go.AddLabel();
        digit.Text = "1";
        digit.FontSize = countdown.FontSize;
        digit.Offset = countdown.Offset;
        digit.Outline = countdown.Outline;
        digit.Order = ScreenLayers.RunLabels + 1;
        go.AddImage(art.Get("GoVspyshka")).Order = ScreenLayers.LabelPlates;
        go.AddSound();
        go.Attach(new OtschetGo(e, go, ctx.Sounds.Get("start_go"), countdown.Offset));
    }
}
