// The player's car with its beams, shadow, engine and steering picture, and the focus pause.
using System.Numerics;
using Doroga.Player;
using Doroga.Core;
using Doroga.Scene;

namespace Doroga.Player;

/// <summary>
/// Creates the objects of the player's car on the scene: each gets its draw order and its sprite,
/// sound or trigger, and then a script through Attach. The scripts take their object, pictures and
/// sounds as constructor arguments, so components are added before the script that uses them is
/// made. Car pictures are fetched by names put together from the letters in Cars, once here, and
/// the scripts get them as arrays.
/// </summary>
public static class PlayerScene
{

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;

        var control = scene.Create(Names.Control);
        control.Order = Layers.HudSprites;
        control.LocalPosition = new Vector2(0, -400);
        var wheel = control.AddSprite(ctx.Art.Get("Rul"));
        wheel.Visible = true;
        wheel.ScreenFixed = true;
        control.AddSound();
        control.Attach(new Control(e, control, ctx.Art.Get("Rul"), ctx.Art.Get("Strelki"), ctx.Sounds.Get("tyre_squeal")));

        var ten = scene.Create(Names.MyCarTen);
        ten.Order = Layers.Shadows;
        var shadows = new Platform.Sprite[4];
        for (var t = 0; t < 4; t++) shadows[t] = ctx.Art.Get("Car_" + Cars.TypeLetters[t] + "T");
        // The sprite has to exist before MyCarTen is made, because its constructor keeps
        // ten.Sprite. shadows[0] is a first picture; Frame picks one by tipCar when faza_Game
        // turns to 2.
        ten.AddSprite(shadows[0]);
        ten.Attach(new MyCarTen(ten, shadows));

        var car = scene.Create(Names.MyCar);
        car.Order = Layers.Player;
        car.LocalScale = new Vector2(Cars.Scale, Cars.Scale);
        car.LocalPosition = new Vector2(0, MyCar.CarY);
        var sprites = new Platform.Sprite[20];
        for (var t = 0; t < 4; t++)
        {
            // Five slots per type: the colours fill t * 5 to t * 5 + 3 and the R picture takes t *
            // 5 + 4, so type index 2 with colour index 1 is slot 11.
            for (var c = 0; c < 4; c++) sprites[t * 5 + c] = ctx.Art.Get("Car_" + Cars.TypeLetters[t] + Cars.ColourLetters[c]);
            sprites[t * 5 + 4] = ctx.Art.Get("Car_" + Cars.TypeLetters[t] + "R");
        }
        car.AddSprite(sprites[0]).SizeScale = 1f / Cars.Scale;
        car.AddTrigger(new Vector2(0.29f, 0.70f), new Vector2(0, 0.17f));
        car.AddSound();
        var far = scene.Create(Names.SvetFar, car);
        far.Order = Layers.Headlights;
        far.LocalPosition = new Vector2(0, 1.81f);
        var beams = far.AddSprite(ctx.Art.Get("SvetFar"));
        beams.SizeScale = 1f / Cars.Scale;
        // Light laid on the road: it brightens what it falls on and never covers it.
        beams.Blend = Platform.SpriteBlend.Screen;
        far.SetActive(false);
        car.Attach(new MyCar(e, car, far, sprites, ctx.Sounds.Get("car_repair"), ctx.Sounds.Get("car_hit")));

        var engineSound = scene.Create(Names.CarSound);
        var es = engineSound.AddSound();
        es.Loop = true;
        engineSound.Attach(new CarSound(e, engineSound, ctx.Sounds.Get("car1_engine"), ctx.Sounds.Get("car2_engine"),
            ctx.Sounds.Get("car3_engine"), ctx.Sounds.Get("car4_engine")));

        scene.Create(Names.FocusPause).Attach(new FocusPause(e, ctx.Settings.FocusPause));

    }
}
