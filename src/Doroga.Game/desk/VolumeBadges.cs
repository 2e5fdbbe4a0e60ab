// A small "0 %" on the menu's sound and music switches while they are on but the options' volume leaves them silent, so
// a switch that reads ON is never a riddle. Looks only.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Ui;

namespace Doroga.Desk;

/// <summary>The badges of the sound and music switches. No part of the game's state.</summary>
[NotState]
public sealed class VolumeBadges : IStart, IFrame
{
    /// <summary>Each badge's middle on the design screen (from its lower-left corner): the top right corner of the
    /// switch's tile, clear of its picture and of the strike-through mark.</summary>
    internal static readonly (float X, float Y)[] At = { (203, 200), (405, 200) };
    internal const float W = 48, H = 22, Font = 13;
    public const int Sound = 0, Music = 1;

    readonly Engine _engine;
    readonly ScreenImage[] _plates;
    readonly ScreenLabel[] _labels;

    public VolumeBadges(Engine engine, ScreenImage[] plates, ScreenLabel[] labels) { _engine = engine; _plates = plates; _labels = labels; }

    void IStart.Start()
    {
        var s = new DesignScreen(_engine.Device);
        for (var i = 0; i < 2; i++)
        {
            _plates[i].Rect = s.Rect(At[i].X - W / 2 - 240, At[i].Y - H / 2 - 400, W, H);
            _labels[i].Offset = s.FromCorner(At[i].X, At[i].Y);
            _labels[i].FontSize = s.Font(Font);
            _labels[i].Text = "0 %";
        }
    }

    /// <summary>The switch is on and its sound still silent (its volume or the master volume at 0 %).</summary>
    public bool Silent(int which)
    {
        var d = _engine.Desk;
        var on = which == Music ? BasicModule.musicOn == 1 : BasicModule.soundOn == 1;
        return on && (d.MasterVolume == 0 || (which == Music ? d.MusicVolume : d.EffectsVolume) == 0);
    }

    public void Frame()
    {
        var menu = BasicModule.faza_Game == 1;
        for (var i = 0; i < 2; i++)
        {
            var show = menu && Silent(i);
            if (_labels[i].Visible != show) _labels[i].Visible = _plates[i].Visible = show;
        }
    }

    public static VolumeBadges Build(Doroga.Scene.GameContext ctx)
    {
        var scene = ctx.Scene;
        var root = scene.Create("VolumeBadges");
        var plates = new ScreenImage[2];
        var labels = new ScreenLabel[2];
        for (var i = 0; i < 2; i++)
        {
            plates[i] = DeskScene.Image(scene.Create("VolumeBadgePlate" + i, root), ctx.Art.Get("TextFon"), ScreenLayers.MenuLabels, takes: false);
            labels[i] = DeskScene.Label(scene, root, "VolumeBadge" + i, Color4.Hex("#ffe27a"), TextAnchor.Center, ScreenLayers.MenuLabels + 1);
        }
        return root.Attach(new VolumeBadges(ctx.Engine, plates, labels));
    }
}
