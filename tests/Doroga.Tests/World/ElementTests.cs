// The element objects: one per kind and slot, their pictures and the named triggers where the cars expect them.
using System.Numerics;
using Doroga.Platform;
using Doroga.Scene;
using Xunit;
using Doroga.Core;

namespace Doroga.Tests.World;

/// <summary>
/// Checks the road elements as the scene builds them: which triggers each kind carries and where
/// they lie, the picture of each kind, the tunnel roofs, and the trains and sand patches. The tests
/// look objects up by name in a game left in the menu and never start a run. Where positions
/// matter, the element is first moved to WorldY 0, so world coordinates can be read as offsets from
/// its centre, and Box then turns a trigger's corners into limits.
/// </summary>
public class ElementTests
{
    /// <summary>Which kinds carry which named triggers.</summary>
    public static TheoryData<int, string> Carried => new()
    {
        { 1, "" }, { 21, "" }, { 5, "" }, { 25, "" }, { 41, "" }, { 42, "" },
        { 2, "Dom_L1 Dom_L2 Dom_L3 Dom_P1 Dom_P2 Dom_P3" }, { 22, "Dom_L1 Dom_L2 Dom_L3 Dom_P1 Dom_P2 Dom_P3" },
        { 3, "Dom_L1 Dom_L2 Dom_L3" }, { 23, "Dom_L1 Dom_L2 Dom_L3" },
        { 4, "Dom_P1 Dom_P2 Dom_P3" }, { 24, "Dom_P1 Dom_P2 Dom_P3" },
        { 6, "Nasip NasipCol" }, { 26, "Nasip NasipCol" },
        { 7, "AMost AMostCol" }, { 27, "GMost GMostCol" },
        { 8, "JD_Pereezd" }, { 28, "JD_Pereezd" },
        { 9, "Tunel TunelCol" }, { 29, "Tunel TunelCol" },
        { 10, "Derevo_S1 Derevo_S2" }, { 30, "Derevo_S1 Derevo_S2" },
        { 11, "AServis_DomL AServis_Box" }, { 12, "AServis_DomP AServis_Box" },
        { 31, "SkalaL" }, { 32, "SkalaP" },
    };

    /// <summary>
    /// These two sets decide which position rule a trigger has to meet. Names ending in Col belong
    /// to the right edge, their partners without it to the left.
    /// </summary>
    static readonly HashSet<string> LeftEdge = new() { "Dom_L1", "Dom_L2", "Dom_L3", "Nasip", "AMost", "GMost", "Tunel", "AServis_DomL", "SkalaL" };
    static readonly HashSet<string> RightEdge = new() { "Dom_P1", "Dom_P2", "Dom_P3", "NasipCol", "AMostCol", "GMostCol", "TunelCol", "AServis_DomP", "SkalaP" };

    /// <summary>The world box (min, max) of a trigger.</summary>
    static (Vector2 Min, Vector2 Max) Box(BoxTrigger t)
    {
        // Takes the extremes of all four corners, so the result holds whatever their order or the
        // trigger's rotation.
        Span<Vector2> c = stackalloc Vector2[4];
        t.WorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    /// <summary>
    /// Compares the sorted trigger names of an element with the table, so a missing, extra or
    /// doubled trigger fails, then checks each box against the rule for its name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Carried))]
    public void EachKindCarriesItsTriggersWhereTheCarsExpectThem(int code, string names)
    {
        var g = WorldSetup.Menu();
        // Dropping empty entries turns "" into an empty list, so kinds without triggers must carry
        // none; a plain Split would expect one trigger with an empty name.
        var expected = names.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n).ToArray();
        for (var slot = 1; slot <= 2; slot++)
        {
            var name = Names.ElementObject(code, slot);
            // A null name means the kind has no object in this slot, as with a transition piece,
            // which stands in only one.
            if (name == null) continue;
            var el = g.Ctx.Scene.Get(name);
            // Must come before the boxes are measured: the stretch is 800 high, so at 0 it runs
            // from -400 to 400.
            el.WorldY = 0;
            // The element's own triggers are plain boxes; the moving props riding on it carry scripts.
            var triggers = g.Ctx.Scene.Objects.Where(o => o.Parent == el && o.Trigger != null && o.GetScript<object>() == null).ToList();
            Assert.Equal(expected, triggers.Select(o => o.Name).OrderBy(n => n).ToArray());
            foreach (var o in triggers)
            {
                var (min, max) = Box(o.Trigger!);
                Assert.True(min.Y >= -400 && max.Y <= 400, o.Name + " within the stretch");
                if (LeftEdge.Contains(o.Name)) Assert.True(max.X <= -190 && min.X >= -240, o.Name + " at the left edge");
                else if (RightEdge.Contains(o.Name)) Assert.True(min.X >= 190 && max.X <= 240, o.Name + " at the right edge");
                else if (o.Name == "JD_Pereezd") Assert.True(min.X <= -205 && max.X >= 205 && MathF.Abs(min.Y + max.Y) < 1, "across the road");
                else if (o.Name.StartsWith("Derevo_S")) Assert.True(min.X > -20 && max.X < 20 && min.X < 0 && max.X > 0, "on the centre line");
                else if (o.Name == "AServis_Box") Assert.True(MathF.Abs(min.X) <= 205 && MathF.Abs(max.X) <= 205, "on the road");
                else Assert.Fail("unexpected trigger " + o.Name);
            }
        }
    }

