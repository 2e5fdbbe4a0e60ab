// The services a script may use besides the scene: input, random numbers, device, audio output.
using System.Numerics;

namespace Doroga.Platform;

/// <summary>Input sampled once at the start of a step. Pointer in virtual-screen pixels from the bottom-left corner.</summary>
public sealed class InputState
{
    public Vector2 Pointer;
    /// <summary>The pointer button (mouse or touch) is down in this step.</summary>
    public bool PointerHeld;
    /// <summary>The pointer button went up in this step.</summary>
    public bool PointerReleased;
    /// <summary>The back key (Escape, Backspace, gamepad back/B) is down in this step.</summary>
    public bool BackHeld;
    /// <summary>Steering seam: left / right held (keyboard arrows, A/D, D-pad).</summary>
    public bool LeftHeld, RightHeld;
    /// <summary>Confirm held this step (Enter, Space, gamepad A).</summary>
    public bool ConfirmHeld;
    /// <summary>Confirm went down in this step.</summary>
    public bool ConfirmPressed;
    /// <summary>Gamepad left stick x, −1..1 (0 without a gamepad).</summary>
    public float StickX;
    /// <summary>True when a gamepad is connected.</summary>
    public bool GamepadPresent;
    /// <summary>The window lost focus in this step.</summary>
    public bool FocusLost;
    /// <summary>A pad was pulled out in this step (a run pauses, as when the focus is lost).</summary>
    public bool PadLost;
    /// <summary>The actions pressed in this step (through the current bindings; steering, confirm and back also when
    /// they went down).</summary>
    public ActionSet Actions;
    /// <summary>The keys and pad buttons that went down in this step, whatever they are bound to (for screens that
    /// read keys of their own, and for binding a key).</summary>
    public KeySet Keys;
    public PadSet Pads;
    /// <summary>True when the action was pressed in this step.</summary>
    public bool Pressed(DeskAction a) => Actions.Has(a);

    /// <summary>Adds steering and back to the pressed actions where their held flags went down since the step before
    /// (confirm's press is its own flag).</summary>
    public void MarkHeldPresses(bool leftBefore, bool rightBefore, bool backBefore)
    {
        if (LeftHeld && !leftBefore) Actions.Add(DeskAction.SteerLeft);
        if (RightHeld && !rightBefore) Actions.Add(DeskAction.SteerRight);
        if (BackHeld && !backBefore) Actions.Add(DeskAction.Back);
        if (ConfirmPressed) Actions.Add(DeskAction.Confirm);
    }

    public void CopyFrom(InputState o)
    {
        Pointer = o.Pointer; PointerHeld = o.PointerHeld; PointerReleased = o.PointerReleased; BackHeld = o.BackHeld;
        LeftHeld = o.LeftHeld; RightHeld = o.RightHeld; ConfirmHeld = o.ConfirmHeld; ConfirmPressed = o.ConfirmPressed;
        StickX = o.StickX; GamepadPresent = o.GamepadPresent; FocusLost = o.FocusLost; PadLost = o.PadLost;
        Actions = o.Actions; Keys = o.Keys; Pads = o.Pads;
    }

    /// <summary>Ends a step: the flags that last one step only (released, confirm pressed, focus lost) go down.</summary>
    public void EndStep()
    {
        PointerReleased = false;
        ConfirmPressed = false;
        FocusLost = false;
        PadLost = false;
        Actions = default;
        Keys = default;
        Pads = default;
    }

    public void Clear()
    {
        PointerHeld = PointerReleased = BackHeld = LeftHeld = RightHeld = ConfirmHeld = ConfirmPressed = FocusLost = PadLost = false;
        StickX = 0;
        Actions = default;
        Keys = default;
        Pads = default;
    }
}

/// <summary>One random generator (a fixed algorithm, so a seed gives the same run everywhere).</summary>
[Rules]
public sealed class GameRandom
{
    ulong _s0, _s1;
    public GameRandom(long seed) { Reseed(seed); }

    /// <summary>The generator's whole state (for checksums of the game's state).</summary>
    public (ulong A, ulong B) State => (_s0, _s1);

