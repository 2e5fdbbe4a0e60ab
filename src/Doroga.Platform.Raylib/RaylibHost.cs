// The desktop host: a resizable window showing the virtual screen letterboxed, fixed 60 Hz steps, one draw per refresh.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Opens the window, makes pictures, font and sounds (in parallel, while the window opens), runs the loop.</summary>
public sealed unsafe class RaylibHost
{
    /// <summary>Catch-up steps at most per drawn frame: after a stall the game slows instead of jumping.</summary>
    public const int MaxStepsPerFrame = 5;
    readonly HostOptions _o;
    readonly System.Collections.Concurrent.ConcurrentQueue<(SoundClip Clip, short[] Pcm)> _samples = new();
    readonly LabelFont _font = new();
    readonly AtlasSet _atlases;
    readonly Task _sounds;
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
    /// <summary>Start-up figures, milliseconds from process start: window open, first frame of the game drawn.</summary>
    public double WindowMs { get; private set; }
    public double FirstFrameMs { get; private set; }

    /// <summary>Starts making pictures and sounds on worker threads at once. The catalogue's pictures and sounds are
    /// read there too, so a game may hand over lazy lists that are made while the window opens.</summary>
    public RaylibHost(HostOptions o)
    {
        _o = o;
        _clock = Stopwatch.StartNew();
        // Blocks of a megabyte and more (atlas pages, their files) come from the system and go back to it when freed:
        // the C library would otherwise raise that bound after the first large free and keep the pages in its heap.
        _heapBounded = WarmHeap.SetBounds();
        var sprites = Task.Run(() => new List<Sprite>(o.Sprites));
        // At first the window shows the virtual screen at its own size: a world unit is virtual height / 800 pixels.
        // The sounds are made once the first frame is up (the menu's music may start a moment late, the menu not:
        // making them beside the window's opening held it up by 20–30 ms) and before the other atlases, so their
        // samples and the atlases' pixels are not held at the same time.
        var sounds = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _sounds = sounds.Task;
        _atlases = new AtlasSet(sprites, o, _font, o.Height / RaylibRenderer.WorldHeight, () =>
        {
            try { RaylibAudio.Synthesize(new List<SoundClip>(o.Clips), _samples); }
            finally { sounds.TrySetResult(); }
            // Making the music leaves tens of megabytes behind on the heap.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }, _firstShown.Task);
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
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);
    readonly bool _heapBounded;
    // Shown once the first frame of the game is up: the sounds and the other atlases wait for it.
    readonly TaskCompletionSource _firstShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A full collection that gives the managed heap's empty parts back, and on Linux the C heap's free pages:
    /// start-up makes much that play never needs again (the catalogue's text, the scene's building, the atlases' files).</summary>
    internal static void ReleaseStartUpMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return 0; }
    }