    [Fact]
    public void EveryKindHasItsPictureInEachOfItsSlots()
    {
        var g = WorldSetup.Menu();
        var count = 0;
        foreach (var code in Names.KindCodes)
            for (var slot = 1; slot <= 2; slot++)
            {
                var name = Names.ElementObject(code, slot);
                if (name == null) continue;
                count++;
                var el = g.Ctx.Scene.Get(name);
                // The element's own picture (a bridge deck over a side street reuses it, cut to the deck).
                var pic = g.Ctx.Scene.Objects.Single(o => o.Parent == el && o.Name != "Estakada" && o.Sprite?.Current?.Name.StartsWith("Element_") == true);
                Assert.Equal(Layers.Road, pic.Order);
                Assert.Equal((480f, 800f), (pic.Sprite!.Current!.Width, pic.Sprite.Current.Height));
                Assert.Equal(Vector2.Zero, pic.LocalPosition);
            }
        // Guards against names that quietly become null and are skipped: 24 kinds in two slots and
        // 2 transition pieces in one make 50.
        Assert.Equal(50, count);
    }

    /// <summary>
    /// The parent is moved to 0 before measuring, so the limits are relative to the tunnel. The
    /// roof spans 410 by 400, the middle half of the 800 high stretch.
    /// </summary>
    [Theory]
    [InlineData("Krisha1", "Asfalt_Tunnel1")]
    [InlineData("Krisha2", "Asfalt_Tunnel2")]
    [InlineData("Krisha3", "Grunt_Tunnel1")]
    [InlineData("Krisha4", "Grunt_Tunnel2")]
    public void RoofCoversTheRoadOfItsTunnel(string roof, string tunnel)
    {
        var g = WorldSetup.Menu();
        var r = g.Ctx.Scene.Get(roof);
        Assert.Equal(tunnel, r.Parent!.Name);
        r.Parent.WorldY = 0;
        var (min, max) = Box(r.Trigger!);
        Assert.Equal((-205f, -200f, 205f, 200f), (min.X, min.Y, max.X, max.Y));
        Assert.Equal(Layers.Roof, r.Order);
    }

    /// <summary>
    /// Trains and crossings are matched by index, so the order of this array has to follow
    /// Names.Poezd. The final total of 4 equals two patches on each of the two stretches, which
    /// rules out a patch anywhere else.
    /// </summary>
    [Fact]
    public void EachCrossingCarriesOneTrainAndEachSandStretchTwoPatches()
    {
        var g = WorldSetup.Menu();
        var crossings = new[] { "Asfalt_Pereezd1", "Asfalt_Pereezd2", "Grunt_Pereezd1", "Grunt_Pereezd2" };
        for (var m = 0; m < 4; m++)
        {
            var t = g.Ctx.Scene.Get(Names.Poezd[m]);
            Assert.Equal(crossings[m], t.Parent!.Name);
            Assert.Equal(0f, t.LocalY);
            Assert.NotNull(t.Trigger);
            Assert.NotNull(t.Sound);
        }
        foreach (var sand in new[] { "Grunt_Pesok1", "Grunt_Pesok2" })
            Assert.Equal(2, g.Ctx.Scene.Objects.Count(o => o.Name == Names.Pesok && o.Parent!.Name == sand && o.Trigger != null));
        Assert.Equal(4, g.Ctx.Scene.Objects.Count(o => o.Name == Names.Pesok));
    }
}
