// The shared game state: phase, run values, dialog requests, traffic slots, settings and records.
namespace Doroga.Core;

/// <summary>One traffic slot's record (lane L, slot S); the fields of the slot "_L_S".</summary>
[Doroga.Platform.Rules]
public sealed class TrafficSlot
{
    /// <summary>Current forward speed along the road, units per second.</summary>
    public float speedCar;
    /// <summary>Base speed of the lane, units per second.</summary>
    public float bazSpCar;
    /// <summary>Heading angle, degrees, positive = nose left.</summary>
    public float ugolCar;
    /// <summary>Position, world units.</summary>
    public float xCar, yCar;
    /// <summary>Vehicle type 1..4.</summary>
    public int tipCar;
    /// <summary>Colour 1..4.</summary>
    public int cvetCar;
    /// <summary>Braking in progress (set by the slot's shadow).</summary>
    public bool brakeCar;
    /// <summary>Braking deceleration, units per second squared.</summary>
    public int brakeSila;
}

/// <summary>The blackboard through which the game's scripts talk: static fields that the scripts named on each write
/// and others read. Several have more than one writer; the run start (<c>RunStart</c>) sets the run's values.</summary>
public sealed partial class BasicModule
{
    /// <summary>Lane base speeds, lanes 1..4.</summary>
    public static ReadOnlySpan<float> LaneSpeed => [260f, 230f, 200f, 170f];

    /// <summary>English name of the system language. Written by BasicModule at creation.</summary>
    public static string Lanquage = "";
    /// <summary>Game phase: 1 menu, 2 run. Written by the run start, EndGame and StopGame.</summary>
    public static int faza_Game = 1;
    /// <summary>Start countdown, seconds. Written by the run start and OtschetStart.</summary>
    public static float timeStart;
    /// <summary>Steering rate, degrees per second. Written by the run start, BasicModule and MyCar.</summary>
    public static float chuvUpr = 80f;
    /// <summary>Distance driven in this run, world units. Written by the run start, UprTrack and EndGame.</summary>
    public static int proDistance;
    /// <summary>Condition of the player car, 20 intact .. 0 wrecked. Written by the run start and MyCar.</summary>
    public static int isprCar = 20;
    /// <summary>Forward speed of the player car = road scroll speed, units per second. Written by the run start, UprTrack
    /// (acceleration, braking) and MyCar (hit losses).</summary>
    public static float speedCar;
    /// <summary>Steering angle, degrees, positive = nose left. Written by the run start, Control and MyCar.</summary>
    public static float ugolPovorota;
    /// <summary>Horizontal position of the player car. Written by the run start and MyCar.</summary>
    public static float carX;
    /// <summary>The run is paused and the pause dialog is up. Set by BasicModule and FocusPause, cleared by StopGame.</summary>
    public static bool opros_Stop;
    /// <summary>The quit dialog is requested. Set by BasicModule, cleared by ExitGame.</summary>
    public static bool flagExitGame;
    /// <summary>The consent screen is requested. Set by BasicModule and Meny, cleared by MenyGDPR.</summary>
    public static bool flagMenyGDPR;
    /// <summary>Directions of trains 1..4 (1 = to the right). Each written by its own train.</summary>
    public static int naprPoezd1, naprPoezd2 = 1, naprPoezd3, naprPoezd4 = 1;

    /// <summary>Best distance with car types 1..4, world units.</summary>
    [Stored] public static int recordDistance1, recordDistance2, recordDistance3, recordDistance4;
    /// <summary>Chosen car type 1..4.</summary>
    [Stored] public static int tipCar;
    /// <summary>Chosen colour 1..4.</summary>
    [Stored] public static int cvetCar;
    /// <summary>Steering mode: 1 wheel, 2 arrows.</summary>
    [Stored] public static int controlCar;
    /// <summary>Sound effects on (1) or off (0).</summary>
    [Stored] public static int soundOn;
    /// <summary>Background music on (1) or off (0).</summary>
    [Stored] public static int musicOn;
    /// <summary>The consent screen has been answered (1).</summary>
    [Stored] public static int GDPROk;
    /// <summary>Save request.</summary>
    public static bool saveDan;

    static readonly TrafficSlot[] _slots = NewSlots();

    static TrafficSlot[] NewSlots()
    {
        var a = new TrafficSlot[12];
        for (var i = 0; i < 12; i++)
        {
            var v = LaneSpeed[i / 3];
            a[i] = new TrafficSlot { speedCar = v, bazSpCar = v };
        }
        return a;
    }

    /// <summary>The record of traffic slot _L_S (lane 1..4, slot 1..3).</summary>
    public static TrafficSlot Slot(int lane, int slot) => _slots[(lane - 1) * 3 + (slot - 1)];

    /// <summary>The record by index 0..11 (1_1, 1_2, 1_3, 2_1, … 4_3).</summary>
    public static TrafficSlot SlotAt(int index) => _slots[index];

    /// <summary>Direction of train n (1..4).</summary>
    public static int NaprPoezd(int n) => n switch { 1 => naprPoezd1, 2 => naprPoezd2, 3 => naprPoezd3, _ => naprPoezd4 };

    public static void SetNaprPoezd(int n, int v)
    {
        switch (n) { case 1: naprPoezd1 = v; break; case 2: naprPoezd2 = v; break; case 3: naprPoezd3 = v; break; default: naprPoezd4 = v; break; }
    }

    /// <summary>The record of car type n (1..4); 0 for any other n.</summary>
    public static int RecordFor(int n) => n switch { 1 => recordDistance1, 2 => recordDistance2, 3 => recordDistance3, 4 => recordDistance4, _ => 0 };

    public static void SetRecordFor(int n, int v)
    {
        switch (n) { case 1: recordDistance1 = v; break; case 2: recordDistance2 = v; break; case 3: recordDistance3 = v; break; case 4: recordDistance4 = v; break; }
    }

    /// <summary>True when texts are to be Russian.</summary>
    public static bool IsRussian => IsRussianFor(Lanquage);

    /// <summary>True when a system language (an English name) gets the Russian texts.</summary>
    public static bool IsRussianFor(string language) => language is "Russian" or "Ukrainian" or "Belarusian";

    /// <summary>Puts every field back to its program-start value.</summary>
    internal static void ResetStatics()
    {
        Lanquage = ""; faza_Game = 1; timeStart = 0; chuvUpr = 80; proDistance = 0; isprCar = 20; speedCar = 0;
        ugolPovorota = 0; carX = 0; opros_Stop = false; flagExitGame = false; flagMenyGDPR = false;
        naprPoezd1 = 0; naprPoezd2 = 1; naprPoezd3 = 0; naprPoezd4 = 1;
        recordDistance1 = recordDistance2 = recordDistance3 = recordDistance4 = 0;
        tipCar = cvetCar = controlCar = soundOn = musicOn = GDPROk = 0; saveDan = false;
        for (var i = 0; i < 12; i++)
        {
            var v = LaneSpeed[i / 3];
            var s = _slots[i];
            s.speedCar = v; s.bazSpCar = v; s.ugolCar = 0; s.xCar = 0; s.yCar = 0; s.tipCar = 0; s.cvetCar = 0; s.brakeCar = false; s.brakeSila = 0;
        }
    }
}
