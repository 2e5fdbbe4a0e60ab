// The engine sound of the chosen car type: louder and higher with speed, with a slowly climbing wobble in the pitch.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Player;

/// <summary>Engine sound of the player car.</summary>
[Rules]
public sealed class CarSound : IFrame
{
    /// <summary>Pitch wobble ceiling before it jumps back.</summary>
    const float WobbleTop = 0.3f;

    readonly Engine _engine;
    readonly SoundEmitter _sound;
    /// <summary>Engine sounds of car types 1..4.</summary>
    public readonly SoundClip Car1Sound, Car2Sound, Car3Sound, Car4Sound;
    /// <summary>Current random addition to the pitch.</summary>
    public float dobGaz;
    /// <summary>How fast dobGaz grows, per second.</summary>
    public float vrdGaz = 0.05f;
    /// <summary>Base pitch of the current car type.</summary>
    public float nachCh = 0.4f;

    public CarSound(Engine engine, GameObject obj, SoundClip car1, SoundClip car2, SoundClip car3, SoundClip car4)
    {
        _engine = engine; Car1Sound = car1; Car2Sound = car2; Car3Sound = car3; Car4Sound = car4;
        _sound = obj.Sound!;
    }

    public void Frame()
    {
        if (!BasicModule.SoundEffectsOn || BasicModule.faza_Game != 2) return;
        if (BasicModule.isprCar <= 0 || BasicModule.opros_Stop) { _sound.Stop(); return; }
        var speed = BasicModule.speedCar;
        if (_sound.IsPlaying)
        {
            if (speed > 0)
            {
                dobGaz += vrdGaz * _engine.Dt;
                if (dobGaz > WobbleTop)
                {
                    vrdGaz = _engine.Cosmetic.Range(0.01f, 0.2f);
                    dobGaz = _engine.Cosmetic.Range(0f, 0.2f);
                }
            }
            _sound.Volume = speed / 1600f + 0.5f;
            _sound.Pitch = nachCh + speed / 1200f + dobGaz;
            return;
        }
        switch (BasicModule.tipCar)
        {
            case 1: _sound.Clip = Car1Sound; nachCh = 0.6f; break;
            case 2: _sound.Clip = Car2Sound; nachCh = 0.8f; break;
            case 3: _sound.Clip = Car3Sound; nachCh = 0.2f; break;
            case 4: _sound.Clip = Car4Sound; nachCh = 0.4f; break;
        }
        _sound.Play();
    }
}
