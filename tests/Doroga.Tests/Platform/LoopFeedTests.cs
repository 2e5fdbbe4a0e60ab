// Feeding a looping clip into an audio stream: the read position wraps, and successive fills join without a gap.
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

/// <summary>
/// Checks that RaylibAudio.FillLoop copies a clip from a read position, wraps at its end and
/// returns the position that the next fill must be given.
/// </summary>
public sealed class LoopFeedTests
{
    static readonly short[] Clip = { 1, 2, 3, 4, 5 };

    /// <summary>
    /// A fill that ends on the last sample returns 0, not 5. Position 9 lies past the clip and
    /// restarts at 0; taken modulo 5 it would be 4 and the fill would begin with sample 5.
    /// </summary>
    [Theory]
    [InlineData(0, new short[] { 1, 2, 3 }, 3)]
    [InlineData(3, new short[] { 4, 5, 1, 2 }, 2)]
    [InlineData(3, new short[] { 4, 5, 1, 2, 3, 4, 5, 1, 2, 3, 4, 5 }, 0)]
    [InlineData(4, new short[] { 5 }, 0)]
    [InlineData(9, new short[] { 1, 2 }, 2)]
    public void FillWrapsAtTheClipsEnd(int pos, short[] expected, int next)
    {
        var dest = new short[expected.Length];
        Assert.Equal(next, RaylibAudio.FillLoop(Clip, pos, dest));
        Assert.Equal(expected, dest);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(RaylibAudio.StreamHalf)]
    [InlineData(RaylibAudio.StreamHalf * 3 + 7)]
    public void SuccessiveHalvesRepeatTheClipSampleForSample(int length)
    {
        var clip = new short[length];
        // Values stay within -15000 to 15010, which fits a short, and neighbours differ, so a
        // skipped or doubled sample shows.
        for (var i = 0; i < length; i++) clip[i] = (short)(i * 7 % 30011 - 15000);
        var half = new short[RaylibAudio.StreamHalf];
        var pos = 0;
        var heard = 0L;
        for (var fill = 0; fill < 9; fill++)
        {
            pos = RaylibAudio.FillLoop(clip, pos, half);
            for (var i = 0; i < half.Length; i++, heard++)
                Assert.Equal(clip[heard % length], half[i]);
        }
        Assert.Equal(heard % length, pos);
    }

    [Fact]
    public void AnEmptyClipFillsSilence()
    {
        // Starts with 9s so that samples left unwritten would fail the comparison with zeros.
        var dest = new short[] { 9, 9, 9 };
        Assert.Equal(0, RaylibAudio.FillLoop(ReadOnlySpan<short>.Empty, 0, dest));
        Assert.Equal(new short[3], dest);
    }
}
