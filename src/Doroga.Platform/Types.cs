// Small value types shared by the engine and the game: colours, anchors.
using System.Numerics;

namespace Doroga.Platform;

/// <summary>A colour with red, green, blue and alpha channels in 0..1.</summary>
public struct Color4 : IEquatable<Color4>
{
    public float R, G, B, A;
    public Color4(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);

    /// <summary>From a hex string "#rrggbb" or "#rrggbbaa".</summary>
    public static Color4 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color4(C(0), C(2), C(4), s.Length >= 8 ? C(6) : 1f);
    }

    public readonly bool Equals(Color4 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color4 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color4 a, Color4 b) => a.Equals(b);
    public static bool operator !=(Color4 a, Color4 b) => !a.Equals(b);
}

/// <summary>Which point of a text block sits at the label's offset.</summary>
public enum TextAnchor { Center, TopCenter, BottomCenter, Left, Right, TopLeft, TopRight }

/// <summary>How a world sprite is laid over what is drawn before it.</summary>
public enum SpriteBlend
{
    /// <summary>Covers what lies under it by its alpha.</summary>
    Normal,
    /// <summary>Adds its light to what lies under it (glows, sparks).</summary>
    Add,
    /// <summary>Brightens what lies under it without washing it out (lamp light on a road).</summary>
    Screen,
}

/// <summary>Where a banner is shown.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>A rectangle in screen pixels relative to the screen centre, x right, y up; (X, Y) is its lower-left corner.</summary>
public struct ScreenRect
{
    public float X, Y, Width, Height;
    public ScreenRect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
