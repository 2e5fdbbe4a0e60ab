// The replay's badge and progress bar: objects of the scene like every other, hidden unless a replay is watched.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Replay;

/// <summary>Marks the badge's objects as the replay's own (looks only: left out of the state's checksum).</summary>
[NotState]
public sealed class ReplayBadge
{
    /// <summary>The bar on the design screen (lower-left corner from the centre, y up): at the top, above the HUD's line.</summary>
    public const float BarX = -110, BarY = 356, BarW = 220, BarH = 14, Inset = 3;
    /// <summary>The badge's text place (its top, from the lower-left corner) and size on the design screen.</summary>
    public const float TextX = 240, TextY = 797, TextFont = 17;
    /// <summary>The line of keys: its top under the HUD's line, clear of the condition indicator on the left.</summary>
    public const float KeysX = 262, KeysY = 712, KeysFont = 13;

    public required ScreenLabel Label;
    /// <summary>The watcher's keys, as bound.</summary>
    public required ScreenLabel Keys;
    public required ScreenImage Track, Fill;

    public void Hide() => Label.Visible = Keys.Visible = Track.Visible = Fill.Visible = false;

    /// <summary>Shows the badge with its text and the bar filled to a share.</summary>
    public void Show(Engine engine, ReadOnlySpan<char> text, string keys, float share)
    {
        // Laid out on the 480 × 800 design screen, scaled to the real one as every screen of the game is.
        float w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight, kw = w / 480f, kh = h / 800f;
        Label.FontSize = (int)(kh * TextFont);
        Label.Offset = new System.Numerics.Vector2(kw * TextX - w * 0.5f, kh * TextY - h * 0.5f);
        Label.SetText(text);
        Keys.FontSize = (int)(kh * KeysFont);
        Keys.Offset = new System.Numerics.Vector2(kw * KeysX - w * 0.5f, kh * KeysY - h * 0.5f);
        if (!ReferenceEquals(Keys.Text, keys)) Keys.Text = keys;
        Track.Rect = new ScreenRect(BarX * kw, BarY * kh, BarW * kw, BarH * kh);
        Fill.Rect = new ScreenRect((BarX + Inset) * kw, (BarY + Inset) * kh, (BarW - 2 * Inset) * Math.Clamp(share, 0f, 1f) * kw, (BarH - 2 * Inset) * kh);
        Label.Visible = Track.Visible = Fill.Visible = true;
        // Under the HUD's line while the run is driven; the end screen's card covers that place and says the keys itself.
        Keys.Visible = !BasicModule.EndScreenUp;
    }
}

public static class ReplayScene
{
    /// <summary>The badge's objects; made in every scene, so every scene's state has the same objects.</summary>
    public static ReplayBadge Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var o = scene.Create("ReplayBadge");
        var label = o.AddLabel();
        label.Color = new Color4(1f, 0.89f, 0.48f);
        label.Outline = new Color4(0.08f, 0.09f, 0.11f, 0.9f);
        label.Anchor = TextAnchor.TopCenter;
        label.Order = ScreenLayers.QuitLabel + 10;
        var keys = scene.Create("ReplayKeys", o).AddLabel();
        keys.Color = new Color4(0.81f, 0.89f, 0.97f);
        keys.Outline = label.Outline;
        keys.Anchor = TextAnchor.TopCenter;
        keys.Order = label.Order;
        var track = scene.Create("ReplayBar", o).AddImage(ctx.Art.Get("LoadBar"));
        track.Order = ScreenLayers.QuitLabel + 8;
        track.TakesReleases = false;
        var fill = scene.Create("ReplayBarFill", o).AddImage(ctx.Art.Get("LoadBarFill"));
        fill.Order = ScreenLayers.QuitLabel + 9;
        fill.TakesReleases = false;
        var badge = o.Attach(new ReplayBadge { Label = label, Keys = keys, Track = track, Fill = fill });
        badge.Hide();
        return badge;
    }
}
