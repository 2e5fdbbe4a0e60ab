// A whole game on the headless backend: fixed seed, fixed step, scripted input, in-memory or folder store.
using System.Numerics;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;

namespace Doroga.Tests.Fixtures;

/// <summary>Builds the full game scene headless and steps it with scripted input.</summary>
public sealed class TestGame
{
    public Engine Engine { get; }
    public GameContext Ctx { get; }
    public HeadlessDevice Device { get; }
    public LocalAdService Ads { get; }
    public InputState Input { get; } = new();

    public TestGame(long seed = 1, string language = "English", PreferenceStore? prefs = null, GameSettings? settings = null,
        Action<GameContext>? beforeStart = null, IAudioOut? audio = null)
    {
        GameStatics.ResetAll();
        Device = new HeadlessDevice { SystemLanguage = language };
        Engine? e = null;
        // The house card and banner are on, so the advert flow is seen; a test of the desktop's default turns them off.
        Ads = new LocalAdService(() => e?.Time ?? 0) { HouseAdverts = true };
        e = new Engine(seed, Device, prefs ?? new PreferenceStore(), Ads, audio);
        Engine = e;
        if (audio is RecordingAudio rec) rec.Step = () => e.StepCount;
        Ctx = GameScene.Build(e, settings ?? new GameSettings(), beforeStart);
    }

    /// <summary>The run start, as the menu's START area performs it (without its click sound).</summary>
    public static void StartRun() => RunStart.Perform(null, null);

    /// <summary>One step with the current Input; the release and focus flags last one step only.</summary>
    public void Step(float dt = Engine.FixedDt)
    {
        Engine.Step(dt, Input);
        Input.EndStep();
    }

    public void Steps(int n, float dt = Engine.FixedDt) { for (var i = 0; i < n; i++) Step(dt); }

    /// <summary>Steps until the condition holds; fails after maxSteps.</summary>
    public void StepUntil(Func<bool> cond, int maxSteps = 100000, float dt = Engine.FixedDt)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (cond()) return;
            Step(dt);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxSteps} steps");
    }

    /// <summary>Pointer at screen pixels from the bottom-left corner, given as shares of the screen.</summary>
    public Vector2 At(float xShare, float yShare) => new(xShare * Device.ScreenWidth, yShare * Device.ScreenHeight);

    /// <summary>A click: one step with the pointer held, then one with it released there.</summary>
    public void Click(float xShare, float yShare)
    {
        Input.Pointer = At(xShare, yShare);
        Input.PointerHeld = true;
        Step();
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Step();
    }

    /// <summary>A release only (the step in which the button goes up), as the menu's images sense it.</summary>
    public void Release(float xShare, float yShare)
    {
        Input.Pointer = At(xShare, yShare);
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Step();
    }
}
