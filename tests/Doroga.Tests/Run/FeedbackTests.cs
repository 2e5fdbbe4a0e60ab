// The feedback layer: it changes nothing of the rules (the same seeded run traces the same with it and without it),
// it shows the damage by condition, its shake never moves the screen's pictures or tap areas, it makes nothing and
// allocates nothing during play, and the start's "go" comes exactly as the countdown runs out.
using System.Numerics;
using Doroga.Core;
using Doroga.Feel;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Ui;
using Doroga.Wreck;
using Xunit;

namespace Doroga.Tests.Run;

public sealed class FeedbackTests
{
    /// <summary>A run of several minutes with weaving steering between walls, a repair bay on the right and the
    /// real road and traffic: hits, lost points, repairs, trains, the wreck, the end screen and the next run.</summary>
    static (List<string> Trace, int Hits, int Repairs, int Wrecks, float MostShake, int MostSparks) Play(bool feedback)
    {
        var g = new RunGame(tip: 2, cvet: 3, settings: new GameSettings { Feedback = feedback, TraceTraffic = true }, extra: ctx =>
        {
            RunGame.Wall(ctx, Names.SkalaL, -230);
            RunGame.Wall(ctx, Names.SkalaP, 230);
            RunGame.Wall(ctx, Names.AServis_Box, 150, 60, 80, -200);
        });
        var e = g.Engine;
        var udar = e.Scene.Get(Names.MyCar).GetScript<Udar>();
        var trace = new List<string>();
        int hits = 0, repairs = 0, wrecks = 0, mostSparks = 0;
        float mostShake = 0;
        g.Steps(3);
        g.StartRun();
        var last = BasicModule.isprCar;
        for (var step = 0; step < 9000; step++)
        {
            // Weave: two seconds left, one straight, two right, one straight; press on when the end screen is up.
            var phase = step % 360;
            g.Input.LeftHeld = phase < 120;
            g.Input.RightHeld = phase >= 180 && phase < 300;
            g.Input.PointerHeld = BasicModule.faza_Game == 2 && BasicModule.isprCar == 0 && BasicModule.speedCar == 0 && step % 90 == 0;
            g.Input.Pointer = new Vector2(240, 600);
            if (BasicModule.faza_Game == 1 && step % 120 == 0) g.StartRun();
            g.Step();
            trace.Add(e.Trace.Line(e.StepCount));
            var now = BasicModule.isprCar;
            if (BasicModule.faza_Game == 2)
            {
                if (now < last) hits++;
                if (now > last && last > 0) repairs++;
                if (now == 0 && last > 0) wrecks++;
            }
            last = now;
            if (udar != null)
            {
                mostShake = MathF.Max(mostShake, e.Scene.CameraOffset.Length());
                mostSparks = Math.Max(mostSparks, udar.Sparks.Live);
            }
        }
        return (trace, hits, repairs, wrecks, mostShake, mostSparks);
    }

    [Fact]
    public void ASeededRunTracesTheSameWithTheFeedbackAndWithout()
    {
        var with = Play(feedback: true);
        var without = Play(feedback: false);
        // The run is worth comparing: it hits, repairs and wrecks, and the feedback shows.
        Assert.True(with.Hits > 20 && with.Repairs > 0 && with.Wrecks > 1, $"hits {with.Hits}, repairs {with.Repairs}, wrecks {with.Wrecks}");
        Assert.True(with.MostShake > 3 && with.MostSparks > 5, $"shake {with.MostShake}, sparks {with.MostSparks}");
        Assert.Equal(0f, without.MostShake);
        Assert.Equal(without.Trace.Count, with.Trace.Count);
        for (var i = 0; i < with.Trace.Count; i++) Assert.Equal(without.Trace[i], with.Trace[i]);
    }

