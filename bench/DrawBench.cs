// "draw": CPU time to draw a frame, the engine's renderer against a bare raylib loop drawing the same pictures at the
// same places from the same atlases, and against that loop with one texture per picture (how pictures were kept
// before the atlases), for two scenes: the synthetic scene, and a frame of the game captured while driving.
// Needs a display (xvfb-run -a). Interleaved in blocks; medians.
using System.Diagnostics;
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Raylib_cs;

namespace Doroga.Bench;

/// <summary>
/// Times three ways of drawing one frozen frame: the engine's renderer, a plain loop over the same
/// atlas pages, and that loop with a texture for each picture. Measure opens the window, builds
/// each scene without a host, steps it to a busy moment and waits for its atlases. Compare then has
/// Capture turn the scene into flat lists of quads and text lines, cuts the separate textures and
/// replays the lists through Bare in turns with the renderer. The scene is not stepped during the
/// timing, so the frames stay comparable. Textures live in the window's graphics context, so they
/// are made after it opens and released before it closes.
/// </summary>
static unsafe class DrawBench
{
    /// <summary>One picture drawn: where from, where to, turned, tinted, in which blend, clipped or not.</summary>
    struct Quad
    {
        /// <summary>
        /// Tex is the atlas page and is set by Capture; Own is filled in later by Compare, before
        /// the first replay.
        /// </summary>
        public Texture2D Tex, Own;
        /// <summary>
        /// A negative width or height in Src or OwnSrc means the picture is drawn mirrored on that
        /// axis; Dst and Clip are in pixels from the top left.
        /// </summary>
        public Rectangle Src, OwnSrc, Dst, Clip;
        public Vector2 Origin;
        public float Rot;
        public Color Tint;
        public SpriteBlend Blend;
        public bool Clipped;
        /// <summary>A tiled picture's slot (its own texture is put together from its pieces).</summary>
        public AtlasSlot? Tiled;
    }

    /// <summary>One line of a label drawn (its outline passes are lines too).</summary>
    readonly record struct Line(byte[] Utf8, Vector2 Pos, float Size, float Spacing, Color Color);

    /// <summary>
    /// Times are median milliseconds. The Frame variants also cover putting the picture into the
    /// window, and Frames counts the measured frames of one way of drawing, without the warm-up.
    /// </summary>
    public readonly record struct Result(string Scene, int Pictures, int Lines, int Frames, double EngineMs, double BareMs,
        double OwnMs, double EngineFrameMs, double BareFrameMs, double OwnFrameMs, int EngineSwitches, int OwnSwitches,
        int EngineCalls, double BytesPerFrame)
    {
        /// <summary>
        /// Above 1 the engine's drawing takes longer than the bare loop's.
        /// </summary>
        public double Ratio => EngineMs / BareMs;
    }

