// The top of the screen is always road: an element or the surface filler above the upper slot covers y 400.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.World;
using Xunit;

namespace Doroga.Tests.World;

public class FillerTests
{
    const float ScreenTop = 400;

    static bool DirtTop(int code) => code is >= 21 and <= 32 or 41;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void TopOfTheScreenIsCoveredThroughALongDrive(long seed)
    {
        var g = WorldSetup.Driving(seed);
        var elements = new List<GameObject>();
        foreach (var code in Names.KindCodes)
            for (var s = 1; s <= 2; s++)
                if (Names.ElementObject(code, s) is { } n) elements.Add(g.Ctx.Scene.Get(n));
        var filler = g.Ctx.Scene.Get("TrackFiller");
        var sprite = filler.Sprite!;
        var asphalt = g.Ctx.Art.Get("Filler_Asfalt");
        var dirt = g.Ctx.Art.Get("Filler_Grunt");
        int gapsAsphalt = 0, gapsDirt = 0;
        BasicModule.speedCar = 500;
        for (var i = 0; i < 9000; i++)
        {
            BasicModule.isprCar = 20;
            g.Step();
            var byElement = false;
            foreach (var e in elements)
                if (e.ActiveInHierarchy && e.WorldY - 400 <= ScreenTop - 1 && e.WorldY + 400 >= ScreenTop) byElement = true;
            if (byElement) continue;
            // The upper slot's top edge is below the screen top: the filler must sit right on it and cover the rest.
            var upper1 = UprTrack.Element_D1Y > UprTrack.Element_D2Y;
            var top = (upper1 ? UprTrack.Element_D1Y : UprTrack.Element_D2Y) + 400;
            var code = upper1 ? UprTrack.Element_D1 : UprTrack.Element_D2;
            Assert.True(sprite.Visible, "filler hidden at step " + i);
            // Positions run to about a thousand units, where a float step is about 1e-4: a hundredth of a unit is exact enough.
            Assert.Equal(top, (double)filler.WorldY - TrackFiller.Height / 2, 0.01);
            Assert.True(filler.WorldY + TrackFiller.Height / 2 >= ScreenTop, "filler too short at step " + i);
            Assert.Same(DirtTop(code) ? dirt : asphalt, sprite.Current);
            if (DirtTop(code)) gapsDirt++; else gapsAsphalt++;
        }
        // The drive went through the uncovered moments on both surfaces.
        Assert.True(gapsAsphalt > 0 && gapsDirt > 0, $"asphalt {gapsAsphalt}, dirt {gapsDirt}");
    }

    [Fact]
    public void FillerIsShownOnlyInTheRun()
    {
        var g = WorldSetup.Menu();
        var sprite = g.Ctx.Scene.Get("TrackFiller").Sprite!;
        Assert.False(sprite.Visible);
        g = WorldSetup.Driving();
        sprite = g.Ctx.Scene.Get("TrackFiller").Sprite!;
        Assert.True(sprite.Visible);
        BasicModule.faza_Game = 1;
        g.Step();
        Assert.False(sprite.Visible);
    }
}
