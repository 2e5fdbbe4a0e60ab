// Pictures of the feedback: sparks, wreck debris and fire, the shock ring, glows, the red edge of a hit, the plate
// under the speed line, the flash of the countdown, the pressed arrows and wheel.
namespace Doroga.Art;

public static class FeelArt
{
    /// <summary>Registers every feedback picture (assets/feel/).</summary>
    public static void Register(ArtCatalogue art)
    {
        art.AddAsset("Iskra", "feel/iskra.svg");
        for (var i = 1; i <= 3; i++) art.AddAsset("Oblomok" + i, "feel/oblomok" + i + ".svg");
        art.AddAsset("Ogon", "feel/ogon.svg");
        art.AddAsset("Volna", "feel/volna.svg");
        art.AddAsset("Svechenie", "feel/svechenie.svg");
        art.AddAsset("KrayUdar", "feel/kray.svg");
        art.AddAsset("TextFon", "feel/textfon.svg");
        art.AddAsset("GoVspyshka", "feel/go.svg");
        art.AddAsset("Strelka_L", "feel/strelka.svg", new Dictionary<string, string> { ["flip"] = "" });
        art.AddAsset("Strelka_P", "feel/strelka.svg", new Dictionary<string, string> { ["flip"] = "scale(-1 1)" });
        art.AddAsset("Rul_Nazh", "feel/rul_nazh.svg");
    }
}
