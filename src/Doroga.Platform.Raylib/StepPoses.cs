// Where each world sprite stood at the last two steps, so a screen faster than the steps can draw it in between.
using System.Numerics;

namespace Doroga.Platform.Desktop;

/// <summary>The poses of the world's sprites after the step before the latest one. Drawing between two steps puts a
/// sprite part of the way from that pose to where it is now; a sprite that jumped (a track element put back on top, a
/// car respawned, a picture flipped) is drawn where it is, never swept across the screen.</summary>
sealed class StepPoses
{
    /// <summary>World units a sprite may move in one step and still be drawn in between: well over the road's top
    /// speed (800 units a second is 13 a step) and the fastest car beside it, well under any put-back or respawn.</summary>
    public const float JumpBound = 120f;
    /// <summary>Degrees a sprite may turn in one step and still be turned in between.</summary>
    public const float TurnBound = 60f;

    struct Pose
    {
        public Vector2 At, Scale, ClipMin, ClipMax;
        public float Turn;
        public bool Shown;
    }

    Pose[] _before = Array.Empty<Pose>(), _latest = Array.Empty<Pose>();

    public int Count => _latest.Length;

    /// <summary>Room for n sprites; every pose is forgotten.</summary>
    public void Resize(int n)
    {
        _before = new Pose[n];
        _latest = new Pose[n];
    }

    /// <summary>Forgets every pose (after a pause in stepping, or when drawing in between is switched on).</summary>
    public void Forget()
    {
        Array.Clear(_before);
        Array.Clear(_latest);
    }

    /// <summary>A step was taken: the latest poses become the ones before it; Note then fills the new ones.</summary>
    public void Shift() => (_before, _latest) = (_latest, _before);

    /// <summary>Sprite i after the step just taken; shown false when it is not drawn (inactive, hidden, no picture).</summary>
    public void Note(int i, bool shown, Vector2 at, float turn, Vector2 scale, Vector2 clipMin, Vector2 clipMax)
    {
        ref var p = ref _latest[i];
        p.Shown = shown;
        p.At = at; p.Turn = turn; p.Scale = scale; p.ClipMin = clipMin; p.ClipMax = clipMax;
    }

    /// <summary>Moves sprite i's pose (given as it is now) back toward the one before the latest step: t = 1 leaves it
    /// where it is, t = 0 puts it where it was. False, leaving the pose as it is, when the sprite was not drawn then or
    /// jumped since.</summary>
    public bool Between(int i, float t, ref Vector2 at, ref float turn, ref Vector2 scale)
    {
        if ((uint)i >= (uint)_before.Length || t >= 1f) return false;
        ref readonly var p = ref _before[i];
        if (!p.Shown || !_latest[i].Shown) return false;
        var move = at - p.At;
        var spin = Wrap(turn - p.Turn);
        if (move.LengthSquared() > JumpBound * JumpBound || MathF.Abs(spin) > TurnBound) return false;
        // A picture flipped over is a new picture, not a turn.
        if (MathF.Sign(scale.X) != MathF.Sign(p.Scale.X) || MathF.Sign(scale.Y) != MathF.Sign(p.Scale.Y)) return false;
        var back = 1f - t;
        at -= move * back;
        turn -= spin * back;
        scale -= (scale - p.Scale) * back;
        return true;
    }

    /// <summary>The clip box of sprite i moved back with it, when its pose was (Between returned true).</summary>
    public void ClipBetween(int i, float t, ref Vector2 min, ref Vector2 max)
    {
        ref readonly var p = ref _before[i];
        var back = 1f - t;
        if ((min - p.ClipMin).LengthSquared() > JumpBound * JumpBound || (max - p.ClipMax).LengthSquared() > JumpBound * JumpBound) return;
        min -= (min - p.ClipMin) * back;
        max -= (max - p.ClipMax) * back;
    }

    /// <summary>An angle in degrees brought into −180..180.</summary>
    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
