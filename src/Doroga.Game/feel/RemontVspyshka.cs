// The green pulse of a repair: a glow that swells and fades round the car and round the condition picture.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Two green glows, one following the car, one over the condition picture (fixed to the screen).</summary>
[NotState]
public sealed class RemontVspyshka
{
    /// <summary>Length of a pulse, seconds; start and end size of each glow (scale of the 120-unit picture).</summary>
    const float Length = 0.8f, CarFrom = 1.1f, CarTo = 2.3f, HudFrom = 0.9f, HudTo = 1.7f;
    static readonly Color4 Green = new(0.35f, 1f, 0.45f, 1f);

    readonly GameObject _car, _hud;
    readonly SpriteRenderer _carGlow, _hudGlow;
    float _t = Length;

    public RemontVspyshka(GameObject carGlow, GameObject hudGlow)
    {
        _car = carGlow; _hud = hudGlow;
        _carGlow = carGlow.Sprite!; _hudGlow = hudGlow.Sprite!;
        _carGlow.Visible = _hudGlow.Visible = false;
    }

    public bool Running => _t < Length;

    public void Pulse() => _t = 0;

    public void Step(float dt, bool running, float carFront)
    {
        if (!running) _t = Length;
        var show = _t < Length;
        _carGlow.Visible = _hudGlow.Visible = show;
        if (!show) return;
        var u = _t / Length;
        var ease = 1 - (1 - u) * (1 - u);
        var tint = new Color4(Green.R, Green.G, Green.B, 1 - u);
        _car.LocalPosition = new Vector2(BasicModule.carX, -230 + carFront);
        _car.LocalScale = new Vector2(CarFrom + (CarTo - CarFrom) * ease, (CarFrom + (CarTo - CarFrom) * ease) * 1.5f);
        _hud.LocalScale = new Vector2(HudFrom + (HudTo - HudFrom) * ease);
        _carGlow.Tint = tint;
        _hudGlow.Tint = tint;
        _t += dt;
    }
}
