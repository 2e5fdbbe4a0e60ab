// The youngest generation collected between frames: after a quarter of a megabyte of allocation, counted again after any collection.
using Doroga.Platform.Desktop;
using Xunit;

namespace Doroga.Tests.Platform;

public class YoungCollectorTests
{
    /// <summary>Frames with so many bytes allocated before each (and, where marked, a collection the runtime made by
    /// itself before it), and after which frames a collection is made here.</summary>
    [Theory]
    [InlineData("0 100000 200000", "")]
    [InlineData("0 262143 262144", "2")]
    [InlineData("0 150000 300000 320000 550000 600000", "2 5")]
    [InlineData("0 150000 300000r 320000 550000 600000", "5")]
    [InlineData("0r 2000000 2000001", "1")]
    public void CollectsOnceAQuarterMegabyteWasAllocatedSinceTheLast(string frames, string expected)
    {
        long allocated = 0;
        var collections = 0;
        var made = new List<int>();
        var frame = 0;
        var young = new YoungCollector(() => allocated, () => collections, () => { collections++; made.Add(frame); });
        foreach (var f in frames.Split(' '))
        {
            allocated = long.Parse(f.TrimEnd('r'));
            if (f.EndsWith('r')) collections++;
            var before = made.Count;
            var did = young.AfterFrame();
            Assert.Equal(made.Count > before, did);
            frame++;
        }
        Assert.Equal(expected, string.Join(' ', made));
        Assert.Equal(made.Count, young.Made);
    }
}
