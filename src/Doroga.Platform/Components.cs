// The components a scene object may carry: sprite drawable, box trigger, screen label, screen image.
using System.Numerics;
using System.Text;

namespace Doroga.Platform;

/// <summary>Draws a sprite at its object's world transform.</summary>
public sealed class SpriteRenderer
{
    public GameObject Owner { get; }
    /// <summary>The sprite shown; null draws nothing.</summary>
    public Sprite? Current;
    /// <summary>Colour tint multiplied into the picture.</summary>
    public Color4 Tint = Color4.White;
    /// <summary>Shown or hidden; hiding leaves the object's trigger working.</summary>
    public bool Visible = true;
    /// <summary>Extra factor on the sprite's natural size, for objects whose local units are not world units.</summary>
    public float SizeScale = 1f;
    /// <summary>How the picture is laid over what lies under it.</summary>
    public SpriteBlend Blend = SpriteBlend.Normal;
    /// <summary>Belongs to the screen rather than the world (a HUD picture): drawn where its object is, whatever the
    /// camera offset.</summary>
    public bool ScreenFixed;
    /// <summary>Drawn only inside the world box ClipMin..ClipMax (world units, moving with the camera).</summary>
    public bool Clipped;
    public Vector2 ClipMin, ClipMax;
    internal SpriteRenderer(GameObject owner) { Owner = owner; }

    /// <summary>Where the picture is drawn, world units: its object's world position, less the scene's camera offset
    /// unless the picture is screen-fixed.</summary>
    public Vector2 DrawnPosition => ScreenFixed ? Owner.WorldPosition : Owner.WorldPosition - Owner.Scene.CameraOffset;

    /// <summary>Draws the picture only inside a world box (lower-left and upper-right corners); ClearClip undoes it.</summary>
    public void ClipTo(Vector2 min, Vector2 max) { Clipped = true; ClipMin = min; ClipMax = max; }

    public void ClearClip() => Clipped = false;
}

/// <summary>An oriented box in its object's local units; reports overlaps with other switched-on triggers.</summary>
public sealed class BoxTrigger
{
    public GameObject Owner { get; }
    public bool Enabled = true;
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size;
    /// <summary>Centre offset in the object's local units.</summary>
    public Vector2 Offset;
    /// <summary>Collision layer bits of this trigger.</summary>
    public uint Layer = 1;
    /// <summary>Layers this trigger may be reported against; a pair needs both sides to accept the other.</summary>
    public uint Mask = uint.MaxValue;
    internal BoxTrigger(GameObject owner) { Owner = owner; }

    /// <summary>The four corners in world units (counter-clockwise from lower-left).</summary>
    public void WorldCorners(Span<Vector2> corners)
    {
        Owner.WorldTransform(out var pos, out var rot, out var sc);
        Vector2 c = pos, hx = new(Size.X * sc.X * 0.5f, 0), hy = new(0, Size.Y * sc.Y * 0.5f), off = Offset * sc;
        if (rot != 0)
        {
            // The same products as GameObject.Rotate, with the sine and cosine found once.
            var (sin, cos) = ExactMath.SinCos(rot * (MathF.PI / 180f), Owner.Scene.Engine.SimulationVersion);
            off = new Vector2(off.X * cos - off.Y * sin, off.X * sin + off.Y * cos);
            hx = new Vector2(hx.X * cos - hx.Y * sin, hx.X * sin + hx.Y * cos);
            hy = new Vector2(hy.X * cos - hy.Y * sin, hy.X * sin + hy.Y * cos);
        }
        c += off;
        corners[0] = c - hx - hy;
        corners[1] = c + hx - hy;
        corners[2] = c + hx + hy;
        corners[3] = c - hx + hy;
    }
}

/// <summary>A text drawn in screen space at a pixel offset from the screen centre (x right, y up).</summary>
public sealed class ScreenLabel
{
    public GameObject Owner { get; }
    string? _text = "";   // null while the text was set from characters and not read since
    // Room for the longest texts a screen shows (the end-of-run lines), so a text that grows while playing (the distance
    // passing 100 m) never makes new buffers in a step.
    const int Room = 256;
    char[] _chars = new char[Room];
    int _charCount;
    byte[] _utf8 = new byte[Room * 2];
    internal int Version;
    public int FontSize = 20;
    public Vector2 Offset;
    public bool Visible = true;
    public TextAnchor Anchor = TextAnchor.Center;
    public Color4 Color = Color4.White;
    /// <summary>Outline colour drawn behind the text; alpha 0 for none.</summary>
    public Color4 Outline = new(0, 0, 0, 0);
    /// <summary>Stacking order among screen labels and images: higher is drawn later.</summary>
    public float Order = 100;
    internal ScreenLabel(GameObject owner) { Owner = owner; }

    /// <summary>The text, lines joined by '\n'. Setting the same text again costs nothing.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            if (string.Equals(Text, value, StringComparison.Ordinal)) return;
            _text = value ?? "";
            var n = Encoding.UTF8.GetByteCount(_text);
            if (_utf8.Length < n + 1) _utf8 = new byte[n + 1];
            Encoding.UTF8.GetBytes(_text, 0, _text.Length, _utf8, 0);
            _utf8[n] = 0;
            Version++;
        }
    }

    /// <summary>Sets the text from characters without making a string, for labels whose numbers change while driving;
    /// Text makes the string only when it is read. The same characters again cost nothing.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        var current = _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);
        if (chars.SequenceEqual(current)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 2 * _chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        var n = Encoding.UTF8.GetByteCount(chars);
        if (_utf8.Length < n + 1) _utf8 = new byte[Math.Max(n + 1, 2 * _utf8.Length)];
        Encoding.UTF8.GetBytes(chars, _utf8);
        _utf8[n] = 0;
        Version++;
    }

    /// <summary>The text as a zero-terminated UTF-8 buffer, kept between frames so drawing allocates nothing.</summary>
    public byte[] Utf8 => _utf8;
}

/// <summary>A picture drawn in screen space in a pixel rectangle relative to the screen centre.</summary>
public sealed class ScreenImage
{
    public GameObject Owner { get; }
    public Sprite? Picture;
    public ScreenRect Rect;
    public bool Visible = true;
    public Color4 Tint = Color4.White;
    /// <summary>Stacking order among screen labels and images: higher is drawn later and gets releases first.</summary>
    public float Order;
    /// <summary>Whether this image takes pointer releases (its handler's, or swallowed when it has none).
    /// Decorations drawn over a bigger image's tap areas set this false so releases pass through.</summary>
    public bool TakesReleases = true;
    internal ScreenImage(GameObject owner) { Owner = owner; }
}
