// The house card over the real game, stepped through the hosts' pipeline: nothing reaches the game under it,
// and a key closes it without the key then acting on the game.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Tests.Fixtures;
using Doroga.Tests.Menu;
using Xunit;

namespace Doroga.Tests.Platform;

public sealed class AdCardInputTests
{
    static readonly Vector2 At = new(240, 300);

    /// <summary>The menu on screen with the house card up over it.</summary>
    static (TestGame G, StepPipeline Pipe) CardOverMenu(InputState? heldWhenShown = null)
    {
        var g = new TestGame(prefs: MenuSteps.Answered());
        var pipe = new StepPipeline(g.Engine, new HostOptions());
        pipe.Step(new InputState { Pointer = At });
        var ad = g.Ads.CreateInterstitial();
        g.Ads.LoadSeconds = 0;
        g.Ads.LoadInterstitial(ad, AdKind.Automatic);
        if (heldWhenShown != null) pipe.Step(heldWhenShown);
        g.Ads.ShowInterstitial(ad);
        Assert.True(g.Ads.InterstitialShowing);
        return (g, pipe);
    }

    static InputState Confirm(bool pressed) => new() { Pointer = At, ConfirmHeld = true, ConfirmPressed = pressed };
    static InputState Back() => new() { Pointer = At, BackHeld = true };
    static InputState None() => new() { Pointer = At };

    [Theory]
    [InlineData("pointer")]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("stick")]
    [InlineData("focus")]
    public void UnderTheCardTheGameGetsNoInput(string what)
    {
        var (g, pipe) = CardOverMenu();
        var raw = new InputState
        {
            Pointer = At, PointerHeld = what == "pointer", LeftHeld = what == "left", RightHeld = what == "right",
            StickX = what == "stick" ? -1f : 0f, FocusLost = what == "focus",
        };
        for (var i = 0; i < 5; i++) pipe.Step(raw);
        var seen = g.Engine.Input;
        Assert.Equal(At, seen.Pointer);
        Assert.False(seen.PointerHeld || seen.PointerReleased || seen.LeftHeld || seen.RightHeld || seen.BackHeld
            || seen.ConfirmHeld || seen.ConfirmPressed || seen.FocusLost);
        Assert.Equal(0f, seen.StickX);
        Assert.True(g.Ads.InterstitialShowing);
        // A release after the press made on the card closes it and is not a tap on the menu.
        pipe.Step(new InputState { Pointer = At, PointerReleased = true });
        Assert.Equal(what != "pointer", g.Ads.InterstitialShowing);
        Assert.Equal(1, BasicModule.faza_Game);
    }

    /// <summary>The tap that left the run puts the card up while it is still held: its release is not a click on the card.</summary>
    [Fact]
    public void ThePressThatPutTheCardUpDoesNotCloseIt()
    {
        var held = new InputState { Pointer = At, PointerHeld = true };
        var (g, pipe) = CardOverMenu(held);
        for (var i = 0; i < 5; i++) pipe.Step(held);
        pipe.Step(new InputState { Pointer = At, PointerReleased = true });
        Assert.True(g.Ads.InterstitialShowing);
        pipe.Step(None());
        Assert.True(g.Ads.InterstitialShowing);
        // A press begun on the card closes it, and its release is no tap on the menu.
        pipe.Step(held);
        Assert.True(g.Ads.InterstitialShowing);
        pipe.Step(new InputState { Pointer = At, PointerReleased = true });
        Assert.False(g.Ads.InterstitialShowing);
        Assert.False(g.Engine.Input.PointerReleased);
        Assert.Equal(1, BasicModule.faza_Game);
    }

    [Theory]
    [InlineData(true)]    // Enter, Space, gamepad A
    [InlineData(false)]   // Escape, Backspace, gamepad B
    public void AKeyClosesTheCardAndDoesNotActOnTheGameUntilLetGo(bool confirm)
    {
        var (g, pipe) = CardOverMenu();
        pipe.Step(confirm ? Confirm(true) : Back());
        Assert.False(g.Ads.InterstitialShowing);
        for (var i = 0; i < 30; i++)
        {
            pipe.Step(confirm ? Confirm(i == 0) : Back());
            Assert.False(g.Engine.Input.ConfirmHeld || g.Engine.Input.ConfirmPressed || g.Engine.Input.BackHeld);
        }
        Assert.Equal(1, BasicModule.faza_Game);
        Assert.False(BasicModule.flagExitGame);
        // Let go and pressed again, the key works as ever: START for confirm, the quit question for back.
        pipe.Step(None());
        pipe.Step(confirm ? Confirm(true) : Back());
        Assert.Equal(confirm ? 2 : 1, BasicModule.faza_Game);
        Assert.Equal(!confirm, BasicModule.flagExitGame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyAlreadyDownWhenTheCardCameUpDoesNotCloseIt(bool confirm)
    {
        var (g, pipe) = CardOverMenu(confirm ? Confirm(false) : Back());
        for (var i = 0; i < 10; i++) pipe.Step(confirm ? Confirm(false) : Back());
        Assert.True(g.Ads.InterstitialShowing);
        pipe.Step(None());
        Assert.True(g.Ads.InterstitialShowing);
        pipe.Step(confirm ? Confirm(true) : Back());
        Assert.False(g.Ads.InterstitialShowing);
        Assert.Equal(1, BasicModule.faza_Game);
    }
}
