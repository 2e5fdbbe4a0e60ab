// The baselines: a bare raylib program that opens a window like the game's (resizable, vsync, the same size).
// "W H": clears it, draws one frame and prints the monotonic clock when that frame is presented, then closes.
// "loop FPS SECONDS": raylib paced to FPS, drawing 250 pictures into a screen-sized texture and that texture into the
// window each frame, then prints the processor time it took a second after its first second.
// "hold SECONDS": the window open that long, cleared and presented each frame, then prints its peak resident memory
// (the memory scenario's baseline).
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

if (args.Length >= 2 && args[0] == "hold") return Hold(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length >= 3 && args[0] == "loop") return Loop(int.Parse(args[1]), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
var w = args.Length > 1 && int.TryParse(args[0], out var aw) ? aw : 480;
var h = args.Length > 1 && int.TryParse(args[1], out var ah) ? ah : 800;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(w, h, "Doroga");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare: the window could not be opened"); return 1; }
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(20, 24, 28, 255));
Raylib.EndDrawing();
Console.WriteLine("first-frame-ticks " + Stopwatch.GetTimestamp());
Raylib.CloseWindow();
return 0;

static int Hold(double seconds)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(480, 800, "Doroga");
    if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare: the window could not be opened"); return 1; }
    Raylib.SetTargetFPS(60);
    var clock = Stopwatch.StartNew();
    while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 24, 28, 255));
        Raylib.EndDrawing();
    }
    long hwm = 0;
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = long.Parse(line[6..].Trim().Replace(" kB", ""), System.Globalization.CultureInfo.InvariantCulture);
    Console.WriteLine(FormattableString.Invariant($"bare-hold peak-kb {hwm}"));
    Raylib.CloseWindow();
    return 0;
}

static int Loop(int fps, double seconds)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(480, 800, "Doroga");
    if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare: the window could not be opened"); return 1; }
    Raylib.SetTargetFPS(fps);
    var img = Raylib.GenImageGradientRadial(64, 64, 0.3f, Color.White, Color.Blank);
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    var target = Raylib.LoadRenderTexture(480, 800);
    var clock = Stopwatch.StartNew();
    TimeSpan cpu0 = TimeSpan.Zero;
    long frames = 0, frames0 = 0;
    double wall0 = 0;
    while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds + 1)
    {
        if (cpu0 == TimeSpan.Zero && clock.Elapsed.TotalSeconds >= 1)
        {
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            wall0 = clock.Elapsed.TotalSeconds;
            frames0 = frames;
        }
        var t = (float)clock.Elapsed.TotalSeconds;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(20, 24, 28, 255));
        for (var i = 0; i < 250; i++)
        {
            var x = (i * 37 % 480) + 10 * MathF.Sin(t + i);
            var y = (i * 53 % 800) + 10 * MathF.Cos(t + i);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(x, y, 48, 48), new Vector2(24, 24), i, Color.White);
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 480, -800), new Rectangle(0, 0, 480, 800), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
        frames++;
    }
    var wall = clock.Elapsed.TotalSeconds - wall0;
    var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
    Console.WriteLine(FormattableString.Invariant($"bare-loop fps {(frames - frames0) / wall:F1} cpu-per-second {used / wall:F3}"));
    Raylib.UnloadRenderTexture(target);
    Raylib.UnloadTexture(tex);
    Raylib.CloseWindow();
    return 0;
}
