// The screens of our own: the options screen, the help card, and the menu's two round buttons that open them. Built
// first, so their gate runs before every other script of a step.
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Desk;

public static class DeskScene
{
    /// <summary>Above every screen of the game (the quit dialog is the highest, at 61).</summary>
    const float Order = 80;
    static readonly Color4 Text = Color4.Hex("#ffffff");
    static readonly Color4 Dim = Color4.Hex("#cfe3f7");
    static readonly Color4 Gold = Color4.Hex("#ffe27a");
    static readonly Color4 Outline = Color4.Hex("#0b1a2bcc");

    public static DeskScreens Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var art = ctx.Art;
        var options = ctx.Settings.DeskOptions ?? DeskOptions.Page;
        var p = new DeskParts(DeskScreens.RowsShown(options));
        var root = scene.Create("DeskScreens");
        p.Fon = Image(scene.Create("DeskFon", root), art.Get("DeskFon"), Order, takes: true);
        p.HelpFon = Image(scene.Create("DeskHelpFon", root), art.Get("DeskHelpFon"), Order, takes: true);
        p.Bar = Image(scene.Create("DeskRow", root), art.Get("DeskRow"), Order + 1, takes: false);
        p.Cell = Image(scene.Create("DeskCell", root), art.Get("DeskCell"), Order + 2, takes: false);
        p.Title = Label(scene, root, "DeskTitle", Gold, TextAnchor.Center);
        p.Head = Label(scene, root, "DeskHead", Dim, TextAnchor.Center);
        p.HeadPad = Label(scene, root, "DeskHeadPad", Dim, TextAnchor.Center);
        p.Message = Label(scene, root, "DeskMessage", Gold, TextAnchor.Center);
        p.Hint = Label(scene, root, "DeskHint", Dim, TextAnchor.Center);
        p.MoreUp = Label(scene, root, "DeskMoreUp", Gold, TextAnchor.Center);
        p.MoreUp.Text = "▲";
        p.MoreDown = Label(scene, root, "DeskMoreDown", Gold, TextAnchor.Center);
        p.MoreDown.Text = "▼";
        for (var i = 0; i < p.Rows; i++)
        {
            p.Names[i] = Label(scene, root, "DeskName" + i, Text, TextAnchor.Left);
            p.Values[i] = Label(scene, root, "DeskValue" + i, Gold, TextAnchor.Center);
            for (var c = 0; c < DeskScreens.Columns; c++) p.Cells[i, c] = Label(scene, root, $"DeskCell{i}_{c}", Gold, TextAnchor.Center);
        }
        p.HelpTitle = Label(scene, root, "DeskHelpTitle", Gold, TextAnchor.Center);
        p.HelpNames = Label(scene, root, "DeskHelpNames", Text, TextAnchor.TopLeft);
        p.HelpKeys = Label(scene, root, "DeskHelpKeys", Gold, TextAnchor.TopRight);
        p.HelpHint = Label(scene, root, "DeskHelpHint", Dim, TextAnchor.Center);
        var screens = root.Attach(new DeskScreens(ctx.Engine, p, options));

        // The round buttons sit in the menu's sky, where no area of the menu lies.
        var gear = scene.Create("DeskGear", root);
        p.Gear = Image(gear, art.Get("DeskGear"), ScreenLayers.QuitLabel - 2, takes: true);
        gear.Attach(new DeskButton(screens, DeskScreens.Page.Options));
        var question = scene.Create("DeskQuestion", root);
        p.Question = Image(question, art.Get("DeskQuestion"), ScreenLayers.QuitLabel - 2, takes: true);
        question.Attach(new DeskButton(screens, DeskScreens.Page.Help));
        return screens;
    }

    /// <summary>A hidden screen picture of our own screens (the runs screen makes its parts with it too).</summary>
    internal static ScreenImage Image(GameObject obj, Sprite picture, float order, bool takes)
    {
        var im = obj.AddImage(picture);
        im.Order = order;
        im.TakesReleases = takes;
        im.Visible = false;
        return im;
    }

    /// <summary>A hidden label of our own screens, outlined to read over their panels.</summary>
    internal static ScreenLabel Label(Platform.Scene scene, GameObject root, string name, Color4 colour, TextAnchor anchor,
        float order = Order + 3)
    {
        var l = scene.Create(name, root).AddLabel();
        l.Order = order;
        l.Anchor = anchor;
        l.Color = colour;
        l.Outline = Outline;
        l.Visible = false;
        return l;
    }
}

/// <summary>A round button of the menu: a click on it opens its screen on the next step.</summary>
[NotState]
public sealed class DeskButton : IRelease
{
    readonly DeskScreens _screens;
    readonly DeskScreens.Page _page;
    public DeskButton(DeskScreens screens, DeskScreens.Page page) { _screens = screens; _page = page; }
    public void Release() => _screens.Requested = _page;
}
