// The desktop host: a resizable window showing the virtual screen letterboxed, fixed 60 Hz steps, one draw per refresh.
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Opens the window, loads pictures, font and sounds (made in parallel while the window opens), runs the loop.</summary>
public sealed unsafe class RaylibHost
{
    /// <summary>Catch-up steps at most per drawn frame: after a stall the game slows instead of jumping.</summary>
    public const int MaxStepsPerFrame = 5;
    readonly HostOptions _o;
    readonly Task<SpriteImage[]> _pixels;
    readonly System.Collections.Concurrent.ConcurrentQueue<(SoundClip Clip, short[] Pcm)> _samples = new();
    readonly Task<LabelFont.Prepared?> _font;
    readonly Task<byte[]> _iconPixels;
    readonly RaylibAudio _audio = new();
    readonly RaylibInput _input = new();
    readonly Func<Vector2, Vector2> _toPointer;
    readonly Stopwatch _clock;
    RenderTexture2D _target;
    Letterbox _box = new(480, 800, 480, 800);
    bool _open;
    const int IconSize = 256;

    /// <summary>The audio output to give the engine.</summary>
    public IAudioOut Audio => _audio;
    /// <summary>Start-up figures, milliseconds from process start: window open, first frame drawn.</summary>
    public double WindowMs { get; private set; }
    public double FirstFrameMs { get; private set; }

    /// <summary>Starts making pictures and sounds on worker threads at once.</summary>
    public RaylibHost(HostOptions o)
    {
        _o = o;
        _clock = Stopwatch.StartNew();
        var sprites = new List<Sprite>(o.Sprites);
        var clips = new List<SoundClip>(o.Clips);
        _pixels = Task.Run(() => SpritePixels.MakeAll(sprites, o.CacheDir));
        Task.Run(() => RaylibAudio.Synthesize(clips, _samples));
        _font = Task.Run(() => LabelFont.Prepare(TextFonts.Current.Label));
        _iconPixels = Task.Run(() => o.Identity.IconSvg is { } svg
            ? SpritePixels.MakeSized(SvgSprite.FromSvg("icon", svg), IconSize, IconSize, o.CacheDir)
            : new byte[IconSize * IconSize * 4]);
        _toPointer = ToPointer;
    }

