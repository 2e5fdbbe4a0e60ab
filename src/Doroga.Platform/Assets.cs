// Sprites and sound clips: what the game draws and plays. The backends fill in their own data lazily.
namespace Doroga.Platform;

/// <summary>Draws a picture's premultiplied RGBA pixels into a width × height region of a buffer whose rows are
/// rowBytes apart (top row first).</summary>
public delegate void PixelPainter(IntPtr pixels, int width, int height, int rowBytes);

/// <summary>A picture with its natural size in world units and its pivot.</summary>
public sealed class Sprite
{
    /// <summary>Catalogue name, e.g. "Car_LK".</summary>
    public string Name { get; }
    /// <summary>Natural width and height in world units.</summary>
    public float Width { get; }
    public float Height { get; }
    /// <summary>Pivot measured from the picture's left and top edges, in world units.</summary>
    public float PivotX { get; }
    public float PivotY { get; }
    /// <summary>Produces RGBA pixels (row-major, top row first, premultiplied = false) at the given pixel size.</summary>
    public Func<int, int, byte[]>? Rasterize { get; }
    /// <summary>Draws premultiplied pixels straight into a backend's buffer (an atlas page); null draws through Rasterize.</summary>
    public PixelPainter? Paint { get; }
    /// <summary>The picture's source text (SVG), when known; keys the backend's pixel cache.</summary>
    public string? Source { get; }
    /// <summary>The atlas the picture is packed into: pictures needed at the same time share one ("" for the backend's own).</summary>
    public string Atlas { get; set; } = "";
    /// <summary>Never stored as tiles, even in an atlas that tiles its large pictures: a picture drawn every frame that
    /// tiles would save little of (each piece is one more quad for a software driver to set up).</summary>
    public bool KeepWhole { get; set; }
    /// <summary>A second atlas that holds a copy of the picture (null: none): where the draw order comes to the picture
    /// just after a picture of that atlas, the copy is drawn and the frame needs no texture switch for it.</summary>
    public string? AlsoIn { get; set; }
    /// <summary>The largest share of its natural size the picture is drawn at: it is rasterised that large.</summary>
    public float MaxScale { get; set; } = 1f;
    /// <summary>The smallest share of its natural size the picture is drawn at: well below MaxScale, its atlas gets mip
    /// levels.</summary>
    public float MinScale { get; set; } = 1f;
    /// <summary>Backend-owned data (a texture); null until the backend loads it.</summary>
    internal object? BackendData;

    public Sprite(string name, float width, float height, float pivotX, float pivotY, Func<int, int, byte[]>? rasterize,
        string? source = null, PixelPainter? paint = null)
    {
        Name = name; Width = width; Height = height; PivotX = pivotX; PivotY = pivotY; Rasterize = rasterize; Source = source;
        Paint = paint;
    }

    public override string ToString() => Name;
}

/// <summary>A sound: mono float samples made on demand, with a known length so silent backends can time it.</summary>
public sealed class SoundClip
{
    public const int SampleRate = 44100;
    public string Name { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration { get; }
    /// <summary>Makes the samples (−1..1, mono, SampleRate); called at most once, by an audio backend.</summary>
    public Func<float[]> Synthesize { get; }
    /// <summary>Background music (the music volume scales it); every other clip is an effect.</summary>
    public bool IsMusic { get; set; }
    internal object? BackendData;

    public SoundClip(string name, float duration, Func<float[]> synthesize)
    {
        Name = name; Duration = duration; Synthesize = synthesize;
    }

    public override string ToString() => Name;
}
