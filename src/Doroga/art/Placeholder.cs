// A plain stand-in picture of the right size, for names whose drawing is still to come.
namespace Doroga.Art;

internal static class Placeholder
{
    /// <summary>Registers a soft grey rounded box with the given viewBox (minX minY width height, world units).</summary>
    public static void Add(ArtCatalogue art, string name, float minX, float minY, float w, float h, string colour = "#9aa0a8")
    {
        if (art.Contains(name)) return;
        var svg = $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='{minX} {minY} {w} {h}'>" +
                  $"<rect x='{minX + 1}' y='{minY + 1}' width='{w - 2}' height='{h - 2}' rx='{Math.Min(w, h) / 6}' fill='{colour}' opacity='0.8'/></svg>";
        art.AddSvg(name, svg);
    }
}
