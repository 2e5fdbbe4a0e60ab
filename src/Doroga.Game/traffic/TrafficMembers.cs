// The traffic family's tables: the twelve slots, the four vehicle types, the ten pedestrians.
namespace Doroga.Traffic;

/// <summary>One traffic slot's row: lane, slot, start place, respawn range and lane partners (slot indices 0..11).</summary>
public readonly record struct SlotMember(int Lane, int Slot, float StartX, float StartY,
    int RespawnMin, int RespawnMax, bool RespawnLeft, int Partner1, int Partner2);

/// <summary>One vehicle type: trigger size and forward offset in the car's local units, bounce angle.</summary>
public readonly record struct TrafficType(float Width, float Length, float Offset, int UgolOtbros);

/// <summary>One pedestrian's row: standing x on its crossing and which of the looks it wears.</summary>
public readonly record struct ChelMember(float ChelX, int Look);

public static class TrafficMembers
{
    /// <summary>Slots Car_1_1 .. Car_4_3. Respawn x is a random integer RespawnMin..RespawnMax, negated on the left lanes.
    /// Base speeds are the slot records' bazSpCar (260, 230, 200, 170 by lane).</summary>
    public static readonly SlotMember[] Slots =
    {
        new(1, 1, -120, 400, 118, 159, true, 1, 2),
        new(1, 2, -155, 660, 118, 159, true, 0, 2),
        new(1, 3, -120, 920, 118, 159, true, 0, 1),
        new(2, 1, -60, 490, 27, 66, true, 4, 5),
        new(2, 2, -45, 620, 27, 66, true, 3, 5),
        new(2, 3, -30, 800, 27, 66, true, 3, 4),
        new(3, 1, 30, 410, 26, 65, false, 7, 8),
        new(3, 2, 45, 600, 26, 65, false, 6, 8),
        new(3, 3, 60, 850, 26, 65, false, 6, 7),
        new(4, 1, 120, 420, 117, 158, false, 10, 11),
        new(4, 2, 130, 650, 117, 158, false, 9, 11),
        new(4, 3, 150, 870, 117, 158, false, 9, 10),
    };

    /// <summary>Vehicle types 1..4 (index 0..3): small car, estate, saloon, van.</summary>
    public static readonly TrafficType[] Types =
    {
        new(0.3f, 0.7f, 0.17f, 8),
        new(0.3f, 0.7f, 0.18f, 6),
        new(0.32f, 0.85f, 0.28f, 4),
        new(0.38f, 1.12f, 0.3f, 3),
    };

    /// <summary>Pedestrians Chel1 .. Chel10: two rows of five with the same standing x, each in its own look.</summary>
    public static readonly ChelMember[] Chel =
    {
        new(-185, 1), new(-92, 2), new(0, 3), new(92, 4), new(185, 5),
        new(-185, 3), new(-92, 5), new(0, 2), new(92, 1), new(185, 4),
    };

    /// <summary>Number of pedestrian looks (sprites Chel_S1.., Chel_L1.., Chel_P1..).</summary>
    public const int ChelLooks = 5;
}
