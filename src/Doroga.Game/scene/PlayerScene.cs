// The player's car with its beams, shadow, engine and steering picture; the explosion, the damage smoke and the helicopter.
using System.Numerics;
using Doroga.Art;
using Doroga.Player;
using Doroga.World;

namespace Doroga.Scene;

/// <summary>
/// Creates the player's objects and, through BuildEffects, the explosion, smoke and helicopter.
/// GameScene.Build calls Build after the world and the traffic, and starts the scene only when all
/// builders are done. Each object is created, given its order and components, and then handed its
/// script, which receives the pictures and sounds by constructor. The scripts share no references
/// between car and effects here; the object names are constants, so a lookup by name can use the
/// same text.
/// </summary>
public static class PlayerScene
{
    /// <summary>The car object's scale: the type table's trigger sizes are in these local units.</summary>
    public const float CarScale = 152f;
    /// <summary>Object names of this part of the scene.</summary>
    public const string ControlName = "Control", SvetFarName = "SvetFar", TenName = "My_Car_Ten", SoundName = "CarSound",
        FocusName = "FocusPause", VzrivName = "Vzriv", SmokName = "Smok1", VertoletName = "Vertolet", VintName = "Vint";

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;

        var control = scene.Create(ControlName);
        control.Order = Layers.HudSprites;
        control.LocalPosition = new Vector2(0, -400);
        control.AddSprite(ctx.Art.Get("Rul")).Visible = true;
        control.AddSound();
        control.Attach(new Control(e, control, ctx.Art.Get("Rul"), ctx.Art.Get("Strelki"), ctx.Sounds.Get("tyre_squeal")));

        var ten = scene.Create(TenName);
        ten.Order = Layers.Shadows;
        var shadows = new Platform.Sprite[4];
        for (var t = 0; t < 4; t++) shadows[t] = ctx.Art.Get("Car_" + CarArt.TypeLetters[t] + "T");
        ten.AddSprite(shadows[0]);
        ten.Attach(new MyCarTen(ten, shadows));

        var car = scene.Create(Names.MyCar);
        car.Order = Layers.Player;
        car.LocalScale = new Vector2(CarScale, CarScale);
        car.LocalPosition = new Vector2(0, MyCar.CarY);
        var sprites = new Platform.Sprite[20];
        for (var t = 0; t < 4; t++)
        {
            // Slot t * 5 + c holds type t in colour c, and the fifth slot of each type holds its R
            // picture. Type index 3 therefore fills 15 to 19, the end of the array of 20.
            for (var c = 0; c < 4; c++) sprites[t * 5 + c] = ctx.Art.Get("Car_" + CarArt.TypeLetters[t] + CarArt.ColourLetters[c]);
            sprites[t * 5 + 4] = ctx.Art.Get("Car_" + CarArt.TypeLetters[t] + "R");
        }
        // The object is enlarged 152 times, so the picture is shrunk by the same factor to keep
        // its own size. Change CarScale and this follows, but the trigger and beam offsets below
        // are local numbers and would grow or shrink with it.
        car.AddSprite(sprites[0]).SizeScale = 1f / CarScale;
        // In local units: times 152, the first pair is about 44 by 106 world units and the second
        // about 0 by 26.
        car.AddTrigger(new Vector2(0.29f, 0.70f), new Vector2(0, 0.17f));
        car.AddSound();
        var far = scene.Create(SvetFarName, car);
        far.Order = Layers.Headlights;
        // As a child of the car this offset is scaled too: 1.81 * 152 puts the beams about 275
        // units ahead of the car's centre.
        far.LocalPosition = new Vector2(0, 1.81f);
        far.AddSprite(ctx.Art.Get("SvetFar")).SizeScale = 1f / CarScale;
        far.SetActive(false);
        car.Attach(new MyCar(e, car, far, sprites, ctx.Sounds.Get("car_repair"), ctx.Sounds.Get("car_hit")));

        var engineSound = scene.Create(SoundName);
        var es = engineSound.AddSound();
        es.Loop = true;
        engineSound.Attach(new CarSound(e, engineSound, ctx.Sounds.Get("car1_engine"), ctx.Sounds.Get("car2_engine"),
            ctx.Sounds.Get("car3_engine"), ctx.Sounds.Get("car4_engine")));

        scene.Create(FocusName).Attach(new FocusPause(e, ctx.Settings.FocusPause));

        BuildEffects(ctx);
    }

    static void BuildEffects(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;

        var vzriv = scene.Create(VzrivName);
        vzriv.Order = Layers.Explosion;
        var frames = new Platform.Sprite[16];
        // The array index equals the number in the picture's name, vzriv_0 to vzriv_15.
        for (var i = 0; i < 16; i++) frames[i] = ctx.Art.Get("vzriv_" + i);
        vzriv.AddSprite(frames[0]);
        vzriv.AddSound();
        vzriv.Attach(new Vzriv(e, vzriv, frames, ctx.Sounds.Get("explosion")));

        var smokRoot = scene.Create(SmokName);
        var puffs = new Platform.GameObject[Smok1.Count];
        var puff = ctx.Art.Get("smok");
        // Smok1.Count sizes the array and bounds the loop, so no slot stays null. Each puff is an
        // object without a parent; smokRoot carries only the script that gets them.
        for (var i = 0; i < Smok1.Count; i++)
        {
            var p = scene.Create(SmokName + "_" + i);
            p.Order = Layers.Smoke;
            p.LocalPosition = new Vector2(0, -500);
            var d = p.AddSprite(puff);
            d.Visible = false;
            // Hidden in two ways, by Visible and by a zero alpha: showing a puff takes both a
            // raised alpha and Visible set to true.
            d.Tint = new Platform.Color4(1, 1, 1, 0);
            puffs[i] = p;
        }
        smokRoot.Attach(new Smok1(e, puffs));

        var vert = scene.Create(VertoletName);
        vert.Order = Layers.Helicopter;
        vert.LocalPosition = new Vector2(0, 600);
        vert.AddSprite(ctx.Art.Get("Vertolet_1")).Visible = false;
        vert.AddSound();
        var vint = scene.Create(VintName, vert);
        // One step past the body's order, so the two overlapping pictures do not share a place in
        // the draw order.
        vint.Order = Layers.Helicopter + 1;
        vint.AddSprite(ctx.Art.Get("Vint")).Visible = false;
        var upr = vert.Attach(new UprVertolet(e, vert, vint, ctx.Art.Get("Vertolet_1"), ctx.Art.Get("Vertolet_2"),
            ctx.Art.Get("Vertolet_3"), ctx.Sounds.Get("helicopter")));

        e.Trace.Int("Vzriv.frame_Vzriv", () => Vzriv.frame_Vzriv);
        e.Trace.Bool("Smok1.sost_Object_New", () => Smok1.sost_Object_New);
        // SostVertolet is read from the instance, which is why the result of Attach is kept in upr
        // and captured here; the two values above are static.
        e.Trace.Int("UprVertolet.SostVertolet", () => upr.SostVertolet);
    }
}
