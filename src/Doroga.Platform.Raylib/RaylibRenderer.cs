// Draws the scene into the virtual screen: world sprites by order, then screen images and labels, then the adverts.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Counts a frame's texture switches and draw calls as raylib's batch issues them: a call per run of quads from one
/// texture, and a new one after the batch is flushed (a blend mode or render target change).</summary>
sealed class DrawCounter
{
    /// <summary>raylib's primitive kinds: a change of kind starts a call of its own.</summary>
    public const int Quads = 7, Triangles = 4, Lines = 1;
    uint _tex = uint.MaxValue;
    int _mode = Quads;
    bool _open;
    public int Switches, Calls;
    /// <summary>The texture the batch draws from now.</summary>
    public uint Bound => _tex;

    public void Use(uint texture, int mode = Quads)
    {
        if (texture != _tex) { _tex = texture; _mode = mode; Switches++; Calls++; }
        else if (!_open || mode != _mode) { _mode = mode; Calls++; }
        _open = true;
    }

    /// <summary>The batch was drawn: the next quad starts a call (on the same texture, without a switch).</summary>
    public void Flush() => _open = false;

    public void Reset() { Switches = Calls = 0; _tex = uint.MaxValue; _open = false; }
}

/// <summary>Drawing only reads the scene. Positions are scaled by Px, the render texture's pixels per virtual pixel.
/// Every picture comes from an atlas page and everything is drawn premultiplied, so a frame needs a texture switch only
/// where the draw order moves from one atlas to another.</summary>
sealed unsafe class RaylibRenderer
{
    /// <summary>World units shown across the design screen's height.</summary>
    public const float WorldHeight = 800f;
    readonly Engine _engine;
    readonly Scene _scene;
    readonly LabelFont _font;
    readonly int _w, _h;
    SpriteRenderer[] _world = Array.Empty<SpriteRenderer>();
    int[] _worldSeq = Array.Empty<int>();
    (bool Label, int Index, int Seq)[] _screen = Array.Empty<(bool, int, int)>();
    LabelFont.Layout[] _layouts = Array.Empty<LabelFont.Layout>();
    byte[][] _triggerNames = Array.Empty<byte[]>();
    readonly AdOverlay _ads;
    /// <summary>Render pixels per virtual-screen pixel.</summary>
    public float Px = 1f;
    /// <summary>Outline every switched-on trigger of an active object, with its name.</summary>
    public bool DebugTriggers;
    /// <summary>This frame's texture switches and draw calls so far.</summary>
    public readonly DrawCounter Counts = new();
    /// <summary>Draw the world between the last two steps (on a screen faster than the steps); StepBlend says where.</summary>
    public bool Interpolating
    {
        get => _interpolating;
        set { if (value != _interpolating) { _interpolating = value; _poses.Forget(); } }
    }
    bool _interpolating;
    /// <summary>How far from the step before the latest to the latest one the world is drawn, 0..1 (1: as it is).</summary>
    public float StepBlend = 1f;
    readonly StepPoses _poses = new();
    /// <summary>Called once the world is drawn, before the screen's pictures and labels (the target stays bound).</summary>
    public Action? AfterWorld;
    /// <summary>A sprite whose drawn place is noted each frame (for the pacing benchmark's log), and that place in world
    /// units with whether it was drawn between two steps.</summary>
    public SpriteRenderer? Watched;
    public Vector2 WatchedAt;
    public bool WatchedBetween;

    public RaylibRenderer(Engine engine, LabelFont font, AtlasSet atlases, HouseCardTexts card)
    {
        _engine = engine;
        _scene = engine.Scene;
        _font = font;
        _w = engine.Device.ScreenWidth;
        _h = engine.Device.ScreenHeight;
        _ads = new AdOverlay(font, atlases, card, Counts);
    }

