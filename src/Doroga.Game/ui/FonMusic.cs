// The background music: plays in menu and run alike whenever music is on.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Background music script.</summary>
[NotState]
public sealed class FonMusic : IFrame
{
    /// <summary>True while this script keeps the music playing.</summary>
    public bool onMusic;
    /// <summary>The music's emitter (looping).</summary>
    readonly SoundEmitter Comp_Sound;

    public FonMusic(GameObject obj, SoundClip music)
    {
        Comp_Sound = obj.Sound ?? obj.AddSound();
        Comp_Sound.Clip = music;
        Comp_Sound.Loop = true;
    }

    public void Frame()
    {
        if (BasicModule.musicOn == 1 && !onMusic)
        {
            Comp_Sound.Play();
            onMusic = true;
        }
        else if (BasicModule.musicOn != 1 && onMusic)
        {
            Comp_Sound.Stop();
            onMusic = false;
        }
    }
}
