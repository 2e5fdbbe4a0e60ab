// The run's conditions that several scripts test, each named once, and the explosion's frame counter they read.
namespace Doroga.Core;

public sealed partial class BasicModule
{
    /// <summary>The explosion's last frame (its frames are 0..15); its counter stops there.</summary>
    public const int VzrivLastFrame = 15;

    /// <summary>The explosion's animation frame, 0..<see cref="VzrivLastFrame"/>. It belongs to the explosion, which
    /// reads and writes it as <c>Vzriv.frame_Vzriv</c>; it is kept here, with the shared state, because the run start
    /// sets it and the player car and the end screen read it. Put back by the explosion's reset.</summary>
    public static int frame_Vzriv;

    /// <summary>Sound effects are on. The music has its own switch.</summary>
    public static bool SoundEffectsOn => soundOn == 1;

    /// <summary>A run is on and the car is driven: the countdown is over and the car is not wrecked.</summary>
    public static bool Driving => faza_Game == 2 && timeStart == 0 && isprCar > 0;

    /// <summary>The car is wrecked and the explosion is past its first frames: the car is drawn as its wreck and its
    /// dents are no longer drawn over it.</summary>
    public static bool WreckShown => isprCar == 0 && frame_Vzriv > 2;

    /// <summary>The car is wrecked and the explosion has reached its last frame (the test is "past the last frame minus
    /// one", 14): the end screen's stars, distance and buttons are up. The phase is the caller's to test.</summary>
    public static bool EndScreenUp => isprCar == 0 && frame_Vzriv > VzrivLastFrame - 1;
}
