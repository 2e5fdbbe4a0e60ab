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
    readonly RaylibAudio _audio;
    readonly RaylibInput _input = new();
    readonly Func<Vector2, Vector2> _toPointer;
    readonly Stopwatch _clock;
    RenderTexture2D _target;
    bool _targetMade;
    readonly Backdrop _backdrop = new();
    Action? _updateBackdrop;
    Letterbox _box = new(480, 800, 480, 800);
    bool _open;
    const int IconSize = 256;

    /// <summary>The audio output to give the engine.</summary>
    public IAudioOut Audio => _audio;
    /// <summary>Start-up figures, milliseconds from process start: window open, first frame of the game drawn (0 before).
    /// The moments are taken on the monotonic clock and turned into these only when asked: the process's start time
    /// is read through the runtime's process classes, which are not loaded on the way to the first frame.</summary>
    public double WindowMs => SinceProcessStart(_windowAt);
    public double FirstFrameMs => SinceProcessStart(_firstFrameAt);
    long _windowAt, _firstFrameAt;

    /// <summary>A sound output for a host to come, so the engine can be made with it beside the host.</summary>
    public static IAudioOut NewAudio() => new RaylibAudio();

    /// <summary>Starts making pictures and sounds on worker threads at once. The catalogue's pictures and sounds are
    /// read there too, so a game may hand over lazy lists that are made while the window opens. The sound output is
    /// one from NewAudio, or a new one.</summary>
    public RaylibHost(HostOptions o, IAudioOut? audio = null)
    {
        _o = o;
        _audio = audio as RaylibAudio ?? new RaylibAudio();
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
        _padMappings = Task.Run(() => ReadPadMappings(o.PadMappings));
        _toPointer = ToPointer;
        _updateBackdrop = () => _backdrop.Update(_target, _counts!);
    }

    DrawCounter? _counts;
    readonly Task<List<(string Path, string? Mappings, string? Problem)>> _padMappings;

    /// <summary>Whether a window can be opened here at all (see DisplayProblem).</summary>
    public static bool DisplayAvailable() => DisplayProblem("game") == null;

    /// <summary>On Linux, one sentence when no display is named at all (DISPLAY is not set); else null.</summary>
    public static string? DisplayVariableProblem() =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display available (DISPLAY is not set); run with --headless --frames N, or under xvfb-run."
            : null;

    /// <summary>Null when a window can be opened here; else one sentence saying why not. On Linux the X display is opened
    /// and closed again, and asked for OpenGL (GLX). Games of this name (turn) take turns at it (see DisplayTurn); with
    /// no turn named, the caller holds it already. A display busy with other programs starting at once refuses a
    /// connection now and then (the server's queue of new connections is full): it is asked again for a second or so
    /// before the game gives up.</summary>
    public static string? DisplayProblem(string? turn)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (DisplayVariableProblem() is { } unnamed) return unnamed;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var d = IntPtr.Zero;
            using (turn != null ? DisplayTurn.Take(turn) : null)
                for (var attempt = 0; attempt < 12 && d == IntPtr.Zero; attempt++)
                {
                    // A busy server (its queue of new connections full, a connection reset) is asked again for a second
                    // or so: Xlib's failure does not say reliably which it was.
                    if (attempt > 0) Thread.Sleep(Math.Min(200, 20 * attempt));
                    d = XOpenDisplay(IntPtr.Zero);
                }
            if (d == IntPtr.Zero) return $"the display {name} cannot be opened; run with --headless --frames N, or under xvfb-run.";
            try
            {
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "the OpenGL library (libGL.so.1) cannot be loaded; the game needs OpenGL 3.3 through GLX.";
                if (!HasGlx(gl, d)) return $"the display {name} has no OpenGL (its X server offers no GLX); the game needs OpenGL 3.3.";
            }
            finally { XCloseDisplay(d); }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed; the game needs X11 or XWayland.";
        }
    }

    /// <summary>Whether the display offers GLX, asked through the GL library.</summary>
    static bool HasGlx(IntPtr gl, IntPtr display)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return false;
        int error, ev;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &error, &ev) != 0;
    }

    /// <summary>Once the window is up, a display that goes away (its server killed or its connection lost) ends the game
    /// with one sentence, the last words said (preferences, the window's place, --record and --trace written) and exit
    /// code 1, instead of Xlib's own exit, which would run the program's ending under threads still drawing.</summary>
    static void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { XSetIOErrorHandler(&DisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static int _lost;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int DisplayLost(IntPtr display)
    {
        // The first thread to find the display gone ends the game; any other waits for that.
        if (Interlocked.Exchange(ref _lost, 1) != 0) { Thread.Sleep(Timeout.Infinite); return 0; }
        try
        {
            Log.Line($"the display {Environment.GetEnvironmentVariable("DISPLAY")} went away; the game ends.");
            LastWords.Say();
        }
        catch (Exception) { }
        Exit(DisplayLostExit);
        return 0;
    }

    /// <summary>raylib's messages, printed as raylib prints them; and where the window library says it could not start
    /// (it could not open the display, or make a window or its GL context there), the game ends with one sentence at
    /// once: raylib would go on to call GL functions that are not there.</summary>
    static void GuardWindowLibrary()
    {
        if (_guarded) return;
        _guarded = true;
        Raylib.SetTraceLogCallback(&RaylibSays);
    }

    static bool _guarded;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void RaylibSays(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var text = FormatC(format, args);
        var failed = level == (int)TraceLogLevel.Warning && (text.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
            || text.Contains("Failed to initialize Window", StringComparison.Ordinal) || text.Contains("Failed to initialize Platform", StringComparison.Ordinal)
            || text.Contains("Failed to initialize graphics device", StringComparison.Ordinal) || text.Contains("Cannot load OpenGL extensions", StringComparison.Ordinal));
        // The display itself is asked what is wrong with it only when the window library finds something wrong while the
        // window opens (an error of its own comes first, and on a display without GLX raylib does not live to say more).
        if (_opening && (failed || text.StartsWith("GLFW: Error", StringComparison.Ordinal))) AskDisplay();
        if (failed)
        {
            // A display too busy to take the window library's connection (other programs starting at once) is tried again
            // from the start, a few times: nothing has been written yet that a fresh start would not write again.
            if (text.Contains("Failed to initialize GLFW", StringComparison.Ordinal)) StartAgain();
            SayHeldBack();
            Log.Line($"the window could not be opened on the display {Environment.GetEnvironmentVariable("DISPLAY")} ({text.Trim()}); the game needs X11 or XWayland with OpenGL 3.3.");
            Console.Error.Flush();
            Exit(1);
        }
        var line = (level == (int)TraceLogLevel.Warning ? "WARNING: " : level == (int)TraceLogLevel.Error ? "ERROR: " : "FATAL: ") + text;
        // While the window opens, the window library's own errors wait: a display too busy to connect to is tried
        // again from the start, and what it said then is said only if that fails too.
        if (_opening) { _heldBack.Add(line); return; }
        Console.WriteLine(line);
    }

    /// <summary>A display that cannot be opened at all, or has no OpenGL, ends the game in its own sentence, and what the
    /// window library said on the way is left out; one that answers is asked once.</summary>
    static void AskDisplay()
    {
        if (_displayAnswered) return;
        if (DisplayProblem(null) is { } problem)
        {
            _heldBack.Clear();
            _opening = false;
            Log.Line(problem);
            Console.Error.Flush();
            Exit(1);
        }
        _displayAnswered = true;
    }

    static bool _displayAnswered;

    /// <summary>The window is being opened (see RaylibSays).</summary>
    static bool _opening;
    static readonly List<string> _heldBack = new();

    static void SayHeldBack()
    {
        _opening = false;
        foreach (var line in _heldBack) Console.WriteLine(line);
        _heldBack.Clear();
    }

    /// <summary>The game's folder name, which names the environment variable that counts the starts made again.</summary>
    static string _folderName = "game";

    /// <summary>That variable: the folder name in capitals, other characters than letters and digits as underscores.</summary>
    static string AttemptVariable()
    {
        var name = _folderName.ToUpperInvariant().ToCharArray();
        for (var i = 0; i < name.Length; i++) if (!char.IsAsciiLetterOrDigit(name[i])) name[i] = '_';
        return new string(name) + "_WINDOW_ATTEMPT";
    }
    const int Attempts = 5;

    /// <summary>Starts this program again in this process, with the same command line, after a short wait; returns only
    /// when the attempts are used up or that cannot be done.</summary>
    static void StartAgain()
    {
        if (!OperatingSystem.IsLinux()) return;
        var attemptVariable = AttemptVariable();
        int.TryParse(Environment.GetEnvironmentVariable(attemptVariable), out var attempt);
        if (attempt + 1 >= Attempts) return;
        try
        {
            var cmdline = File.ReadAllBytes("/proc/self/cmdline");
            var args = new List<IntPtr>();
            var start = 0;
            for (var i = 0; i < cmdline.Length; i++)
            {
                if (cmdline[i] != 0) continue;
                var arg = (byte*)NativeMemory.Alloc((nuint)(i - start + 1));
                cmdline.AsSpan(start, i - start).CopyTo(new Span<byte>(arg, i - start));
                arg[i - start] = 0;
                args.Add((IntPtr)arg);
                start = i + 1;
            }
            args.Add(IntPtr.Zero);
            Thread.Sleep(100 * (attempt + 1));
            SetEnv(attemptVariable, (attempt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            fixed (IntPtr* argv = args.ToArray()) ExecV("/proc/self/exe", argv);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "execv")] static extern int ExecV(string path, IntPtr* argv);

    /// <summary>A C format string with its arguments (a va_list), as printf would write it.</summary>
    static string FormatC(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return new string(format);
        var buffer = stackalloc byte[1024];
        var n = VsNPrintF(buffer, 1024, format, args);
        return n < 0 ? new string(format) : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, 1023));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "vsnprintf")] static extern int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>The exit code when the display goes away during a run.</summary>
    public const int DisplayLostExit = 1;

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "_exit")] static extern void Exit(int code);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);
    readonly bool _heapBounded;
    readonly YoungCollector _young = new();
    double _nextTrim, _trimLongestMs;
    int _trims;

    /// <summary>Once a minute of play, after a frame, the C heap's free pages go back to the system: the software GL
    /// driver's threads allocate and free thousands of blocks a second, and their arenas would otherwise keep what
    /// they once held.</summary>
    void TrimWhenDue()
    {
        if (!OperatingSystem.IsLinux()) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (_nextTrim == 0) { _nextTrim = now + TrimEvery; return; }
        if (now < _nextTrim) return;
        _nextTrim = now + TrimEvery;
        var t = Stopwatch.GetTimestamp();
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _nextTrim = double.MaxValue; return; }
        _trimLongestMs = Math.Max(_trimLongestMs, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        _trims++;
    }

    const double TrimEvery = 60;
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

    /// <summary>Milliseconds from the process's start to a moment on the monotonic clock (0 for none).</summary>
    static double SinceProcessStart(long at)
    {
        if (at == 0) return 0;
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(at).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return 0; }
    }

    /// <summary>Opens the window where it was last time (or fitting the screen) and in the fullscreen state it had,
    /// the command line's choice first; false when no display could be opened.</summary>
    public bool OpenWindow()
    {
        if (!_begun && !BeginWindow(_o.Width, _o.Height, _o.Identity.WindowTitle, _o.Identity.FolderName)) return false;
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        WatchDisplay();
        // A software driver's textures come from this process's heap: their memory is made ready before they are.
        var renderer = WarmHeap.Renderer();
        _atlases.Warm = WarmHeap.ForDriver(_heapBounded, renderer);
        // See DrawToWindow.
        _blitReady = !_o.DrawnCopy && (!WarmHeap.IsSoftware(renderer) || OperatingSystem.IsMacOS());
        _atlases.WarmFirstScreen();
        _input.ListenForQuickClicks();
        Raylib.SetExitKey(KeyboardKey.Null);
        // raylib scales the mouse by the start-up DPI and keeps that after a resize; the pointer is read in the window
        // system's own units instead and turned into framebuffer pixels here (see PointerToPixels).
        if (!OperatingSystem.IsMacOS()) Raylib.SetMouseScale(1, 1);
        Raylib.SetWindowMinSize(Math.Max(60, _o.Width / 4), Math.Max(100, _o.Height / 4));

        // An array, not a list: a list of them is code the runtime would compile here, on the way to the first frame.
        var monitors = new MonitorArea[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        // With one monitor it is the current one (asking raylib is a few more round trips to the display).
        var current = monitors.Length > 1 ? Raylib.GetCurrentMonitor() : 0;
        var place = WindowFit.Place(_o.SavedWindow(), monitors, current, _o.Width, _o.Height, _o.Fullscreen);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.PollInputEvents();
        _windowed = place with { Fullscreen = false };
        if (place.Fullscreen) ToggleFullscreen();
        _windowAt = Stopwatch.GetTimestamp();
        return true;
    }

    WindowState _windowed;
    static bool _begun;

    /// <summary>Opens the window library and its window, hidden, on the GL thread, where the host's OpenWindow then gives
    /// it its place and shows it: called first, it needs no host yet, so the host can be made beside it. False when no
    /// window could be opened. A display that cannot be opened at all, or has no OpenGL, ends the game there with one
    /// sentence (see RaylibSays).</summary>
    public static bool BeginWindow(int width, int height, string title, string folderName)
    {
        _begun = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it appears once; high-DPI for a sharp picture on scaled screens.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        _folderName = folderName;
        using (DisplayTurn.Take(folderName))
        {
            GuardWindowLibrary();
            _opening = true;
            NativeLibraries.PreloadGlDriver();
            try { Raylib.InitWindow(width, height, title); }
            finally { SayHeldBack(); }
        }
        return Raylib.IsWindowReady();
    }

    /// <summary>The largest mapping file read.</summary>
    const int MaxMappingBytes = 4 << 20;

    /// <summary>Each mapping file's lines that are mappings (comments and blank lines left out), or why it could not be
    /// read; a file that is not there is left out.</summary>
    static List<(string Path, string? Mappings, string? Problem)> ReadPadMappings(IReadOnlyList<string> files)
    {
        var read = new List<(string, string?, string?)>();
        foreach (var path in files)
        {
            switch (SafeFile.TryRead(path, MaxMappingBytes, out var bytes, out var why))
            {
                case ReadOutcome.Missing: continue;
                case ReadOutcome.Refused: read.Add((path, null, why)); continue;
            }
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            // One line each; comments and blank lines are not mappings.
            var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');
            read.Add((path, string.Join("\n", lines), null));
        }
        return read;
    }

    /// <summary>Hands each mapping file to raylib. One that could not be read, or whose lines are refused, is named in
    /// one line and the pads keep the mappings they had.</summary>
    static void TakePadMappings(List<(string Path, string? Mappings, string? Problem)> files)
    {
        foreach (var (path, wanted, why) in files)
        {
            if (wanted == null) { Log.Line($"the pad mappings {path} could not be read ({why})"); continue; }
            if (wanted.Length == 0) continue;
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            var ok = Raylib.SetGamepadMappings(wanted);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (ok == 0) Log.Line($"the pad mappings {path} were not taken (not in the SDL game-controller format)");
        }
    }

    /// <summary>Borderless fullscreen on and off; off puts the window back where and as large as it was (raylib's own
    /// memory of the size is in scaled units on a high-DPI screen).</summary>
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
            _targetMade = true;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
    }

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

    /// <summary>Per-frame figures for --timing: milliseconds of the steps, the drawing, the end of drawing (present), what
    /// follows the present (atlas uploads), the whole frame; texture switches and draw calls; whether the player was driving.</summary>
    readonly record struct FrameFigures(float Steps, float Draw, float Present, float After, float Whole, short Switches, short Calls, bool Driving);

    /// <summary>Finishes loading and runs until the game quits, the window closes or Frames steps ran. Returns the exit code.</summary>
    public int Run(Engine engine)
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        var runStart = _clock.Elapsed.TotalMilliseconds;
        var renderer = new RaylibRenderer(engine, _font, _atlases, _o.Identity.Card);
        renderer.Prepare();
        _counts = renderer.Counts;
        engine.Scene.Start();
        renderer.Watched = _o.Watched?.Invoke(engine.Scene);
        _atlases.AddStrays(Shown(engine.Scene));
        // The first screen's atlases (the rest follow while it is shown); the emblem meanwhile, once it is drawn.
        Texture2D iconTex = default;
        var iconSet = false;
        while (!_atlases.FirstScreenReady && !Raylib.WindowShouldClose() && _atlases.Failure == null && QuitSignal.Received == 0)
        {
            _atlases.Poll(urgent: true);
            if (_atlases.FirstScreenReady) break;
            if (!iconSet && _iconPixels.IsCompleted) { iconTex = SetIcon(); iconSet = true; }
            Splash(iconTex);
            // The pictures are still being made: meanwhile the window's blit is readied.
            if (!_blitReady) { Layout(); ReadyBlit(); }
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
        long frameCount = 0, cpuFramesFrom = 0, cpuWallFrom = 0;
        var cpuFrom = TimeSpan.Zero;
        var frameLog = _o.FrameLog != null ? new LoggedFrame[1 << 16] : null;
        var frameLogCount = 0;
        FollowScreen(renderer);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        using (var pipe = new StepPipeline(engine, _o))
        {
            var done = false;
            while (!done)
            {
                if (Raylib.WindowShouldClose()) break;
                if (_atlases.Failure != null || QuitSignal.Received != 0) break;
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
                // Frames held to the screen's rate count their slot's time, so motion advances evenly.
                var clock = _pacer.Slot != 0 ? _pacer.Slot : now;
                // The first frame shows the scene as it was built; steps begin with the next.
                if (_firstFrameAt == 0) last = clock;
                accumulator += Math.Clamp((clock - last) / (double)Stopwatch.Frequency, 0, 0.25);
                last = clock;
                var steps = 0;
                while (accumulator >= Engine.FixedDt && steps < MaxStepsPerFrame)
                {
                    // The host's own count: a replay being watched moves the engine's step count as it plays.
                    var n = ++ticks;
                    if (_o.Input != null) { _o.Input.Apply(n, raw); engine.Wheel = _o.Input.Wheel; }
                    else { _input.TakeStep(raw); engine.Wheel = _input.TakeWheel(); }
                    var sb0 = GC.GetAllocatedBytesForCurrentThread();
                    pipe.Step(raw);
                    renderer.StepTaken();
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

                renderer.StepBlend = (float)(accumulator / Engine.FixedDt);
                var t0 = Stopwatch.GetTimestamp();
                renderer.Counts.Reset();
                // A frame the same as the last one (a still menu) shows the last picture again.
                if (_targetMade) { renderer.Invalidate(); _targetMade = false; }
                var (barA, barB) = _box.Bars;
                var bars = !barA.IsEmpty || !barB.IsEmpty;
                // The bars' backdrop is taken from the world as it is drawn, before the screen's pictures go over it.
                if (bars && !_backdrop.Ready(_target.Texture)) renderer.Invalidate();
                renderer.AfterWorld = bars ? _updateBackdrop : null;
                if (!renderer.SameAsLast())
                {
                    Raylib.BeginTextureMode(_target);
                    renderer.Draw();
                    Raylib.EndTextureMode();
                    renderer.Counts.Flush();
                }
                var t1 = Stopwatch.GetTimestamp();
                BeginWindowDrawing();
                var tex = _target.Texture;
                var u = UnitsPerPixel();
                // A picture that fills the window leaves nothing of it to clear; else the bars are cleared and drawn.
                if (!_box.FillsWindow)
                {
                    Raylib.ClearBackground(Color.Black);
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    if (bars) _backdrop.Draw(_box, u, renderer.Counts);
                    Raylib.EndBlendMode();
                }
                CopyToWindow(tex);
                var t2 = Stopwatch.GetTimestamp();
                if (done && _o.WindowShot != null) SaveWindowShot(_o.WindowShot);
                Raylib.EndDrawing();
                var t3 = Stopwatch.GetTimestamp();
                _pacer.Presented(t3 - t2);
                if (frameLog != null && frameLogCount < frameLog.Length)
                    frameLog[frameLogCount++] = new LoggedFrame(t3, steps, renderer.StepBlend, renderer.WatchedAt.Y, renderer.WatchedBetween);
                if (_firstFrameAt == 0)
                {
                    _firstFrameAt = t3;
                    _firstShown.TrySetResult();
                    // The pads' mappings once the first frame is up: read beside the window's opening, handed over here.
                    TakePadMappings(_padMappings.GetAwaiter().GetResult());
                    if (Timing)
                    {
                        // The monotonic clock when the first frame of the game was shown, for the start-up benchmark.
                        Console.WriteLine("first-frame-ticks " + t3);
                        Log.Line($"first frame of the game: steps {ms(t0 - now):F1} ms, draw {ms(t1 - t0):F1} ms, present {ms(t3 - t1):F1} ms");
                    }
                    if (!done) ReadyBlit();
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
                    if (Timing)
                    {
                        cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                        cpuWallFrom = Stopwatch.GetTimestamp();
                        cpuFramesFrom = frameCount;
                    }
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
                // Now and then the screen's rate again (the window may have moved to another monitor).
                if ((frameCount++ & 127) == 0) FollowScreen(renderer);
                // Not both after one frame: each takes a millisecond or two.
                if (allReadyMs > 0 && !_young.AfterFrame()) TrimWhenDue();
                _pacer.Wait();
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytesFrom;
        if (Timing && cpuFrom > TimeSpan.Zero)
        {
            var wall = (Stopwatch.GetTimestamp() - cpuWallFrom) / (double)Stopwatch.Frequency;
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalSeconds;
            if (wall > 0) Log.Line($"pace: {_pacer.Rate:0.#} frames a second wanted, {(frameCount - cpuFramesFrom) / wall:F1} drawn"
                + $"{(_pacer.DriverPaces ? " (the driver waits for the screen)" : "")}{(renderer.Interpolating ? ", drawn between steps" : "")}; "
                + $"processor time after start-up {cpu / wall:F3} s a second");
        }
        if (frameLog != null && _o.FrameLog != null) WriteFrameLog(_o.FrameLog, frameLog, frameLogCount);
        var failure = _atlases.Failure;
        // A termination signal ends the game as the quit dialog does: the settings committed first.
        if (QuitSignal.Received != 0) engine.Prefs.Commit();
        var shotFailed = _o.Screenshot != null && failure == null && _target.Id != 0 && !SaveScreenshot(_o.Screenshot);
        engine.Prefs.Flush();
        if (failure != null) { Log.Line(failure); shotFailed = true; }
        if (Timing) Report(frames, runStart, loadedMs, allReadyMs, heapAfterStart, frameNo - bytesFrame, allocated, bytesFrame > 0);
        _audio.Close();
        _atlases.Close();
        _backdrop.Close();
        if (iconSet && iconTex.Id != 0) Raylib.UnloadTexture(iconTex);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        return shotFailed ? 1 : 0;
    }

    /// <summary>Copies the picture into the window's framebuffer at the letterbox's place, pixel for pixel. The copy
    /// is the framebuffer's own (no texture drawn, no blending): over the black it used to be drawn on, the picture's
    /// premultiplied pixels come out the same, and a software driver copies rows instead of shading a quad the size of
    /// the window.</summary>
    void CopyToWindow(Texture2D tex)
    {
        if (!_blitReady) { DrawToWindow(tex); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Framebuffer rows count from the bottom, the letterbox's from the top.
        var y0 = _box.WindowHeight - _box.Y - tex.Height;
        BlitFramebuffer(0, 0, tex.Width, tex.Height, _box.X, y0, _box.X + tex.Width, y0 + tex.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>Whether the window's framebuffer blit is ready to use. A software driver compiles the code of its first
    /// blit there, tens of milliseconds at every start (its shader cache keeps the drawing's code, not this), so the
    /// first frame is drawn into the window instead (see DrawToWindow) and the blit is readied while nothing waits for
    /// it: while the splash waits for the pictures, else just after the first frame is shown.</summary>
    bool _blitReady = true;

    /// <summary>The same copy as CopyToWindow's blit, pixel for pixel, drawn as a picture: nearest, every pixel replaced
    /// (its alpha too), the picture's rows turned over as the blit turns them.</summary>
    void DrawToWindow(Texture2D tex)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(_box.X, _box.Y, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    }

    /// <summary>Readies the window's blit (see _blitReady) with the copy the next frame makes anyway, into the frame
    /// being drawn next, which covers it again (the whole window is either the picture or cleared first).</summary>
    void ReadyBlit()
    {
        if (_blitReady || _target.Id == 0 || _o.DrawnCopy) return;
        _blitReady = true;
        CopyToWindow(_target.Texture);
        Rlgl.DrawRenderBatchActive();
    }

    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    /// <summary>raylib's framebuffer blit (nearest, the bound read framebuffer into the bound draw one), with the
    /// corners it takes: the binding's own declaration takes none.</summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    readonly FramePacer _pacer = new();

    /// <summary>The frame rate kept: the monitor's, or one forced from outside (HostOptions.FrameRate). On a screen
    /// faster than the steps the world is drawn between the last two steps (unless HostOptions.BetweenSteps is off).</summary>
    void FollowScreen(RaylibRenderer renderer)
    {
        var forced = _o.FrameRate is >= 24 and <= 500 ? _o.FrameRate : 0;
        _pacer.Forced = forced > 0;
        _pacer.SetRate(forced > 0 ? forced : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        renderer.Interpolating = _o.BetweenSteps && _pacer.Rate > 1.0 / Engine.FixedDt + 1;
    }

    /// <summary>One presented frame for the frame log: when, how many steps it ran, how far between steps it was drawn,
    /// and the watched sprite's drawn height in world units.</summary>
    readonly record struct LoggedFrame(long Ticks, int Steps, float Blend, float WatchedY, bool WatchedBetween);


    static void WriteFrameLog(string path, LoggedFrame[] frames, int count)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("ms steps blend watched_y between");
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            for (var i = 0; i < count; i++)
            {
                var f = frames[i];
                w.WriteLine(string.Create(inv, $"{(f.Ticks - frames[0].Ticks) * 1000.0 / Stopwatch.Frequency:F3} {f.Steps} {f.Blend:F4} {f.WatchedY:F3} {(f.WatchedBetween ? 1 : 0)}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Line("could not write the frame log " + path + ": " + e.Message); }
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
        // An icon that could not be made (its picture failed to draw) leaves the window without one, nothing more.
        if (!_iconPixels.IsCompletedSuccessfully)
        {
            Log.Line("the window's icon could not be made: " + _iconPixels.Exception?.GetBaseException().Message);
            return default;
        }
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
            + (heap >= 0 ? $", managed heap after start {heap / 1e6:F1} MB" : "")
            + $"; youngest generation collected between frames {_young.Made} times (longest {_young.LongestMs:F2} ms)"
            + (_trims > 0 ? $", the C heap trimmed {_trims} times (longest {_trimLongestMs:F2} ms)" : "");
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


    /// <summary>The window as it is about to be shown, as a PNG.</summary>
    static void SaveWindowShot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        for (var i = 0; i < img.Width * img.Height; i++) px[i * 4 + 3] = 255;
        if (!Raylib.ExportImage(img, path)) Log.Line("could not write the window's picture " + path);
        Raylib.UnloadImage(img);
    }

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
