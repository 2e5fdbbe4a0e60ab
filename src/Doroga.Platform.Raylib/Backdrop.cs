// The bars beside the picture: the road's verges carried on outward, blurred and darkened.
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Fills the letterbox bars with a quiet backdrop made from the world's outer edges (the road's surroundings,
/// without the screen's pictures and labels): the strip of verge along each side of the picture, mirrored outward, blurred through two small copies and darkened, with a soft shadow
/// where it meets the picture. It draws only inside the bars (Letterbox.Bars), never over the picture, and takes no
/// input: the window's pointer is mapped onto the picture as before.</summary>
sealed class Backdrop
{
    /// <summary>The blurred copies' sizes against the picture: an eighth, then a sixteenth across and a fortieth down
    /// (the strip is stretched across the bar, so it is blurred most along it).</summary>
    const int FirstCut = 8, SecondCutX = 16, SecondCutY = 40;
    /// <summary>How much of the picture's width (or height) along each edge is carried out into the bar: the verge beside
    /// the road's kerbs (the kerbs end near x ±215 of the 480 units across).</summary>
    const float EdgeShare = 0.05f;
    /// <summary>The backdrop's brightness: the verges in shade.</summary>
    static readonly Color Shade = new(72, 76, 82, 255);
    RenderTexture2D _first, _second;
    int _forW, _forH;
    bool _made;

    /// <summary>Whether the blurred copies are made (for the picture's present size).</summary>
    public bool Ready(Texture2D picture) => _made && _forW == picture.Width && _forH == picture.Height;

    /// <summary>Makes the blurred copies again from the world just drawn into the picture's render texture (stored
    /// upside down), before the screen's own pictures and labels go over it: called while that texture is bound.</summary>
    public void Update(RenderTexture2D picture, DrawCounter counts)
    {
        var tex = picture.Texture;
        if (_forW != tex.Width || _forH != tex.Height) Resize(tex.Width, tex.Height);
        Raylib.EndTextureMode();
        Copy(tex, _first, counts);
        Copy(_first.Texture, _second, counts);
        Raylib.BeginTextureMode(picture);
        _made = true;
    }

    void Resize(int w, int h)
    {
        Close();
        _forW = w; _forH = h;
        _first = Raylib.LoadRenderTexture(Math.Max(2, w / FirstCut), Math.Max(2, h / FirstCut));
        _second = Raylib.LoadRenderTexture(Math.Max(2, w / SecondCutX), Math.Max(2, h / SecondCutY));
        Raylib.SetTextureFilter(_first.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_second.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_second.Texture, TextureWrap.Clamp);
    }

    static void Copy(Texture2D from, RenderTexture2D to, DrawCounter counts)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(Color.Black);
        counts.Use(from.Id);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        counts.Flush();
    }

    /// <summary>Draws the backdrop into the bars of the window (premultiplied blend; u drawing units per pixel).</summary>
    public void Draw(in Letterbox box, float u, DrawCounter counts)
    {
        if (!_made) return;
        var (a, b) = box.Bars;
        if (a.IsEmpty && b.IsEmpty) return;
        var tex = _second.Texture;
        float tw = tex.Width, th = tex.Height;
        var pic = box.Picture;
        counts.Use(tex.Id);
        // The strip along each edge, turned over so that it runs on outward from the picture's edge and stretched
        // across the bar. (The copies are stored upside down: a negative height draws them upright.)
        if (box.SideBars)
        {
            var strip = MathF.Max(1, tw * EdgeShare);
            Stretch(tex, new Rectangle(0, 0, -strip, -th), a, u);
            Stretch(tex, new Rectangle(tw - strip, 0, -strip, -th), b, u);
        }
        else
        {
            var strip = MathF.Max(1, th * EdgeShare);
            Stretch(tex, new Rectangle(0, th - strip, tw, strip), a, u);
            Stretch(tex, new Rectangle(0, 0, tw, strip), b, u);
        }
        counts.Use(Raylib.GetShapesTexture().Id);
        Shadow(a, pic, box.SideBars, u);
        Shadow(b, pic, box.SideBars, u);
    }

    static void Stretch(Texture2D tex, Rectangle src, PixelRect bar, float u)
    {
        if (bar.IsEmpty) return;
        Raylib.DrawTexturePro(tex, src, new Rectangle(bar.X * u, bar.Y * u, bar.Width * u, bar.Height * u), Vector2.Zero, 0, Shade);
    }

    /// <summary>A soft shade in the bar along the picture's edge, and the bar's far side a little darker still.</summary>
    static void Shadow(PixelRect bar, PixelRect pic, bool side, float u)
    {
        if (bar.IsEmpty) return;
        var dark = new Color(0, 0, 0, 110);
        var clear = new Color(0, 0, 0, 0);
        var far = new Color(0, 0, 0, 70);
        if (side)
        {
            var w = Math.Min(bar.Width, 28);
            var next = bar.X + bar.Width == pic.X;
            var x = next ? bar.X + bar.Width - w : bar.X;
            Raylib.DrawRectangleGradientH((int)(x * u), (int)(bar.Y * u), (int)(w * u), (int)(bar.Height * u), next ? clear : dark, next ? dark : clear);
            var fw = bar.Width - w;
            if (fw > 0)
            {
                var fx = next ? bar.X : bar.X + w;
                Raylib.DrawRectangleGradientH((int)(fx * u), (int)(bar.Y * u), (int)(fw * u), (int)(bar.Height * u), next ? far : clear, next ? clear : far);
            }
        }
        else
        {
            var h = Math.Min(bar.Height, 28);
            var next = bar.Y + bar.Height == pic.Y;
            var y = next ? bar.Y + bar.Height - h : bar.Y;
            Raylib.DrawRectangleGradientV((int)(bar.X * u), (int)(y * u), (int)(bar.Width * u), (int)(h * u), next ? clear : dark, next ? dark : clear);
        }
    }

    public void Close()
    {
        if (_first.Id != 0) Raylib.UnloadRenderTexture(_first);
        if (_second.Id != 0) Raylib.UnloadRenderTexture(_second);
        _first = _second = default;
        _made = false;
    }
}
