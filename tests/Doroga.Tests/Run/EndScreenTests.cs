// The end-of-run screen: star table and chimes, the result text's three cases in both languages, the press.
using Doroga.Ads;
using Doroga.Core;
using Doroga.Scene;
using Doroga.Ui;
using Doroga.World;
using Xunit;
using Doroga.Wreck;

namespace Doroga.Tests.Run;

public class EndScreenTests
{
    /// <summary>A wrecked car, explosion played out, road at a standstill.</summary>
    static RunGame Ended(int record, int distance, string language = "English", int sound = 1, int tip = 1)
    {
        // The order matters. The car is wrecked and the road stops first, because text and press
        // wait for a standstill; record and distance are written after those steps, so nothing
        // running in them can alter the values. Setting the explosion counter to 15, its last
        // frame, saves playing the animation.
        var r = new RunGame(tip: tip, language: language, sound: sound);
        r.Driving(0);
        BasicModule.isprCar = 0;
        r.StepUntil(() => BasicModule.speedCar == 0, 60);   // the road has coasted to a stop
        BasicModule.SetRecordFor(tip, record);
        BasicModule.proDistance = distance;
        Vzriv.frame_Vzriv = 15;
        return r;
    }

    [Theory]
    [InlineData(0, 5000, 0, 0)]          // first result: no stars
    [InlineData(3000, 3000, 0, 0)]       // record equalled, not beaten
    [InlineData(3000, 2000, 0, 0)]
    [InlineData(1, 2, 1, 0)]             // the least record beaten by the least: e = 1
    [InlineData(1000, 1001, 1, 0)]       // e = 1
    [InlineData(1000, 1014, 1, 0)]       // e = 14
    [InlineData(1000, 1015, 1, 1)]       // e = 15: one metre
    [InlineData(1000, 2499, 1, 99)]      // e just below 1500: the last of one star
    [InlineData(1000, 2500, 2, 100)]     // e = 1500: the first of two
    [InlineData(1000, 3999, 2, 199)]     // the last of two
    [InlineData(1000, 4000, 3, 200)]     // the first of three
    [InlineData(1000, 6249, 3, 349)]     // the last of three
    [InlineData(1000, 6250, 4, 350)]     // the first of four
    [InlineData(1000, 8499, 4, 499)]     // e just below 7500: the last of four
    [InlineData(1000, 8500, 5, 500)]     // e = 7500: the first of five
    [InlineData(1000, 1_000_000, 5, 66600)]
    [InlineData(5000, 10249, 3, 349)]    // the bands go by the margin, not the distance
    public void StarTable(int record, int distance, int stars, int metres)
    {
        var r = Ended(record, distance);
        r.Step();
        var s = r.Script<EndStar>(Names.EndStar);
        Assert.Equal(stars, s.Col_Star);
        Assert.Equal(metres, s.Dob_Distance);
        Assert.True(r.Obj(Names.EndStar).Sprite!.Visible);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void StarsLightOneByOneWithAChime(int sound)
    {
        var r = Ended(1000, 8500, sound: sound);
        var s = r.Script<EndStar>(Names.EndStar);
        var draw = r.Obj(Names.EndStar).Sprite!;
        // The number of the coming step, in which the stars appear; later steps are counted from
        // it, so that step is offset 0.
        var shownAt = r.Engine.StepCount + 1;
        var lit = new List<long>();
        // 60 steps are 3.75 s, well past the fifth star at offset 40, so a surplus star or chime
        // would be caught.
        for (var i = 0; i < 60; i++)
        {
            var before = s.Pok_Star;
            r.Step(0.0625f);
            if (s.Pok_Star != before) lit.Add(r.Engine.StepCount - shownAt);
            Assert.Equal("Star" + s.Pok_Star, draw.Current!.Name);
        }
        // First star on the first step past 1.3 s (21 × 0.0625 = 1.3125, the step that showed it counts too),
        // then one every step past 0.3 s more.
        Assert.Equal(new long[] { 20, 25, 30, 35, 40 }, lit);
        // Chimes are shifted to the same base as the lit steps, so equal lists mean each sound
        // falls in the very step its star lights.
        var chimes = r.Audio.StepsOf("star_ding").Select(st => st - shownAt).ToList();
        Assert.Equal(sound == 1 ? lit : new List<long>(), chimes);
    }

    /// <summary>
    /// The speed is raised again after Ended to bring back a road still in motion. The pointer is
    /// held at 0.9 of the height, where a press would end the screen at standstill, so only the
    /// braking can be what blocks it.
    /// </summary>
    [Fact]
    public void RatingShowsBeforeTheTextWhileTheRoadStillBrakes()
    {
        var r = Ended(1000, 5000);
        BasicModule.speedCar = 50;
        BasicModule.timeStart = 0;
        r.Input.PointerHeld = true;
        r.Input.Pointer = r.G.At(0.5f, 0.9f);
        r.Step();
        Assert.True(r.Obj(Names.EndStar).Sprite!.Visible);
        Assert.False(r.Obj(Names.EndGame).Label!.Visible);
        Assert.Equal(2, BasicModule.faza_Game);        // a press while braking does nothing
        Assert.Equal(1000, BasicModule.recordDistance1);
    }

    /// <summary>
    /// Three cases: a record of 0 gives the first-result text, even for distance 0; a larger
    /// distance gives the new-record text; an equal or smaller one gives the encouragement. Metres
    /// are rounded down, 1014 / 15 to 67. The improvement is rounded from the difference itself, so
    /// 1000 to 1014 shows 0 although the two totals read 66 and 67. Ukrainian and Belarusian share
    /// the Russian wording.
    /// </summary>
    public static TheoryData<string, int, int, string> Texts => new()
    {
        { "English", 0, 1000, "WELL FOR A START\nYOU RODE 66 METERS\nREGULAR TRAINING WILL\nHELP IMPROVE THE RESULT\n \nTAP TO CONTINUE" },
        { "English", 0, 0, "WELL FOR A START\nYOU RODE 0 METERS\nREGULAR TRAINING WILL\nHELP IMPROVE THE RESULT\n \nTAP TO CONTINUE" },
        { "English", 1000, 1014, "EXCELLENT RESULT !\nYOU RODE 67 METERS\nTHIS IS A NEW RECORD !\nRESULT IMPROVED BY\n0 METERS\n \nTAP TO CONTINUE" },
        { "English", 1000, 4000, "EXCELLENT RESULT !\nYOU RODE 266 METERS\nTHIS IS A NEW RECORD !\nRESULT IMPROVED BY\n200 METERS\n \nTAP TO CONTINUE" },
        { "English", 3000, 3000, "GOOD RESULT !\nYOU RODE 200 METERS\nBE ATTENTIVE AND\nSET A NEW RECORD\n \nTAP TO CONTINUE" },
        { "Russian", 0, 1000, "НЕПЛОХО ДЛЯ НАЧАЛА\nВЫ ПРОЕХАЛИ 66 МЕТРОВ\nРЕГУЛЯРНЫЕ ТРЕНИРОВКИ\nПОМОГУТ УЛУЧШИТЬ РЕЗУЛЬТАТ\n \nНАЖМИТЕ ДЛЯ ПРОДОЛЖЕНИЯ" },
        { "Ukrainian", 1000, 4000, "ОТЛИЧНЫЙ РЕЗУЛЬТАТ !\nВЫ ПРОЕХАЛИ 266 МЕТРОВ\nЭТО НОВЫЙ РЕКОРД !\nРЕЗУЛЬТАТ УЛУЧШЕН НА\n200 МЕТРОВ\n \nНАЖМИТЕ ДЛЯ ПРОДОЛЖЕНИЯ" },
        { "Belarusian", 3000, 2000, "ХОРОШИЙ РЕЗУЛЬТАТ !\nВЫ ПРОЕХАЛИ 133 МЕТРОВ\nБУДЬТЕ ВНИМАТЕЛЬНЕЕ\nИ УСТАНОВИТЕ НОВЫЙ РЕКОРД\n \nНАЖМИТЕ ДЛЯ ПРОДОЛЖЕНИЯ" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void ResultText(string language, int record, int distance, string text)
    {
        var r = Ended(record, distance, language);
        r.Step();
        var o = r.Obj(Names.EndGame);
        Assert.True(o.Label!.Visible);
        Assert.True(o.Sprite!.Visible);
        Assert.Equal(text, o.Label.Text);
        Assert.Equal(20, o.Label.FontSize);
        Assert.Equal(0f, o.Label.Offset.X);
        // The label is placed from the centre of the 480 by 800 screen: 240 - 240 = 0 and 560 -
        // 400 = 160.
        Assert.Equal(160f, o.Label.Offset.Y);         // (240, 560) from the lower-left corner
    }

    /// <summary>record, distance, pointer height share (or −1 for Enter), whether the screen ends, record and distance afterwards.</summary>
    [Theory]
    [InlineData(1000, 2000, 0.41f, true, 2000, 0)]
    [InlineData(1000, 2000, 0.40f, false, 1000, 2000)]   // exactly 40 % is not above it
    [InlineData(1000, 2000, -1f, true, 2000, 0)]         // Enter, Space or the gamepad's A
    [InlineData(2000, 2000, 0.9f, true, 2000, 2000)]     // not beaten: nothing stored, distance kept
    [InlineData(3000, 2000, 0.9f, true, 3000, 2000)]
    [InlineData(0, 500, 0.9f, true, 500, 0)]             // a first result is stored
    [InlineData(0, 0, 0.9f, true, 0, 0)]
    public void PressStoresOnlyABeatenRecord(int record, int distance, float y, bool ends, int recordAfter, int distanceAfter)
    {
        var r = Ended(record, distance, tip: 3);
        // Car 3 is the one played. The other three records get distinct values, so a store into
        // the wrong slot would show.
        BasicModule.recordDistance1 = 11; BasicModule.recordDistance2 = 22; BasicModule.recordDistance4 = 44;
        if (y < 0) r.Input.ConfirmHeld = true;
        else { r.Input.PointerHeld = true; r.Input.Pointer = r.G.At(0.5f, y); }
        r.Step();
        Assert.Equal(ends ? 1 : 2, BasicModule.faza_Game);
        Assert.Equal(recordAfter, BasicModule.recordDistance3);
        Assert.Equal(distanceAfter, BasicModule.proDistance);
        // The save request must be raised only when the record really changed; leaving with 0 and
        // 0, or with an unbeaten record, asks for no save.
        Assert.Equal(recordAfter != record, BasicModule.saveDan);
        // Both advertising flags go up with the press that ends the screen, whether or not a
        // record was stored.
        Assert.Equal(ends, BuferCJ.FullOn);
        Assert.Equal(ends, BuferCJ.BannerLoad);
        Assert.Equal((11, 22, 44), (BasicModule.recordDistance1, BasicModule.recordDistance2, BasicModule.recordDistance4));
        // The press changes the phase in the step above; text and stars are checked after one more
        // step, which lets their scripts see the new phase.
        r.Step();
        Assert.Equal(!ends, r.Obj(Names.EndGame).Label!.Visible);
        Assert.Equal(!ends, r.Obj(Names.EndStar).Sprite!.Visible);
    }
}
