// The last stage of the sound mix: sounds that start together never clip, and quiet passages pass untouched.
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class MixLimiterTests
{
    [Theory]
    [InlineData(0.5f, 1)]    // one sound: under the ceiling, untouched
    [InlineData(1.4f, 5)]    // five pedestrian hits starting together
    [InlineData(3.0f, 9)]    // the bang over the engine, a horn and the music
    public void NoSampleOfAStereoMixPassesTheCeiling(float level, int voices)
    {
        const int frames = 44100;
        var mix = new float[frames * 2];
        for (var v = 0; v < voices; v++)
            for (var i = 0; i < frames; i++)
            {
                var s = level / voices * MathF.Sin(i * (0.02f + 0.013f * v) + v) * MathF.Exp(-i / (8000f + 3000f * v));
                mix[2 * i] += s;
                mix[2 * i + 1] += 0.8f * s;
            }
        var input = (float[])mix.Clone();
        var peak = 0f;
        for (var at = 0; at < mix.Length; at += 1024) MixLimiter.Process(mix.AsSpan(at, Math.Min(1024, mix.Length - at)), 2, ref peak);
        Assert.All(mix, s => Assert.InRange(s, -MixLimiter.Ceiling, MixLimiter.Ceiling));
        if (input.Max(MathF.Abs) <= MixLimiter.Ceiling) Assert.Equal(input, mix);
        else
        {
            // Limited, not silenced: the loudest stretch still reaches the ceiling, and the channels keep their balance.
            Assert.True(mix.Max(MathF.Abs) > 0.95f * MixLimiter.Ceiling);
            for (var i = 0; i < frames; i += 97)
                if (MathF.Abs(mix[2 * i]) > 1e-3f) Assert.Equal(0.8f, mix[2 * i + 1] / mix[2 * i], 3);
        }
    }
}
