// The raylib backend's input, fed drawn frames as raylib reports them and stepped through the hosts' pipeline: a press
// and its release between two steps are a held step and then a release, for the pointer and the keys alike.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Platform.Desktop;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class QuickClickTests
{
    /// <summary>The frames of one quick press, in the ways it reaches the backend.</summary>
    static DeviceFrame[] Frames(string how, Vector2 at) => how switch
    {
        // raylib saw the press in one frame and the release in the next, both before a step.
        "over two frames" => new[]
        {
            new DeviceFrame { Pointer = at, PointerDown = true, PointerPressed = true, Focused = true },
            new DeviceFrame { Pointer = at, PointerReleased = true, Focused = true },
        },
        // raylib reported both in one frame.
        "in one frame" => new[] { new DeviceFrame { Pointer = at, PointerPressed = true, PointerReleased = true, Focused = true } },
        // Press and release reached raylib in one poll: it saw nothing, the X server's count has one more press.
        "only the server saw it" => new[]
        {
            new DeviceFrame { Pointer = at, Focused = true, PointerOnWindow = true, ServerPresses = 1 },
            new DeviceFrame { Pointer = at, Focused = true, PointerOnWindow = true, ServerPresses = 1 },
        },
        _ => throw new ArgumentException(how),
    };

    [Theory]
    [InlineData("over two frames")]
    [InlineData("in one frame")]
    [InlineData("only the server saw it")]
    public void AQuickClickIsAHeldStepThenARelease(string how)
    {
        var input = new RaylibInput();
        var at = new Vector2(240, 60);
        foreach (var f in Frames(how, at)) input.Feed(f);
        var s = new InputState();
        input.TakeStep(s);
        Assert.True(s.PointerHeld);
        Assert.False(s.PointerReleased);
        Assert.Equal(at, s.Pointer);
        input.TakeStep(s);
        Assert.False(s.PointerHeld);
        Assert.True(s.PointerReleased);
        input.TakeStep(s);
        Assert.False(s.PointerHeld || s.PointerReleased);
    }

    [Fact]
    public void APressTheServerSawOnAnotherWindowIsNoClick()
    {
        var input = new RaylibInput();
        for (var i = 0; i < 3; i++) input.Feed(new DeviceFrame { Focused = false, PointerOnWindow = true, ServerPresses = 1 });
        // A press raylib sees later is its own, not the old one again.
        input.Feed(new DeviceFrame { PointerDown = true, PointerPressed = true, Focused = true, PointerOnWindow = true, ServerPresses = 2 });
        input.Feed(new DeviceFrame { PointerReleased = true, Focused = true, PointerOnWindow = true, ServerPresses = 2 });
        input.Feed(new DeviceFrame { Focused = true, PointerOnWindow = true, ServerPresses = 2 });
        input.Feed(new DeviceFrame { Focused = true, PointerOnWindow = true, ServerPresses = 2 });
        var s = new InputState();
        var held = 0;
        for (var i = 0; i < 6; i++) { input.TakeStep(s); if (s.PointerHeld) held++; }
        Assert.Equal(1, held);
    }

    [Theory]
    [InlineData(true)]    // Enter or Space, from raylib's queue of pressed keys
    [InlineData(false)]   // Escape or Backspace
    public void AQuickKeyPressIsAHeldStepThenLetGo(bool confirm)
    {
        var input = new RaylibInput();
        input.Feed(confirm ? new DeviceFrame { ConfirmPressed = true, ConfirmReleased = true } : new DeviceFrame { BackPressed = true, BackReleased = true });
        var s = new InputState();
        input.TakeStep(s);
        Assert.True(confirm ? s.ConfirmHeld && s.ConfirmPressed : s.BackHeld);
        input.TakeStep(s);
        Assert.False(s.ConfirmHeld || s.ConfirmPressed || s.BackHeld);
    }

    /// <summary>Through the pipeline into the game: a quick click on NO THANKS answers the consent question, and a quick
    /// Escape in the menu opens the quit question.</summary>
    [Theory]
    [InlineData("over two frames")]
    [InlineData("in one frame")]
    [InlineData("only the server saw it")]
    public void AQuickClickOnNoThanksAnswersTheQuestion(string how)
    {
        var g = new TestGame(prefs: MenuSteps.Store(("soundOn", 1)));
        var pipe = new StepPipeline(g.Engine, new HostOptions());
        var input = new RaylibInput();
        var raw = new InputState();
        input.Feed(new DeviceFrame { Pointer = new Vector2(240, 60), Focused = true, PointerOnWindow = true });
        input.TakeStep(raw);
        pipe.Step(raw);
        Assert.True(BasicModule.flagMenyGDPR);
        foreach (var f in Frames(how, new Vector2(240, 60))) input.Feed(f);
        for (var i = 0; i < 3; i++)
        {
            input.TakeStep(raw);
            pipe.Step(raw);
        }
        Assert.False(BasicModule.flagMenyGDPR);
        Assert.Equal(("pas", false), (g.Ads.Consents[^1].Type, g.Ads.Consents[^1].Granted));
    }

    [Fact]
    public void AQuickEscapeInTheMenuOpensTheQuitQuestion()
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        var pipe = new StepPipeline(g.Engine, new HostOptions());
        var input = new RaylibInput();
        var raw = new InputState();
        input.TakeStep(raw);
        pipe.Step(raw);
        Assert.False(BasicModule.flagExitGame);
        input.Feed(new DeviceFrame { BackPressed = true, BackReleased = true, Focused = true });
        for (var i = 0; i < 3; i++)
        {
            input.TakeStep(raw);
            pipe.Step(raw);
        }
        Assert.True(BasicModule.flagExitGame);
    }
}
