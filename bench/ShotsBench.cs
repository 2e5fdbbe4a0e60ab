// "shots DIR": pictures of the run's feedback for the documentation, each from a fresh game stepped headless into its
// moment and then drawn once by the raylib renderer: a hit, a repair, the three damage stages, the damage smoke, the
// wreck, the HUD over a white van, a tunnel with the beams on, the end screen; the road of the day's start, tag and end
// screen line, and the ghost's marker. Needs a display (xvfb-run -a ...).
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Scene;
using Doroga.Traffic;
using Doroga.Ui;
using Doroga.Wreck;
using Raylib_cs;

namespace Doroga.Bench;

static unsafe class ShotsBench
{
    const float Dt = Engine.FixedDt;

    public static int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : "shots";
        if (!RaylibHost.DisplayAvailable()) { Console.Error.WriteLine("shots: no display; run under xvfb-run -a"); return 1; }
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(480, 800, "Doroga shots");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("shots: the window could not be opened"); return 1; }
        // The game's own fonts, and every picture in its atlases at twice the design scale (for the close-ups).
        var own = GameIdentity.OwnFonts();
        TextFonts.Current = TextFonts.Choose(null, own.Regular, own.Bold);
        var font = new LabelFont();
        var atlases = new AtlasSet(Task.FromResult(new List<Sprite>(GameScene.GetContent().Art.All)), new HostOptions
        {
            AtlasOrder = Doroga.Art.ArtAtlases.Order, FirstScreenAtlases = Doroga.Art.ArtAtlases.FirstScreen,
            TextAtlas = Doroga.Art.ArtAtlases.Text, TiledAtlases = Doroga.Art.ArtAtlases.Tiled, Identity = GameIdentity.For("English"),
        }, font, 2f);
        while (atlases.Poll(urgent: false)) Thread.Sleep(1);
        var target = Raylib.LoadRenderTexture(480, 800);
        // Close-ups are drawn at twice the size, so their detail shows.
        var big = Raylib.LoadRenderTexture(960, 1600);

        Image Draw(Engine e, Rectangle? crop = null)
        {
            var t = crop == null ? target : big;
            var r = new RaylibRenderer(e, font, atlases, new HouseCardTexts()) { Px = crop == null ? 1 : 2 };
            r.Prepare();
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(t);
            r.Draw();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var img = Raylib.LoadImageFromTexture(t.Texture);
            Raylib.ImageFlipVertical(&img);
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)img.Data;
            for (var i = 0; i < img.Width * img.Height; i++) px[i * 4 + 3] = 255;
            if (crop is { } c) Raylib.ImageCrop(&img, new Rectangle(c.X * 2, c.Y * 2, c.Width * 2, c.Height * 2));
            return img;
        }
        void Save(string name, Image img)
        {
            var path = Path.Combine(dir, name + ".png");
            Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            Console.WriteLine("shots: " + path);
        }
        void Shot(string name, Engine e) => Save(name, Draw(e));

        // A hit: scraping the left wall at speed, two steps after the first lost point.
        {
            var (e, _) = Game(walls: true);
            Drive(e, 340);
            var input = new InputState { LeftHeld = true };
            var start = BasicModule.isprCar;
            for (var i = 0; i < 600 && BasicModule.isprCar == start; i++) e.Step(Dt, input);
            e.Step(Dt, input); e.Step(Dt, input);
            Shot("hit", e);
        }
        // A repair: the bay under the car, a fifth of a second into the pulse.
        {
            var (e, _) = Game(extra: c => Box(c, Names.AServis_Box, 0, -230, 90, 140));
            Drive(e, 200);
            BasicModule.isprCar = 12;
            var car = e.Scene.Get(Names.MyCar).GetScript<Doroga.Player.MyCar>()!;
            car.FlagRemont = false;
            for (var i = 0; i < 10; i++) e.Step(Dt);
            Shot("repair", e);
        }
        // The damage stages side by side, close up on the car: one car type each, and the wreck.
        {
            var stages = new[] { (20, 2, 1), (15, 1, 1), (10, 3, 3), (5, 4, 4), (0, 2, 2) };
            var sheet = Raylib.GenImageColor(stages.Length * 240, 440, new Color(20, 24, 28, 255));
            for (var k = 0; k < stages.Length; k++)
            {
                var (cond, tip, cvet) = stages[k];
                var (e, _) = Game(tip: tip, cvet: cvet);
                Drive(e, 300);
                // The smoke is stopped for the close-up, so the marks on the paint show.
                Smok1.sost_Object_New = false;
                BasicModule.isprCar = cond;
                if (cond == 0) for (var i = 0; i < 600 && Vzriv.frame_Vzriv < BasicModule.VzrivLastFrame; i++) e.Step(Dt);
                for (var i = 0; i < 90; i++) e.Step(Dt);
                var img = Draw(e, new Rectangle(180, 490, 120, 220));
                Raylib.ImageDraw(&sheet, img, new Rectangle(0, 0, 240, 440), new Rectangle(k * 240, 0, 240, 440), Color.White);
                Raylib.UnloadImage(img);
            }
            Save("damage", sheet);
        }
        // The damage smoke trailing from a badly hurt car (condition 4 of 20) at speed, close up.
        {
            var (e, _) = Game(tip: 1, cvet: 3);
            Drive(e, 420);
            BasicModule.isprCar = 4;
            for (var i = 0; i < 120; i++) e.Step(Dt);
            Save("smoke", Draw(e, new Rectangle(100, 360, 280, 440)));
        }
        // The wreck: the last point lost on the wall, the fireball at its height.
        {
            var (e, _) = Game(walls: true);
            Drive(e, 340);
            BasicModule.isprCar = 1;
            var input = new InputState { LeftHeld = true };
            for (var i = 0; i < 600 && BasicModule.isprCar > 0; i++) e.Step(Dt, input);
            for (var i = 0; i < 600 && Vzriv.frame_Vzriv < 4; i++) e.Step(Dt);
            Shot("wreck", e);
        }
        // The end screen: the speed line inside the card, clear of its border, over the result and the stars.
        {
            var (e, _) = Game(walls: true);
            Drive(e, 340);
            BasicModule.isprCar = 1;
            var input = new InputState { LeftHeld = true };
            for (var i = 0; i < 600 && BasicModule.isprCar > 0; i++) e.Step(Dt, input);
            for (var i = 0; i < 3000 && !(BasicModule.speedCar == 0 && BasicModule.EndScreenUp); i++) e.Step(Dt);
            for (var i = 0; i < 200; i++) e.Step(Dt);
            Shot("end", e);
        }
        // The speed line over a white van right under it.
        {
            var (e, ctx) = Game();
            Drive(e, 300);
            for (var i = 0; i < 30; i++) e.Step(Dt);
            var slot = BasicModule.SlotAt(3);
            slot.tipCar = 4; slot.cvetCar = 1; slot.xCar = -10; slot.yCar = 300; slot.ugolCar = 0; slot.speedCar = BasicModule.speedCar;
            ctx.Scene.Get(Names.Cars[3]).GetScript<TrafficCar>()!.NewAvto();
            e.Step(Dt);
            Shot("hud_over_van", e);
        }
        // The start's "go", a tenth of a second in.
        {
            var (e, _) = Game();
            RunStart.Perform(null, null);
            for (var i = 0; i < 600 && BasicModule.timeStart > 0; i++) e.Step(Dt);
            for (var i = 0; i < 6; i++) e.Step(Dt);
            Shot("go", e);
        }
        // The road of the day: its date over the countdown; then its tag under the speed line with a record's ghost far
        // ahead, its marker on a plate; then the end screen's line with the day's best and the margin.
        {
            const int day = 20270104;
            var (e, ctx) = Game(tip: 2, cvet: 1);
            var marks = ctx.Scene.Get("DayMarks").GetScript<Doroga.Replay.DayMarks>()!;
            marks.BestOf = (d, car) => 905 * 15;
            DailyRoad.PendingDay = day;
            RunStart.Perform(null, null);
            for (var i = 0; i < 70; i++) e.Step(Dt);
            Shot("day_start", e);
        }
        {
            var (e, ctx) = Game(tip: 2, cvet: 1);
            e.Desk.RaceGhost = true;
            var source = ctx.Scene.Get("Ghost").GetScript<Doroga.Replay.GhostSource>()!;
            var samples = 1000;
            var x = new float[samples]; var a = new float[samples]; var dist = new int[samples];
            for (var k = 0; k < samples; k++) { x[k] = 45; dist[k] = (k + 1) * Doroga.Replay.ReplayChunk.SampleEvery * 8; }
            var track = new Doroga.Replay.GhostTrack(2, 3, Doroga.Replay.RunMode.Daily, dist[^1], x, a, dist);
            source.ForRun = (car, d) => track;
            source.Prepare = null;
            DailyRoad.PendingDay = 20270104;
            Drive(e, 300);
            for (var i = 0; i < 240; i++) e.Step(Dt);
            Shot("ghost", e);
        }
        {
            var (e, ctx) = Game(walls: true, tip: 2, cvet: 1);
            var marks = ctx.Scene.Get("DayMarks").GetScript<Doroga.Replay.DayMarks>()!;
            marks.BestOf = (d, car) => 905 * 15;
            DailyRoad.PendingDay = 20270104;
            Drive(e, 340);
            BasicModule.isprCar = 1;
            var input = new InputState { LeftHeld = true };
            for (var i = 0; i < 600 && BasicModule.isprCar > 0; i++) e.Step(Dt, input);
            for (var i = 0; i < 3000 && !(BasicModule.speedCar == 0 && BasicModule.EndScreenUp); i++) e.Step(Dt);
            for (var i = 0; i < 200; i++) e.Step(Dt);
            Shot("day_end", e);
        }
        // A replayed run, when asked for: "shots DIR SEED INPUT STEP NAME" draws that step.
        if (args.Length >= 5)
        {
            var (e, _) = Game(seed: long.Parse(args[1]), prefs: false);
            var script = InputScript.Load(args[2]);
            var steps = long.Parse(args[3]);
            var raw = new InputState();
            // Through the hosts' pipeline, so the house card takes its clicks as in the window.
            using (var pipe = new StepPipeline(e, new HostOptions()))
                while (e.StepCount < steps)
                {
                    script.Apply(e.StepCount + 1, raw);
                    pipe.Step(raw);
                }
            Shot(args[4], e);
        }
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadRenderTexture(big);
        Raylib.CloseWindow();
        return 0;
    }

    static (Engine, GameContext) Game(int tip = 1, int cvet = 1, bool walls = false, Action<GameContext>? extra = null, long seed = 7, bool prefs = true)
    {
        GameStatics.ResetAll();
        var e = Engine.Headless(seed);
        var ctx = GameScene.Build(e, new GameSettings(), c =>
        {
            if (walls) { Box(c, Names.SkalaL, -230, 0, 60, 1000); Box(c, Names.SkalaP, 230, 0, 60, 1000); }
            extra?.Invoke(c);
        });
        if (!prefs) return (e, ctx);
        BasicModule.tipCar = tip; BasicModule.cvetCar = cvet; BasicModule.controlCar = 2; BasicModule.soundOn = 1;
        BasicModule.GDPROk = 1;
        BasicModule.Lanquage = "English";
        // The menu's first frames: the road's start-up pre-warm puts every element away in the second one.
        for (var i = 0; i < 3; i++) e.Step(Dt);
        return (e, ctx);
    }

    static void Box(GameContext c, string name, float x, float y, float w, float h)
    {
        var o = c.Scene.Create(name);
        o.LocalPosition = new Vector2(x, y);
        o.AddTrigger(new Vector2(w, h));
    }

    /// <summary>Straight into driving at a speed, the countdown over.</summary>
    static void Drive(Engine e, float speed)
    {
        RunStart.Perform(null, null);
        e.Step(Dt);
        BasicModule.timeStart = 0;
        BasicModule.speedCar = speed;
        // Past the start's flash.
        for (var i = 0; i < 40; i++) e.Step(Dt);
    }
}
