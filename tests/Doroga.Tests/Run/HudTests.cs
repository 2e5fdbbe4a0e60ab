// The run HUD: the countdown digit, the speed and distance line with its rounding, the condition picture.
using Doroga.Core;
using Doroga.Scene;
using Xunit;

namespace Doroga.Tests.Run;

/// <summary>
/// Checks the overlay shown while driving: the speed and distance line, the countdown digit, the
/// condition picture and where they sit on the screen. The tests set the static fields of
/// BasicModule, take a step and compare the label or sprite that results. StartRun alone leaves the
/// three-second countdown running, while Driving skips it, so the countdown tests use the first and
/// the others the second when they need a run.
/// </summary>
public class HudTests
{
    /// <summary>
    /// Distance is divided by 15 and rounded down: 14 gives 0, 15 and 29 give 1. The speed rows fit
    /// a factor just over 0.24 rounded up: 300 gives 73, 4.16 lands just over 1 and prints 2, and
    /// -30 is about -7.2 and prints -7. German falls back to the English line, Belarusian uses the
    /// Russian one.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0, "English", "-7 km/h  DRIVEN - 0 m")]
    [InlineData(800f, 0, "English", "193 km/h  DRIVEN - 0 m")]
    [InlineData(300f, 450, "English", "73 km/h  DRIVEN - 30 m")]
    [InlineData(0f, 14, "English", "0 km/h  DRIVEN - 0 m")]
    [InlineData(0f, 15, "English", "0 km/h  DRIVEN - 1 m")]
    [InlineData(4.16f, 29, "German", "2 km/h  DRIVEN - 1 m")]
    [InlineData(300f, 450, "Russian", "73 км/ч  ПРОЕХАЛ - 30 м")]
    [InlineData(-30f, 14, "Belarusian", "-7 км/ч  ПРОЕХАЛ - 0 м")]
    public void SpeedAndDistanceLine(float speed, int distance, string language, string text)
    {
        var r = new RunGame(language: language);
        r.Driving(0);
        BasicModule.speedCar = speed;
        BasicModule.proDistance = distance;
        // A step of zero length refreshes the label without letting speed or distance move on from
        // the values just set.
        r.Step(0);
        var label = r.Obj(Names.TextDistance).Label!;
        Assert.True(label.Visible);
        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// The only step taken so far is the constructor's menu frame, so the line must be hidden
    /// without any run having started.
    /// </summary>
    [Fact]
    public void LineHiddenInTheMenuAndFontFromTheScreenHeight()
    {
        var r = new RunGame();
        var label = r.Obj(Names.TextDistance).Label!;
        Assert.False(label.Visible);
        Assert.Equal(18, label.FontSize);
        Assert.Equal(100, r.Obj(Names.OtschetStart).Label!.FontSize);
    }

    [Fact]
    public void CountdownShowsThreeTwoOneForThreeSeconds()
    {
        var r = new RunGame();
        r.StartRun();
        var label = r.Obj(Names.OtschetStart).Label!;
        var seen = new List<string>();
        var steps = 0;
        // Steps of 0.25 s are exact in binary, so 3 s take exactly 12 of them. The digit is still
        // visible in the step that reaches 0 and goes away only in the next one.
        while (BasicModule.timeStart > 0)
        {
            r.Step(0.25f);
            steps++;
            Assert.True(label.Visible);
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        Assert.Equal(12, steps);
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        r.Step(0.25f);
        Assert.False(label.Visible);
    }

    /// <summary>
    /// The pause covers 50 steps, a full second, yet only the first 0.02 s is taken off 3. Later
    /// 0.01 - 0.02 must be held at 0 and not run on to a negative time.
    /// </summary>
    [Fact]
    public void CountdownEndsMidFrameAndThePauseFreezesIt()
    {
        var r = new RunGame();
        r.StartRun();
        r.Step(0.02f);
        BasicModule.opros_Stop = true;
        r.Steps(50, 0.02f);
        Assert.Equal(2.98f, BasicModule.timeStart, 4);
        BasicModule.opros_Stop = false;
        BasicModule.timeStart = 0.01f;
        r.Step(0.02f);
        var label = r.Obj(Names.OtschetStart).Label!;
        Assert.Equal(0f, BasicModule.timeStart);
        Assert.Equal("3", label.Text);                 // left unchanged in the frame it reaches 0
        Assert.True(label.Visible);
        r.Step(0.02f);
        Assert.False(label.Visible);
    }

    [Fact]
    public void TheCountdownDigitStepsAsideForThePauseDialogAndComesBackUnchanged()
    {
        var r = new RunGame();
        r.StartRun();
        r.Steps(60, 0.02f);                            // 1.8 s left: "2"
        var label = r.Obj(Names.OtschetStart).Label!;
        Assert.Equal("2", label.Text);
        Assert.True(label.Visible);
        r.Input.BackHeld = true;
        r.Step(0.02f);
        // Released after one step so that the key is not still held while the dialog is open.
        r.Input.BackHeld = false;
        Assert.True(BasicModule.opros_Stop);
        Assert.True(r.Obj("StopGame").Label!.Visible);
        Assert.False(label.Visible);
        // The remaining time is kept to prove that 100 paused steps, 2 s, take nothing from it.
        var left = BasicModule.timeStart;
        for (var i = 0; i < 100; i++)
        {
            r.Step(0.02f);
            Assert.False(label.Visible);
            Assert.Equal(left, BasicModule.timeStart);
        }
        // "No": the dialog goes and the digit is back on the next frame, then the countdown goes on.
        r.Input.Pointer = new System.Numerics.Vector2(330, 400);
        r.Input.PointerHeld = true;
        r.Step(0.02f);
        Assert.False(BasicModule.opros_Stop);
        Assert.Equal(2, BasicModule.faza_Game);
        // The step that closes the dialog does not count down; the first 0.02 s is taken in the
        // step after it, which is why a single step is subtracted below.
        r.Input.PointerHeld = false;
        r.Step(0.02f);
        Assert.True(label.Visible);
        Assert.Equal("2", label.Text);
        Assert.Equal(left - 0.02f, BasicModule.timeStart, 4);
        r.StepUntil(() => BasicModule.timeStart <= 0, 200, 0.02f);
        Assert.Equal("1", label.Text);
    }

    /// <summary>World bounds of a sprite object: left, right, bottom, top.</summary>
    static (float L, float R, float B, float T) Bounds(Doroga.Platform.GameObject o)
    {
        // The pivot is measured from the picture's upper-left corner while world y grows upwards,
        // so it is subtracted for x and added for y. A 100 by 40 picture with pivot (50, 20) at
        // (0, 300) spans -50 to 50 and 280 to 320.
        var s = o.Sprite!.Current!;
        var l = o.WorldX - s.PivotX;
        var t = o.WorldY + s.PivotY;
        return (l, l + s.Width, t - s.Height, t);
    }

    [Fact]
    public void TheHudStaysBelowTheTopBannerAndTheEndCardCoversTheConditionPicture()
    {
        var r = new RunGame();
        r.Driving(0);
        var line = r.Obj(Names.TextDistance).Label!;
        Assert.Equal(Doroga.Platform.TextAnchor.Center, line.Anchor);
        // The top edge of the screen is at y = 400, and 44 units below it are kept for the banner,
        // so nothing may reach above 356. Half the font size gives the text's top only because the
        // anchor is the centre, as asserted above.
        Assert.True(line.Offset.Y + line.FontSize * 0.5f <= 400 - 44);
        Assert.True(line.Outline.A > 0.5f);          // readable over the road
        var ind = Bounds(r.Obj(Names.Indikator));
        Assert.True(ind.T <= 400 - 44);
        // On the end screen the card lies over the whole picture, above it.
        var end = r.Obj(Names.EndGame);
        var card = Bounds(end);
        // Covering needs both conditions: the picture's bounds lie inside the card's, and the card
        // has the higher draw order.
        Assert.True(ind.L >= card.L && ind.R <= card.R && ind.B >= card.B && ind.T <= card.T);
        Assert.True(end.Order > r.Obj(Names.Indikator).Order);
    }

    [Fact]
    public void ConditionPictureFollowsTheConditionOnTheSameFrame()
    {
        var r = new RunGame();
        r.Driving(0);
        var draw = r.Obj(Names.Indikator).Sprite!;
        Assert.True(draw.Visible);
        // The values go up from 5 to 8 as well as down, so a picture that follows only damage and
        // not repair would fail.
        foreach (var n in new[] { 20, 19, 5, 8, 0 })
        {
            BasicModule.isprCar = n;
            r.Step();
            Assert.Equal("Indikator" + n, draw.Current!.Name);
        }
        BasicModule.faza_Game = 1;
        r.Step();
        Assert.False(draw.Visible);
    }
}