    /// <summary>Opens the window where it was last time (or fitting the screen) and in the fullscreen state it had,
    /// the command line's choice first; false when no display could be opened.</summary>
    public bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it appears once; high-DPI for a sharp picture on scaled screens.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(_o.Width, _o.Height, _o.Identity.WindowTitle);
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        // A software driver's textures come from this process's heap: their memory is made ready before they are.
        _atlases.Warm = WarmHeap.ForDriver(_heapBounded, WarmHeap.Renderer());
        _atlases.WarmFirstScreen();
        _input.ListenForQuickClicks();
        Raylib.SetExitKey(KeyboardKey.Null);
        LoadPadMappings(_o.PadMappings);
        // raylib scales the mouse by the start-up DPI and keeps that after a resize; the pointer is read in the window
        // system's own units instead and turned into framebuffer pixels here (see PointerToPixels).
        if (!OperatingSystem.IsMacOS()) Raylib.SetMouseScale(1, 1);
        Raylib.SetWindowMinSize(Math.Max(60, _o.Width / 4), Math.Max(100, _o.Height / 4));

        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var place = WindowFit.Place(_o.SavedWindow(), monitors, Raylib.GetCurrentMonitor(), _o.Width, _o.Height, _o.Fullscreen);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.PollInputEvents();
        _windowed = place with { Fullscreen = false };
        if (place.Fullscreen) ToggleFullscreen();
        WindowMs = SinceProcessStart();
        return true;
    }

    WindowState _windowed;

    /// <summary>Borderless fullscreen on and off; off puts the window back where and as large as it was (raylib's own
    /// memory of the size is in scaled units on a high-DPI screen).</summary>
    /// <summary>The largest mapping file read.</summary>
    const int MaxMappingBytes = 4 << 20;

    /// <summary>Hands each mapping file to raylib. A file that is not there is skipped; one that cannot be read, or
    /// whose lines are refused, is named in one line and the pads keep the mappings they had.</summary>
    static void LoadPadMappings(IReadOnlyList<string> files)
    {
        foreach (var path in files)
        {
            switch (SafeFile.TryRead(path, MaxMappingBytes, out var bytes, out var why))
            {
                case ReadOutcome.Missing: continue;
                case ReadOutcome.Refused: Log.Line($"the pad mappings {path} could not be read ({why})"); continue;
            }
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            // One line each; comments and blank lines are not mappings.
            var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');
            var wanted = string.Join("\n", lines);
            if (wanted.Length == 0) continue;
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            var ok = Raylib.SetGamepadMappings(wanted);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (ok == 0) Log.Line($"the pad mappings {path} were not taken (not in the SDL game-controller format)");
        }
    }

    void ToggleFullscreen()
    {
        var wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Raylib.ToggleBorderlessWindowed();
        if (!wasFull) return;
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
    }

    /// <summary>The window's place and size (the windowed ones while fullscreen) and its fullscreen state, for the
    /// settings file; null before the window opened.</summary>
    public WindowState? LastWindow => _open ? _windowed with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) } : null;

    /// <summary>Notes the windowed place and size while the window is not fullscreen (nor minimised or maximised).</summary>
    void TrackWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        var at = Raylib.GetWindowPosition();
        var (w, h) = WindowUnits();
        if (w > 0 && h > 0) _windowed = new WindowState((int)at.X, (int)at.Y, w, h, false);
    }

    /// <summary>The window's size in the units SetWindowSize takes: points on macOS, pixels elsewhere (where, with the
    /// high-DPI flag, raylib's screen size is in scaled units until the first resize and in pixels after it).</summary>
    static (int W, int H) WindowUnits() => OperatingSystem.IsMacOS()
        ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
        : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Drawing units per framebuffer pixel between BeginDrawing and EndDrawing: on macOS drawing is in points;
    /// elsewhere raylib's DPI scale is taken off after BeginDrawing (see BeginWindowDrawing), so a unit is a pixel.</summary>
    static float UnitsPerPixel()
    {
        if (!OperatingSystem.IsMacOS()) return 1f;
        var dpi = Raylib.GetWindowScaleDPI().X;
        return dpi > 0 ? 1f / dpi : 1f;
    }

    /// <summary>BeginDrawing with drawing in framebuffer pixels (raylib would scale by the start-up DPI, which it does
    /// not update when the window is resized).</summary>
    static void BeginWindowDrawing()
    {
        Raylib.BeginDrawing();
        if (!OperatingSystem.IsMacOS()) Rlgl.LoadIdentity();
    }

    /// <summary>The mouse position in framebuffer pixels.</summary>
    static Vector2 PointerToPixels(Vector2 mouse) => mouse / UnitsPerPixel();

    Vector2 ToPointer(Vector2 window) => _box.ToPointer(PointerToPixels(window));

    /// <summary>Fits the virtual screen into the framebuffer and keeps a render texture at that size in pixels, so
    /// nothing is blurred, on high-DPI screens too.</summary>
    void Layout()
    {
        _box = new Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _o.Width, _o.Height);
        var tw = _box.Width;
        var th = _box.Height;
        if (_target.Id == 0 || _target.Texture.Width != tw || _target.Texture.Height != th)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Per-frame figures for --timing: milliseconds of the steps, the drawing, the end of drawing (present), what
    /// follows the present (atlas uploads), the whole frame; texture switches and draw calls; whether the player was driving.</summary>
    /// <summary>Hands the files dropped on the window to the game, one by one, between steps.</summary>
    void TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        try
        {
            for (var i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } p) paths.Add(p);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        foreach (var p in paths) _o.FileDropped!(p);
    }

    readonly record struct FrameFigures(float Steps, float Draw, float Present, float After, float Whole, short Switches, short Calls, bool Driving);

    /// <summary>Finishes loading and runs until the game quits, the window closes or Frames steps ran. Returns the exit code.</summary>
    public int Run(Engine engine)
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        var runStart = _clock.Elapsed.TotalMilliseconds;
        var renderer = new RaylibRenderer(engine, _font, _atlases, _o.Identity.Card);
        renderer.Prepare();
        engine.Scene.Start();
        _atlases.AddStrays(Shown(engine.Scene));
        // The first screen's atlases (the rest follow while it is shown); the emblem meanwhile, once it is drawn.
        Texture2D iconTex = default;
        var iconSet = false;
        while (!_atlases.FirstScreenReady && !Raylib.WindowShouldClose())
        {
            _atlases.Poll(urgent: true);
            if (_atlases.FirstScreenReady) break;
            if (!iconSet && _iconPixels.IsCompleted) { iconTex = SetIcon(); iconSet = true; }
            Splash(iconTex);
        }
        _atlases.Poll(urgent: true);
        engine.Pictures.Report(_atlases.Progress);
        var loadedMs = _clock.Elapsed.TotalMilliseconds;

        var raw = new InputState();
        // The options screen changes the bindings in place and asks for fullscreen through the settings.
        _input.Bindings = engine.Desk.Bindings;
        var desk = engine.Desk;
        desk.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var deskFull = desk.Fullscreen;
        var frames = new List<FrameFigures>(Timing ? 1 << 16 : 0);
        var accumulator = 0.0;
        var last = Stopwatch.GetTimestamp();
        long frameNo = 0, bytesFrom = 0, bytesFrame = 0, ticks = 0;
        double allReadyMs = 0;
        var releasedAfter = 0;
        long heapAfterStart = -1;
        var audioOpened = false;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        using (var pipe = new StepPipeline(engine, _o))
        {
            var done = false;
            while (!done)
            {
                if (Raylib.WindowShouldClose()) break;
                var frameStart = Stopwatch.GetTimestamp();
                var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
                var altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
                if (altEnter) _input.SwallowEnter = true;
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) renderer.DebugTriggers = !renderer.DebugTriggers;
                TrackWindow();
                Layout();
                renderer.Px = _box.Scale;
                _atlases.Want(renderer.PixelsPerUnit);
                _input.Poll(_toPointer);
                if (_o.FileDropped != null && Raylib.IsFileDropped()) TakeDroppedFiles();
                // Alt+Enter always, and the keys and pad buttons bound to fullscreen (F11); the window follows next frame.
                if (altEnter || _input.FullscreenPressed)
                {
                    ToggleFullscreen();
                    desk.Fullscreen = deskFull = !deskFull;
                }
                else if (desk.Fullscreen != deskFull)
                {
                    deskFull = desk.Fullscreen;
                    if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != deskFull) ToggleFullscreen();
                }

                var now = Stopwatch.GetTimestamp();
                // The first frame shows the scene as it was built; steps begin with the next.
                if (FirstFrameMs == 0) last = now;
                accumulator += Math.Min(0.25, (now - last) / (double)Stopwatch.Frequency);
                last = now;
                var steps = 0;
                while (accumulator >= Engine.FixedDt && steps < MaxStepsPerFrame)
                {
                    // The host's own count: a replay being watched moves the engine's step count as it plays.
                    var n = ++ticks;
                    if (_o.Input != null) _o.Input.Apply(n, raw);
                    else _input.TakeStep(raw);
                    var sb0 = GC.GetAllocatedBytesForCurrentThread();
                    pipe.Step(raw);
                    if (bytesFrame > 0) StepBytes += GC.GetAllocatedBytesForCurrentThread() - sb0;
                    steps++;
                    accumulator -= Engine.FixedDt;
                    if (engine.QuitRequested || (_o.Frames > 0 && ticks >= _o.Frames)) { done = true; break; }
                }
                if (steps == MaxStepsPerFrame && accumulator >= Engine.FixedDt) accumulator = 0;
                // Sounds join as their samples are made; a loop asked for earlier starts when its clip arrives.
                if (audioOpened)
                    while (_samples.TryDequeue(out var made)) _audio.Load(made.Clip, made.Pcm);
                _audio.Follow(engine.Desk);
                _audio.Update();

                var t0 = Stopwatch.GetTimestamp();
                renderer.Counts.Reset();
                Raylib.BeginTextureMode(_target);
                renderer.Draw();
                Raylib.EndTextureMode();
                renderer.Counts.Flush();
                var t1 = Stopwatch.GetTimestamp();
                BeginWindowDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                var tex = _target.Texture;
                renderer.Counts.Use(tex.Id);
                var u = UnitsPerPixel();
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(_box.X * u, _box.Y * u, tex.Width * u, tex.Height * u), Vector2.Zero, 0, Color.White);
                Raylib.EndBlendMode();
                var t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                var t3 = Stopwatch.GetTimestamp();
                if (FirstFrameMs == 0)
                {
                    _firstShown.TrySetResult();
                    FirstFrameMs = SinceProcessStart();
                    if (Timing)
                    {
                        // The monotonic clock when the first frame of the game was shown, for the start-up benchmark.
                        Console.WriteLine("first-frame-ticks " + t3);
                        Log.Line($"first frame of the game: steps {ms(t0 - now):F1} ms, draw {ms(t1 - t0):F1} ms, present {ms(t3 - t1):F1} ms");
                    }
                }
                // The sound device opens once the first frame is up, so it never holds the first screen back. What
                // building the scene left on the heap goes with the collection after the sounds are made (before the
                // other atlases come in beside it): one here too would stop a frame while the music is being made.
                if (!audioOpened) { _audio.Open(); audioOpened = true; }
                if (!iconSet && _iconPixels.IsCompleted) { iconTex = SetIcon(); iconSet = true; }
                // The other atlases, a slice per frame; the game learns how far they are before its next step.
                var busy = _atlases.Poll(urgent: false);
                engine.Pictures.Report(_atlases.Progress);
                if (!busy && allReadyMs == 0 && _sounds.IsCompleted && _samples.IsEmpty)
                {
                    allReadyMs = _clock.Elapsed.TotalMilliseconds;
                    // Start-up is over: what it left on the managed heap and in the native heap goes back to the system.
                    ReleaseStartUpMemory();
                    // The managed heap once start-up is over: no picture data is left on it.
                    if (Timing) heapAfterStart = GC.GetTotalMemory(forceFullCollection: false);
                    releasedAfter = _atlases.Rebuilds;
                }
                // So too once atlases made again for a larger window are all up.
                else if (!busy && allReadyMs > 0 && releasedAfter != _atlases.Rebuilds)
                {
                    releasedAfter = _atlases.Rebuilds;
                    ReleaseStartUpMemory();
                }
                if (Timing && frames.Count < frames.Capacity)
                {
                    // The whole frame runs to here: the slices of atlases uploaded after the present belong to it too.
                    var t4 = Stopwatch.GetTimestamp();
                    frames.Add(new FrameFigures((float)ms(t0 - frameStart), (float)ms(t1 - t0), (float)ms(t3 - t2), (float)ms(t4 - t3), (float)ms(t4 - frameStart),
                        (short)renderer.Counts.Switches, (short)renderer.Counts.Calls, _o.Driving?.Invoke() ?? false));
                }
                // Allocation watch for --timing: from the second frame after every picture and sound is in.
                if (allReadyMs > 0 && bytesFrame == 0 && ++frameNo > 1) { bytesFrom = GC.GetAllocatedBytesForCurrentThread(); bytesFrame = frameNo; }
                else if (bytesFrame > 0) frameNo++;
                // Without working vsync (a virtual display), do not spin faster than a fast monitor.
                var spent = (Stopwatch.GetTimestamp() - now) / (double)Stopwatch.Frequency;
                if (spent < 1.0 / 250) Raylib.WaitTime(1.0 / 250 - spent);
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytesFrom;
        var shotFailed = _o.Screenshot != null && !SaveScreenshot(_o.Screenshot);
        engine.Prefs.Flush();
        if (Timing) Report(frames, runStart, loadedMs, allReadyMs, heapAfterStart, frameNo - bytesFrame, allocated, bytesFrame > 0);
        _audio.Close();
        _atlases.Close();
        if (iconSet) Raylib.UnloadTexture(iconTex);
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        return shotFailed ? 1 : 0;
    }

    /// <summary>Every picture the scene can show now (drawables' current pictures and screen images).</summary>
    static IEnumerable<Sprite> Shown(Scene scene)
    {
        foreach (var r in scene.Sprites) if (r.Current != null) yield return r.Current;
        foreach (var i in scene.Images) if (i.Picture != null) yield return i.Picture;
    }

    /// <summary>The window's icon, and the emblem's texture for the start-up screen.</summary>
    Texture2D SetIcon()
    {
        var icon = _iconPixels.Result;
        var plain = SpritePixels.Unpremultiplied(icon, IconSize * IconSize);
        fixed (byte* p = plain)
            Raylib.SetWindowIcon(new Image { Data = p, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Texture2D tex;
        fixed (byte* p = icon)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    void Report(List<FrameFigures> frames, double runStart, double loadedMs, double allReadyMs, long heap, long allocFrames, long allocBytes, bool allocMeasured)
    {
        Log.Line($"window open {WindowMs:F0} ms after the process started; first frame of the game {FirstFrameMs:F0} ms after it");
        Log.Line($"pictures: the first screen's atlases made {_atlases.FirstScreenMadeMs:F0} ms after the host started and up at {loadedMs:F0} ms (the run began at {runStart:F0}); "
            + (allReadyMs > 0 ? $"all up at {allReadyMs:F0} ms" : "not all up before the end")
            + $"; {_atlases.FromCache} atlases from the cache, {_atlases.Drawn} drawn; {_atlases.PageCount} pages, {_atlases.LiveBytes / 1e6:F1} MB of textures at scale {_atlases.Scale:0.##}");
        Log.Line("atlases: " + _atlases.Describe() + (_atlases.Rebuilds > 0 ? (_atlases.Rebuilds == 1 ? "; made again once for a larger or much smaller window" : $"; made again {_atlases.Rebuilds} times for larger or much smaller windows") : ""));
        // The first second is start-up; the figures are of the frames after it.
        var skip = Math.Min(frames.Count / 4, 60);
        void Line(string what, Func<FrameFigures, bool> which)
        {
            var f = new List<FrameFigures>();
            for (var i = skip; i < frames.Count; i++) if (which(frames[i])) f.Add(frames[i]);
            if (f.Count == 0) return;
            float Med(Func<FrameFigures, float> v) { var a = f.Select(v).ToArray(); Array.Sort(a); return a[a.Length / 2]; }
            float Max(Func<FrameFigures, float> v) => f.Max(v);
            // Over one and a half refreshes: a refresh was missed (with vsync a frame is a refresh long anyway).
            var over = f.Count(x => x.Whole > 1.5f * 1000f / 60);
            Log.Line($"{what}, {f.Count} frames: whole frame median {Med(x => x.Whole):F2} ms, longest {Max(x => x.Whole):F1} ms, {over} over 25 ms (steps {Med(x => x.Steps):F2}, draw {Med(x => x.Draw):F2}, "
                + $"end of drawing and present {Med(x => x.Present):F2}, uploads after it {Med(x => x.After):F2}, longest {Max(x => x.After):F1}); texture switches median {Med(x => x.Switches):0} (max {Max(x => x.Switches):0}), "
                + $"draw calls median {Med(x => x.Calls):0} (max {Max(x => x.Calls):0})");
        }
        // Memory first: the medians below take room of their own.
        var (peak, now) = ProcessMemory.Read();
        var memory = $"memory: peak resident {peak / 1048576.0:F0} MB, resident now {now / 1048576.0:F0} MB"
            + (heap >= 0 ? $", managed heap after start {heap / 1e6:F1} MB" : "");
        // A long run keeps the figures of its first frames only.
        var kept = frames.Count == frames.Capacity ? $" (of the first {frames.Count})" : "";
        if (skip > 1)
        {
            // The first frame is start-up's own (its drawing binds everything the first time); the ones after it show
            // whether the rest of start-up holds a frame up.
            var next = frames.GetRange(1, skip - 1);
            Log.Line($"start-up: the first frame {frames[0].Whole:F1} ms, of it {frames[0].After:F1} after the present; the {next.Count} after it: "
                + $"longest {next.Max(x => x.Whole):F1} ms, {next.Count(x => x.Whole > 1.5f * 1000f / 60)} over 25 ms, longest uploads after the present {next.Max(x => x.After):F1} ms");
        }
        Line("all frames" + kept, _ => true);
        Line("driving frames" + kept, x => x.Driving);
        Log.Line(memory);
        if (allocMeasured && allocFrames > 0)
            Log.Line($"{allocBytes / (double)allocFrames:F2} bytes allocated per frame over the last {allocFrames} frames, {StepBytes / (double)allocFrames:F2} of them in the steps");
    }

    static void Splash(Texture2D icon)
    {
        BeginWindowDrawing();
        var u = UnitsPerPixel();
        var w = (int)(Raylib.GetRenderWidth() * u); var h = (int)(Raylib.GetRenderHeight() * u);
        if (icon.Id == 0)
        {
            Raylib.ClearBackground(new Color(32, 45, 59, 255));
            Raylib.EndDrawing();
            return;
        }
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
