// The scene: every object, made once; the fixed order inside a step; trigger overlaps; pointer-release routing.
using System.Numerics;

namespace Doroga.Platform;

/// <summary>All scene objects and their components. Objects are made while the scene is built, then never again.</summary>
public sealed class Scene
{
    readonly Engine _engine;
    readonly List<GameObject> _objects = new();
    readonly Dictionary<string, GameObject> _byName = new(StringComparer.Ordinal);
    readonly List<(GameObject Obj, IFrame Hook)> _frames = new();
    readonly List<object> _starts = new();
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<BoxTrigger> _triggers = new();
    readonly List<SoundEmitter> _emitters = new();
    readonly List<ScreenLabel> _labels = new();
    readonly List<ScreenImage> _images = new();
    bool _started;

    // Overlap work buffers, grown during warm-up only.
    BoxTrigger[] _live = new BoxTrigger[64];
    Vector2[] _corners = new Vector2[256];
    float[] _minX = new float[64], _maxX = new float[64], _minY = new float[64], _maxY = new float[64];
    int[] _order = new int[64];
    (int A, int B)[] _pairs = new (int, int)[256];

    internal Scene(Engine engine) { _engine = engine; }

    internal Engine Engine => _engine;
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<BoxTrigger> Triggers => _triggers;
    public IReadOnlyList<SoundEmitter> Emitters => _emitters;
    public IReadOnlyList<ScreenLabel> Labels => _labels;
    public IReadOnlyList<ScreenImage> Images => _images;
    /// <summary>Offset of the world camera, world units: world sprites and trigger outlines are drawn shifted by minus
    /// this (a shake). Screen images, labels, screen-fixed sprites, pointer positions and tap areas never move with it.</summary>
    public Vector2 CameraOffset;

