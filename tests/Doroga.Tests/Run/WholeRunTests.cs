// Whole runs on the headless game with scripted input: start, drive, steer into the wall until wrecked,
// wait for the end screen, press, and read the stored record.
using Doroga.Core;
using Doroga.Scene;
using Doroga.Ui;
using Doroga.Platform;
using Xunit;

namespace Doroga.Tests.Run;

public class WholeRunTests
{
    /// <summary>One run: countdown, straight on for some seconds, then the left key held until the car is wrecked;
    /// returns the end screen's text once the road has stopped.</summary>
    static string DriveIntoTheWall(RunGame r, float straightSeconds)
    {
        r.G.Release(0.5f, 0.11f);                      // START
        Assert.Equal(2, BasicModule.faza_Game);
        r.StepUntil(() => BasicModule.timeStart == 0, 400);
        r.Steps((int)(straightSeconds * 60));
        Assert.True(BasicModule.isprCar > 0);          // the road's own obstacles may have cost a point or two
        r.Input.LeftHeld = true;
        r.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        r.Input.LeftHeld = false;
        var end = r.Obj(Names.EndGame).Label!;
        r.StepUntil(() => end.Visible, 60 * 10);
        Assert.Equal(0f, BasicModule.speedCar);
        return end.Text;
    }

    /// <summary>A press in the upper part of the screen; whether it asked for a save.</summary>
    static void Press(RunGame r, bool saves)
    {
        r.Input.PointerHeld = true;
        r.Input.Pointer = r.G.At(0.5f, 0.7f);
        r.Step();
        Assert.Equal(saves, BasicModule.saveDan);
        r.Input.PointerHeld = false;
        r.Input.PointerReleased = true;
        r.Step();
        Assert.Equal(1, BasicModule.faza_Game);
        r.Steps(10);
    }

    /// <summary>The record of car type 2 as the preference file holds it.</summary>
    static int Stored(PreferenceStore prefs)
    {
        Assert.True(prefs.Flush());
        return new PreferenceStore(prefs.FilePath!).Get("recordDistance2", -1);
    }

    [Fact]
    public void FirstRunStoresItsDistanceShorterKeepsItLongerEarnsStars()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-run-");
        try { ThreeRuns(new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"))); }
        finally { dir.Delete(true); }
    }

    static void ThreeRuns(PreferenceStore prefs)
    {
        // The scenario is about the run loop: traffic and trains would wreck the car at a time of their own choosing.
        var r = new RunGame(tip: 2, control: 2, walls: true, prefs: prefs, extra: ctx =>
        {
            foreach (var n in Names.Cars)
            {
                ctx.Scene.Find(n)?.SetActive(false);
                ctx.Scene.Find(n + "_Ten")?.SetActive(false);
            }
            foreach (var n in Names.Poezd) ctx.Scene.Find(n)?.SetActive(false);
        });

        var text = DriveIntoTheWall(r, 20);
        var first = BasicModule.proDistance;
        Assert.StartsWith("WELL FOR A START\nYOU RODE " + first / 15 + " METERS\n", text);
        Press(r, true);
        Assert.Equal(first, BasicModule.recordDistance2);
        Assert.Equal(first, Stored(prefs));
        Assert.Equal(0, BasicModule.proDistance);

        text = DriveIntoTheWall(r, 0);
        var second = BasicModule.proDistance;
        Assert.True(second < first);
        Assert.StartsWith("GOOD RESULT !\n", text);
        Assert.Equal(0, r.Script<EndStar>(Names.EndStar).Col_Star);
        BasicModule.saveDan = false;
        Press(r, false);
        Assert.Equal(first, BasicModule.recordDistance2);
        Assert.Equal(first, Stored(prefs));
        Assert.Equal(second, BasicModule.proDistance);

        text = DriveIntoTheWall(r, 45);
        var third = BasicModule.proDistance;
        Assert.True(third - first >= 7500);
        Assert.StartsWith("EXCELLENT RESULT !\nYOU RODE " + third / 15 + " METERS\nTHIS IS A NEW RECORD !\nRESULT IMPROVED BY\n" + (third - first) / 15 + " METERS\n", text);
        var stars = r.Script<EndStar>(Names.EndStar);
        Assert.Equal(5, stars.Col_Star);
        r.Steps(60 * 3);
        Assert.Equal(5, stars.Pok_Star);
        Assert.Equal(5, r.Audio.Count("star_ding"));
        Press(r, true);
        Assert.Equal(third, BasicModule.recordDistance2);
        Assert.Equal(third, Stored(prefs));
    }
}
