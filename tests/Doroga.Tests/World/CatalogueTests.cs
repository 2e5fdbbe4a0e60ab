// The element catalogue's draw, through the generator's recycling: forced trees, slots and surfaces, tunnels, chances.
using Doroga.Tests.Fixtures;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.World;

public class CatalogueTests
{
    /// <summary>Recycles slot s once with kind p in the other slot; returns the draw number and the kind placed.</summary>
    static (int Draw, int Kind) Draw(TestGame g, UprTrack track, int slot, int p)
    {
        // The countdown holds the speed at 0; the slot to refill stands at the threshold, the other 800 above.
        if (slot == 1) { UprTrack.Element_D2 = p; UprTrack.Element_D1Y = -820; UprTrack.Element_D2Y = -20; }
        else { UprTrack.Element_D1 = p; UprTrack.Element_D2Y = -820; UprTrack.Element_D1Y = -20; }
        g.Step();
        return slot == 1 ? (track.Sl_Chislo1, UprTrack.Element_D1) : (track.Sl_Chislo2, UprTrack.Element_D2);
    }

    [Theory]
    [InlineData(1, 42, 1)]    // after the dirt-to-asphalt piece: asphalt trees
    [InlineData(2, 41, 21)]   // after the asphalt-to-dirt piece: dirt trees
    public void TransitionIsAlwaysFollowedByTheNewSurfacesTrees(int slot, int p, int kind)
    {
        var g = WorldSetup.Run();
        var track = WorldSetup.Track(g);
        for (var i = 0; i < 100; i++) Assert.Equal((kind, kind), Draw(g, track, slot, p));
    }

    /// <summary>Chance out of 59 of each kind following p in the given slot, from the catalogue's table.</summary>
    public static TheoryData<int, int, string> Chances => new()
    {
        { 2, 1, "1:21 2:2 3:2 4:2 5:6 6:4 7:4 8:4 9:4 10:2 11:4 12:4" },
        { 1, 9, "1:2 2:2 3:2 4:2 5:10 6:4 7:4 8:4 10:2 11:4 12:4 41:19" },
        { 1, 29, "21:21 22:2 23:2 24:2 25:8 26:4 27:4 28:6 30:2 31:4 32:4" },
        { 2, 25, "21:2 22:2 23:2 24:2 25:4 26:4 27:4 28:6 29:4 30:2 31:4 32:4 42:19" },
    };

    /// <summary>Chi-square critical values at p = 0.001 by degrees of freedom.</summary>
    static readonly double[] Critical = { 0, 10.83, 13.82, 16.27, 18.47, 20.52, 22.46, 24.32, 26.12, 27.88, 29.59, 31.26, 32.91, 34.53 };

    [Theory]
    [MemberData(nameof(Chances))]
    public void DrawsFollowTheTablesChances(int slot, int p, string table)
    {
        var expected = new Dictionary<int, int>();
        foreach (var cell in table.Split(' '))
        {
            var kv = cell.Split(':');
            expected[int.Parse(kv[0])] = int.Parse(kv[1]);
        }
        var g = WorldSetup.Run(seed: 20261223);
        var track = WorldSetup.Track(g);
        const int n = 59 * 120;
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < n; i++)
        {
            var (draw, kind) = Draw(g, track, slot, p);
            Assert.True(expected.ContainsKey(kind), $"kind {kind} after {p} in slot {slot} (draw {draw})");
            // The tunnel's own draw numbers never repeat the tunnel next to it.
            if (p == 9 && draw is 14 or 15) Assert.Equal(5, kind);
            if (p == 29 && draw is 34 or 35) Assert.Equal(25, kind);
            seen[kind] = seen.GetValueOrDefault(kind) + 1;
        }
        var chi = 0.0;
        foreach (var (kind, chance) in expected)
        {
            var e = n * chance / 59.0;
            var d = seen.GetValueOrDefault(kind) - e;
            chi += d * d / e;
        }
        Assert.True(chi < Critical[expected.Count - 1], $"chi-square {chi:0.00} with {expected.Count - 1} degrees of freedom");
    }

    [Fact]
    public void TheFollowingElementIsOfTheSurfaceItsPredecessorEndsIn()
    {
        var g = WorldSetup.Run(seed: 5);
        var track = WorldSetup.Track(g);
        int[] asphaltEnds = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 42 };
        for (var slot = 1; slot <= 2; slot++)
            foreach (var p in new[] { 1, 5, 9, 12, 21, 25, 29, 32, 41, 42 })
            {
                // A transition piece stands only in its own slot, so the other slot never follows it from there.
                if (slot == 1 && p == 41 || slot == 2 && p == 42) continue;
                for (var i = 0; i < 200; i++)
                {
                    var (_, kind) = Draw(g, track, slot, p);
                    var asphalt = Array.IndexOf(asphaltEnds, p) >= 0;
                    // A transition piece starts the other surface; anything else keeps the surface.
                    var kindStartsAsphalt = kind <= 20 || kind == 41;
                    Assert.True(asphalt == kindStartsAsphalt, $"kind {kind} after {p} in slot {slot}");
                    Assert.NotEqual(slot == 1 ? 42 : 41, kind);
                }
            }
    }
}
