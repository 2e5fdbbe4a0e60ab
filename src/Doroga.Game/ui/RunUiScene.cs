// The run's HUD (countdown, speed line, condition picture) and the end-of-run screen (result text, backdrop, stars).
using System.Numerics;
using Doroga.Platform;
using Doroga.Ui;
using Doroga.Scene;
using Doroga.Core;

namespace Doroga.Ui;

public static class RunUiScene
{
    /// <summary>Where the end screen's backdrop and stars sit, world units (the text is centred at y 160).</summary>
    const float BackdropY = 195f, StarsY = 268f, StarsScale = 0.9f;
    /// <summary>Where the condition picture stands, world units: below the top banner (the top 56 design pixels),
    /// and inside the end screen's card, which covers it there.</summary>
    static readonly Vector2 IndikatorAt = new(-166, 282);
    /// <summary>Centre of the speed line, design pixels up from the screen centre: below the top banner; on the end
    /// screen it moves down inside the card, clear of its top border and above the stars.</summary>
    const float DistanceY = 332f, DistanceEndY = 320f;
    /// <summary>The soft plate under the speed line, design pixels.</summary>
    const float PlateW = 256f, PlateH = 30f;

    /// <summary>Outline that keeps the texts readable over the road.</summary>
    static readonly Color4 Outline = new(0.08f, 0.09f, 0.11f, 0.9f);

    public static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var e = ctx.Engine;
        var kh = new DesignScreen(e.Device).koefH;

        var otschet = scene.Create(Names.OtschetStart);
        var ol = otschet.AddLabel();
        ol.Offset = new Vector2(0, 40 * kh);
        ol.Color = Color4.Hex("#ffd23f");
        ol.Outline = Outline;
        ol.Order = ScreenLayers.RunLabels;
        otschet.Attach(new OtschetStart(e, otschet));

        var dist = scene.Create(Names.TextDistance);
        var dl = dist.AddLabel();
        dl.Offset = new Vector2(0, DistanceY * kh);
        dl.Color = Color4.White;
        dl.Outline = Outline;
        dl.Order = ScreenLayers.RunLabels;
        var ds = new DesignScreen(e.Device);
        var plate = dist.AddImage(ctx.Art.Get("TextFon"));
        plate.Rect = ds.Rect(-PlateW / 2, DistanceY - PlateH / 2, PlateW, PlateH);
        plate.Order = ScreenLayers.LabelPlates;
        plate.TakesReleases = false;
        dist.Attach(new TextDistance(e, dist, DistanceY * kh, DistanceEndY * kh));

        var ind = scene.Create(Names.Indikator);
        ind.Order = Layers.HudSprites;
        ind.LocalPosition = IndikatorAt;
        var pics = new Sprite[21];
        for (var i = 0; i <= 20; i++) pics[i] = ctx.Art.Get("Indikator" + i);
        ind.AddSprite(pics[20]).ScreenFixed = true;
        ind.Attach(new Indikator(ind, pics));

        var end = scene.Create(Names.EndGame);
        end.Order = Layers.Overlay;
        end.LocalPosition = new Vector2(0, BackdropY);
        end.AddSprite(ctx.Art.Get("EndFon")).ScreenFixed = true;
        var el = end.AddLabel();
        el.Color = Color4.White;
        el.Outline = Outline;
        el.Order = ScreenLayers.RunLabels;
        el.Anchor = TextAnchor.Center;
        end.Attach(new EndGame(e, end));

        var star = scene.Create(Names.EndStar);
        star.Order = Layers.Overlay + 1;
        star.LocalPosition = new Vector2(0, StarsY);
        var stars = new Sprite[6];
        for (var i = 0; i <= 5; i++) stars[i] = ctx.Art.Get("Star" + i);
        star.LocalScale = new Vector2(StarsScale, StarsScale);
        star.AddSprite(stars[0]).ScreenFixed = true;
        star.AddSound();
        var es = star.Attach(new EndStar(e, star, stars, ctx.Sounds.Get("star_ding")));

        e.Trace.Int("EndStar.Col_Star", () => es.Col_Star);
        e.Trace.Int("EndStar.Pok_Star", () => es.Pok_Star);
    }
}
