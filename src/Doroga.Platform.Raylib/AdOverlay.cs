// The local advert stand-in on screen: a full-screen house card with a close control, and a thin banner strip.
// Everything is drawn premultiplied from the text atlas (its white patch for the shapes, the emblem, the glyphs), the
// shapes before the texts, so the banner costs no texture switch.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Draws the advert service's house card and banner over everything. Texts are encoded once.</summary>
sealed class AdOverlay
{
    readonly LabelFont _font;
    readonly AtlasSet _atlases;
    readonly DrawCounter _counts;
    readonly byte[] _title, _tagline, _play, _badge, _banner, _keys;

    static byte[] Z(string s) => Encoding.UTF8.GetBytes(s + "\0");

    public AdOverlay(LabelFont font, AtlasSet atlases, HouseCardTexts texts, DrawCounter counts)
    {
        _font = font;
        _atlases = atlases;
        _counts = counts;
        _title = Z(texts.Title);
        _tagline = Z(texts.Tagline);
        _play = Z(texts.Play);
        _banner = Z(texts.Banner);
        _badge = Z(texts.Badge);
        _keys = Z(texts.Keys);
    }

    /// <summary>Draws the banner (unless a screen of our own covers the game) and, when up, the house card, in render
    /// pixels (px per virtual pixel), in the premultiplied blend mode.</summary>
    public void Draw(IAdService ads, int w, int h, float px, bool banner = true)
    {
        if (!_font.Ready) return;
        if (banner && ads.VisibleBanner != null) DrawBanner(ads.BannerPosition, w, h, px);
        if (ads.InterstitialShowing) DrawCard(w, h, px);
    }

    /// <summary>A colour for the premultiplied blend mode.</summary>
    static Color P(Color c) => new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    /// <summary>A text's colour: premultiplied, unless the font is raylib's own (then it is drawn as it is).</summary>
    Color T(Color c) => _font.IsDefault ? c : P(c);

    void Shape(int mode = DrawCounter.Quads) => _counts.Use(Raylib.GetShapesTexture().Id, mode);

    void Text(byte[] text, float x, float y, float size, Color c)
    {
        _counts.Use(_font.Font.Texture.Id);
        _font.DrawRaw(text, x, y, size, T(c));
    }

    /// <summary>A thin strip, LocalAdService.BannerHeightDesign high on the design screen: emblem, line, badge.</summary>
    void DrawBanner(BannerPosition where, int w, int h, float px)
    {
        var bh = LocalAdService.BannerHeight(h) * px;
        var k = bh / LocalAdService.BannerHeightDesign;   // render pixels per design pixel of the strip
        var top = where == BannerPosition.Top;
        var y = top ? 0 : h * px - bh;
        var W = w * px;
        Shape();
        Raylib.DrawRectangleGradientV(0, (int)y, (int)MathF.Ceiling(W), (int)MathF.Ceiling(bh), P(new Color(44, 74, 116, 245)), P(new Color(22, 38, 64, 245)));
        // A lit top edge and a dark seam on the side facing the game.
        var line = MathF.Max(1f, k);
        Raylib.DrawRectangleRec(new Rectangle(0, y, W, line), P(new Color(255, 255, 255, top ? 40 : 70)));
        Raylib.DrawRectangleRec(new Rectangle(0, top ? y + bh - line : y, W, line), P(top ? new Color(8, 14, 26, 200) : new Color(255, 255, 255, 70)));
        var isz = bh - 10 * k;
        var ix = 8 * k;
        Raylib.DrawRectangleRounded(new Rectangle(ix - 1 * k, y + 4 * k, isz + 2 * k, isz + 2 * k), 0.35f, 8, P(new Color(255, 255, 255, 36)));
        var bw = 28 * k; var bht = 16 * k;
        var badge = new Rectangle(W - bw - 10 * k, y + (bh - bht) * 0.5f, bw, bht);
        Raylib.DrawRectangleRounded(new Rectangle(badge.X, badge.Y + 1.5f * k, bw, bht), 0.5f, 8, new Color(150, 100, 0, 255));
        Raylib.DrawRectangleRounded(badge, 0.5f, 8, new Color(255, 196, 40, 255));
        DrawEmblem(ix, y + 5 * k, isz);
        var ts = 15 * k;
        Text(_banner, ix + isz + 10 * k, y + (bh - ts) * 0.5f, ts, new Color(240, 244, 250, 255));
        var bs = 11 * k;
        var tw = _font.Measure(_badge, bs);
        Text(_badge, badge.X + (bw - tw) * 0.5f, badge.Y + (bht - bs) * 0.5f, bs, new Color(60, 40, 0, 255));
    }

