// The start-up baseline: opens a window like the game's (resizable, vsync, the same size), clears it, draws one
// frame and prints the monotonic clock when that frame is presented, then closes.
using System.Diagnostics;
using Raylib_cs;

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