    /// <summary>Takes the scene's drawables once it is built (objects are never made later).</summary>
    public void Prepare()
    {
        _world = new SpriteRenderer[_scene.Sprites.Count];
        _worldSeq = new int[_world.Length];
        for (var i = 0; i < _world.Length; i++) { _world[i] = _scene.Sprites[i]; _worldSeq[i] = i; }
        _poses.Resize(_world.Length);
        var labels = _scene.Labels;
        var images = _scene.Images;
        _screen = new (bool, int, int)[labels.Count + images.Count];
        var n = 0;
        for (var i = 0; i < images.Count; i++) _screen[n] = (false, i, n++);
        for (var i = 0; i < labels.Count; i++) _screen[n] = (true, i, n++);
        _layouts = new LabelFont.Layout[labels.Count];
        for (var i = 0; i < _layouts.Length; i++) _layouts[i] = new LabelFont.Layout();
        _triggerNames = new byte[_scene.Triggers.Count][];
        for (var i = 0; i < _triggerNames.Length; i++) _triggerNames[i] = System.Text.Encoding.UTF8.GetBytes(_scene.Triggers[i].Owner.Name + "\0");
    }

    static Color C(Color4 c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>A tint for premultiplied textures.</summary>
    static Color Premul(Color4 c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new((byte)(Math.Clamp(c.R, 0, 1) * a * 255), (byte)(Math.Clamp(c.G, 0, 1) * a * 255), (byte)(Math.Clamp(c.B, 0, 1) * a * 255), (byte)(a * 255));
    }

    /// <summary>World units to render pixels.</summary>
    float K => _h / WorldHeight * Px;

    /// <summary>Render pixels per world unit: the scale the atlases are made for.</summary>
    public float PixelsPerUnit => K;

    Vector2 WorldToRender(Vector2 w) => new((_w * 0.5f) * Px + w.X * K, (_h * 0.5f) * Px - w.Y * K);

    /// <summary>A step was taken: notes every world sprite's pose, when the world is drawn between steps.</summary>
    public void StepTaken()
    {
        if (!_interpolating) return;
        _poses.Shift();
        var sprites = _scene.Sprites;
        var n = Math.Min(sprites.Count, _poses.Count);
        for (var i = 0; i < n; i++)
        {
            var r = sprites[i];
            Vector2 at = default, sc = default;
            float turn = 0;
            var shown = r.Current != null && r.Visible && r.Owner.ActiveWorldTransform(out at, out turn, out sc);
            _poses.Note(i, shown, at, turn, sc, r.ClipMin, r.ClipMax);
        }
    }

    /// <summary>Draws one frame into the current render target.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Color(20, 24, 28, 255));
        if (_sortedAt != _scene.OrderChanges || _worldKeys.Length != _world.Length)
        {
            _sortedAt = _scene.OrderChanges;
            SortWorld();
        }
        SortScreen();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blend = SpriteBlend.Normal;
        var blend = _interpolating ? Math.Clamp(StepBlend, 0f, 1f) : 1f;
        // The world's own pictures are handed on (AfterWorld) before the first picture fixed to the screen (the HUD); a
        // frame without them (the menus) is handed on whole, before the adverts.
        var worldDrawn = 0;
        var handed = AfterWorld == null;
        for (var i = 0; i < _world.Length; i++)
        {
            var r = _world[i];
            if (!handed && r.ScreenFixed && worldDrawn > 0) { HandOn(); handed = true; }
            if (DrawWorld(r, _worldSeq[i], blend) && !r.ScreenFixed) worldDrawn++;
        }
        SetBlend(SpriteBlend.Normal);
        if (!handed && worldDrawn > 0) { HandOn(); handed = true; }
        // raylib's own font is not premultiplied: its labels need the plain blend mode.
        var plainLabels = _font.IsDefault;
        var premultiplied = true;
        var backdropDrawn = false;
        for (var i = 0; i < _screen.Length; i++)
        {
            var (isLabel, index, _) = _screen[i];
            var want = !(isLabel && plainLabels);
            if (want != premultiplied)
            {
                Raylib.EndBlendMode();
                if (want) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                premultiplied = want;
                Counts.Flush();
            }
            // A screen without the world (a menu) is handed on once its backdrop, the first picture and only if it
            // fills the screen, is drawn.
            if (!handed && worldDrawn == 0 && Shows(isLabel, index) && (backdropDrawn || isLabel || !FillsScreen(_scene.Images[index].Rect)))
            {
                if (!premultiplied) { Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); premultiplied = true; }
                HandOn();
                handed = true;
                if (!want) { Raylib.EndBlendMode(); premultiplied = false; Counts.Flush(); }
            }
            if (!handed && !backdropDrawn && worldDrawn == 0 && Shows(isLabel, index)) backdropDrawn = true;
            if (isLabel) DrawLabel(index);
            else DrawImage(_scene.Images[index]);
        }
        if (!premultiplied) { Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); Counts.Flush(); }
        if (!handed) HandOn();
        _ads.Draw(_engine.Ads, _w, _h, Px, banner: !_engine.BannerCovered);
        Raylib.EndBlendMode();
        if (DebugTriggers) DrawTriggers();
    }

    /// <summary>A summary of everything the next Draw puts on the target, and whether it is the same as the last frame's
    /// (false the first time, and every time while the triggers are outlined). A frame whose summary is unchanged draws
    /// the same picture, so the host may show the last one again instead (a still menu then costs a copy a frame).</summary>
    public bool SameAsLast()
    {
        if (_sortedAt != _scene.OrderChanges || _worldKeys.Length != _world.Length)
        {
            _sortedAt = _scene.OrderChanges;
            SortWorld();
        }
        SortScreen();
        var h = new HashCode();
        h.Add(Px); h.Add(_font.Ready); h.Add(_font.IsDefault); h.Add(DebugTriggers);
        // The glyphs' and the shapes' page (made again with the text atlas).
        if (_font.Ready) h.Add(_font.Font.Texture.Id);
        h.Add(Raylib.GetShapesTexture().Id);
        var blend = _interpolating ? Math.Clamp(StepBlend, 0f, 1f) : 1f;
        for (var i = 0; i < _world.Length; i++)
        {
            if (!Place(_world[i], _worldSeq[i], blend, out var q)) continue;
            h.Add(i); h.Add(q.Texture.Id); Add(ref h, q.Src); Add(ref h, q.Dst); h.Add(q.Origin.X); h.Add(q.Origin.Y); h.Add(q.Turn);
            h.Add(q.Tint.R | q.Tint.G << 8 | q.Tint.B << 16 | q.Tint.A << 24); h.Add((int)q.Blend);
            if (q.Clipped) { h.Add(q.ClipX); h.Add(q.ClipY); h.Add(q.ClipW); h.Add(q.ClipH); }
        }
        for (var i = 0; i < _screen.Length; i++)
        {
            var (isLabel, index, _) = _screen[i];
            h.Add(i);
            if (isLabel)
            {
                var l = _scene.Labels[index];
                if (!l.Visible || l.Color.A <= 0 || !l.Owner.ActiveInHierarchy) continue;
                h.Add(index); h.Add(l.FontSize); h.Add(l.Offset.X); h.Add(l.Offset.Y); h.Add((int)l.Anchor); Add(ref h, l.Color); Add(ref h, l.Outline);
                var text = l.Utf8;
                for (var k = 0; k < text.Length && text[k] != 0; k++) h.Add(text[k]);
            }
            else
            {
                var im = _scene.Images[index];
                if (im.Picture == null || !im.Visible || im.Tint.A <= 0 || !im.Owner.ActiveInHierarchy || SlotOf(im.Picture) is not { } slot) continue;
                h.Add(-1 - index); h.Add(slot.Texture.Id); Add(ref h, slot.Src); h.Add(im.Rect.X); h.Add(im.Rect.Y); h.Add(im.Rect.Width); h.Add(im.Rect.Height); Add(ref h, im.Tint);
            }
        }
        var ads = _engine.Ads;
        h.Add(ads.VisibleBanner != null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ads.VisibleBanner) : 0);
        h.Add((int)ads.BannerPosition); h.Add(ads.InterstitialShowing); h.Add(_engine.BannerCovered);
        var summary = h.ToHashCode();
        var same = _summed && summary == _summary && !DebugTriggers;
        _summary = summary;
        _summed = true;
        return same;
    }

    int _summary;
    bool _summed;

    static void Add(ref HashCode h, Rectangle r) { h.Add(r.X); h.Add(r.Y); h.Add(r.Width); h.Add(r.Height); }
    static void Add(ref HashCode h, Color4 c) { h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A); }

    /// <summary>The next SameAsLast answers false (the target was made again, or its picture lost).</summary>
    public void Invalidate() => _summed = false;

    /// <summary>Whether a screen label or picture is drawn at all.</summary>
    bool Shows(bool isLabel, int index)
    {
        if (isLabel)
        {
            var l = _scene.Labels[index];
            return l.Visible && l.Color.A > 0 && l.Owner.ActiveInHierarchy && l.Utf8[0] != 0;
        }
        var im = _scene.Images[index];
        return im.Picture != null && im.Visible && im.Tint.A > 0 && im.Owner.ActiveInHierarchy && SlotOf(im.Picture) != null;
    }

    /// <summary>Whether a screen rectangle covers the whole virtual screen.</summary>
    bool FillsScreen(ScreenRect r) => r.X <= -_w * 0.5f + 1 && r.Y <= -_h * 0.5f + 1 && r.X + r.Width >= _w * 0.5f - 1 && r.Y + r.Height >= _h * 0.5f - 1;

    /// <summary>Hands the target as drawn so far to AfterWorld, in the blend mode it was left in.</summary>
    void HandOn()
    {
        SetBlend(SpriteBlend.Normal);
        Raylib.EndBlendMode();
        AfterWorld!();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Counts.Flush();
    }

    /// <summary>A picture's atlas place, or null while its atlas is not up yet (nothing is drawn for it then).</summary>
    static AtlasSlot? SlotOf(Sprite s) => s.BackendData as AtlasSlot;

    // Draw orders read once per frame into arrays: the sorts then compare numbers, not objects.
    float[] _worldKeys = Array.Empty<float>(), _screenKeys = Array.Empty<float>();

    long _sortedAt = -1;

    /// <summary>World sprites by order, registration order among equals; nearly sorted from the frame before.</summary>
    void SortWorld()
    {
        var a = _world; var seq = _worldSeq; var n = a.Length;
        if (_worldKeys.Length != n) _worldKeys = new float[n];
        var keys = _worldKeys;
        for (var i = 0; i < n; i++) keys[i] = a[i].Owner.Order;
        for (var i = 1; i < n; i++)
        {
            var k = keys[i]; var sx = seq[i];
            if (keys[i - 1] < k || (keys[i - 1] == k && seq[i - 1] < sx)) continue;
            var x = a[i]; var j = i - 1;
            while (j >= 0 && (keys[j] > k || (keys[j] == k && seq[j] > sx)))
            { a[j + 1] = a[j]; seq[j + 1] = seq[j]; keys[j + 1] = keys[j]; j--; }
            a[j + 1] = x; seq[j + 1] = sx; keys[j + 1] = k;
        }
    }

    /// <summary>Screen pictures and labels by order, registration order (pictures first) among equals.</summary>
    void SortScreen()
    {
        var a = _screen; var n = a.Length;
        if (_screenKeys.Length != n) _screenKeys = new float[n];
        var keys = _screenKeys;
        var labels = _scene.Labels; var images = _scene.Images;
        for (var i = 0; i < n; i++) keys[i] = a[i].Label ? labels[a[i].Index].Order : images[a[i].Index].Order;
        for (var i = 1; i < n; i++)
        {
            var k = keys[i]; var x = a[i];
            if (keys[i - 1] < k || (keys[i - 1] == k && a[i - 1].Seq < x.Seq)) continue;
            var j = i - 1;
            while (j >= 0 && (keys[j] > k || (keys[j] == k && a[j].Seq > x.Seq))) { a[j + 1] = a[j]; keys[j + 1] = keys[j]; j--; }
            a[j + 1] = x; keys[j + 1] = k;
        }
    }

    SpriteBlend _blend;

    /// <summary>Switches the blend of the world's sprites (textures are premultiplied).</summary>
    void SetBlend(SpriteBlend b)
    {
        if (b == _blend) return;
        _blend = b;
        Raylib.EndBlendMode();
        Counts.Flush();
        switch (b)
        {
            case SpriteBlend.Add: Raylib.BeginBlendMode(BlendMode.AddColors); break;
            case SpriteBlend.Screen:
                // One plus the rest let through by one minus the picture's colour: lit, never past white.
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.Custom);
                break;
            default: Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); break;
        }
    }

    const int GlOne = 1, GlOneMinusSrcColor = 0x0301, GlFuncAdd = 0x8006;

    /// <summary>One world sprite as it is drawn: from where on which page, to where, turned, tinted, in which blend,
    /// inside which scissor box.</summary>
    struct Placed
    {
        public AtlasSlot Slot;
        /// <summary>The page the picture (or the copy of it drawn) is on.</summary>
        public Texture2D Texture;
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Turn;
        public Color Tint;
        public SpriteBlend Blend;
        public bool Clipped;
        public int ClipX, ClipY, ClipW, ClipH;
    }

    /// <summary>Works out how a world sprite is drawn; false when nothing of it is.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Place(SpriteRenderer r, int seq, float blend, out Placed q)
    {
        q = default;
        var s = r.Current;
        // One walk up the object's chain for whether it is active, and its place, turn and scale.
        if (s == null || !r.Visible || r.Tint.A <= 0 || !r.Owner.ActiveWorldTransform(out var at0, out var turn, out var sc)) return false;
        var between = blend < 1f && _poses.Between(seq, blend, ref at0, ref turn, ref sc);
        if (r == Watched) { WatchedAt = at0; WatchedBetween = between; }
        var pos = WorldToRender(r.ScreenFixed ? at0 : at0 - _scene.CameraOffset);
        var w = s.Width * r.SizeScale * MathF.Abs(sc.X) * K;
        var h = s.Height * r.SizeScale * MathF.Abs(sc.Y) * K;
        if (w <= 0 || h <= 0) return false;
        var reach = w + h;
        if (pos.X + reach < 0 || pos.Y + reach < 0 || pos.X - reach > _w * Px || pos.Y - reach > _h * Px) return false;
        var slot = SlotOf(s);
        if (slot == null) return false;
        var at = slot.For(w, out q.Texture);
        var px = s.Width > 0 ? s.PivotX / s.Width : 0.5f;
        var py = s.Height > 0 ? s.PivotY / s.Height : 0.5f;
        if (sc.X < 0) px = 1 - px;
        if (sc.Y < 0) py = 1 - py;
        q.Slot = slot;
        q.Src = new Rectangle(at.X, at.Y, sc.X < 0 ? -at.Width : at.Width, sc.Y < 0 ? -at.Height : at.Height);
        q.Dst = new Rectangle(pos.X, pos.Y, w, h);
        q.Origin = new Vector2(px * w, py * h);
        q.Turn = -turn;
        q.Tint = Premul(r.Tint);
        q.Blend = r.Blend;
        if (r.Clipped && !Clip(r, between ? seq : -1, blend, ref q)) return false;
        return true;
    }

    bool DrawWorld(SpriteRenderer r, int seq, float blend)
    {
        if (!Place(r, seq, blend, out var q)) return false;
        // A copy on the page bound now is drawn instead of the picture on another page.
        if (q.Slot.Also is { } also && q.Texture.Id != Counts.Bound && also.Texture.Id == Counts.Bound)
        {
            var at = also.For(q.Dst.Width, out q.Texture);
            q.Slot = also;
            q.Src = new Rectangle(at.X, at.Y, q.Src.Width < 0 ? -at.Width : at.Width, q.Src.Height < 0 ? -at.Height : at.Height);
        }
        SetBlend(q.Blend);
        if (q.Clipped) { Raylib.BeginScissorMode(q.ClipX, q.ClipY, q.ClipW, q.ClipH); Counts.Flush(); }
        if (q.Slot.Pieces is { } pieces) DrawPieces(q.Slot, pieces, q.Src.Width < 0, q.Src.Height < 0, q.Dst, q.Origin, q.Turn, q.Tint);
        else
        {
            Counts.Use(q.Texture.Id);
            Raylib.DrawTexturePro(q.Texture, q.Src, q.Dst, q.Origin, q.Turn, q.Tint);
        }
        if (q.Clipped) { Raylib.EndScissorMode(); Counts.Flush(); }
        return true;
    }

    /// <summary>A tiled picture, drawn as DrawTexturePro draws it whole: dst at its pivot, origin inside it, turned by
    /// turn degrees. A piece's edges are worked out from the picture's pixel columns and rows, so two pieces that meet
    /// share their edge exactly (no seam, no pixel drawn twice); pieces off the target are left out.</summary>
    void DrawPieces(AtlasSlot slot, AtlasSlot.Piece[] pieces, bool flipX, bool flipY, Rectangle dst, Vector2 origin, float turn, Color tint)
    {
        var pw = slot.Src.Width; var ph = slot.Src.Height;
        var fx = dst.Width / pw; var fy = dst.Height / ph;
        var turned = turn != 0;
        float sin = 0, cos = 1;
        if (turned) (sin, cos) = MathF.SinCos(turn * (MathF.PI / 180f));
        var right = _w * Px; var bottom = _h * Px;
        uint bound = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            // The piece's columns and rows in the picture as drawn (mirrored when flipped).
            float a0 = flipX ? pw - p.X - p.Src.Width : p.X, a1 = flipX ? pw - p.X : p.X + p.Src.Width;
            float b0 = flipY ? ph - p.Y - p.Src.Height : p.Y, b1 = flipY ? ph - p.Y : p.Y + p.Src.Height;
            // Corners relative to the pivot, in target pixels.
            float x0 = a0 * fx - origin.X, x1 = a1 * fx - origin.X, y0 = b0 * fy - origin.Y, y1 = b1 * fy - origin.Y;
            if (!turned && (dst.X + x1 <= 0 || dst.Y + y1 <= 0 || dst.X + x0 >= right || dst.Y + y0 >= bottom)) continue;
            var tex = p.Texture;
            float u0 = p.Src.X / tex.Width, u1 = (p.Src.X + p.Src.Width) / tex.Width;
            float v0 = p.Src.Y / tex.Height, v1 = (p.Src.Y + p.Src.Height) / tex.Height;
            if (flipX) (u0, u1) = (u1, u0);
            if (flipY) (v0, v1) = (v1, v0);
            Counts.Use(tex.Id);
            if (tex.Id != bound)
            {
                // One run of quads per page, as raylib's own calls make it.
                if (bound != 0) Rlgl.End();
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                Rlgl.Normal3f(0, 0, 1);
                bound = tex.Id;
            }
            // raylib's own order: top left, bottom left, bottom right, top right.
            Corner(u0, v0, x0, y0); Corner(u0, v1, x0, y1); Corner(u1, v1, x1, y1); Corner(u1, v0, x1, y0);
        }
        if (bound != 0) { Rlgl.End(); Rlgl.SetTexture(0); }

        void Corner(float u, float v, float x, float y)
        {
            Rlgl.TexCoord2f(u, v);
            if (turned) Rlgl.Vertex2f(dst.X + x * cos - y * sin, dst.Y + x * sin + y * cos);
            else Rlgl.Vertex2f(dst.X + x, dst.Y + y);
        }
    }

    /// <summary>A sprite's clip box on the target; false when nothing of it is on the target.</summary>
    bool Clip(SpriteRenderer r, int seq, float blend, ref Placed q)
    {
        var cam = r.ScreenFixed ? Vector2.Zero : _scene.CameraOffset;
        Vector2 min = r.ClipMin, max = r.ClipMax;
        if (seq >= 0) _poses.ClipBetween(seq, blend, ref min, ref max);
        var a = WorldToRender(min - cam);
        var b = WorldToRender(max - cam);
        var x0 = (int)MathF.Floor(MathF.Max(0, MathF.Min(a.X, b.X)));
        var y0 = (int)MathF.Floor(MathF.Max(0, MathF.Min(a.Y, b.Y)));
        var x1 = (int)MathF.Ceiling(MathF.Min(_w * Px, MathF.Max(a.X, b.X)));
        var y1 = (int)MathF.Ceiling(MathF.Min(_h * Px, MathF.Max(a.Y, b.Y)));
        if (x1 <= x0 || y1 <= y0) return false;
        q.Clipped = true;
        q.ClipX = x0; q.ClipY = y0; q.ClipW = x1 - x0; q.ClipH = y1 - y0;
        return true;
    }

    void DrawImage(ScreenImage im)
    {
        if (im.Picture == null || !im.Visible || im.Tint.A <= 0 || !im.Owner.ActiveInHierarchy) return;
        var slot = SlotOf(im.Picture);
        if (slot == null) return;
        var r = im.Rect;
        var dst = new Rectangle((_w * 0.5f + r.X) * Px, (_h * 0.5f - r.Y - r.Height) * Px, r.Width * Px, r.Height * Px);
        var src = slot.For(dst.Width, out var page);
        // A copy on the page bound now is drawn instead of the picture on another page.
        if (slot.Also is { } also && page.Id != Counts.Bound && also.Texture.Id == Counts.Bound)
        {
            slot = also;
            src = also.For(dst.Width, out page);
        }
        if (slot.Pieces is { } pieces) { DrawPieces(slot, pieces, false, false, dst, Vector2.Zero, 0, Premul(im.Tint)); return; }
        Counts.Use(page.Id);
        Raylib.DrawTexturePro(page, src, dst, Vector2.Zero, 0, Premul(im.Tint));
    }

    void DrawLabel(int index)
    {
        var label = _scene.Labels[index];
        if (!label.Visible || label.Color.A <= 0 || !label.Owner.ActiveInHierarchy || label.Utf8[0] == 0 || !_font.Ready) return;
        var size = label.FontSize * Px;
        if (size < 1) return;
        var layout = _layouts[index];
        _font.Update(layout, label, size);
        var x = (_w * 0.5f + label.Offset.X) * Px;
        var y = (_h * 0.5f - label.Offset.Y) * Px;
        Counts.Use(_font.Font.Texture.Id);
        _font.Draw(layout, label.Anchor, x, y, size, Tint(label.Color), Tint(label.Outline), MathF.Max(1f, size / 18f));
    }

    Color Tint(Color4 c) => _font.IsDefault ? C(c) : Premul(c);

    void DrawTriggers()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        var col = new Color(255, 60, 200, 255);
        var triggers = _scene.Triggers;
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.Enabled || !t.Owner.ActiveInHierarchy) continue;
            t.WorldCorners(c);
            for (var k = 0; k < 4; k++) c[k] -= _scene.CameraOffset;
            for (var k = 0; k < 4; k++)
                Raylib.DrawLineEx(WorldToRender(c[k]), WorldToRender(c[(k + 1) & 3]), MathF.Max(1f, 1.5f * Px), col);
            var p = WorldToRender(c[3]);
            if (i < _triggerNames.Length && _font.Ready) _font.DrawRaw(_triggerNames[i], p.X + 2, p.Y + 1, 12 * Px, col);
        }
    }
}