    void DrawCard(int w, int h, float px)
    {
        var W = w * px; var H = h * px;
        Shape();
        Raylib.DrawRectangleGradientV(0, 0, (int)W, (int)H, P(new Color(10, 18, 32, 235)), P(new Color(4, 8, 16, 245)));
        var cw = MathF.Min(W - 40 * px, 400 * px);
        var ch = MathF.Min(H - 120 * px, 560 * px);
        var card = new Rectangle((W - cw) * 0.5f, (H - ch) * 0.5f, cw, ch);
        Raylib.DrawRectangleRounded(new Rectangle(card.X + 6 * px, card.Y + 10 * px, cw, ch), 0.08f, 12, P(new Color(0, 0, 0, 110)));
        Raylib.DrawRectangleRounded(card, 0.08f, 12, new Color(250, 250, 246, 255));
        var top = new Rectangle(card.X, card.Y, cw, ch * 0.55f);
        Raylib.DrawRectangleRounded(top, 0.14f, 12, new Color(86, 176, 80, 255));
        Raylib.DrawRectangleRec(new Rectangle(top.X, top.Y + top.Height * 0.6f, cw, top.Height * 0.4f), new Color(86, 176, 80, 255));
        var bw = cw * 0.6f; var bh = 56 * px;
        var btn = new Rectangle(card.X + (cw - bw) * 0.5f, card.Y + ch - bh - 28 * px, bw, bh);
        Raylib.DrawRectangleRounded(new Rectangle(btn.X, btn.Y + 4 * px, bw, bh), 0.5f, 12, new Color(176, 112, 0, 255));
        Raylib.DrawRectangleRounded(btn, 0.5f, 12, new Color(255, 176, 32, 255));
        // Close control in the card's corner, and a pill for the keys that close it too, to its left.
        var cc = new Vector2(card.X + cw - 22 * px, card.Y + 22 * px);
        Raylib.DrawCircleV(cc, 16 * px, P(new Color(0, 0, 0, 150)));
        var ks = 14 * px;
        var kw = _font.Measure(_keys, ks) + 16 * px;
        var pill = new Rectangle(cc.X - 16 * px - 8 * px - kw, cc.Y - 11 * px, kw, 22 * px);
        Raylib.DrawRectangleRounded(pill, 0.5f, 8, P(new Color(0, 0, 0, 120)));
        Shape(DrawCounter.Lines);
        Raylib.DrawCircleLinesV(cc, 16 * px, P(new Color(255, 255, 255, 200)));
        Shape(DrawCounter.Triangles);
        var xs = 6 * px;
        Raylib.DrawLineEx(cc - new Vector2(xs, xs), cc + new Vector2(xs, xs), 2.5f * px, Color.White);
        Raylib.DrawLineEx(cc + new Vector2(-xs, xs), cc + new Vector2(xs, -xs), 2.5f * px, Color.White);
        var isz = MathF.Min(cw, top.Height) * 0.62f;
        DrawEmblem(card.X + (cw - isz) * 0.5f, top.Y + (top.Height - isz) * 0.5f, isz);
        Centered(_title, card.X, cw, top.Y + top.Height + 22 * px, 42 * px, new Color(36, 44, 56, 255));
        Centered(_tagline, card.X, cw, top.Y + top.Height + 76 * px, 20 * px, new Color(90, 98, 110, 255));
        Centered(_play, btn.X, bw, btn.Y + bh * 0.5f - 13 * px, 26 * px, new Color(255, 255, 255, 255));
        Text(_keys, pill.X + 8 * px, pill.Y + (pill.Height - ks) * 0.5f, ks, new Color(255, 255, 255, 230));
    }

    void Centered(byte[] text, float x, float width, float y, float size, Color c)
    {
        var tw = _font.Measure(text, size);
        Text(text, x + (width - tw) * 0.5f, y, size, c);
    }

    void DrawEmblem(float x, float y, float size)
    {
        var slot = _atlases.Emblem;
        if (slot == null) return;
        _counts.Use(slot.Texture.Id);
        Raylib.DrawTexturePro(slot.Texture, slot.Src, new Rectangle(x, y, size, size), Vector2.Zero, 0, Color.White);
    }
}
