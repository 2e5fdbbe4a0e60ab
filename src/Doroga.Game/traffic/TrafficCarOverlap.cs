// A traffic slot's reactions to what its box trigger touches: walls push it off, cars and trains ram it.
using Doroga.Platform;
using Doroga.Core;

namespace Doroga.Traffic;

[Rules]
public sealed partial class TrafficCar
{
    const float DiscardAbove = 420f, DiscardY = -550f;     // crossings, bridges and rocks above the screen
    const float RamSpeed = 100f;                           // speed given or taken by a car-to-car or train hit
    const float SpeedFloor = -100f;
    const float HitVolume = 0.2f;

    /// <summary>
    /// The speed cases only edit the slot; the floor is applied once after the switch, so it also
    /// covers every early return inside OtherRows.
    /// </summary>
    public void Overlap(string other)
    {
        var s = _slot;
        // The switch still runs after this jump, so a rock or bridge also turns and slows the car
        // it has just moved.
        if (s.yCar > DiscardAbove && IsDiscarding(other)) s.yCar = DiscardY;
        switch (other)
        {
            case Names.SkalaL: case Names.Tunel: case Names.Dom_L1: case Names.Dom_L2: case Names.Dom_L3:
            case Names.AServis_DomL: case Names.Nasip:
                PushOffLeft(); s.speedCar -= 20; break;
            case Names.SkalaP: case Names.TunelCol: case Names.Dom_P1: case Names.Dom_P2: case Names.Dom_P3:
            case Names.AServis_DomP: case Names.NasipCol:
                PushOffRight(); s.speedCar -= 20; break;
            case Names.AMost: case Names.GMost: PushOffLeft(); s.speedCar -= 40; break;
            case Names.AMostCol: case Names.GMostCol: PushOffRight(); s.speedCar -= 40; break;
            case Names.Derevo_S1: case Names.Derevo_S2:
                // The side is taken from the road's centre, x = 0, since only the tree's name is
                // known here, not its place.
                s.ugolCar += s.xCar <= 0 ? ugolOtbros : -ugolOtbros;
                s.speedCar -= 20;
                PlayHit();
                break;
            case Names.MyCar:
                if (My_Car == null) break;
                Sidestep(My_Car.WorldX);
                // Speed is set from the player's, not added to: at 260, a car level or behind
                // drops to 160 and one ahead gets 360.
                s.speedCar = s.yCar <= My_Car.WorldY ? BasicModule.speedCar - RamSpeed : BasicModule.speedCar + RamSpeed;
                break;
            default: OtherRows(other); break;
        }
        if (s.speedCar < SpeedFloor) s.speedCar = SpeedFloor;
    }

    void OtherRows(string other)
    {
        var s = _slot;
        var p = Names.PoezdIndex(other);
        if (p >= 0)
        {
            var train = _poezd[p];
            if (train == null) return;
            Sidestep(train.WorldX);
            // Unlike the car hits, this adds to the slot's own speed, so repeated contacts
            // accumulate until the floor stops them.
            s.speedCar += s.yCar <= train.WorldY ? -RamSpeed : RamSpeed;
            PlayHit();
            return;
        }
        if (Names.ChelIndex(other) >= 0) { s.speedCar -= 20; return; }
        var c = Names.CarIndex(other);
        // Skips names that are no car, this slot itself and slots with no car object.
        if (c < 0 || c == _index || _cars[c] is not { } car) return;
        Sidestep(car.WorldX);
        // Reads the other slot's current speed, so call order matters: with both at 200, the rear
        // car drops to 100, and the front one, handled next, gets 100 + 100 = 200.
        var theirs = BasicModule.SlotAt(c).speedCar;
        s.speedCar = s.yCar <= car.WorldY ? theirs - RamSpeed : theirs + RamSpeed;
        PlayHit();
    }

    static bool IsDiscarding(string n) => n is Names.JD_Pereezd or Names.AMost or Names.AMostCol or Names.GMost
        or Names.GMostCol or Names.SkalaL or Names.SkalaP;

    /// <summary>
    /// The sign flips at x = -180: with a bounce angle of 8, x = -150 turns by -16 and x = -200 by
    /// +16.
    /// </summary>
    void PushOffLeft() => _slot.ugolCar += _slot.xCar <= -180 ? 2 * ugolOtbros : -2 * ugolOtbros;
    void PushOffRight() => _slot.ugolCar += _slot.xCar >= 180 ? -2 * ugolOtbros : 2 * ugolOtbros;
    void Sidestep(float otherX) => _slot.ugolCar += _slot.xCar <= otherX ? ugolOtbros : -ugolOtbros;

    // Only in the run: a hidden car left touching another in the menu stays silent.
    void PlayHit()
    {
        // A hit during a sound still playing is skipped, so lasting contact doesn't stack clips.
        if (BasicModule.SoundEffectsOn && BasicModule.isprCar >= 1 && BasicModule.faza_Game == 2 && !Comp_Sound.IsPlaying)
            Comp_Sound.PlayOneShot(CarUdar, HitVolume);
    }
}