    /// <summary>Whether a window can be opened here at all. On Linux the X display is opened and closed again first:
    /// the window library does not survive a display it cannot open.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return 0; }
    }

    /// <summary>Opens the window; false when no display could be opened.</summary>
    public bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_o.Width, _o.Height, _o.Identity.WindowTitle);
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        _input.ListenForQuickClicks();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Max(60, _o.Width / 4), Math.Max(100, _o.Height / 4));
        var mon = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(mon);
        if (mh > 0 && _o.Height > mh * 0.92f)
        {
            var k = mh * 0.9f / _o.Height;
            Raylib.SetWindowSize((int)(_o.Width * k), (int)(_o.Height * k));
        }
        WindowMs = SinceProcessStart();
        return true;
    }

    Vector2 ToPointer(Vector2 window) => _box.ToPointer(window);

    /// <summary>Fits the virtual screen into the window and keeps a render texture at that size, so nothing is blurred.</summary>
    void Layout()
    {
        _box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _o.Width, _o.Height);
        var tw = _box.Width;
        var th = _box.Height;
        if (_target.Id == 0 || _target.Texture.Width != tw || _target.Texture.Height != th)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Finishes loading and runs until the game quits, the window closes or Frames steps ran. Returns the exit code.</summary>
    public int Run(Engine engine)
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        var tw = Stopwatch.StartNew();
        var icon = _iconPixels.Result;
        var tIcon = tw.Elapsed.TotalMilliseconds;
        var plain = SpritePixels.Unpremultiplied(icon, IconSize * IconSize);
        fixed (byte* p = plain)
            Raylib.SetWindowIcon(new Image { Data = p, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var iconTex = RaylibRenderer.MakeTexture(icon, IconSize, IconSize, SpritePixels.Levels(IconSize, IconSize));
        var font = LabelFont.Load(_font.Result);
        var tFont = tw.Elapsed.TotalMilliseconds;
        // While the pictures are still being drawn (the first start, before the cache has them), show the emblem.
        while (!_pixels.IsCompleted && !Raylib.WindowShouldClose()) Splash(iconTex);
        var pixels = _pixels.Result;
        var tPixels = tw.Elapsed.TotalMilliseconds;
        _audio.Open();
        var tAudio = tw.Elapsed.TotalMilliseconds;
        if (Timing) Log.Line($"waited for icon {tIcon:F0} ms, font {tFont:F0}, pictures {tPixels:F0} ({pixels.Length}), audio device {tAudio:F0} (cumulative)");
        var loadedMs = _clock.Elapsed.TotalMilliseconds;

        var renderer = new RaylibRenderer(engine, font, _o.CacheDir, iconTex, _o.Identity.Card);
        renderer.Prepare();
        renderer.Defer(pixels);
        var uploading = true;
        engine.Scene.Start();
        var raw = new InputState();
        var frameTimes = new List<double>(Timing ? 100000 : 0);
        var accumulator = 0.0;
        var last = Stopwatch.GetTimestamp();
        var loopStart = last;
        long frameNo = 0, bytesFrom = 0, bytesFrame = 0;
        using (var pipe = new StepPipeline(engine, _o))
        {
            var done = false;
            while (!done)
            {
                if (Raylib.WindowShouldClose()) break;
                var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
                {
                    if (alt) _input.SwallowEnter = true;
                    Raylib.ToggleBorderlessWindowed();
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) renderer.DebugTriggers = !renderer.DebugTriggers;
                Layout();
                _input.Poll(_toPointer);

                var now = Stopwatch.GetTimestamp();
                accumulator += Math.Min(0.25, (now - last) / (double)Stopwatch.Frequency);
                last = now;
                var steps = 0;
                while (accumulator >= Engine.FixedDt && steps < MaxStepsPerFrame)
                {
                    var n = engine.StepCount + 1;
                    if (_o.Input != null) _o.Input.Apply(n, raw);
                    else _input.TakeStep(raw);
                    var sb0 = GC.GetAllocatedBytesForCurrentThread();
                    pipe.Step(raw);
                    if (frameNo >= 120) StepBytes += GC.GetAllocatedBytesForCurrentThread() - sb0;
                    steps++;
                    accumulator -= Engine.FixedDt;
                    if (engine.QuitRequested || (_o.Frames > 0 && engine.StepCount >= _o.Frames)) { done = true; break; }
                }
                if (steps == MaxStepsPerFrame && accumulator >= Engine.FixedDt) accumulator = 0;
                // Sounds join as their samples are made; a loop asked for earlier starts when its clip arrives.
                while (_samples.TryDequeue(out var made)) _audio.Load(made.Clip, made.Pcm);
                _audio.Update();

                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginTextureMode(_target);
                renderer.Px = _box.Scale;
                renderer.Draw();
                Raylib.EndTextureMode();
                var t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                var tex = _target.Texture;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(_box.X, _box.Y, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
                Raylib.EndBlendMode();
                if (Timing && frameTimes.Count < 100000) frameTimes.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                Raylib.EndDrawing();
                if (FirstFrameMs == 0)
                {
                    FirstFrameMs = SinceProcessStart();
                    if (Timing) Log.Line($"first frame: steps {(t0 - now) * 1000.0 / Stopwatch.Frequency:F0} ms, draw {(t1 - t0) * 1000.0 / Stopwatch.Frequency:F0} ms, present {(Stopwatch.GetTimestamp() - t1) * 1000.0 / Stopwatch.Frequency:F0} ms, before the loop {(now - loopStart) * 1000.0 / Stopwatch.Frequency:F0} ms");
                }
                // Pictures not shown yet are uploaded a few at a time after the first frames.
                if (uploading) uploading = renderer.UploadSome(6);
                // Allocation watch for --timing: from the 120th frame on, once the pictures are all up.
                if (++frameNo == 120 || (uploading && frameNo > 120)) { bytesFrom = GC.GetAllocatedBytesForCurrentThread(); bytesFrame = frameNo; }
                // Without working vsync (a virtual display), do not spin faster than a fast monitor.
                var spent = (Stopwatch.GetTimestamp() - now) / (double)Stopwatch.Frequency;
                if (spent < 1.0 / 250) Raylib.WaitTime(1.0 / 250 - spent);
            }
        }
        var shotFailed = _o.Screenshot != null && !SaveScreenshot(_o.Screenshot);
        engine.Prefs.Flush();
        if (Timing)
        {
            frameTimes.Sort();
            var med = frameTimes.Count > 0 ? frameTimes[frameTimes.Count / 2] : 0;
            Log.Line($"window open {WindowMs:F0} ms, content loaded {loadedMs:F0} ms after host start, first frame {FirstFrameMs:F0} ms after process start; median draw {med:F3} ms over {frameTimes.Count} frames");
            if (bytesFrame > 0 && frameNo > bytesFrame)
                Log.Line($"{(GC.GetAllocatedBytesForCurrentThread() - bytesFrom) / (double)(frameNo - bytesFrame):F1} bytes allocated per frame over the last {frameNo - bytesFrame} frames, {StepBytes / (double)(frameNo - bytesFrame):F1} of them in the steps");
        }
        _audio.Close();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        return shotFailed ? 1 : 0;
    }

    static void Splash(Texture2D icon)
    {
        Raylib.BeginDrawing();
        var w = Raylib.GetScreenWidth(); var h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(44, 62, 80, 255), new Color(20, 28, 38, 255));
        var size = MathF.Min(w, h) * 0.35f;
        var pulse = 0.92f + 0.08f * MathF.Sin((float)Raylib.GetTime() * 4f);
        var sz = size * pulse;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(icon, new Rectangle(0, 0, icon.Width, icon.Height), new Rectangle((w - sz) * 0.5f, (h - sz) * 0.5f, sz, sz), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    long StepBytes;

    /// <summary>Print start-up and drawing figures at exit.</summary>
    public bool Timing;

    /// <summary>Writes the last frame as a PNG; false, with one line, when it could not be written.</summary>
    bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(&img);
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        var n = img.Width * img.Height;
        for (var i = 0; i < n; i++) px[i * 4 + 3] = 255;
        var ok = false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = Raylib.ExportImage(img, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!ok) Log.Line("could not write the screenshot " + path);
        Raylib.UnloadImage(img);
        return ok;
    }
}
