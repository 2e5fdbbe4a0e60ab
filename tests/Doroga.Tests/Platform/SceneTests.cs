// Scene objects, triggers and release routing on a bare engine, with small scenes made for each case.
using System.Numerics;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

public class SceneTests
{
    sealed class Hits : IOverlap
    {
        public readonly List<string> Names = new();
        public void Overlap(string other) => Names.Add(other);
    }

    sealed class Tap : IRelease
    {
        public int Count;
        public void Release() => Count++;
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ParentRotationAndScaleCarryChildrenAndTheirTriggers()
    {
        var e = Engine.Headless();
        var parent = e.Scene.Create("Parent");
        parent.LocalPosition = new Vector2(100, 50);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        var child = e.Scene.Create("Child", parent);
        child.LocalPosition = new Vector2(10, 0);
        var t = child.AddTrigger(new Vector2(4, 2), new Vector2(1, 0));

        // Counter-clockwise: local +x of a parent turned by 90° points up the screen.
        Near(new Vector2(100, 70), child.WorldPosition);
        Assert.Equal(90, child.WorldRotation, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        t.WorldCorners(c);
        // Centre at child + rotated offset (1*2 up); 8 wide along y, 4 along x after the turn.
        Near(new Vector2(102, 68), c[0]);
        Near(new Vector2(98, 76), c[2]);

        child.WorldPosition = new Vector2(0, 0);
        Near(new Vector2(0, 0), child.WorldPosition);
        Near(new Vector2(-25, 50), child.LocalPosition);
    }

    static (Engine E, GameObject A, GameObject B, Hits HA, Hits HB) Pair(float bx, float by, float rot)
    {
        var e = Engine.Headless();
        var a = e.Scene.Create("A");
        a.AddTrigger(new Vector2(20, 20));
        var b = e.Scene.Create("B");
        b.LocalPosition = new Vector2(bx, by);
        b.LocalRotation = rot;
        b.AddTrigger(new Vector2(20, 20));
        var ha = a.Attach(new Hits());
        var hb = b.Attach(new Hits());
        e.Scene.Start();
        return (e, a, b, ha, hb);
    }

    // Two 20 × 20 boxes; the second turned 45° has a half-diagonal of 10·√2 ≈ 14.142.
    [Theory]
    [InlineData(20f, 0f, 0f, true)]          // edges touch
    [InlineData(20.01f, 0f, 0f, false)]      // just apart
    [InlineData(24.14f, 0f, 45f, true)]      // corner touches the edge
    [InlineData(24.16f, 0f, 45f, false)]     // corner just misses
    [InlineData(-24.16f, 0f, 45f, false)]    // from the other side
    [InlineData(0f, -24.14f, 45f, true)]
    [InlineData(17.2f, 17.2f, 45f, false)]   // bounding boxes overlap, the boxes do not
    public void RotatedBoxesOverlapExactly(float bx, float by, float rot, bool overlaps)
    {
        var (e, _, _, ha, hb) = Pair(bx, by, rot);
        e.Run(3);
        Assert.Equal(overlaps ? 3 : 0, ha.Names.Count);
        Assert.Equal(overlaps ? 3 : 0, hb.Names.Count);
        if (overlaps) { Assert.All(ha.Names, n => Assert.Equal("B", n)); Assert.All(hb.Names, n => Assert.Equal("A", n)); }
    }

    /// <summary>Boxes as the game makes them and the odd ones: turned, mirrored, of no width, touching edge to edge,
    /// sharing a corner, far out, huge, NaN and infinite, and turned boxes side by side a tolerance or so apart.</summary>
    public static TheoryData<int> BoxKinds => new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(BoxKinds))]
    public void AllAxesAtOnceAnswerAsOneAxisAfterAnother(int kind)
    {
        var rng = new Random(1234 + kind);
        Span<Vector2> a = stackalloc Vector2[4], b = stackalloc Vector2[4];
        int agree = 0, overlapping = 0;
        float Pick(params float[] xs) => xs[rng.Next(xs.Length)];
        void Box(Span<Vector2> c, Vector2 at, Vector2 size, float degrees)
        {
            var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
            Vector2 hx = new Vector2(cos, sin) * size.X * 0.5f, hy = new Vector2(-sin, cos) * size.Y * 0.5f;
            c[0] = at - hx - hy; c[1] = at + hx - hy; c[2] = at + hx + hy; c[3] = at - hx + hy;
        }
        for (var i = 0; i < 20000; i++)
        {
            // Far out: the whole scene blown up (up to 1e14, then past the bound of the test of four axes at once).
            var scale = kind switch { 3 => 1e12f, 4 => 1e14f, _ => 1f };
            Vector2 Size() => scale * (kind == 1 && rng.Next(3) == 0 ? new Vector2(0, (float)rng.NextDouble() * 60) : new Vector2(Pick(-1, 1) * (float)rng.NextDouble() * 60 + 1, (float)rng.NextDouble() * 90));
            var sa = Size();
            var pa = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()) * 100 * scale;
            var ra = kind == 2 ? Pick(0, 90, 180, -90) : (float)rng.NextDouble() * 360;
            Box(a, pa, sa, ra);
            if (kind == 2)
            {
                // Edge to edge, corner to corner, or a hair apart along x, both square to the axes.
                var sb = Size();
                var gap = Pick(0, 0, 1e-5f, -1e-5f, 1e-3f);
                Box(b, pa + new Vector2((MathF.Abs(sa.X) + MathF.Abs(sb.X)) * 0.5f + gap, Pick(0, (sa.Y + sb.Y) * 0.5f)), sb, Pick(0, 180));
            }
            else if (kind == 6)
            {
                // Beside a's upper edge, turned alike (or half a turn), a gap of about the test's tolerance between.
                var sb = new Vector2(sa.X, (float)rng.NextDouble() * 90);
                var (sin, cos) = MathF.SinCos(ra * MathF.PI / 180f);
                var up = new Vector2(-sin, cos);
                var gap = ((float)rng.NextDouble() * 4 - 2) * 1e-4f;
                Box(b, pa + up * ((sa.Y + sb.Y) * 0.5f + gap) + new Vector2(cos, sin) * ((float)rng.NextDouble() * 10 - 5), sb, ra + Pick(0, 180));
            }
            else Box(b, pa + new Vector2((float)rng.NextDouble() * 120 - 60, (float)rng.NextDouble() * 120 - 60) * scale, Size(), (float)rng.NextDouble() * 360);
            if (kind == 5) (rng.Next(2) == 0 ? a : b)[rng.Next(4)] = new Vector2(Pick(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f), 0);
            var expected = Doroga.Platform.Scene.IntersectsAxisByAxis(a, b);
            Assert.True(expected == Doroga.Platform.Scene.Intersects(a, b), $"boxes {string.Join(" ", a.ToArray())} and {string.Join(" ", b.ToArray())}: {expected} one axis at a time");
            agree++;
            if (expected) overlapping++;
        }
        // Both answers are met many times (a set of boxes that never or always overlap would test nothing).
        Assert.InRange(overlapping, agree / 20, agree - agree / 20);
    }

    [Fact]
    public void OverlapStopsWhenTriggerOffOrAncestorInactiveButNotWhenSpriteHidden()
    {
        var e = Engine.Headless();
        var root = e.Scene.Create("Root");
        var a = e.Scene.Create("A", root);
        a.AddTrigger(new Vector2(10, 10));
        a.AddSprite().Visible = false;
        var b = e.Scene.Create("B");
        var tb = b.AddTrigger(new Vector2(10, 10));
        var hb = b.Attach(new Hits());
        e.Scene.Start();

        e.Run(2);
        Assert.Equal(2, hb.Names.Count);
        tb.Enabled = false;
        e.Run(2);
        Assert.Equal(2, hb.Names.Count);
        tb.Enabled = true;
        root.SetActive(false);
        e.Run(2);
        Assert.Equal(2, hb.Names.Count);
        root.SetActive(true);
        e.Run(1);
        Assert.Equal(3, hb.Names.Count);
    }

    [Fact]
    public void MaskedPairsAreNotReported()
    {
        var (e, a, b, ha, hb) = Pair(5, 0, 0);
        a.Trigger!.Layer = 2;
        b.Trigger!.Mask = ~2u;
        e.Run(1);
        Assert.Empty(ha.Names);
        Assert.Empty(hb.Names);
    }

    /// <summary>Records every overlap call as "self>other" in the order the callbacks ran.</summary>
    sealed class Log : IOverlap
    {
        readonly List<string> _calls; readonly string _self;
        public Log(List<string> calls, string self) { _calls = calls; _self = self; }
        public void Overlap(string other) => _calls.Add(_self + ">" + other);
    }

    /// <summary>Moves its object each step: mostly a small drift, now and then a jump across the scene, and switches
    /// its trigger off and on, so the x order carried between steps needs large repairs as well as small ones.</summary>
    sealed class Wanderer : IFrame
    {
        readonly GameObject _o; readonly Random _r;
        readonly int _spreadY;
        public Wanderer(GameObject o, int seed, int spreadY) { _o = o; _r = new Random(seed); _spreadY = spreadY; }
        public void Frame()
        {
            if (_r.Next(40) == 0) _o.LocalPosition = new Vector2(_r.Next(-600, 600), _r.Next(-_spreadY, _spreadY));
            else _o.LocalPosition += new Vector2(_r.Next(-8, 9), _r.Next(-8, 9));
            _o.LocalRotation += _r.Next(-5, 6);
            if (_r.Next(60) == 0) _o.Trigger!.Enabled = !_o.Trigger.Enabled;
        }
    }

    // A tall sparse scene, and a crowded one with many pairs a step (sorted by the larger sort, not the small one), both
    // dealt into bands; and a few boxes, swept without them.
    [Theory]
    [InlineData(3000, 1000, 160)]
    [InlineData(400, 20000, 160)]
    [InlineData(300, 2000, 40)]
    public void OverlapsMatchEveryPairCheckedInRegistrationOrder(int spreadY, int leastCalls, int count)
    {
        // Boxes of very different heights (some span many bands); a third of them have no hooks.
        var e = Engine.Headless();
        var calls = new List<string>();
        var rnd = new Random(3);
        for (var i = 0; i < count; i++)
        {
            var o = e.Scene.Create("T" + i);
            o.LocalPosition = new Vector2(rnd.Next(-600, 600), rnd.Next(-spreadY, spreadY));
            o.AddTrigger(new Vector2(rnd.Next(10, 120), i % 17 == 0 ? rnd.Next(800, 4000) : rnd.Next(10, 160)));
            if (i % 3 != 0) o.Attach(new Log(calls, o.Name));
            o.Attach(new Wanderer(o, i, spreadY));
        }
        e.Scene.Start();
        var triggers = e.Scene.Triggers;
        Span<Vector2> ca = stackalloc Vector2[4], cb = stackalloc Vector2[4];
        static bool Hooked(int i) => i % 3 != 0;
        var total = 0;
        for (var step = 0; step < 300; step++)
        {
            calls.Clear();
            e.Step(Engine.FixedDt);
            // Objects do not move between the overlap pass and here, so every pair can be checked by hand.
            var expected = new List<string>();
            for (var a = 0; a < triggers.Count; a++)
                for (var b = a + 1; b < triggers.Count; b++)
                {
                    var ta = triggers[a]; var tb = triggers[b];
                    if (!ta.Enabled || !tb.Enabled) continue;
                    ta.WorldCorners(ca); tb.WorldCorners(cb);
                    if (!Doroga.Platform.Scene.Intersects(ca, cb)) continue;
                    if (Hooked(a)) expected.Add(ta.Owner.Name + ">" + tb.Owner.Name);
                    if (Hooked(b)) expected.Add(tb.Owner.Name + ">" + ta.Owner.Name);
                }
            Assert.Equal(expected, calls);
            total += calls.Count;
        }
        Assert.True(total > leastCalls, $"only {total} overlap calls: the scene is too sparse to test the pass");
    }

    static (Engine E, Tap Back, Tap Front) Images(bool frontTakes, bool frontHandler)
    {
        var e = Engine.Headless();
        var back = e.Scene.Create("Back");
        back.AddImage().Rect = new ScreenRect(-240, -400, 480, 800);
        var tb = back.Attach(new Tap());
        var front = e.Scene.Create("Front");
        var im = front.AddImage();
        im.Rect = new ScreenRect(-50, -50, 100, 100);
        im.Order = 5;
        im.TakesReleases = frontTakes;
        var tf = new Tap();
        if (frontHandler) front.Attach(tf);
        e.Scene.Start();
        return (e, tb, tf);
    }

    static void ReleaseAt(Engine e, float x, float y) =>
        e.Step(Engine.FixedDt, new InputState { Pointer = new Vector2(x, y), PointerReleased = true });

    [Theory]
    [InlineData(true, true, 240, 400, 0, 1)]    // over the front image: it gets the release
    [InlineData(true, true, 20, 20, 1, 0)]      // outside it: the backdrop
    [InlineData(true, false, 240, 400, 0, 0)]   // a front image without a handler swallows it
    [InlineData(false, true, 240, 400, 1, 0)]   // a decoration that takes no releases lets it through
    public void ReleaseGoesToTopMostImageOnly(bool frontTakes, bool frontHandler, float x, float y, int back, int front)
    {
        var (e, tb, tf) = Images(frontTakes, frontHandler);
        ReleaseAt(e, x, y);
        Assert.Equal(back, tb.Count);
        Assert.Equal(front, tf.Count);
    }

    /// <summary>Two tap areas of the same draw order, the second made drawn over the first: where they overlap the one
    /// on top gets the release, whichever name it has; where only the one below is, that one does.</summary>
    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "A")]
    public void OfTwoTapAreasOfOneOrderTheOneDrawnOnTopGetsTheRelease(string below, string above)
    {
        var e = Engine.Headless();
        var lower = e.Scene.Create(below);
        var li = lower.AddImage();
        li.Rect = new ScreenRect(-100, -100, 120, 120);
        li.Order = 3;
        var tl = lower.Attach(new Tap());
        var upper = e.Scene.Create(above);
        var ui = upper.AddImage();
        ui.Rect = new ScreenRect(-40, -40, 120, 120);
        ui.Order = 3;
        var tu = upper.Attach(new Tap());
        e.Scene.Start();
        ReleaseAt(e, 240, 400);   // the screen's centre: inside both
        Assert.Equal((0, 1), (tl.Count, tu.Count));
        ReleaseAt(e, 160, 320);   // (−80, −80) from the centre: the lower one only
        Assert.Equal((1, 1), (tl.Count, tu.Count));
    }

    /// <summary>Logs each hook of one object as it runs.</summary>
    sealed class Hooks(List<string> log) : IFrame, IOverlap, IRelease
    {
        public void Frame() => log.Add("frame");
        public void Overlap(string other) => log.Add("overlap");
        public void Release() => log.Add("release");
    }

    /// <summary>Within one step the scripts run first, then the overlaps, then the pointer's release: a script's move
    /// is seen by the overlaps of its own step, and a tap acts on the state the step has made.</summary>
    [Fact]
    public void AStepRunsScriptsThenOverlapsThenTheRelease()
    {
        var e = Engine.Headless();
        var log = new List<string>();
        var a = e.Scene.Create("A");
        a.AddTrigger(new Vector2(20, 20));
        a.AddImage().Rect = new ScreenRect(-240, -400, 480, 800);
        a.Attach(new Hooks(log));
        e.Scene.Create("B").AddTrigger(new Vector2(20, 20));
        e.Scene.Start();
        ReleaseAt(e, 20, 20);
        Assert.Equal(new[] { "frame", "overlap", "release" }, log);
        log.Clear();
        e.Step(Engine.FixedDt, new InputState());
        Assert.Equal(new[] { "frame", "overlap" }, log);
    }

    [Fact]
    public void HouseCardKeepsPointerFromTheGameAndClosesOnItsOwnClick()
    {
        var (e, tb, _) = Images(true, true);
        var ads = (LocalAdService)e.Ads;
        ads.HouseAdverts = true;
        var ad = ads.CreateInterstitial();
        ads.LoadSeconds = 0;
        ads.LoadInterstitial(ad, AdKind.Automatic);
        var pipe = new StepPipeline(e, new HostOptions());
        var held = new InputState { Pointer = new Vector2(20, 20), PointerHeld = true };
        pipe.Step(held);
        ads.ShowInterstitial(ad);
        Assert.True(ads.InterstitialShowing);
        // The release of a press made before the card came up neither closes it nor reaches the game.
        pipe.Step(new InputState { Pointer = new Vector2(20, 20), PointerReleased = true });
        Assert.True(ads.InterstitialShowing);
        Assert.Equal(0, tb.Count);
        pipe.Step(held);
        Assert.False(e.Input.PointerHeld);
        pipe.Step(new InputState { Pointer = new Vector2(20, 20), PointerReleased = true });
        Assert.False(ads.InterstitialShowing);
        Assert.Equal(0, tb.Count);
        pipe.Step(new InputState { Pointer = new Vector2(20, 20), PointerReleased = true });
        Assert.Equal(1, tb.Count);
    }
}
