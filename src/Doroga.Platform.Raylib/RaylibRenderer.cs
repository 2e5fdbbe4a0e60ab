// Draws the scene into the virtual screen: world sprites by order, then screen images and labels, then the adverts.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Drawing only reads the scene. Positions are scaled by Px, the render texture's pixels per virtual pixel.</summary>
sealed unsafe class RaylibRenderer
{
    /// <summary>World units shown across the design screen's height.</summary>
    public const float WorldHeight = 800f;
    readonly Engine _engine;
    readonly Scene _scene;
    readonly LabelFont _font;
    readonly string? _cacheDir;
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

    public RaylibRenderer(Engine engine, LabelFont font, string? cacheDir, Texture2D icon, HouseCardTexts card)
    {
        _engine = engine;
        _scene = engine.Scene;
        _font = font;
        _cacheDir = cacheDir;
        _w = engine.Device.ScreenWidth;
        _h = engine.Device.ScreenHeight;
        _ads = new AdOverlay(font, icon, card);
    }

    readonly Queue<SpriteImage> _pending = new();

    /// <summary>Keeps pictures ready for upload: each is uploaded when first drawn, the rest a few per frame.</summary>
    public void Defer(SpriteImage[] images)
    {
        foreach (var im in images)
        {
            if (im.Sprite.BackendData is Texture2D) continue;
            im.Sprite.BackendData = im;
            _pending.Enqueue(im);
        }
    }

