// The start countdown "3", "2", "1": owns the countdown timer and shows its digit big in the middle of the screen.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Start countdown label.</summary>
[Rules]
public sealed class OtschetStart : IFrame
{
    /// <summary>Font size on the design screen, pixels.</summary>
    const float DesignFont = 100f;

    readonly Engine _engine;
    readonly ScreenLabel _label;
    /// <summary>Visibility latch: wanted and current; the label starts hidden.</summary>
    public Latch Latch;
    /// <summary>Screen size in pixels, read at creation.</summary>
    public readonly DesignScreen Screen;
    /// <summary>The digit the label shows (the looks' own).</summary>
    [NotState] int _shown = int.MinValue;

    public OtschetStart(Engine engine, GameObject obj)
    {
        _engine = engine;
        _label = obj.Label!;
        Screen = new DesignScreen(engine.Device);
        _label.FontSize = Screen.Font(DesignFont);
        _label.Visible = false;
    }

    public void Frame()
    {
        Latch.Want(BasicModule.faza_Game == 2 && BasicModule.timeStart > 0);
        // The pause dialog lies under every screen label: the digit steps aside while it is up.
        var show = Latch.sost_Object_Tek && !BasicModule.opros_Stop;
        if (_label.Visible != show) _label.Visible = show;
        if (!Latch.sost_Object_Tek || BasicModule.opros_Stop) return;
        ref var t = ref BasicModule.timeStart;
        if (t > 0)
        {
            t -= _engine.Dt;
            if (t < 0) t = 0;
        }
        if (t > 0)
        {
            var n = (int)MathF.Ceiling(t);
            if (n != _shown) { _shown = n; _label.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        }
    }
}
