// Roadside props: sand patches placed once per pass, roofs fading over the car, cross cars wrapping.
using Doroga.Platform;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.World;

/// <summary>
/// Tests the props by bringing out one road element at a chosen height, stepping the game, and
/// reading the prop's position, tint or script values. The tests start from WorldSetup.Menu, which
/// leaves the elements put away after the pre-warm, so a prop has to be brought out with
/// WorldSetup.Show before it moves or changes. Show also writes the static slot heights in
/// UprTrack, and the sand test reads the static arrays of Pesok.
/// </summary>
public class PropTests
{
    /// <summary>
    /// Keeps the order of Scene.Objects, which the sand test relies on: patches[i] is checked
    /// against entry firstMember + i of the Pesok arrays.
    /// </summary>
    static List<GameObject> Patches(Fixtures.TestGame g, string element)
    {
        var el = g.Ctx.Scene.Get(element);
        var list = new List<GameObject>();
        foreach (var o in g.Ctx.Scene.Objects) if (o.Parent == el && o.Name == "Pesok") list.Add(o);
        return list;
    }

    [Theory]
    [InlineData("Grunt_Pesok1", 0)]
    [InlineData("Grunt_Pesok2", 2)]
    public void SandTakesOneWholeNumberPlacePerPassWithinItsRanges(string element, int firstMember)
    {
        var g = WorldSetup.Menu(seed: 3);
        var patches = Patches(g, element);
        Assert.Equal(2, patches.Count);
        var places = new HashSet<(float, float)>();
        for (var pass = 0; pass < 300; pass++)
        {
            WorldSetup.Show(g, element, 780);
            g.Step();
            var first = new (float X, float Y)[2];
            for (var i = 0; i < 2; i++)
            {
                var m = firstMember + i;
                var p = patches[i].LocalPosition;
                Assert.Equal((Pesok.Pesok_X[m], Pesok.Pesok_Y[m]), (p.X, p.Y));
                Assert.InRange(p.X, -90, 89);
                Assert.InRange(p.Y, -200, 199);
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.Equal(MathF.Round(p.Y), p.Y);
                Assert.False(Pesok.genPesok[m]);
                first[i] = (p.X, p.Y);
                places.Add(first[i]);
            }
            // Coming down the screen the patches keep their place until the element has gone below.
            for (var y = 700f; y >= -820; y -= 40)
            {
                WorldSetup.Show(g, element, y);
                g.Step();
                for (var i = 0; i < 2; i++)
                    if (patches[i].WorldY >= -500) Assert.Equal(first[i], (patches[i].LocalX, patches[i].LocalY));
            }
            // The loop ends at exactly -820 (700 less 38 times 40), where both flags must be set
            // again for the next pass to draw new places.
            Assert.True(Pesok.genPesok[firstMember] && Pesok.genPesok[firstMember + 1]);
        }
        // 600 places are drawn from 180 by 400 whole-number spots, so a few repeats are expected
        // and the limit leaves room for them.
        Assert.True(places.Count > 500, places.Count.ToString());
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.01f)]
    public void RoofDarkensInTheZoneAndComesBackAfterIt(float dt)
    {
        var g = WorldSetup.Menu();
        WorldSetup.Show(g, "Asfalt_Tunnel1", 0);
        var roof = g.Ctx.Scene.Get("Krisha1");
        var script = roof.GetScript<UprKrisha>()!;
        // Cvet needs 0.2 s to go from 1 to 0, and the extra step absorbs rounding: 21 steps at
        // 0.01 s.
        var steps = (int)MathF.Ceiling(0.2f / dt) + 1;
        g.Steps(steps * 3, dt);
        Assert.Equal(0f, script.Cvet);
        Assert.InRange(script.Proz, 0.95f - 0.5f * dt, 0.95f);
        var tint = roof.Sprite!.Tint;
        Assert.Equal((0f, 0f, 0f, script.Proz), (tint.R, tint.G, tint.B, tint.A));
        WorldSetup.Show(g, "Asfalt_Tunnel1", 300);
        g.Steps(steps, dt);
        Assert.Equal((1f, 1f), (script.Cvet, script.Proz));
        Assert.Equal(Color4.White, roof.Sprite!.Tint);
    }

    /// <summary>
    /// Both limits lie outside the zone. Inside it, one step of 0.05 s at 5 per second takes Cvet
    /// from 1 to 0.75.
    /// </summary>
    [Theory]
    [InlineData(-549f, true)]
    [InlineData(-550f, false)]
    [InlineData(249f, true)]
    [InlineData(250f, false)]
    public void RoofZoneBounds(float y, bool inZone)
    {
        var g = WorldSetup.Menu();
        WorldSetup.Show(g, "Grunt_Tunnel2", y);
        g.Step(0.05f);
        var script = g.Ctx.Scene.Get("Krisha4").GetScript<UprKrisha>()!;
        Assert.Equal(inZone ? 0.75f : 1f, script.Cvet, 4);
    }

    [Fact]
    public void CrossCarWrapsToTheFarSideNotPastIt()
    {
        var g = WorldSetup.Menu();
        WorldSetup.Show(g, "Asfalt_Dom2", 0);
        var car = g.Ctx.Scene.Get("CarBok3");
        // It moved on from 300 in the pre-warm frame, when every element was shown.
        g.Step((349f - car.LocalX) / 110f);
        Assert.Equal(349f, car.LocalX, 3);
        // Two more units would make 351, so the car must land on exactly -350 and not carry the
        // excess over.
        g.Step(2f / 110f);
        Assert.Equal(-350f, car.LocalX);
        Assert.Equal(0f, car.LocalRotation);
        Assert.Equal(180f, g.Ctx.Scene.Get("CarBok1").LocalRotation);
    }

    [Fact]
    public void PropsOfAPutAwayElementDoNotMove()
    {
        var g = WorldSetup.Menu();
        var car = g.Ctx.Scene.Get("CarBok3");
        var x = car.LocalX;
        g.Steps(30);
        Assert.Equal(x, car.LocalX);
    }
}