    [Theory]
    [InlineData(20, 0)]
    [InlineData(16, 0)]
    [InlineData(15, 1)]
    [InlineData(11, 1)]
    [InlineData(10, 2)]
    [InlineData(6, 2)]
    [InlineData(5, 3)]
    [InlineData(1, 3)]
    public void TheCarShowsItsDamageStageByCondition(int condition, int stage)
    {
        foreach (var tip in new[] { 1, 4 })
        {
            var g = new RunGame(tip: tip);
            g.Steps(3);
            g.Driving(0);
            BasicModule.isprCar = condition;
            g.Step();
            var overlay = g.Obj("My_Car_Vmyatiny");
            Assert.Equal(stage > 0, overlay.Sprite!.Visible);
            if (stage > 0) Assert.Equal(Doroga.Art.CarArt.DamageSprite(tip, stage), overlay.Sprite.Current!.Name);
            Assert.Same(g.Obj(Names.MyCar), overlay.Parent);
        }
    }

    [Fact]
    public void TheBurntWreckNeedsNoDamageOverlay()
    {
        var g = new RunGame();
        g.Steps(3);
        g.Driving(0);
        BasicModule.isprCar = 0;
        g.StepUntil(() => Vzriv.frame_Vzriv > 2);
        g.Step();
        Assert.False(g.Obj("My_Car_Vmyatiny").Sprite!.Visible);
    }

    [Fact]
    public void TheShakeNeverMovesTheScreensPicturesOrTapAreas()
    {
        var g = new RunGame(walls: true);
        var scene = g.Engine.Scene;
        g.Steps(3);
        g.Driving(340);
        // Every picture at the HUD's draw orders belongs to the screen.
        foreach (var s in scene.Sprites)
            if (s.Owner.Order >= Layers.HudSprites) Assert.True(s.ScreenFixed, s.Owner.Name + " is drawn at a HUD order but moves with the camera");
        var pointers = new List<Vector2>();
        for (var x = 5; x < 480; x += 25) for (var y = 5; y < 800; y += 25) pointers.Add(new Vector2(x, y));
        var restRects = scene.Images.Select(i => i.Rect).ToList();
        var restUnder = pointers.Select(p => scene.ImageUnder(p)).ToList();

        // Into the wall until the car is wrecked: the strongest shake.
        BasicModule.isprCar = 2;
        g.Input.LeftHeld = true;
        g.StepUntil(() => BasicModule.isprCar == 0, 600);
        g.Input.LeftHeld = false;
        g.Step();
        var cam = scene.CameraOffset;
        Assert.True(cam.Length() > 1, "the wreck shakes the camera: " + cam);
        foreach (var s in scene.Sprites)
        {
            var w = s.Owner.WorldPosition;
            Assert.Equal(s.ScreenFixed ? w : w - cam, s.DrawnPosition);
        }
        Assert.Equal(restRects, scene.Images.Select(i => i.Rect).ToList());
        Assert.Equal(restUnder, pointers.Select(p => scene.ImageUnder(p)).ToList());
        // The screens' own tap tests read the pointer alone: the end screen's press still answers where it did.
        g.StepUntil(() => BasicModule.speedCar == 0 && Vzriv.frame_Vzriv > 14, 2000);
        g.Input.Pointer = g.G.At(0.5f, 0.41f);
        g.Input.PointerHeld = true;
        g.Step();
        Assert.Equal(1, BasicModule.faza_Game);
        g.Step();
        Assert.Equal(Vector2.Zero, scene.CameraOffset);
    }

