// The menu phase's objects: menu picture, car picture, steering and colour markers, off marks, music, labels, consent screen,
// and the two dialogs the back key opens (quit in the menu, pause in a run).
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Ui;
using Doroga.Scene;

namespace Doroga.Ui;

public static class MenuScene
{
    /// <summary>Text colours of the menu's labels.</summary>
    static readonly Color4 LabelColour = Color4.Hex("#ffffff");
    static readonly Color4 LabelOutline = Color4.Hex("#1b2a3acc");
    static readonly Color4 LinkColour = Color4.Hex("#dfe9f5");
    static readonly Color4 DialogColour = Color4.Hex("#ffffff");

    public static void Build(GameContext ctx)
    {
        var e = ctx.Engine;
        var scene = ctx.Scene;
        var art = ctx.Art;
        var click = ctx.Sounds.Get("click");

        var meny = scene.Create(Names.Meny);
        meny.AddImage(art.Get("Meny")).Order = ScreenLayers.Menu;
        meny.AddSound();
        var menyScript = meny.Attach(new Meny(e, meny, click, ctx.Settings.PrivacyUrl));

        var car = scene.Create("ImageCar");
        Decor(car, null, ScreenLayers.MenuDecor);
        var pictures = new Sprite[16];
        for (var t = 0; t < 4; t++)
            for (var c = 0; c < 4; c++)
                pictures[t * 4 + c] = art.Get("imageCar" + Cars.TypeLetters[t] + Cars.ColourLetters[c]);
        car.Image!.Picture = pictures[0];
        car.Attach(new ImageCar(e, car, pictures));

        var marker = scene.Create("MarkerControl");
        Decor(marker, art.Get("MarkerControl"), ScreenLayers.MenuDecor + 1);
        marker.Attach(new MarkerControl(e, marker, MarkerControl.Steering));

        var cvet = scene.Create("MarkerCvet");
        Decor(cvet, art.Get("MarkerCvet"), ScreenLayers.MenuDecor + 1);
        cvet.Attach(new MarkerControl(e, cvet, MarkerControl.Colour));

        for (var i = 0; i < OffMark.Members.Length; i++)
        {
            var name = OffMark.Members[i].Name;
            var mark = scene.Create(name);
            Decor(mark, art.Get(name), ScreenLayers.MenuDecor + 2);
            mark.Attach(new OffMark(e, mark, i));
        }

        var music = scene.Create("FonMusic");
        music.AddSound();
        music.Attach(new FonMusic(music, ctx.Sounds.Get("music")));

        var rekord = scene.Create("TextRekord");
        Label(rekord, LabelColour);
        rekord.Attach(new TextRekord(e, rekord));
        for (var i = 0; i < MenuLabel.Members.Length; i++)
        {
            var name = MenuLabel.Members[i].Name;
            var obj = scene.Create(name);
            Label(obj, name is "TextPolitika" or "TextGDPR" ? LinkColour : LabelColour);
            obj.Attach(new MenuLabel(e, obj, i));
        }

        var gdpr = scene.Create(Names.MenyGDPR);
        gdpr.AddImage(art.Get("MenyGDPR_en")).Order = ScreenLayers.Consent;
        gdpr.AddSound();
        var gdprScript = gdpr.Attach(new MenyGDPR(e, gdpr, art.Get("MenyGDPR_en"), art.Get("MenyGDPR_ru"), click, ctx.Settings.AdsPrivacyUrl));

        // The quit backdrop has no handler of its own: it swallows releases while the dialog is up.
        var exitFon = scene.Create("ExitFon");
        var fon = exitFon.AddImage(art.Get("ExitFon"));
        fon.Order = ScreenLayers.QuitBackdrop;
        fon.TakesReleases = true;
        var exit = scene.Create(Names.ExitGame);
        Label(exit, DialogColour).Order = ScreenLayers.QuitLabel;
        exit.AddSound();
        exit.Attach(new ExitGame(e, exit, exitFon, click));

        // The pause backdrop is a world sprite over the whole road; its answer areas match the pointer areas.
        var stop = scene.Create(Names.StopGame);
        stop.LocalPosition = Vector2.Zero;
        stop.Order = Layers.Overlay;
        stop.AddSprite(art.Get("StopFon")).ScreenFixed = true;
        Label(stop, DialogColour).Order = ScreenLayers.RunLabels + 1;
        stop.AddSound();
        stop.Attach(new StopGame(e, stop, click));

        // The progress bar over START, for a START pressed before the run's pictures are made.
        var bar = scene.Create("LoadBar");
        var track = Decor(bar, art.Get("LoadBar"), ScreenLayers.MenuDecor + 3);
        var fill = Decor(scene.Create("LoadBarFill", bar), art.Get("LoadBarFill"), ScreenLayers.MenuDecor + 4);
        menyScript.Bar = bar.Attach(new LoadBar(e, track, fill));
        var notice = LinkNotice.Build(e, ctx);
        menyScript.Notice = notice;
        gdprScript.Notice = notice;
    }

    /// <summary>A picture drawn over the menu that lets releases through to it.</summary>
    static ScreenImage Decor(GameObject obj, Sprite? picture, float order)
    {
        var im = obj.AddImage(picture);
        im.Order = order;
        im.TakesReleases = false;
        return im;
    }

    static ScreenLabel Label(GameObject obj, Color4 colour)
    {
        var l = obj.AddLabel();
        l.Order = ScreenLayers.MenuLabels;
        l.Anchor = TextAnchor.TopCenter;
        l.Color = colour;
        l.Outline = LabelOutline;
        return l;
    }
}