    /// <summary>Makes a scene object. Allowed only while the scene is being built.</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        if (_started) throw new InvalidOperationException("scene objects are made before the scene starts: " + name);
        var o = new GameObject(this, name, parent, _objects.Count);
        _objects.Add(o);
        _byName.TryAdd(name, o);
        return o;
    }

    /// <summary>The first object made with this name, or null.</summary>
    public GameObject? Find(string name) => _byName.TryGetValue(name, out var o) ? o : null;

    /// <summary>The first object with this name; throws when there is none (a scene-building fault).</summary>
    public GameObject Get(string name) => Find(name) ?? throw new KeyNotFoundException("no scene object named " + name);

    internal void RegisterSprite(SpriteRenderer s) { if (!_sprites.Contains(s)) _sprites.Add(s); }
    internal void RegisterTrigger(BoxTrigger t) { if (!_triggers.Contains(t)) _triggers.Add(t); }
    internal void RegisterEmitter(SoundEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void RegisterLabel(ScreenLabel l) { if (!_labels.Contains(l)) _labels.Add(l); }
    internal void RegisterImage(ScreenImage i) { if (!_images.Contains(i)) _images.Add(i); }

    internal void RegisterScript(GameObject o, object script)
    {
        if (_started) throw new InvalidOperationException("scripts are attached before the scene starts");
        if (script is IFrame f) _frames.Add((o, f));
        _starts.Add(script);
    }

    /// <summary>Calls every script's Start in attach order. The host calls it once, after building.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        foreach (var s in _starts)
            if (s is IStart st) st.Start();
    }

    /// <summary>One step: scripts' frame steps in attach order, then overlaps, then the pointer release.</summary>
    internal void Step()
    {
        if (!_started) Start();
        for (var i = 0; i < _frames.Count; i++)
        {
            var (obj, hook) = _frames[i];
            if (obj.ActiveInHierarchy) hook.Frame();
        }
        DispatchOverlaps();
        if (_engine.Input.PointerReleased) RouteRelease(_engine.Input.Pointer);
    }

    /// <summary>The top-most shown image under a pointer (bottom-left pixels) that takes releases, or null.</summary>
    public ScreenImage? ImageUnder(Vector2 pointer)
    {
        var p = new Vector2(pointer.X - _engine.Device.ScreenWidth * 0.5f, pointer.Y - _engine.Device.ScreenHeight * 0.5f);
        ScreenImage? best = null;
        for (var i = 0; i < _images.Count; i++)
        {
            var im = _images[i];
            if (!im.Visible || !im.TakesReleases || !im.Owner.ActiveInHierarchy || !im.Rect.Contains(p)) continue;
            if (best == null || im.Order >= best.Order) best = im;
        }
        return best;
    }

    void RouteRelease(Vector2 pointer)
    {
        var im = ImageUnder(pointer);
        im?.Owner.ReleaseHook?.Release();
    }

    void DispatchOverlaps()
    {
        var n = 0;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.Enabled || !t.Owner.ActiveInHierarchy) continue;
            if (n == _live.Length) Grow();
            _live[n] = t;
            var c = _corners.AsSpan(n * 4, 4);
            t.WorldCorners(c);
            _minX[n] = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            _maxX[n] = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            _minY[n] = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            _maxY[n] = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            _order[n] = n;
            n++;
        }
        // Sort by left edge (insertion sort: the list is rebuilt in the same order each step).
        for (var i = 1; i < n; i++)
        {
            var k = _order[i];
            var j = i - 1;
            while (j >= 0 && _minX[_order[j]] > _minX[k]) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = k;
        }
        var pairs = 0;
        for (var oi = 0; oi < n; oi++)
        {
            var a = _order[oi];
            var ta = _live[a];
            var ha = ta.Owner.OverlapHooks.Count > 0;
            for (var oj = oi + 1; oj < n; oj++)
            {
                var b = _order[oj];
                if (_minX[b] > _maxX[a]) break;
                var tb = _live[b];
                if (!ha && tb.Owner.OverlapHooks.Count == 0) continue;
                if (ta.Owner == tb.Owner) continue;
                if (_minY[b] > _maxY[a] || _minY[a] > _maxY[b]) continue;
                if ((ta.Layer & tb.Mask) == 0 || (tb.Layer & ta.Mask) == 0) continue;
                if (!Intersects(_corners.AsSpan(a * 4, 4), _corners.AsSpan(b * 4, 4))) continue;
                if (pairs == _pairs.Length) Array.Resize(ref _pairs, pairs * 2);
                // Keep pairs in trigger-registration order so callbacks do not depend on positions.
                _pairs[pairs++] = a < b ? (a, b) : (b, a);
            }
        }
        SortPairs(pairs);
        for (var p = 0; p < pairs; p++)
        {
            var (a, b) = _pairs[p];
            var oa = _live[a].Owner;
            var ob = _live[b].Owner;
            for (var h = 0; h < oa.OverlapHooks.Count; h++) oa.OverlapHooks[h].Overlap(ob.Name);
            for (var h = 0; h < ob.OverlapHooks.Count; h++) ob.OverlapHooks[h].Overlap(oa.Name);
        }
    }

    void SortPairs(int count)
    {
        for (var i = 1; i < count; i++)
        {
            var k = _pairs[i];
            var j = i - 1;
            while (j >= 0 && (_pairs[j].A > k.A || (_pairs[j].A == k.A && _pairs[j].B > k.B))) { _pairs[j + 1] = _pairs[j]; j--; }
            _pairs[j + 1] = k;
        }
    }

    void Grow()
    {
        var m = _live.Length * 2;
        Array.Resize(ref _live, m);
        Array.Resize(ref _corners, m * 4);
        Array.Resize(ref _minX, m); Array.Resize(ref _maxX, m);
        Array.Resize(ref _minY, m); Array.Resize(ref _maxY, m);
        Array.Resize(ref _order, m);
    }

    /// <summary>Exact test for two convex quads (separating axes); touching counts as overlapping.</summary>
    public static bool Intersects(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        return !Separated(a, a, b) && !Separated(b, a, b);
    }

    static bool Separated(ReadOnlySpan<Vector2> edgesOf, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var e = 0; e < 2; e++)
        {
            var edge = edgesOf[e + 1] - edgesOf[e];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero) continue;
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var pa = Vector2.Dot(a[i], axis); amin = MathF.Min(amin, pa); amax = MathF.Max(amax, pa);
                var pb = Vector2.Dot(b[i], axis); bmin = MathF.Min(bmin, pb); bmax = MathF.Max(bmax, pb);
            }
            var eps = 1e-4f * MathF.Max(1f, axis.Length());
            if (amax < bmin - eps || bmax < amin - eps) return true;
        }
        return false;
    }
}
