// The scene: every object, made once; the fixed order inside a step; trigger overlaps; pointer-release routing.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Doroga.Platform;

/// <summary>All scene objects and their components. Objects are made while the scene is built, then never again.</summary>
public sealed class Scene
{
    readonly Engine _engine;
    readonly List<GameObject> _objects = new();
    readonly Dictionary<string, GameObject> _byName = new(StringComparer.Ordinal);
    readonly List<(GameObject Obj, IFrame Hook)> _frames = new();
    // The frame steps as the scene started with them: each object beside its script's step as a delegate (one call
    // through it costs less than the interface's, whose every call site sees every kind of script).
    [NotState] GameObject[] _frameObjects = Array.Empty<GameObject>();
    [NotState] Action[] _frameSteps = Array.Empty<Action>();
    readonly List<object> _starts = new();
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<BoxTrigger> _triggers = new();
    readonly List<SoundEmitter> _emitters = new();
    readonly List<ScreenLabel> _labels = new();
    readonly List<ScreenImage> _images = new();
    bool _started;

    // Overlap work buffers, grown during warm-up only. Corners are indexed by trigger registration number.
    Vector2[] _corners = new Vector2[256];
    // Every trigger's bounds by left edge, kept from the step before and repaired, so sorting costs about the number
    // of triggers; switched-off triggers sink to the end (their left edge is +∞).
    Bounds[] _byX = new Bounds[64];
    int _byXCount;
    // The live bounds dealt into horizontal bands, each band in left-edge order; a box spanning bands is in each.
    Bounds[] _banded = new Bounds[128];
    int[] _bandStart = new int[MaxBands + 1], _bandFill = new int[MaxBands];
    // Pairs packed as (lower registration number << 32) | higher, sorted so callbacks follow registration order.
    long[] _pairs = new long[256];
    /// <summary>At most this many bands; a band is about twice as tall as the average trigger.</summary>
    const int MaxBands = 1024;

    struct Bounds
    {
        public float MinX, MaxX, MinY, MaxY;
        public int Trigger;
        public bool Live, Hooked;
    }

    internal Scene(Engine engine) { _engine = engine; }

