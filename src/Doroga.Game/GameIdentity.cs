// The game's name, window title, icon, folder name and house-card texts, handed to the engine by the program.
using Doroga.Art;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga;

/// <summary>Who the game is, for the engine and the desktop.</summary>
public static class GameIdentity
{
    public const string Name = "Doroga";
    /// <summary>Folder name under the platform's config and cache folders.</summary>
    public const string FolderName = "doroga";
    /// <summary>Put before every console line.</summary>
    public const string MessagePrefix = "doroga: ";

    /// <summary>The game's own typeface, DejaVu Sans in regular and bold (licence in assets/fonts): the labels are drawn
    /// in the bold face, the pictures' text in the weight it asks for.</summary>
    public static (CheckedFont? Regular, CheckedFont? Bold) OwnFonts() =>
        (TextFonts.Own(typeof(GameIdentity).Assembly, "assets/fonts/DejaVuSans.ttf"),
         TextFonts.Own(typeof(GameIdentity).Assembly, "assets/fonts/DejaVuSans-Bold.ttf"));

    /// <summary>The game's identity with the house card's texts in the language the game will speak.</summary>
    public static AppIdentity For(string language) => new()
    {
        Name = Name,
        WindowTitle = Name,
        IconSvg = ArtCatalogue.ReadAsset("icon.svg"),
        FolderName = FolderName,
        Card = BasicModule.IsRussianFor(language)
            ? new HouseCardTexts { Title = "DOROGA", Tagline = "Бесконечная дорога ждёт!", Play = "ИГРАТЬ", Banner = "Дорога — гоняй без конца" }
            : new HouseCardTexts { Title = "DOROGA", Tagline = "The endless road is waiting!", Play = "PLAY", Banner = "Doroga — drive without end" },
    };
}
