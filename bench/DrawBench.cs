// "draw": the synthetic scene drawn by the engine's raylib renderer against a bare raylib loop drawing the same
// textures at the same places. Needs a display (xvfb-run -a). Reports medians of CPU time per frame and their ratio.
using System.Diagnostics;
using System.Numerics;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Raylib_cs;

namespace Doroga.Bench;

static unsafe class DrawBench
{
    struct Quad { public Texture2D Tex; public Rectangle Src, Dst; public Vector2 Origin; public float Rot; public Color Tint; }

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        if (!RaylibHost.DisplayAvailable()) { Console.Error.WriteLine("draw: no display; run under xvfb-run -a"); return 1; }
        var e = Engine.Headless(seed: 1);
        var pictures = SyntheticScene.Build(e);
        for (var i = 0; i < 600; i++) e.Step(Engine.FixedDt);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(480, 800, "Doroga bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("draw: the window could not be opened"); return 1; }
        var font = LabelFont.Load(LabelFont.Prepare(TextFonts.Current.Label));
        var renderer = new RaylibRenderer(e, font, null, default, new HouseCardTexts());
        renderer.Defer(SpritePixels.MakeAll(pictures, null));
        while (renderer.UploadSome(1000)) { }
        renderer.Prepare();
        var target = Raylib.LoadRenderTexture(480, 800);

        // The bare loop's draw list: what a hand-written loop would keep, computed once from the same scene.
        var quads = new List<Quad>();
        var all = new List<SpriteRenderer>(e.Scene.Sprites);
        var sorted = new List<SpriteRenderer>(all);
        sorted.Sort((a, b) => a.Owner.Order != b.Owner.Order ? a.Owner.Order.CompareTo(b.Owner.Order) : all.IndexOf(a).CompareTo(all.IndexOf(b)));
        foreach (var r in sorted)
        {
            var o = r.Owner; var s = r.Current!;
            var tex = (Texture2D)s.BackendData!;
            var p = o.WorldPosition; var sc = o.WorldScale;
            var w = s.Width * sc.X; var h = s.Height * sc.Y;
            quads.Add(new Quad
            {
                Tex = tex, Src = new Rectangle(0, 0, tex.Width, tex.Height), Dst = new Rectangle(240 + p.X, 400 - p.Y, w, h),
                Origin = new Vector2(s.PivotX / s.Width * w, s.PivotY / s.Height * h), Rot = -o.WorldRotation, Tint = Color.White,
            });
        }
        var quadArr = quads.ToArray();
        var labels = new List<(byte[] Text, Vector2 Pos, float Size)>();
        foreach (var l in e.Scene.Labels)
        {
            var size = (float)l.FontSize;
            fixed (byte* t = l.Utf8)
            {
                var w = Raylib.MeasureTextEx(font.Font, (sbyte*)t, size, 0).X;
                labels.Add((l.Utf8, new Vector2(MathF.Round(240 + l.Offset.X - w / 2), MathF.Round(400 - l.Offset.Y - size / 2)), size));
            }
        }
        var labelArr = labels.ToArray();

        void ByEngine()
        {
            Raylib.BeginTextureMode(target);
            renderer.Draw();
            Raylib.EndTextureMode();
        }
        void Bare()
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(20, 24, 28, 255));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = 0; i < quadArr.Length; i++)
            {
                ref var q = ref quadArr[i];
                Raylib.DrawTexturePro(q.Tex, q.Src, q.Dst, q.Origin, q.Rot, q.Tint);
            }
            Raylib.EndBlendMode();
            for (var i = 0; i < labelArr.Length; i++)
                fixed (byte* t = labelArr[i].Text) Raylib.DrawTextEx(font.Font, (sbyte*)t, labelArr[i].Pos, labelArr[i].Size, 0, Color.White);
            Raylib.EndTextureMode();
        }

        var engineSubmit = new List<double>(); var bareSubmit = new List<double>();
        var engineFrame = new List<double>(); var bareFrame = new List<double>();
        const int Block = 100;
        long engineBytes = 0;
        for (var round = 0; round < frames / Block + 1; round++)
        {
            var measure = round > 0; // the first round warms both up
            for (var which = 0; which < 2; which++)
            {
                for (var f = 0; f < Block; f++)
                {
                    var b0 = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    if (which == 0) ByEngine(); else Bare();
                    var t1 = Stopwatch.GetTimestamp();
                    if (measure && which == 0) engineBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    Raylib.BeginDrawing();
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 480, -800), new Rectangle(0, 0, 480, 800), Vector2.Zero, 0, Color.White);
                    Raylib.EndDrawing();
                    var t2 = Stopwatch.GetTimestamp();
                    if (!measure) continue;
                    var ms = 1000.0 / Stopwatch.Frequency;
                    (which == 0 ? engineSubmit : bareSubmit).Add((t1 - t0) * ms);
                    (which == 0 ? engineFrame : bareFrame).Add((t2 - t0) * ms);
                }
            }
        }
        static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        var es = Median(engineSubmit); var bs = Median(bareSubmit);
        var ef = Median(engineFrame); var bf = Median(bareFrame);
        Console.WriteLine($"draw: {quadArr.Length} sprites, {labelArr.Length} labels, {engineSubmit.Count} frames each, interleaved in blocks of {Block}");
        Console.WriteLine($"  drawing the scene (CPU, until the batch is flushed): engine {es:F3} ms, bare loop {bs:F3} ms, ratio {es / bs:F2}");
        Console.WriteLine($"  engine drawing allocated {(double)engineBytes / engineSubmit.Count:F2} bytes per frame");
        Console.WriteLine($"  whole frame with present:                         engine {ef:F3} ms, bare loop {bf:F3} ms, ratio {ef / bf:F2}");
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        return 0;
    }
}
