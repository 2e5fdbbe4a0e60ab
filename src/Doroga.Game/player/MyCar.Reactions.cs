// The player car's reactions to what its trigger touches: bounces, trains, traffic, pedestrians, sand, repair, roofs.
using Doroga.Platform;
using Doroga.Core;

namespace Doroga.Player;

[Rules]
public sealed partial class MyCar
{
    public void Overlap(string other)
    {
        // Outside the run the hidden car only waits; the start-up pre-warm stacks every element on its place for a frame.
        if (BasicModule.faza_Game != 2) return;
        // A traffic car's braking sensor reaching ahead of it is no obstacle: it must not put the beams out in a tunnel.
        if (other.EndsWith(Names.ShadowSuffix, StringComparison.Ordinal)) return;
        var roof = Names.KrishaIndex(other) >= 0;
        var beams = roof && BasicModule.isprCar != 0;
        if (SvetFar.ActiveSelf != beams) SvetFar.SetActive(beams);
        if (BasicModule.isprCar != 0) React(other);
        if (BasicModule.isprCar < 0) BasicModule.isprCar = 0;
    }

    void React(string n)
    {
        var k = ugolOtbros;
        switch (n)
        {
            case Names.AServis_Box:
                if (FlagRemont) return;
                if (BasicModule.SoundEffectsOn && BasicModule.isprCar <= 19) _sound.PlayOneShot(CarRemont, 1f);
                BasicModule.isprCar = Math.Min(BasicModule.isprCar + 3, 20);
                zadRemont = 2;
                FlagRemont = true;
                return;
            case Names.SkalaL: case Names.Tunel: case Names.Dom_L1: case Names.Dom_L2: case Names.Dom_L3:
            case Names.AServis_DomL: case Names.Nasip:
                Bounce(-2 * k, 100, 5, 20); return;
            case Names.SkalaP: case Names.TunelCol: case Names.Dom_P1: case Names.Dom_P2: case Names.Dom_P3:
            case Names.AServis_DomP: case Names.NasipCol:
                Bounce(2 * k, 100, -5, 20); return;
            case Names.Derevo_S1: case Names.Derevo_S2:
                if (BasicModule.carX > 0) Bounce(-k, 100, 5, 30);
                else Bounce(k, 100, -5, 30);
                return;
            case Names.AMost: case Names.GMost: Bounce(-2 * k, 100, 5, 30); return;
            case Names.AMostCol: case Names.GMostCol: Bounce(2 * k, 100, -5, 30); return;
            case Names.Pesok:
                BasicModule.speedCar -= 120 * _engine.Dt;
                BasicModule.chuvUpr = BasicModule.controlCar == 1 ? 40 : 25;
                return;
        }
        var p = Names.PoezdIndex(n);
        if (p >= 0) { Train(p, k); return; }
        if (Names.ChelIndex(n) >= 0)
        {
            BasicModule.ugolPovorota += _engine.Random.Range(0, 2) == 1 ? k : -k;
            BasicModule.speedCar -= 45;
            BasicModule.chuvUpr = 10;
            return;
        }
        var c = Names.CarIndex(n);
        if (c >= 0)
        {
            var cx = _cars[c]?.WorldX ?? BasicModule.SlotAt(c).xCar;
            BasicModule.ugolPovorota += BasicModule.carX <= cx ? k : -k;
            if (MathF.Abs(BasicModule.speedCar) > 120) BasicModule.isprCar -= 1;
            BasicModule.chuvUpr = 1;
            BasicModule.speedCar -= 20;
            HitSound();
        }
    }

    /// <summary>The bounce step: angle push, damage above the threshold, side push, numb steering, speed loss, hit sound.</summary>
    void Bounce(int push, float threshold, float side, float loss)
    {
        BasicModule.ugolPovorota += push;
        if (MathF.Abs(BasicModule.speedCar) > threshold) BasicModule.isprCar -= 1;
        BasicModule.carX += side;
        BasicModule.chuvUpr = 1;
        BasicModule.speedCar -= loss;
        HitSound();
    }

    /// <summary>A train shoves the car on when it is level with or behind it, and throws it back otherwise.</summary>
    void Train(int p, int k)
    {
        var train = _poezd[p];
        if (train == null) return;
        BasicModule.ugolPovorota += BasicModule.NaprPoezd(p + 1) != 0 ? k : -k;
        if (MathF.Abs(BasicModule.speedCar) > 80) BasicModule.isprCar -= 1;
        ref var s = ref BasicModule.speedCar;
        if (train.WorldY < -220) s += 5;
        else if (s > 0) s -= s + 30;
        else s -= 20;
        BasicModule.chuvUpr = 1;
        HitSound();
    }

    void HitSound()
    {
        if (BasicModule.SoundEffectsOn && !_sound.IsPlaying) _sound.PlayOneShot(CarUdar, 1f);
    }
}