    public void Reseed(long seed)
    {
        ulong z = (ulong)seed;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    ulong Next()
    {
        var s1 = _s0; var s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>A stream of its own, made from this one's present state and a key without drawing from it: effects that
    /// come and go draw from their branch, so they never shift what the rest draws from this stream.</summary>
    public GameRandom Branch(long key)
    {
        var z = (ulong)key;
        return new GameRandom((long)(_s0 ^ SplitMix(ref z) ^ (_s1 << 1)));
    }

    /// <summary>An integer from min (inclusive) to max (exclusive); min when max ≤ min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float from the closed interval [min, max].</summary>
    public float Range(float min, float max)
    {
        var u = (Next() >> 40) / (float)((1UL << 24) - 1);
        return min + (max - min) * u;
    }
}

/// <summary>What the device tells and does: screen, language, quit, browser, clock.</summary>
public interface IDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The system language as an English name ("Russian", "English", …).</summary>
    string SystemLanguage { get; }
    /// <summary>Asks the host to quit after this step; the preference store commits first.</summary>
    void Quit();
    /// <summary>True once Quit was asked for.</summary>
    bool QuitRequested { get; }
    /// <summary>Opens a web address (http, https, or file:// of an existing .html file) in the desktop's browser; anything
    /// else is refused. False when it could not be handed on (refused, or no opener).</summary>
    bool OpenUrl(string url);
    /// <summary>An address handed on earlier whose opener has since failed (no browser, no program for the page), once
    /// each; null when there is none. Asked once a step.</summary>
    string? TakeFailedUrl() => null;
    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The device as a replay being watched sees it: its screen, language and clock, but a quit asked for is not
/// taken and no address is opened (the replay's input is not the player's).</summary>
public sealed class SandboxDevice : IDevice
{
    readonly IDevice _real;
    public SandboxDevice(IDevice real) { _real = real; }
    public int ScreenWidth => _real.ScreenWidth;
    public int ScreenHeight => _real.ScreenHeight;
    public string SystemLanguage => _real.SystemLanguage;
    public void Quit() { }
    public bool QuitRequested => _real.QuitRequested;
    public bool OpenUrl(string url) => true;
    public string? TakeFailedUrl() => null;
    public DateTime UtcNow => _real.UtcNow;
}

/// <summary>Audio output. Voices are ids; a silent backend returns ids and does nothing.</summary>
public interface IAudioOut
{
    int StartVoice(SoundClip clip, float volume, float pitch, bool loop);
    void SetVoice(int voice, float volume, float pitch);
    void StopVoice(int voice);
}

/// <summary>The silent audio backend.</summary>
public sealed class NullAudio : IAudioOut
{
    int _next;
    public int StartVoice(SoundClip clip, float volume, float pitch, bool loop) => ++_next;
    public void SetVoice(int voice, float volume, float pitch) { }
    public void StopVoice(int voice) { }
}

/// <summary>A device for tests and headless runs: fixed screen and language, quit and browser calls recorded.</summary>
public sealed class HeadlessDevice : IDevice
{
    public int ScreenWidth { get; set; } = 480;
    public int ScreenHeight { get; set; } = 800;
    public string SystemLanguage { get; set; } = "English";
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The clock; tests may set it.</summary>
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public void Quit() => QuitRequested = true;
    /// <summary>No opener at all: every address is refused (as where no browser can be started).</summary>
    public bool NoOpener { get; set; }
    /// <summary>The opener takes addresses and fails on them afterwards (as xdg-open does without a browser).</summary>
    public bool OpenerFailsLater { get; set; }
    readonly Queue<string> _failed = new();
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url) || NoOpener) return false;
        OpenedUrls.Add(url);
        if (OpenerFailsLater) _failed.Enqueue(url);
        return true;
    }
    public string? TakeFailedUrl() => _failed.Count > 0 ? _failed.Dequeue() : null;
}

/// <summary>Which web addresses may be handed to the desktop's opener.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) return !string.IsNullOrEmpty(u.Host);
        if (u.Scheme == Uri.UriSchemeFile)
        {
            var p = u.LocalPath;
            return p.EndsWith(".html", StringComparison.OrdinalIgnoreCase) && File.Exists(p);
        }
        return false;
    }
}
