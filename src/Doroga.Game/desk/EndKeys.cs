// Our own line on the end screen, under the rules' text: one more go, watching the run and the menu, in the player's
// bindings and language, with the pad's buttons when a pad is in use. Looks only.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;

namespace Doroga.Desk;

[NotState]
public sealed class EndKeys : IStart, IFrame
{
    /// <summary>The line's middle on the design screen (from its lower-left corner): inside the end screen's panel,
    /// under its last line in every case; and its size.</summary>
    const float X = 240, Y = 462, Font = 14;

    readonly Engine _engine;
    readonly EndGame? _end;
    readonly ScreenLabel _label;
    int _version = -1;
    bool _pad, _russian;
    string? _more;

    /// <summary>A line of the online board's under ours (the last run's rank there), in the player's language; null
    /// for none.</summary>
    public Func<bool, string?>? More;

    /// <summary>A replay is being watched: its end screen's keys are the watcher's (leaving, going back), not one more go.</summary>
    public Func<bool>? Watching;
    bool _watching;

    EndKeys(Engine engine, EndGame? end, ScreenLabel label)
    {
        _engine = engine;
        _end = end;
        _label = label;
    }

    public static void Build(GameContext ctx)
    {
        var label = DeskScene.Label(ctx.Scene, ctx.Scene.Create("EndKeys"), "EndKeysLine", Color4.Hex("#cfe3f7"), TextAnchor.Center,
            order: ScreenLayers.RunLabels + 1);
        label.Owner.Attach(new EndKeys(ctx.Engine, ctx.Scene.Find(Names.EndGame)?.GetScript<EndGame>(), label));
    }

    void IStart.Start()
    {
        var s = new DesignScreen(_engine.Device);
        _label.Offset = s.FromCorner(X, Y);
        _label.FontSize = s.Font(Font);
    }

    public void Frame()
    {
        var up = _end is { Latch.sost_Object_Tek: true };
        if (_label.Visible != up) _label.Visible = up;
        if (!up) return;
        var b = _engine.Desk.Bindings;
        var pad = _engine.Input.GamepadPresent;
        var ru = BasicModule.IsRussian;
        var watching = Watching?.Invoke() == true;
        var more = watching ? null : More?.Invoke(ru);
        if (b.Version == _version && pad == _pad && ru == _russian && ReferenceEquals(more, _more) && watching == _watching) return;
        _version = b.Version; _pad = pad; _russian = ru; _more = more; _watching = watching;
        var keys = watching ? DeskTexts.WatchEndKeys(b, pad, ru) : DeskTexts.EndKeys(b, pad, ru);
        _label.Text = more == null ? keys : keys + "\n" + more;
    }
}
