// The wreck's effects: the explosion, the damage smoke that rises through the run, and the helicopter.
using System.Numerics;
using Doroga.Core;
using Doroga.Scene;

namespace Doroga.Wreck;

public static class WreckScene
{
    /// <summary>Size of the explosion against its pictures.</summary>
    public const float VzrivScale = Art.CarArt.ExplosionScale;

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;

        var vzriv = scene.Create(Names.Vzriv);
        vzriv.Order = Layers.Explosion;
        // The fireball fills a good part of the screen's width (its pictures are 200 units square).
        vzriv.LocalScale = new Vector2(VzrivScale, VzrivScale);
        var frames = new Platform.Sprite[16];
        for (var i = 0; i < 16; i++) frames[i] = ctx.Art.Get("vzriv_" + i);
        vzriv.AddSprite(frames[0]);
        vzriv.AddSound();
        vzriv.Attach(new Vzriv(e, vzriv, frames, ctx.Sounds.Get("explosion")));

        var smokRoot = scene.Create(Names.Smok1);
        var puffs = new Platform.GameObject[Smok1.Count];
        for (var i = 0; i < Smok1.Count; i++)
        {
            var p = scene.Create(Names.Smok1 + "_" + i);
            p.Order = Layers.Smoke;
            p.LocalPosition = new Vector2(0, -500);
            // The puffs take the smoke's shapes in turn, so the trail never repeats one ball.
            var d = p.AddSprite(ctx.Art.Get(Art.CarArt.SmokeName(i % Art.CarArt.SmokeKinds)));
            d.Visible = false;
            d.Tint = new Platform.Color4(1, 1, 1, 0);
            // A soft puff fades out well inside its picture: drawn a quarter larger, it covers what a hard one did.
            d.SizeScale = 1.25f;
            puffs[i] = p;
        }
        smokRoot.Attach(new Smok1(e, puffs));

        var vert = scene.Create(Names.Vertolet);
        vert.Order = Layers.Helicopter;
        vert.LocalPosition = new Vector2(0, 600);
        vert.AddSprite(ctx.Art.Get("Vertolet_1")).Visible = false;
        vert.AddSound();
        var vint = scene.Create(Names.Vint, vert);
        vint.Order = Layers.Helicopter + 1;
        vint.AddSprite(ctx.Art.Get("Vint")).Visible = false;
        var upr = vert.Attach(new UprVertolet(e, vert, vint, ctx.Art.Get("Vertolet_1"), ctx.Art.Get("Vertolet_2"),
            ctx.Art.Get("Vertolet_3"), ctx.Sounds.Get("helicopter")));

        e.Trace.Int("Vzriv.frame_Vzriv", () => Vzriv.frame_Vzriv);
        e.Trace.Bool("Smok1.sost_Object_New", () => Smok1.sost_Object_New);
        e.Trace.Int("UprVertolet.SostVertolet", () => upr.SostVertolet);
    }
}
