// What the player's cars and the traffic share: the object scale and the letters in their picture names.
namespace Doroga.Core;

/// <summary>Car types and colours as the pictures name them.</summary>
public static class Cars
{
    /// <summary>Cars' object scale: the type tables' trigger sizes are in local units of 1/152 of a world unit.</summary>
    public const float Scale = 152f;
    /// <summary>Traffic cars' object scale: their type table's trigger sizes are in local units of 1/104 of a world unit,
    /// and their pictures, drawn for the player's scale, shrink with it. A van is then 116 long (nose 89 ahead of its
    /// rear axle, tail 27 behind), so no two cars overlap on their start places, whose closest pair (lane 2) is 130
    /// apart. The player's car keeps its size: at the road's edge it must still reach the walls.</summary>
    public const float TrafficScale = 104f;

    /// <summary>Type letters L, D, G, A for car types 1..4; colour letters K, J, S, Z for colours 1..4.</summary>
    public static readonly string[] TypeLetters = { "L", "D", "G", "A" };
    public static readonly string[] ColourLetters = { "K", "J", "S", "Z" };

    /// <summary>Picture name of a traffic car of type 1..4 and colour 1..4, e.g. "TrafficCar_GS".</summary>
    public static string TrafficSprite(int tip, int cvet) => "TrafficCar_" + TypeLetters[tip - 1] + ColourLetters[cvet - 1];

    /// <summary>Picture name of the traffic shadow of type 1..4, e.g. "TrafficCar_GT".</summary>
    public static string TrafficShadowSprite(int tip) => "TrafficCar_" + TypeLetters[tip - 1] + "T";
}