    /// <summary>
    /// The first argument is the number of frames for each way of drawing; a missing or unreadable
    /// one gives 2000. Returns 1 when Measure could not open a window.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        var results = Measure(frames);
        if (results == null) return 1;
        foreach (var r in results) Print(r);
        return 0;
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"draw, {r.Scene}: {r.Pictures} pictures and {r.Lines} text lines, {r.Frames} frames each, interleaved in blocks");
        Console.WriteLine($"  drawing (CPU, until the batch is drawn): engine {r.EngineMs:F3} ms, bare loop {r.BareMs:F3} ms (ratio {r.Ratio:F2}), "
            + $"one texture per picture {r.OwnMs:F3} ms");
        Console.WriteLine($"  whole frame with present: engine {r.EngineFrameMs:F3} ms, bare loop {r.BareFrameMs:F3} ms (ratio {r.EngineFrameMs / r.BareFrameMs:F2}), "
            + $"one texture per picture {r.OwnFrameMs:F3} ms");
        Console.WriteLine($"  texture switches: engine {r.EngineSwitches} (draw calls {r.EngineCalls}), one texture per picture {r.OwnSwitches}; "
            + $"the engine's drawing allocated {r.BytesPerFrame:F2} bytes per frame");
    }

    /// <summary>
    /// Returns null, after a message on the error stream, when there is no display or the window
    /// doesn't open; otherwise one result for each of the two scenes.
    /// </summary>
    public static List<Result>? Measure(int frames)
    {
        if (!RaylibHost.DisplayAvailable()) { Console.Error.WriteLine("draw: no display; run under xvfb-run -a"); return null; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(480, 800, "Doroga bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("draw: the window could not be opened"); return null; }
        var own = GameIdentity.OwnFonts();
        TextFonts.Current = TextFonts.Choose(null, own.Regular, own.Bold);
        // All three ways draw into this one texture, which has the window's size, so none gains
        // from a smaller or different target.
        var target = Raylib.LoadRenderTexture(480, 800);
        var results = new List<Result>();
        try
        {
            // The synthetic scene: its pictures in one atlas with the labels' glyphs.
            {
                var e = Engine.Headless(seed: 1);
                var pictures = SyntheticScene.Build(e);
                // The scene is run on for 600 steps before it is captured, so the frame is taken
                // from a scene in motion and not from its starting layout.
                for (var i = 0; i < 600; i++) e.Step(Engine.FixedDt);
                var font = new LabelFont();
                // The pictures already exist, so they are handed over as a finished task and Up
                // has only the atlases to wait for.
                var atlases = Up(new AtlasSet(Task.FromResult(pictures), new HostOptions(), font, 1f));
                results.Add(Compare("synthetic scene", e, font, atlases, target, frames));
                atlases.Close();
            }
            // The game while driving: the road, traffic, the HUD and the speed line (the advert banner taken away, as
            // the bare loop draws no shapes).
            {
                // The game keeps state in statics, so it is reset before the scene is built and
                // the driving starts from a known point.
                GameStatics.ResetAll();
                var e = Engine.Headless(seed: 7);
                GameScene.Build(e, new Doroga.Scene.GameSettings());
                Drive(e);
                var font = new LabelFont();
                var atlases = Up(new AtlasSet(Task.FromResult(new List<Sprite>(GameScene.GetContent().Art.All)), new HostOptions
                {
                    AtlasOrder = Doroga.Art.ArtAtlases.Order, FirstScreenAtlases = Doroga.Art.ArtAtlases.FirstScreen,
                    TextAtlas = Doroga.Art.ArtAtlases.Text, TiledAtlases = Doroga.Art.ArtAtlases.Tiled, Identity = GameIdentity.For("English"),
                }, font, 1f));
                // Drive has already stopped stepping by now, so what is captured and timed is the
                // frame after its last step.
                results.Add(Compare("a driving frame of the game", e, font, atlases, target, frames));
                atlases.Close();
            }
        }
        finally
        {
            // The render texture must go before the window, since closing the window takes the
            // graphics context with it.
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
        return results;
    }

    /// <summary>
    /// Polls on the calling thread until Poll reports nothing left, sleeping a millisecond between
    /// calls so that other threads can work. Capture needs the finished slots, so this comes before
    /// Compare.
    /// </summary>
    static AtlasSet Up(AtlasSet atlases)
    {
        while (atlases.Poll(urgent: false)) Thread.Sleep(1);
        return atlases;
    }

    /// <summary>A run started and driven a few seconds with a weave, past the countdown, until traffic is about.</summary>
    static void Drive(Engine e)
    {
        // The consent state is set by hand before the first step, because the input below consists
        // of one confirm and some steering.
        BasicModule.GDPROk = 1;
        BasicModule.flagMenyGDPR = false;
        var input = new InputState();
        for (var i = 0; i < 30; i++) { e.Step(Engine.FixedDt, input); input.EndStep(); }
        // Confirm is held for a single step, to start the run. Only the held flag is released by
        // hand; the pressed flag is left to EndStep.
        input.ConfirmHeld = input.ConfirmPressed = true;
        e.Step(Engine.FixedDt, input);
        input.EndStep();
        input.ConfirmHeld = false;
        for (var i = 0; i < 480; i++)
        {
            // The weave repeats every 120 steps: left for steps 0 to 14, right for 60 to 74,
            // straight in between. Step 190 is 70 within its cycle, so it steers right. Equal
            // turns both ways over four cycles balance the steering.
            input.LeftHeld = i % 120 < 15;
            input.RightHeld = i % 120 is >= 60 and < 75;
            e.Step(Engine.FixedDt, input);
            input.EndStep();
        }
        if (e.Ads is LocalAdService ads && ads.VisibleBanner is { } banner) ads.HideBanner(banner);
    }

    static Result Compare(string scene, Engine e, LabelFont font, AtlasSet atlases, RenderTexture2D target, int frames)
    {
        var renderer = new RaylibRenderer(e, font, atlases, new HouseCardTexts());
        // Preparation is kept outside the timed loop and comes before Capture, which skips
        // pictures that have no atlas slot.
        renderer.Prepare();
        var (quads, lines) = Capture(e, font);
        // The same pictures each in a texture of its own, cut from the atlas pages.
        var owned = new Dictionary<(uint, Rectangle), Texture2D>();
        // Tiled pictures are keyed by slot, since their pieces can lie in several places and no
        // single page rectangle names them.
        var ownedTiled = new Dictionary<AtlasSlot, Texture2D>();
        // Reading a texture back from the graphics card is slow, so each page is fetched once and
        // kept until all cuts are made.
        var pages = new Dictionary<uint, Image>();
        Image Page(Texture2D t)
        {
            if (!pages.TryGetValue(t.Id, out var page)) pages[t.Id] = page = Raylib.LoadImageFromTexture(t);
            return page;
        }
        for (var i = 0; i < quads.Length; i++)
        {
            // Taken by reference because Own and OwnSrc are written back; a copy of the struct
            // would lose them.
            ref var q = ref quads[i];
            // The size is made positive, so a picture and its mirrored twin share one key and one
            // texture.
            var src = new Rectangle(q.Src.X, q.Src.Y, MathF.Abs(q.Src.Width), MathF.Abs(q.Src.Height));
            Texture2D tex;
            if (q.Tiled is { } tiled)
            {
                // A tiled picture put together from its pieces (the atlas loop draws it as one quad of its size).
                if (!ownedTiled.TryGetValue(tiled, out tex))
                {
                    // The canvas starts out fully transparent, so any part not covered by a piece
                    // stays empty.
                    var put = Raylib.GenImageColor((int)src.Width, (int)src.Height, Color.Blank);
                    foreach (var piece in tiled.Pieces!)
                        Raylib.ImageDraw(ref put, Page(piece.Texture), piece.Src, new Rectangle(piece.X, piece.Y, piece.Src.Width, piece.Src.Height), Color.White);
                    ownedTiled[tiled] = tex = Raylib.LoadTextureFromImage(put);
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                    Raylib.UnloadImage(put);
                }
            }
            else if (!owned.TryGetValue((q.Tex.Id, src), out tex))
            {
                var page = Page(q.Tex);
                var cut = Raylib.ImageFromImage(page, src);
                tex = Raylib.LoadTextureFromImage(cut);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                Raylib.UnloadImage(cut);
                owned[(q.Tex.Id, src)] = tex;
            }
            q.Own = tex;
            // The source is now the whole texture from its corner, and the sign keeps the
            // mirroring: a Src width of -64 gives a 64 wide texture and an OwnSrc width of -64.
            q.OwnSrc = new Rectangle(0, 0, q.Src.Width < 0 ? -tex.Width : tex.Width, q.Src.Height < 0 ? -tex.Height : tex.Height);
        }
        foreach (var p in pages.Values) Raylib.UnloadImage(p);
        var fontTex = font.Font.Texture;

        // Index 0 is the engine, 1 the bare loop on the atlases, 2 the loop with one texture per
        // picture; times stops when the batch is drawn, whole after the present.
        var times = new List<double>[3] { new(), new(), new() };
        var whole = new List<double>[3] { new(), new(), new() };
        // Short blocks in turn spread a slow drift of the machine, such as its clock speed, over
        // all three ways.
        const int Block = 100;
        long bytes = 0;
        int engineSwitches = 0, engineCalls = 0;
        // Whole blocks are run: 2000 frames make 20 measured rounds after 3 of warm-up, and 250
        // make 2 rounds, or 200 frames. The count must be at least 100, as the medians need a
        // measured round.
        for (var round = 0; round < frames / Block + 3; round++)
        {
            var measure = round > 2; // the first rounds warm all three up (and let the JIT finish its work)
            for (var which = 0; which < 3; which++)
                for (var f = 0; f < Block; f++)
                {
                    var b0 = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginTextureMode(target);
                    // The counters are reset before each frame, so the figures kept are those of
                    // one frame and not a sum.
                    if (which == 0) { renderer.Counts.Reset(); renderer.Draw(); }
                    else Bare(quads, lines, font.Font, which == 2);
                    // Ending the texture mode sends the pending batch, so it has to fall inside
                    // the drawing time; otherwise the cost of queued quads would be missed.
                    Raylib.EndTextureMode();
                    var t1 = Stopwatch.GetTimestamp();
                    if (measure && which == 0)
                    {
                        // Read before the lists of times grow, so their allocations don't count
                        // against the engine.
                        bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                        engineSwitches = renderer.Counts.Switches;
                        engineCalls = renderer.Counts.Calls;
                    }
                    Raylib.BeginDrawing();
                    // A render texture is stored bottom up, so the negative source height turns it
                    // the right way round.
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 480, -800), new Rectangle(0, 0, 480, 800), Vector2.Zero, 0, Color.White);
                    Raylib.EndDrawing();
                    var t2 = Stopwatch.GetTimestamp();
                    if (!measure) continue;
                    times[which].Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                    whole[which].Add((t2 - t0) * 1000.0 / Stopwatch.Frequency);
                }
        }
        // Only the textures cut here are released; the atlas pages belong to the AtlasSet, which
        // Measure closes.
        foreach (var t in owned.Values) Raylib.UnloadTexture(t);
        foreach (var t in ownedTiled.Values) Raylib.UnloadTexture(t);
        // This figure is worked out from the list of quads, while the engine's count comes from
        // its own counters.
        var ownSwitches = Switches(quads, true, fontTex.Id, lines.Length > 0);
        // Sorts in place and takes the upper middle for an even count: of 2000 values, the one at
        // index 1000.
        static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        return new Result(scene, quads.Length, lines.Length, times[0].Count, Median(times[0]), Median(times[1]), Median(times[2]),
            Median(whole[0]), Median(whole[1]), Median(whole[2]), engineSwitches, ownSwitches, engineCalls, (double)bytes / times[0].Count);
    }

    /// <summary>Texture changes of the replayed frame (the labels counted as one run on the font's texture).</summary>
    static int Switches(Quad[] quads, bool own, uint font, bool hasText)
    {
        // The starting value matches no real texture, so the first quad counts as a switch. Ids 5,
        // 5, 7, 5 give 3, and text on another texture makes 4.
        uint last = uint.MaxValue;
        var n = 0;
        foreach (var q in quads)
        {
            var id = own ? q.Own.Id : q.Tex.Id;
            if (id != last) { n++; last = id; }
        }
        if (hasText && last != font) n++;
        return n;
    }

    /// <summary>What a hand-written loop would draw: the quads and the text lines, in the renderer's order and blends.</summary>
    static void Bare(Quad[] quads, Line[] lines, Font font, bool own)
    {
        Raylib.ClearBackground(new Color(20, 24, 28, 255));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var blend = SpriteBlend.Normal;
        for (var i = 0; i < quads.Length; i++)
        {
            ref var q = ref quads[i];
            // The mode is changed only where the blend differs from the previous quad's, because a
            // change ends the current batch.
            if (q.Blend != blend)
            {
                Raylib.EndBlendMode();
                if (q.Blend == SpriteBlend.Add) Raylib.BeginBlendMode(BlendMode.AddColors);
                else if (q.Blend == SpriteBlend.Screen) { Rlgl.SetBlendFactors(1, 0x0301, 0x8006); Raylib.BeginBlendMode(BlendMode.Custom); }
                else Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                blend = q.Blend;
            }
            // Clipping is opened and closed around the single quad, so it can't reach the ones
            // that follow.
            if (q.Clipped) Raylib.BeginScissorMode((int)q.Clip.X, (int)q.Clip.Y, (int)q.Clip.Width, (int)q.Clip.Height);
            if (own) Raylib.DrawTexturePro(q.Own, q.OwnSrc, q.Dst, q.Origin, q.Rot, q.Tint);
            else Raylib.DrawTexturePro(q.Tex, q.Src, q.Dst, q.Origin, q.Rot, q.Tint);
            if (q.Clipped) Raylib.EndScissorMode();
        }
        // Text is drawn with premultiplied colours, so the blend is put back if the last quad left
        // another one active.
        if (blend != SpriteBlend.Normal) { Raylib.EndBlendMode(); Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); }
        for (var i = 0; i < lines.Length; i++)
            fixed (byte* t = lines[i].Utf8) Raylib.DrawTextEx(font, (sbyte*)t, lines[i].Pos, lines[i].Size, lines[i].Spacing, lines[i].Color);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Multiplies the colours by alpha to suit the premultiplied blend, clamping first so the bytes
    /// can't overflow. Red 1, green 0.5, blue 0 at alpha 0.5 become 127, 63, 0 and 127, as the cast
    /// drops the fraction.
    /// </summary>
    static Color Premul(Color4 c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new((byte)(Math.Clamp(c.R, 0, 1) * a * 255), (byte)(Math.Clamp(c.G, 0, 1) * a * 255), (byte)(Math.Clamp(c.B, 0, 1) * a * 255), (byte)(a * 255));
    }

    /// <summary>The frame as the renderer draws it at 480 × 800: world sprites by order (then registration), then screen
    /// pictures, then the labels' lines with their outline passes.</summary>
    static (Quad[], Line[]) Capture(Engine e, LabelFont font)
    {
        var scene = e.Scene;
        const float W = 480, H = 800, K = 1f;
        // World coordinates start at the centre with y upwards, pixels at the top left with y
        // downwards: (100, 50) becomes (340, 350).
        Vector2 ToRender(Vector2 w) => new(W * 0.5f + w.X * K, H * 0.5f - w.Y * K);
        var quads = new List<Quad>();
        var all = new List<SpriteRenderer>(scene.Sprites);
        // List.Sort doesn't keep equal items in order, so the registration index settles ties;
        // without it overlapping sprites of equal order could swap.
        var index = new Dictionary<SpriteRenderer, int>();
        for (var i = 0; i < all.Count; i++) index[all[i]] = i;
        var sorted = new List<SpriteRenderer>(all);
        sorted.Sort((a, b) => a.Owner.Order != b.Owner.Order ? a.Owner.Order.CompareTo(b.Owner.Order) : index[a].CompareTo(index[b]));
        foreach (var r in sorted)
        {
            var s = r.Current;
            if (s == null || !r.Visible || r.Tint.A <= 0 || !r.Owner.ActiveInHierarchy || s.BackendData is not AtlasSlot slot) continue;
            var o = r.Owner;
            var pos = ToRender(r.DrawnPosition);
            var sc = o.WorldScale;
            var w = s.Width * r.SizeScale * MathF.Abs(sc.X) * K;
            var h = s.Height * r.SizeScale * MathF.Abs(sc.Y) * K;
            // Width plus height is never less than the diagonal, so a sprite with its pivot inside
            // the picture is kept at any angle while a corner may still be on screen. The test may
            // keep a little too much.
            var reach = w + h;
            if (w <= 0 || h <= 0 || pos.X + reach < 0 || pos.Y + reach < 0 || pos.X - reach > W || pos.Y - reach > H) continue;
            // The pivot becomes a fraction of the size and flips with the picture: 0.25 from one
            // side is 0.75 when the scale is negative.
            var px = s.PivotX / s.Width; var py = s.PivotY / s.Height;
            if (sc.X < 0) px = 1 - px;
            if (sc.Y < 0) py = 1 - py;
            // Dst's position is where the pivot lands, and Origin is the pivot inside the drawn
            // size. The angle changes sign because the y axis is turned over.
            var q = new Quad
            {
                Tex = slot.Texture, Src = new Rectangle(slot.Src.X, slot.Src.Y, sc.X < 0 ? -slot.Src.Width : slot.Src.Width, sc.Y < 0 ? -slot.Src.Height : slot.Src.Height),
                Dst = new Rectangle(pos.X, pos.Y, w, h), Origin = new Vector2(px * w, py * h), Rot = -o.WorldRotation, Tint = Premul(r.Tint), Blend = r.Blend,
                Tiled = slot.Pieces != null ? slot : null,
            };
            if (r.Clipped)
            {
                // A sprite that moves with the world has its clip corners shifted by the camera
                // first; a screen-fixed one has them in screen terms already.
                var cam = r.ScreenFixed ? Vector2.Zero : scene.CameraOffset;
                var a = ToRender(r.ClipMin - cam); var b = ToRender(r.ClipMax - cam);
                // The clip is rounded outwards to whole pixels and kept within the frame, so edges
                // at 10.3 and 50.2 give 10 to 51. If nothing is left, the quad is dropped.
                var x0 = MathF.Floor(MathF.Max(0, MathF.Min(a.X, b.X))); var y0 = MathF.Floor(MathF.Max(0, MathF.Min(a.Y, b.Y)));
                var x1 = MathF.Ceiling(MathF.Min(W, MathF.Max(a.X, b.X))); var y1 = MathF.Ceiling(MathF.Min(H, MathF.Max(a.Y, b.Y)));
                if (x1 <= x0 || y1 <= y0) continue;
                q.Clipped = true;
                q.Clip = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            }
            quads.Add(q);
        }
        var images = new List<ScreenImage>(scene.Images);
        // The copy is sorted, so the scene's own list keeps its order.
        images.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var im in images)
        {
            if (im.Picture == null || !im.Visible || im.Tint.A <= 0 || !im.Owner.ActiveInHierarchy || im.Picture.BackendData is not AtlasSlot slot) continue;
            var r = im.Rect;
            // Rect gives the lower edge with y upwards, so the top in pixels is 400 - Y - Height:
            // Y 300 and height 50 give 50. Screen images are neither turned nor mirrored, so
            // Origin and Rot stay zero.
            quads.Add(new Quad
            {
                Tex = slot.Texture, Src = slot.Src, Dst = new Rectangle(W * 0.5f + r.X, H * 0.5f - r.Y - r.Height, r.Width, r.Height),
                Tint = Premul(im.Tint), Blend = SpriteBlend.Normal, Tiled = slot.Pieces != null ? slot : null,
            });
        }
        var lines = new List<Line>();
        var labels = new List<ScreenLabel>(scene.Labels);
        labels.Sort((a, b) => a.Order.CompareTo(b.Order));
        (float, float)[] ring = { (1, 0), (0.7f, 0.7f), (0, 1), (-0.7f, 0.7f), (-1, 0), (-0.7f, -0.7f), (0, -1), (0.7f, -0.7f) };
        foreach (var label in labels)
        {
            if (!label.Visible || label.Color.A <= 0 || !label.Owner.ActiveInHierarchy || label.Utf8[0] == 0) continue;
            var size = (float)label.FontSize;
            var text = label.Text.Split('\n');
            var lh = LabelFont.LineHeight(size);
            // The last line adds its font size and not a full line height, so no gap below the
            // text shifts centred or bottom labels.
            var blockH = lh * (text.Length - 1) + size;
            var x = W * 0.5f + label.Offset.X;
            var y = H * 0.5f - label.Offset.Y;
            // Top anchors hang the block from the point, BottomCenter stands it on the point, and
            // the rest, Left and Right included, centre it vertically.
            var top = label.Anchor switch
            {
                TextAnchor.TopCenter or TextAnchor.TopLeft or TextAnchor.TopRight => y,
                TextAnchor.BottomCenter => y - blockH,
                _ => y - blockH * 0.5f,
            };
            var sp = font.Spacing(size);
            // The outline is one pixel up to size 18 and grows with the text from there: size 36
            // gives 2.
            var outlinePx = MathF.Max(1f, size / 18f);
            for (var i = 0; i < text.Length; i++)
            {
                // Raylib reads the text as a C string, so the closing zero byte is added here,
                // once, and the replay doesn't allocate.
                var utf8 = System.Text.Encoding.UTF8.GetBytes(text[i] + "\0");
                float w;
                fixed (byte* t = utf8) w = Raylib.MeasureTextEx(font.Font, (sbyte*)t, size, sp).X;
                // The width is measured for each line, so the lines of a centred or right-aligned
                // label are aligned one by one.
                var lx = label.Anchor switch
                {
                    TextAnchor.Left or TextAnchor.TopLeft => x,
                    TextAnchor.Right or TextAnchor.TopRight => x - w,
                    _ => x - w * 0.5f,
                };
                // Rounded to whole pixels, so glyphs aren't blurred by falling between two.
                var at = new Vector2(MathF.Round(lx), MathF.Round(top + lh * i));
                if (label.Outline.A > 0)
                    foreach (var (dx, dy) in ring) lines.Add(new Line(utf8, at + new Vector2(dx * outlinePx, dy * outlinePx), size, sp, Premul(label.Outline)));
                // Added after the outline passes so the text lies on top of them; an outlined line
                // of text therefore makes nine entries.
                lines.Add(new Line(utf8, at, size, sp, Premul(label.Color)));
            }
        }
        return (quads.ToArray(), lines.ToArray());
    }
}