    internal Engine Engine => _engine;
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    /// <summary>Counts changes of any object's draw order (the renderer keeps its sorted list until the next one).</summary>
    internal long OrderChanges;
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
        _frameObjects = new GameObject[_frames.Count];
        _frameSteps = new Action[_frames.Count];
        for (var i = 0; i < _frames.Count; i++) (_frameObjects[i], _frameSteps[i]) = (_frames[i].Obj, _frames[i].Hook.Frame);
        foreach (var s in _starts)
            if (s is IStart st) st.Start();
    }

    /// <summary>One step: scripts' frame steps in attach order, then overlaps, then the pointer release.</summary>
    internal void Step()
    {
        if (!_started) Start();
        var objects = _frameObjects;
        var steps = _frameSteps;
        for (var i = 0; i < steps.Length && i < objects.Length; i++)
            if (objects[i].ActiveInHierarchy) steps[i]();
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

    // Overlaps in three passes: bounds, then a sweep along x inside each horizontal band (so the candidates grow with the
    // number of triggers, not with the scene's height), then the pairs in registration order.
    void DispatchOverlaps()
    {
        var n = _triggers.Count;
        if (_byX.Length < n) Grow(n);
        // Triggers registered since the last step join at the end (scripts are all attached by now: the scene has started).
        while (_byXCount < n)
        {
            _byX[_byXCount] = new Bounds { Trigger = _byXCount, Hooked = _triggers[_byXCount].Owner.OverlapHooks.Count > 0 };
            _byXCount++;
        }
        var box = _byX;
        var live = 0;
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity, heights = 0, widths = 0;
        for (var p = 0; p < n; p++)
        {
            ref var bx = ref box[p];
            var i = bx.Trigger;
            var t = _triggers[i];
            bx.Live = t.Enabled && t.Owner.ActiveInHierarchy;
            if (!bx.Live) { bx.MinX = float.PositiveInfinity; continue; }
            var c = _corners.AsSpan(i * 4, 4);
            t.WorldCorners(c);
            bx.MinX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            bx.MaxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            bx.MinY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            bx.MaxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            bottom = MathF.Min(bottom, bx.MinY);
            top = MathF.Max(top, bx.MaxY);
            heights += bx.MaxY - bx.MinY;
            widths += bx.MaxX - bx.MinX;
            live++;
        }
        // Insertion sort: objects move little between steps, so the order from the step before is nearly right.
        for (var i = 1; i < n; i++)
        {
            if (!(box[i - 1].MinX > box[i].MinX)) continue;
            var k = box[i];
            var j = i - 1;
            while (j >= 0 && box[j].MinX > k.MinX) { box[j + 1] = box[j]; j--; }
            box[j + 1] = k;
        }
        // A few boxes, all of them where numbers are (no NaN, nothing infinite): one sweep along x finds the same pairs
        // as the bands, with less to set up.
        var pairs = live <= 1 ? 0
            : live <= SweptAlone && float.IsFinite(heights) && float.IsFinite(widths) ? SweepPairs(n)
            : FindPairs(n, bottom, top, heights / live);
        SortKeys(_pairs, pairs);
        for (var p = 0; p < pairs; p++)
        {
            var oa = _triggers[(int)(_pairs[p] >> 32)].Owner;
            var ob = _triggers[(int)(uint)_pairs[p]].Owner;
            foreach (var call in oa.OverlapCalls) call(ob.Name);
            foreach (var call in ob.OverlapCalls) call(oa.Name);
        }
    }

    /// <summary>Sorts packed pair keys (all different) in place: insertion for a few, heapsort for more; O(n log n),
    /// and nothing allocated (the library's sort makes a comparer delegate per call in a natively compiled build).</summary>
    static void SortKeys(long[] a, int n)
    {
        if (n <= 24)
        {
            for (var i = 1; i < n; i++)
            {
                var k = a[i]; var j = i - 1;
                while (j >= 0 && a[j] > k) { a[j + 1] = a[j]; j--; }
                a[j + 1] = k;
            }
            return;
        }
        for (var i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n);
        for (var end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    static void SiftDown(long[] a, int i, int n)
    {
        var k = a[i];
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && a[c + 1] > a[c]) c++;
            if (a[c] <= k) break;
            a[i] = a[c];
            i = c;
        }
        a[i] = k;
    }

    /// <summary>At most this many live boxes are swept without bands.</summary>
    const int SweptAlone = 64;

    /// <summary>Sweeps the live boxes in left-edge order (they come first: the others' left edge is +∞) and finds the
    /// pairs FindPairs finds; returns their number.</summary>
    int SweepPairs(int n)
    {
        var box = _byX;
        var pairs = 0;
        for (var p = 0; p < n; p++)
        {
            ref var ba = ref box[p];
            if (!ba.Live) break;
            var maxX = ba.MaxX; var minY = ba.MinY; var maxY = ba.MaxY;
            var ha = ba.Hooked;
            var a = ba.Trigger;
            for (var q = p + 1; q < n; q++)
            {
                ref var bb = ref box[q];
                if (bb.MinX > maxX) break;
                if (bb.MinY > maxY || minY > bb.MaxY) continue;
                if (!ha && !bb.Hooked) continue;
                if (Touch(a, bb.Trigger)) AddPair(ref pairs, a, bb.Trigger);
            }
        }
        return pairs;
    }

    /// <summary>Deals the live boxes (in left-edge order) into bands and sweeps each; returns the number of pairs.</summary>
    int FindPairs(int n, float bottom, float top, float meanHeight)
    {
        var box = _byX;
        var span = top - bottom;
        var bandH = MathF.Max(MathF.Max(2 * meanHeight, span / MaxBands), 1e-3f);
        var bands = span > 0 && bandH > 0 && float.IsFinite(span) ? Math.Clamp((int)MathF.Ceiling(span / bandH), 1, MaxBands) : 1;
        var inv = bands / MathF.Max(span, 1e-3f);

        // Each live box's bands, worked out once for both passes.
        if (_bandLo.Length < n) { _bandLo = new int[box.Length]; _bandHi = new int[box.Length]; }
        var lo = _bandLo; var hi = _bandHi;
        var start = _bandStart;
        Array.Clear(start, 0, bands + 1);
        for (var p = 0; p < n; p++)
        {
            ref var bx = ref box[p];
            if (!bx.Live) continue;
            int first = Band(bx.MinY, bands, bottom, inv), last = Band(bx.MaxY, bands, bottom, inv);
            lo[p] = first; hi[p] = last;
            for (var k = first; k <= last; k++) start[k + 1]++;
        }
        for (var k = 0; k < bands; k++) start[k + 1] += start[k];
        if (_banded.Length < start[bands]) Array.Resize(ref _banded, Math.Max(start[bands], _banded.Length * 2));
        var fill = _bandFill;
        Array.Copy(start, fill, bands);
        var banded = _banded;
        for (var p = 0; p < n; p++)
        {
            ref var bx = ref box[p];
            if (!bx.Live) continue;
            for (int k = lo[p], last = hi[p]; k <= last; k++) banded[fill[k]++] = bx;
        }

        var pairs = 0;
        for (var k = 0; k < bands; k++)
        {
            var end = start[k + 1];
            for (var oi = start[k]; oi < end; oi++)
            {
                ref var ba = ref banded[oi];
                var maxX = ba.MaxX; var minY = ba.MinY; var maxY = ba.MaxY;
                var ha = ba.Hooked;
                var a = ba.Trigger;
                for (var oj = oi + 1; oj < end; oj++)
                {
                    ref var bb = ref banded[oj];
                    if (bb.MinX > maxX) break;
                    if (bb.MinY > maxY || minY > bb.MaxY) continue;
                    if (!ha && !bb.Hooked) continue;
                    // A pair spanning several bands is taken in one of them only: where the higher bottom edge lies.
                    if (bands > 1 && Band(MathF.Max(minY, bb.MinY), bands, bottom, inv) != k) continue;
                    if (Touch(a, bb.Trigger)) AddPair(ref pairs, a, bb.Trigger);
                }
            }
        }
        return pairs;
    }

    /// <summary>Two triggers whose boxes meet: a pair when their owners differ, each one's layer is in the other's mask,
    /// and their corners overlap.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Touch(int a, int b)
    {
        var ta = _triggers[a]; var tb = _triggers[b];
        return ta.Owner != tb.Owner && (ta.Layer & tb.Mask) != 0 && (tb.Layer & ta.Mask) != 0
            && Intersects(_corners.AsSpan(a * 4, 4), _corners.AsSpan(b * 4, 4));
    }

    /// <summary>Keeps a pair in trigger-registration order, so callbacks do not depend on positions.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void AddPair(ref int pairs, int a, int b)
    {
        if (pairs == _pairs.Length) Array.Resize(ref _pairs, pairs * 2);
        _pairs[pairs++] = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
    }

    /// <summary>The band a height falls in.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int Band(float y, int bands, float bottom, float inv) => bands == 1 ? 0 : Math.Clamp((int)((y - bottom) * inv), 0, bands - 1);

    /// <summary>The bands of each live box of this step (a work buffer, no part of the state).</summary>
    [NotState] int[] _bandLo = Array.Empty<int>(), _bandHi = Array.Empty<int>();

    void Grow(int count)
    {
        var m = Math.Max(count, _byX.Length * 2);
        Array.Resize(ref _corners, m * 4);
        Array.Resize(ref _byX, m);
    }

    /// <summary>Exact test for two convex quads (separating axes); touching counts as overlapping.</summary>
    public static bool Intersects(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length == 4 && b.Length == 4 && Vector128.IsHardwareAccelerated && Tame(a, b)) return IntersectsAtOnce(a, b);
        return IntersectsAxisByAxis(a, b);
    }

    /// <summary>The test one axis after another (what Intersects answers for any corners; the tests hold the two together).</summary>
    internal static bool IntersectsAxisByAxis(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) => !Separated(a, a, b) && !Separated(b, a, b);

    /// <summary>Corners whose every coordinate is a number below 1e15 in size: then no product or sum of the test can
    /// overflow or be NaN, and the test may take its four axes at once.</summary>
    static bool Tame(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var big = Vector128.Create(1e15f);
        var fa = MemoryMarshal.Cast<Vector2, float>(a);
        var fb = MemoryMarshal.Cast<Vector2, float>(b);
        var ok = Vector128.LessThan(Vector128.Abs(Vector128.Create(fa)), big) & Vector128.LessThan(Vector128.Abs(Vector128.Create(fa[4..])), big)
            & Vector128.LessThan(Vector128.Abs(Vector128.Create(fb)), big) & Vector128.LessThan(Vector128.Abs(Vector128.Create(fb[4..])), big);
        return ok.AsInt32() == Vector128<int>.AllBitsSet;
    }

    /// <summary>Separated's four axes side by side (a's two edges, then b's): each lane computes what Separated computes
    /// for its axis, by the same roundings in the same order (each product rounded, then their sum, as the dot product
    /// does). The minimum and maximum of numbers (no NaN here) differ from MathF's only in a zero's sign, which no
    /// comparison after them sees; so the answer is Separated's exactly.</summary>
    static bool IntersectsAtOnce(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        // Edges a0→a1, a1→a2, b0→b1, b1→b2, and their axes (−y, x).
        var ex = Vector128.Create(a[1].X, a[2].X, b[1].X, b[2].X) - Vector128.Create(a[0].X, a[1].X, b[0].X, b[1].X);
        var ey = Vector128.Create(a[1].Y, a[2].Y, b[1].Y, b[2].Y) - Vector128.Create(a[0].Y, a[1].Y, b[0].Y, b[1].Y);
        var nx = -ey;
        var ny = ex;
        Vector128<float> amin = Vector128.Create(float.MaxValue), amax = Vector128.Create(float.MinValue), bmin = amin, bmax = amax;
        for (var i = 0; i < 4; i++)
        {
            var pa = Vector128.Create(a[i].X) * nx + Vector128.Create(a[i].Y) * ny;
            amin = Vector128.MinNative(amin, pa); amax = Vector128.MaxNative(amax, pa);
            var pb = Vector128.Create(b[i].X) * nx + Vector128.Create(b[i].Y) * ny;
            bmin = Vector128.MinNative(bmin, pb); bmax = Vector128.MaxNative(bmax, pb);
        }
        var length = Vector128.Sqrt(nx * nx + ny * ny);
        var eps = Vector128.Create(1e-4f) * Vector128.MaxNative(Vector128.Create(1f), length);
        var apart = Vector128.LessThan(amax, bmin - eps) | Vector128.LessThan(bmax, amin - eps);
        // An edge of no length gives no axis (Separated skips it).
        var none = Vector128.Equals(nx, Vector128<float>.Zero) & Vector128.Equals(ny, Vector128<float>.Zero);
        return Vector128.AndNot(apart, none) == Vector128<float>.Zero;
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
