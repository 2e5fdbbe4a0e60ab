// The art catalogue: every picture by the name a script asks for. Each subsystem registers its own.
using System.Reflection;
using Doroga.Platform;

namespace Doroga.Art;

/// <summary>Pictures by name. SVG sources come from the embedded assets/ folder or from templates filled in code.</summary>
public sealed class ArtCatalogue
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    static readonly Assembly Asm = typeof(ArtCatalogue).Assembly;

    public IEnumerable<Sprite> All => _sprites.Values;
    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite of this name; a missing name is a scene-building fault and throws.</summary>
    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException("no picture named " + name);

    /// <summary>Adds a sprite from SVG text.</summary>
    public Sprite AddSvg(string name, string svg)
    {
        var s = SvgSprite.FromSvg(name, svg);
        _sprites.Add(name, s);
        return s;
    }

    /// <summary>Adds a sprite from an embedded file under assets/, e.g. "ui/menu.svg", with {key} placeholders replaced.</summary>
    public Sprite AddAsset(string name, string assetPath, IReadOnlyDictionary<string, string>? fill = null)
        => AddSvg(name, Fill(ReadAsset(assetPath), fill));

    /// <summary>The text of an embedded asset under assets/.</summary>
    public static string ReadAsset(string assetPath)
    {
        using var s = Asm.GetManifestResourceStream("assets/" + assetPath)
            ?? throw new FileNotFoundException("no embedded asset assets/" + assetPath);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Replaces {key} placeholders in a template.</summary>
    public static string Fill(string template, IReadOnlyDictionary<string, string>? fill)
    {
        if (fill == null) return template;
        foreach (var (k, v) in fill) template = template.Replace("{" + k + "}", v, StringComparison.Ordinal);
        return template;
    }
}
