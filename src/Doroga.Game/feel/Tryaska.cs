// The camera shake of a hit: a few world units of wobble that die away; the HUD and the tap areas never move with it.
using System.Numerics;
using Doroga.Platform;

namespace Doroga.Feel;

/// <summary>Shakes the world camera (the scene's camera offset) after kicks of a given strength.</summary>
[NotState]
public sealed class Tryaska
{
    /// <summary>Wobble frequencies of the two axes, radians per second (about 9 and 11 shakes a second).</summary>
    const float WobbleX = 57f, WobbleY = 71f;

    readonly Platform.Scene _scene;
    readonly GameRandom _rnd;
    float _amp, _decay = 0.1f, _t, _phaseX, _phaseY;

    public Tryaska(Platform.Scene scene, GameRandom rnd) { _scene = scene; _rnd = rnd; }

    /// <summary>The share of the shake shown (the options' screen shake); 0 keeps the camera still.</summary>
    public float Scale = 1f;

    /// <summary>Current strength of the shake, world units.</summary>
    public float Amplitude => _amp;

    /// <summary>A kick of the given size (world units) that dies away with the given time constant (seconds).
    /// A weaker kick never cuts short a stronger shake still running.</summary>
    public void Kick(float units, float decaySeconds)
    {
        if (units < _amp) return;
        _amp = units;
        _decay = decaySeconds;
        _phaseX = _rnd.Range(0f, 6.283f);
        _phaseY = _rnd.Range(0f, 6.283f);
    }

    /// <summary>Moves the camera for this step; a held shake (pause, menu) puts it back at rest.</summary>
    public void Step(float dt, bool running)
    {
        if (!running) { _amp = 0; _scene.CameraOffset = Vector2.Zero; return; }
        _t += dt;
        _amp *= MathF.Exp(-dt / _decay);
        if (_amp < 0.05f) _amp = 0;
        // The shake runs the same at any scale (its random phases too); only what the camera shows is scaled.
        var a = _amp * Scale;
        _scene.CameraOffset = a <= 0 ? Vector2.Zero
            : new Vector2(a * MathF.Sin(_t * WobbleX + _phaseX), 0.8f * a * MathF.Sin(_t * WobbleY + _phaseY));
    }
}
