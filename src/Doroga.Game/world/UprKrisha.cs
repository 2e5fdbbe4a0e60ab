// Tunnel roofs: darken while over the lower part of the screen, brighten again once past.
using Doroga.Platform;

namespace Doroga.World;

/// <summary>Tunnel roof (members UprKrisha1..UprKrisha4 on the objects "Krisha1".."Krisha4").</summary>
[Rules]
public sealed class UprKrisha : IStart, IFrame
{
    /// <summary>The roof is in the zone while its world y is above ZoneLow and below ZoneHigh.</summary>
    public const float ZoneLow = -550, ZoneHigh = 250;
    /// <summary>Opacity held in the zone (it stops just under this) and its rate per second.</summary>
    public const float ZoneAlpha = 0.95f, AlphaRate = 0.5f;
    /// <summary>Rate of brightness change per second.</summary>
    public const float BrightRate = 5f;

    readonly Engine _engine;
    readonly GameObject _obj;
    /// <summary>The roof's own drawable.</summary>
    SpriteRenderer? Comp_Krisha;
    /// <summary>The roof's opacity.</summary>
    public float Proz { get; private set; } = 1;
    /// <summary>The roof's brightness (its red, green and blue).</summary>
    public float Cvet { get; private set; } = 1;

    public UprKrisha(Engine engine, GameObject obj) { _engine = engine; _obj = obj; }

    public void Start() => Comp_Krisha = _obj.Sprite;

    public void Frame()
    {
        var dt = _engine.Dt;
        var y = _obj.WorldY;
        if (y > ZoneLow && y < ZoneHigh)
        {
            if (Proz > ZoneAlpha) { Proz -= AlphaRate * dt; SetAlpha(); }
            if (Cvet > 0) { Cvet = MathF.Max(0, Cvet - BrightRate * dt); SetBright(); }
        }
        else
        {
            if (Proz < 1) { Proz = MathF.Min(1, Proz + AlphaRate * dt); SetAlpha(); }
            if (Cvet < 1) { Cvet = MathF.Min(1, Cvet + BrightRate * dt); SetBright(); }
        }
    }

    void SetAlpha() { if (Comp_Krisha != null) Comp_Krisha.Tint.A = Proz; }

    void SetBright()
    {
        if (Comp_Krisha == null) return;
        Comp_Krisha.Tint.R = Cvet; Comp_Krisha.Tint.G = Cvet; Comp_Krisha.Tint.B = Cvet;
    }
}
