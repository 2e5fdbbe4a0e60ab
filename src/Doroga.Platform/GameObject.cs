// A scene object: name, parent, local transform, active flag, draw order and optional components.
using System.Numerics;

namespace Doroga.Platform;

/// <summary>A named 2D object of the scene. Made once with the scene; never created or destroyed during play.</summary>
public sealed class GameObject
{
    public string Name { get; }
    public GameObject? Parent { get; }
    public Scene Scene { get; }
    /// <summary>Position relative to the parent, in the parent's local units.</summary>
    public Vector2 LocalPosition;
    /// <summary>Rotation relative to the parent, degrees, counter-clockwise positive.</summary>
    public float LocalRotation;
    /// <summary>Scale relative to the parent.</summary>
    public Vector2 LocalScale = Vector2.One;
    /// <summary>Draw order among world drawables: higher is drawn later, on top. A change is counted by the scene, so the
    /// renderer sorts again only after one.</summary>
    public float Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            Scene.OrderChanges++;
        }
    }
    float _order;
    /// <summary>The object's own active flag; it runs and draws only when it and every ancestor are active.</summary>
    public bool ActiveSelf = true;

    public SpriteRenderer? Sprite { get; private set; }
    public BoxTrigger? Trigger { get; private set; }
    public SoundEmitter? Sound { get; private set; }
    public ScreenLabel? Label { get; private set; }
    public ScreenImage? Image { get; private set; }

    internal readonly List<object> Scripts = new();
    /// <summary>The scripts attached, in attach order.</summary>
    public IReadOnlyList<object> AttachedScripts => Scripts;
    internal readonly List<IFrame> FrameHooks = new();
    internal readonly List<IOverlap> OverlapHooks = new();
    /// <summary>The overlap hooks' calls, as delegates (what the scene calls for each pair).</summary>
    [NotState] internal Action<string>[] OverlapCalls = Array.Empty<Action<string>>();
    internal IRelease? ReleaseHook;
    internal readonly int Index;

    internal GameObject(Scene scene, string name, GameObject? parent, int index)
    {
        Scene = scene; Name = name; Parent = parent; Index = index;
    }

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>Switches the object's own active flag.</summary>
    public void SetActive(bool active) => ActiveSelf = active;

    public float LocalX { get => LocalPosition.X; set => LocalPosition.X = value; }
    public float LocalY { get => LocalPosition.Y; set => LocalPosition.Y = value; }

    /// <summary>World rotation in degrees (sum of the chain).</summary>
    public float WorldRotation => Parent == null ? LocalRotation : Parent.WorldRotation + LocalRotation;

    /// <summary>World scale (product of the chain).</summary>
    public Vector2 WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>World position; setting it moves the object so that it lands there, whatever its parent.</summary>
    public Vector2 WorldPosition
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float WorldX { get => WorldPosition.X; set => WorldPosition = new Vector2(value, WorldPosition.Y); }
    public float WorldY { get => WorldPosition.Y; set => WorldPosition = new Vector2(WorldPosition.X, value); }

    /// <summary>Maps a point in this object's local units to world units.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var s = WorldScale;
        var p = Rotate(local * s, WorldRotation, Scene.Engine.SimulationVersion);
        return WorldPosition + p;
    }

    /// <summary>Maps a world point into this object's local units.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var d = Rotate(world - WorldPosition, -WorldRotation, Scene.Engine.SimulationVersion);
        var s = WorldScale;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    /// <summary>World position, rotation and scale in one walk up the chain (the same arithmetic as the three properties).</summary>
    internal void WorldTransform(out Vector2 position, out float rotation, out Vector2 scale)
    {
        if (Parent == null) { position = LocalPosition; rotation = LocalRotation; scale = LocalScale; return; }
        Parent.WorldTransform(out var pp, out var pr, out var ps);
        position = pp + Rotate(LocalPosition * ps, pr, Scene.Engine.SimulationVersion);
        rotation = pr + LocalRotation;
        scale = ps * LocalScale;
    }

    /// <summary>WorldTransform and ActiveInHierarchy in one walk up the chain: false (and nothing worked out) when this
    /// object or an ancestor is inactive.</summary>
    internal bool ActiveWorldTransform(out Vector2 position, out float rotation, out Vector2 scale)
    {
        if (!ActiveSelf) { position = default; rotation = 0; scale = default; return false; }
        if (Parent == null) { position = LocalPosition; rotation = LocalRotation; scale = LocalScale; return true; }
        if (!Parent.ActiveWorldTransform(out var pp, out var pr, out var ps)) { position = default; rotation = 0; scale = default; return false; }
        position = pp + Rotate(LocalPosition * ps, pr, Scene.Engine.SimulationVersion);
        rotation = pr + LocalRotation;
        scale = ps * LocalScale;
        return true;
    }

    /// <summary>Turns v by degrees, with the sine and cosine of the given simulation version.</summary>
    internal static Vector2 Rotate(Vector2 v, float degrees, int simulationVersion)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = ExactMath.SinCos(r, simulationVersion);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Adds a sprite drawable (once).</summary>
    public SpriteRenderer AddSprite(Sprite? sprite = null)
    {
        Sprite ??= new SpriteRenderer(this) { Current = sprite };
        Scene.RegisterSprite(Sprite);
        return Sprite;
    }

    /// <summary>Adds a box trigger (once), size and offset in local units.</summary>
    public BoxTrigger AddTrigger(Vector2 size, Vector2 offset = default)
    {
        Trigger ??= new BoxTrigger(this) { Size = size, Offset = offset };
        Scene.RegisterTrigger(Trigger);
        return Trigger;
    }

    /// <summary>Adds a sound emitter (once).</summary>
    public SoundEmitter AddSound()
    {
        Sound ??= new SoundEmitter(Scene.Engine);
        Scene.RegisterEmitter(Sound);
        return Sound;
    }

    /// <summary>Adds a screen text label (once).</summary>
    public ScreenLabel AddLabel()
    {
        Label ??= new ScreenLabel(this);
        Scene.RegisterLabel(Label);
        return Label;
    }

    /// <summary>Adds a screen image (once).</summary>
    public ScreenImage AddImage(Sprite? picture = null)
    {
        Image ??= new ScreenImage(this) { Picture = picture };
        Scene.RegisterImage(Image);
        return Image;
    }

    /// <summary>Attaches a script; its hooks are found from the interfaces it implements.</summary>
    public T Attach<T>(T script) where T : class
    {
        Scripts.Add(script);
        if (script is IFrame f) FrameHooks.Add(f);
        if (script is IOverlap o)
        {
            OverlapHooks.Add(o);
            OverlapCalls = [.. OverlapCalls, o.Overlap];
        }
        if (script is IRelease r) ReleaseHook = r;
        Scene.RegisterScript(this, script);
        return script;
    }

    /// <summary>The first attached script of type T, or null.</summary>
    public T? GetScript<T>() where T : class
    {
        foreach (var s in Scripts) if (s is T t) return t;
        return null;
    }

    public override string ToString() => Name;
}
