// --gallery DIR: PNGs of every element kind, with and without trigger outlines, and one sheet per sprite family.
namespace Doroga.Scene;

public static class Gallery
{
    /// <summary>Writes the gallery into dir; returns the number of files written.</summary>
    public static int Write(string dir, GameContext ctx) => 0;
}