    [Fact]
    public void ThePooledEffectsMakeNothingAndAllocateNothingDuringPlay()
    {
        // The silent audio output: a recording one would allocate for its own list.
        var g = new TestGame(beforeStart: ctx =>
        {
            RunGame.Wall(ctx, Names.SkalaL, -230);
            RunGame.Wall(ctx, Names.SkalaP, 230);
        });
        BasicModule.tipCar = 1; BasicModule.cvetCar = 1; BasicModule.controlCar = 2; BasicModule.soundOn = 1; BasicModule.GDPROk = 1;
        var scene = g.Engine.Scene;
        var objects = scene.Objects.Count;
        var udar = scene.Get(Names.MyCar).GetScript<Udar>()!;
        g.Steps(3);
        RunStart.Perform(null, null);
        BasicModule.timeStart = 0;
        BasicModule.speedCar = 340;
        long bytes = 0, steps = 0;
        var sparked = 0;
        for (var round = 0; round < 2; round++)
        {
            BasicModule.isprCar = 20;
            for (var i = 0; i < 900 && BasicModule.isprCar > 0; i++)
            {
                g.Input.LeftHeld = i % 120 < 60;
                g.Input.RightHeld = !g.Input.LeftHeld;
                var before = GC.GetAllocatedBytesForCurrentThread();
                g.Step();
                // The first round warms up every path; the second is measured.
                if (round == 1) { bytes += GC.GetAllocatedBytesForCurrentThread() - before; steps++; }
                sparked = Math.Max(sparked, udar.Sparks.Live);
            }
        }
        Assert.True(sparked > 0 && steps > 100, $"sparks {sparked}, steps {steps}");
        Assert.Equal(0, bytes);
        Assert.Equal(objects, scene.Objects.Count);
    }

    [Fact]
    public void TheGoComesOnceAsTheCountdownRunsOutAndWaitsThroughAPause()
    {
        var g = new RunGame();
        g.Steps(3);
        g.StartRun();
        var go = g.Obj("OtschetGo").GetScript<OtschetGo>()!;
        g.StepUntil(() => BasicModule.timeStart < 1.5f);
        BasicModule.opros_Stop = true;
        g.Steps(200);
        Assert.Equal(0, g.Audio.Count("start_go"));
        BasicModule.opros_Stop = false;
        long zeroAt = -1;
        for (var i = 0; i < 200; i++)
        {
            g.Step();
            if (zeroAt < 0 && BasicModule.timeStart == 0) zeroAt = g.Engine.StepCount;
        }
        Assert.Equal(new List<long> { zeroAt }, g.Audio.StepsOf("start_go"));
        Assert.False(go.Flashing);
    }

    [Theory]
    [InlineData(2, 0.2f, 0.1f, "Strelka_L")]
    [InlineData(2, 0.8f, 0.1f, "Strelka_P")]
    [InlineData(2, 0.5f, 0.1f, null)]      // the gap between the arrows
    [InlineData(2, 0.2f, 0.3f, null)]      // above the steering band
    [InlineData(1, 0.3f, 0.1f, "Rul_Nazh")]
    public void TheSteeringPictureShowsWhatIsHeld(int mode, float x, float y, string? lit)
    {
        var g = new RunGame(control: mode);
        g.Steps(3);
        g.Driving(200);
        g.Input.Pointer = g.G.At(x, y);
        g.Input.PointerHeld = true;
        g.Step();
        foreach (var name in new[] { "Strelka_L", "Strelka_P", "Rul_Nazh" })
            Assert.Equal(name == lit, g.Obj(name).Sprite!.Visible);
    }

    [Fact]
    public void UnderARoofTheBeamsLieOverItAndEndAtItsFarEdge()
    {
        GameObject? roof = null;
        var g = new RunGame(extra: ctx =>
        {
            roof = ctx.Scene.Create(Names.Krisha[0]);
            roof.LocalPosition = new Vector2(0, -150);
            roof.AddTrigger(new Vector2(410, 400));
        });
        g.Steps(3);
        g.Driving(200);
        var beams = g.Obj(Names.SvetFar);
        Assert.True(beams.ActiveSelf);
        Assert.Equal(Layers.HeadlightsUnderRoof, beams.Order);
        Assert.True(beams.Sprite!.Clipped);
        Assert.Equal(-150 + 190, beams.Sprite.ClipMax.Y);
        // Out of the tunnel (the roof gone, nothing else touched): the beams stay lit, under the traffic, unclipped.
        roof!.SetActive(false);
        g.Step();
        Assert.True(beams.ActiveSelf);
        Assert.Equal(Layers.Headlights, beams.Order);
        Assert.True(beams.Order < Layers.Traffic);
        Assert.False(beams.Sprite.Clipped);
        Assert.Equal(SpriteBlend.Screen, beams.Sprite.Blend);
    }
}
