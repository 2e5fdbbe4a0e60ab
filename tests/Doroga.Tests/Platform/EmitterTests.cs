// Sound emitters keep their is-playing state by the game clock, with or without an audio device.
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Drives a headless engine step by step and reads IsPlaying and MainPlaying to see when sounds
/// count as over. The scene must be started before an emitter plays, and time passes only through
/// Run, at 60 steps a second. The clips' one-sample data plays no part: the length given to
/// SoundClip decides.
/// </summary>
public class EmitterTests
{
    [Theory]
    [InlineData(0.5f, 29, true)]    // 0.5 s clip: still sounding after 29 steps of 1/60 s
    [InlineData(0.5f, 30, false)]   // over at 30 steps
    [InlineData(0.1f, 6, false)]
    public void OneShotIsPlayingForItsLength(float seconds, int steps, bool playing)
    {
        var e = Engine.Headless();
        var em = e.Scene.Create("Emitter").AddSound();
        e.Scene.Start();
        Assert.False(em.IsPlaying);
        em.PlayOneShot(new SoundClip("hit", seconds, () => new float[1]), 0.5f);
        Assert.True(em.IsPlaying);
        e.Run(steps);
        Assert.Equal(playing, em.IsPlaying);
    }

    [Fact]
    public void MainClipLoopsUntilStoppedAndOneShotsKeepItBusy()
    {
        var e = Engine.Headless();
        var em = e.Scene.Create("Emitter").AddSound();
        e.Scene.Start();
        em.Clip = new SoundClip("engine", 0.2f, () => new float[1]);
        em.Loop = true;
        em.Play();
        // 120 steps are 2 s, ten lengths of the 0.2 s clip.
        e.Run(120);
        Assert.True(em.IsPlaying);
        Assert.True(em.MainPlaying);
        em.PlayOneShot(new SoundClip("horn", 1f, () => new float[1]));
        // Stop ends the one-shot along with the main clip.
        em.Stop();
        Assert.False(em.IsPlaying);

        em.Loop = false;
        em.Play();
        em.PlayOneShot(new SoundClip("horn", 1f, () => new float[1]));
        // 13 steps (0.217 s) outlast the 0.2 s clip but not the 1 s horn; 48 more make 61, one
        // past its 60.
        e.Run(13);
        Assert.False(em.MainPlaying);
        Assert.True(em.IsPlaying);
        e.Run(48);
        Assert.False(em.IsPlaying);
    }
}
