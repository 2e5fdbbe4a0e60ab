// Pictures of the menu phase: the menu, the steering and colour markers, the off marks, the consent pictures, the dialogs' backdrops.

namespace Doroga.Art;

public static class MenuArt
{
    /// <summary>The player's four colours, K, J, S, Z = cvetCar 1..4: red, yellow, blue, green (base, highlight, shade),
    /// the same as the car pictures' paints; the menu's swatches are drawn in them, yellow with a dark stripe.</summary>
    public static readonly (string Letter, string Base, string Light, string Dark)[] PlayerColours =
    {
        ("K", "#d7263d", "#f06a7e", "#8f1526"),
        ("J", "#f5b700", "#ffd95e", "#b07c00"),
        ("S", "#1b74d1", "#5aa6f2", "#0e4688"),
        ("Z", "#21a35b", "#62d394", "#116a38"),
    };

    /// <summary>The consent picture's wording, English and Russian.</summary>
    static readonly Dictionary<string, string> ConsentEn = new()
    {
        ["title"] = "Personalized adverts?",
        ["l1"] = "Doroga is free to play and shows",
        ["l2"] = "an advert now and then.",
        ["l3"] = "May the advert service choose",
        ["l4"] = "adverts that suit your interests",
        ["l5"] = "instead of general ones?",
        ["n1"] = "You can change your answer at any time:",
        ["n2"] = "ADS PERSONALIZATION in the menu",
        ["p1"] = "How the advert service",
        ["p2"] = "handles data: privacy policy",
        ["s1"] = "Your answer is kept on this computer only.",
        ["yes"] = "YES, PERSONALIZE",
        ["no"] = "NO, THANKS",
    };

    static readonly Dictionary<string, string> ConsentRu = new()
    {
        ["title"] = "Персональная реклама?",
        ["l1"] = "Дорога бесплатна и иногда",
        ["l2"] = "показывает рекламу.",
        ["l3"] = "Можно ли рекламному сервису",
        ["l4"] = "подбирать рекламу по вашим",
        ["l5"] = "интересам, а не любую?",
        ["n1"] = "Ответ можно изменить в любой момент:",
        ["n2"] = "ADS PERSONALIZATION в меню",
        ["p1"] = "Политика конфиденциальности",
        ["p2"] = "рекламного сервиса",
        ["s1"] = "Ответ хранится только на этом компьютере.",
        ["yes"] = "ДА, ПОДБИРАТЬ",
        ["no"] = "НЕТ, СПАСИБО",
    };

    /// <summary>The two dialogs' backdrops share one drawing; the badge shows a door (quit) or pause bars.</summary>
    static readonly Dictionary<string, string> QuitBackdrop = new()
    {
        ["dim"] = "0.7",
        ["icon"] = "<path d='M-10 -160 L 8 -160 L 8 -132 L -10 -132 Z' fill='#7a3a00'/><path d='M-10 -160 L 2 -156 L 2 -128 L -10 -132 Z' fill='#ffffff'/>" +
                   "<path d='M10 -146 L 20 -146 M 16 -151 L 21 -146 L 16 -141' fill='none' stroke='#ffffff' stroke-width='3.5' stroke-linecap='round' stroke-linejoin='round'/>",
    };

    static readonly Dictionary<string, string> PauseBackdrop = new()
    {
        ["dim"] = "0.55",
        ["icon"] = "<rect x='-11' y='-159' width='8' height='26' rx='3' fill='#ffffff'/><rect x='3' y='-159' width='8' height='26' rx='3' fill='#ffffff'/>",
    };

    public static void Register(ArtCatalogue art)
    {
        var swatches = new Dictionary<string, string>();
        foreach (var (letter, b, light, dark) in PlayerColours)
        {
            swatches[letter] = b;
            swatches[letter + "l"] = light;
            swatches[letter + "d"] = dark;
        }
        art.AddAsset("Meny", "menu/Meny.svg", swatches);
        art.AddAsset("MarkerControl", "menu/MarkerControl.svg");
        art.AddAsset("MarkerCvet", "menu/MarkerCvet.svg");
        art.AddAsset("MusicOff", "menu/OffMark.svg");
        art.AddAsset("SoundOff", "menu/OffMark.svg");
        var consent = ArtCatalogue.ReadAsset("menu/MenyGDPR.svg");
        art.AddSvg("MenyGDPR_en", ArtCatalogue.Fill(consent, ConsentEn));
        art.AddSvg("MenyGDPR_ru", ArtCatalogue.Fill(consent, ConsentRu));
        art.AddAsset("LoadBar", "menu/LoadBar.svg");
        art.AddAsset("LoadBarFill", "menu/LoadBarFill.svg");
        art.AddAsset("ExitFon", "menu/DialogFon.svg", QuitBackdrop);
        art.AddAsset("StopFon", "menu/DialogFon.svg", PauseBackdrop);
    }
}