    /// <summary>Uploads waiting pictures for up to budgetMs; true while some are left.</summary>
    public bool UploadSome(double budgetMs)
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (_pending.Count > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until) Upload(_pending.Dequeue());
        return _pending.Count > 0;
    }

    static void Upload(SpriteImage im)
    {
        if (im.Sprite.BackendData is Texture2D) return;
        var tex = MakeTexture(im.Rgba, im.Width, im.Height, im.Mipmaps);
        im.Sprite.BackendData = tex;
    }

    /// <summary>A trilinear-filtered texture from premultiplied RGBA pixels and their mip chain (made off this thread).</summary>
    public static Texture2D MakeTexture(byte[] rgba, int w, int h, int mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    Texture2D TextureOf(Sprite s)
    {
        if (s.BackendData is Texture2D t) return t;
        // Waiting for upload, or a picture not in the start-up catalogue (drawn now, once).
        Upload(s.BackendData as SpriteImage ?? SpritePixels.MakeOne(s, _cacheDir));
        return (Texture2D)s.BackendData!;
    }

    /// <summary>Takes the scene's drawables once it is built (objects are never made later).</summary>
    public void Prepare()
    {
        _world = new SpriteRenderer[_scene.Sprites.Count];
        _worldSeq = new int[_world.Length];
        for (var i = 0; i < _world.Length; i++) { _world[i] = _scene.Sprites[i]; _worldSeq[i] = i; }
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

    Vector2 WorldToRender(Vector2 w) => new((_w * 0.5f) * Px + w.X * K, (_h * 0.5f) * Px - w.Y * K);

    /// <summary>Draws one frame into the current render target.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Color(20, 24, 28, 255));
        SortWorld();
        SortScreen();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blend = SpriteBlend.Normal;
        for (var i = 0; i < _world.Length; i++) DrawWorld(_world[i]);
        SetBlend(SpriteBlend.Normal);
        var blend = true;
        for (var i = 0; i < _screen.Length; i++)
        {
            var (isLabel, index, _) = _screen[i];
            if (isLabel && blend) { Raylib.EndBlendMode(); blend = false; }
            else if (!isLabel && !blend) { Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); blend = true; }
            if (isLabel) DrawLabel(index);
            else DrawImage(_scene.Images[index]);
        }
        if (blend) Raylib.EndBlendMode();
        if (DebugTriggers) DrawTriggers();
        _ads.Draw(_engine.Ads, _w, _h, Px);
    }

    void SortWorld()
    {
        var a = _world; var seq = _worldSeq;
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i]; var sx = seq[i]; var j = i - 1;
            while (j >= 0 && (a[j].Owner.Order > x.Owner.Order || (a[j].Owner.Order == x.Owner.Order && seq[j] > sx)))
            { a[j + 1] = a[j]; seq[j + 1] = seq[j]; j--; }
            a[j + 1] = x; seq[j + 1] = sx;
        }
    }

    float ScreenOrder(int i) => _screen[i].Label ? _scene.Labels[_screen[i].Index].Order : _scene.Images[_screen[i].Index].Order;

    void SortScreen()
    {
        var a = _screen;
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var ox = x.Label ? _scene.Labels[x.Index].Order : _scene.Images[x.Index].Order;
            var j = i - 1;
            while (j >= 0)
            {
                var oj = ScreenOrder(j);
                if (oj < ox || (oj == ox && a[j].Seq < x.Seq)) break;
                a[j + 1] = a[j]; j--;
            }
            a[j + 1] = x;
        }
    }

    SpriteBlend _blend;

    /// <summary>Switches the blend of the world's sprites (textures are premultiplied).</summary>
    void SetBlend(SpriteBlend b)
    {
        if (b == _blend) return;
        _blend = b;
        Raylib.EndBlendMode();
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

    void DrawWorld(SpriteRenderer r)
    {
        var s = r.Current;
        if (s == null || !r.Visible || r.Tint.A <= 0 || !r.Owner.ActiveInHierarchy) return;
        var o = r.Owner;
        var pos = WorldToRender(r.DrawnPosition);
        var sc = o.WorldScale;
        var w = s.Width * r.SizeScale * MathF.Abs(sc.X) * K;
        var h = s.Height * r.SizeScale * MathF.Abs(sc.Y) * K;
        if (w <= 0 || h <= 0) return;
        var reach = w + h;
        if (pos.X + reach < 0 || pos.Y + reach < 0 || pos.X - reach > _w * Px || pos.Y - reach > _h * Px) return;
        var tex = TextureOf(s);
        var src = new Rectangle(0, 0, sc.X < 0 ? -tex.Width : tex.Width, sc.Y < 0 ? -tex.Height : tex.Height);
        var px = s.Width > 0 ? s.PivotX / s.Width : 0.5f;
        var py = s.Height > 0 ? s.PivotY / s.Height : 0.5f;
        if (sc.X < 0) px = 1 - px;
        if (sc.Y < 0) py = 1 - py;
        SetBlend(r.Blend);
        if (r.Clipped && !BeginClip(r)) return;
        Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), new Vector2(px * w, py * h), -o.WorldRotation, Premul(r.Tint));
        if (r.Clipped) Raylib.EndScissorMode();
    }

    /// <summary>Limits drawing to a sprite's clip box; false when nothing of it is on the target.</summary>
    bool BeginClip(SpriteRenderer r)
    {
        var cam = r.ScreenFixed ? Vector2.Zero : _scene.CameraOffset;
        var a = WorldToRender(r.ClipMin - cam);
        var b = WorldToRender(r.ClipMax - cam);
        var x0 = (int)MathF.Floor(MathF.Max(0, MathF.Min(a.X, b.X)));
        var y0 = (int)MathF.Floor(MathF.Max(0, MathF.Min(a.Y, b.Y)));
        var x1 = (int)MathF.Ceiling(MathF.Min(_w * Px, MathF.Max(a.X, b.X)));
        var y1 = (int)MathF.Ceiling(MathF.Min(_h * Px, MathF.Max(a.Y, b.Y)));
        if (x1 <= x0 || y1 <= y0) return false;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    void DrawImage(ScreenImage im)
    {
        if (im.Picture == null || !im.Visible || im.Tint.A <= 0 || !im.Owner.ActiveInHierarchy) return;
        var tex = TextureOf(im.Picture);
        var r = im.Rect;
        var dst = new Rectangle((_w * 0.5f + r.X) * Px, (_h * 0.5f - r.Y - r.Height) * Px, r.Width * Px, r.Height * Px);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, Premul(im.Tint));
    }

    void DrawLabel(int index)
    {
        var label = _scene.Labels[index];
        if (!label.Visible || label.Color.A <= 0 || !label.Owner.ActiveInHierarchy || label.Utf8[0] == 0) return;
        var size = label.FontSize * Px;
        if (size < 1) return;
        var layout = _layouts[index];
        _font.Update(layout, label, size);
        var x = (_w * 0.5f + label.Offset.X) * Px;
        var y = (_h * 0.5f - label.Offset.Y) * Px;
        _font.Draw(layout, label.Anchor, x, y, size, C(label.Color), C(label.Outline), MathF.Max(1f, size / 18f));
    }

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
            if (i < _triggerNames.Length) _font.DrawRaw(_triggerNames[i], p.X + 2, p.Y + 1, 12 * Px, col);
        }
    }
}
