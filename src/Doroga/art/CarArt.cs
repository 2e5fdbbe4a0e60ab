// Pictures of the player's car and the run: cars, wrecks, shadows, headlights, menu car pictures, steering,
// condition picture, explosion, smoke, helicopter, stars, end-of-run backdrop.
namespace Doroga.Art;

public static class CarArt
{
    /// <summary>Type letters L, D, G, A for car types 1..4; colour letters K, J, S, Z for colours 1..4.</summary>
    public static readonly string[] TypeLetters = { "L", "D", "G", "A" };
    public static readonly string[] ColourLetters = { "K", "J", "S", "Z" };

    /// <summary>ViewBox (minX, minY, w, h) of each car type in world units; pivot near the rear axle, front up.</summary>
    public static readonly (float X, float Y, float W, float H)[] CarBox =
    {
        (-26, -84, 52, 116), (-26, -85, 52, 116), (-28, -112, 56, 140), (-32, -136, 64, 180),
    };

    public static void Register(ArtCatalogue art)
    {
        for (var t = 0; t < 4; t++)
        {
            var (x, y, w, h) = CarBox[t];
            foreach (var c in ColourLetters) Placeholder.Add(art, "Car_" + TypeLetters[t] + c, x, y, w, h, "#c0392b");
            Placeholder.Add(art, "Car_" + TypeLetters[t] + "R", x, y, w, h, "#333333");
            Placeholder.Add(art, "Car_" + TypeLetters[t] + "T", x, y, w, h, "#000000");
            foreach (var c in ColourLetters) Placeholder.Add(art, "imageCar" + TypeLetters[t] + c, -115, -80, 230, 160, "#c0392b");
        }
        Placeholder.Add(art, "SvetFar", -70, -200, 140, 400, "#fff6c0");
        Placeholder.Add(art, "Rul", -130, -130, 260, 260);
        Placeholder.Add(art, "Strelki", -240, -50, 480, 100);
        for (var i = 0; i <= 20; i++) Placeholder.Add(art, "Indikator" + i, -40, -60, 80, 120);
        for (var i = 0; i <= 15; i++) Placeholder.Add(art, "vzriv_" + i, -100, -100, 200, 200, "#ff9f1c");
        Placeholder.Add(art, "smok", -30, -30, 60, 60, "#555555");
        for (var i = 1; i <= 3; i++) Placeholder.Add(art, "Vertolet_" + i, -90, -110, 180, 220, "#2e5d3a");
        Placeholder.Add(art, "Vint", -120, -120, 240, 240, "#222222");
        for (var i = 0; i <= 5; i++) Placeholder.Add(art, "Star" + i, -150, -35, 300, 70, "#f5c518");
        Placeholder.Add(art, "EndFon", -220, -160, 440, 320, "#1d2733");
    }
}
