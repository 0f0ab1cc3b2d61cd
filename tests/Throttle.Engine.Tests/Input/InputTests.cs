/*
 * Checks the values the input facade gives over time: smoothed and raw axes, stick dead zone, key
 * names, key edges and the mouse read as a touch. Tests change the injected source and then run a
 * frame before reading, since edges, phases and axis smoothing advance per frame. The default
 * fixture step of 1/60 s is built into the expected numbers.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using InputFacade = Throttle.Engine.Input.Input;

namespace Throttle.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void KeyboardAxisRisesAndFallsGraduallyAndSnapsThroughZero()
    {
        using var f = new EngineFixture();
        f.InputSource.Press(KeyCode.Right);
        f.Frames(6); // 0.1 s at 3 units per second
        Assert.Equal(0.3f, InputFacade.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, InputFacade.GetAxisRaw("Horizontal"));
        // The remaining 0.7 takes 14 frames, so 30 also show that the axis stops at 1.
        f.Frames(30);
        Assert.Equal(1f, InputFacade.GetAxis("Horizontal"));
        f.InputSource.Release(KeyCode.Right);
        f.InputSource.Press(KeyCode.A);
        // One frame moves the axis by 3 / 60 = 0.05. Without the snap it would read 0.95 here.
        f.Frame();
        // Reversing snaps to zero first, then moves toward −1.
        Assert.Equal(-0.05f, InputFacade.GetAxis("Horizontal"), 3);
        f.InputSource.Release(KeyCode.A);
        f.Frames(60);
        // The axis must settle on exactly 0 and not swing around it.
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
    }

    [Fact]
    public void StickWinsWhenStrongerAndSmallDeflectionsAreDead()
    {
        using var f = new EngineFixture();
        f.InputSource.SetStick(0.1f, -0.8f);
        f.Frame();
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
        // Past the dead zone the value comes through unscaled: -0.8 stays -0.8.
        Assert.Equal(-0.8f, InputFacade.GetAxis("Vertical"), 4);
    }

    /// <summary>
    /// Names may contain spaces, and single letters resolve in either case, as "g" and "R" show.
    /// </summary>
    [Theory]
    [InlineData("page up", KeyCode.PageUp)]
    [InlineData("page down", KeyCode.PageDown)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("right shift", KeyCode.RightShift)]
    [InlineData("g", KeyCode.G)]
    [InlineData("R", KeyCode.R)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("f12", KeyCode.F12)]
    public void KeysByTheGamesNames(string name, KeyCode code) => Assert.Equal(code, InputState.KeyByName(name));

    [Fact]
    public void KeyDownIsTrueOnlyInTheFrameItWentDownAndJumpFollowsSpaceOrSouthButton()
    {
        using var f = new EngineFixture();
        f.InputSource.Press(KeyCode.PageUp);
        f.Frame();
        Assert.True(InputFacade.GetKeyDown("page up"));
        f.Frame();
        Assert.False(InputFacade.GetKeyDown("page up"));
        // The key is still held in the second frame, so only its down edge is gone.
        Assert.True(InputFacade.GetKey("page up"));
        Assert.False(InputFacade.GetButton("Jump"));
        f.InputSource.SetGamepadButton(GamepadButton.South, true);
        f.Frame();
        Assert.True(InputFacade.GetButton("Jump"));
        // An unknown name throws, so a misspelt key cannot pass for one that is not pressed.
        Assert.Throws<ArgumentException>(() => InputFacade.GetKey("hyperdrive"));
    }

    [Fact]
    public void PointerIsASingleTouchWithPhasesAndTheUiCanHoldItBack()
    {
        using var f = new EngineFixture();
        f.InputSource.SetMouse(new Vector2(100, 100));
        f.Frame();
        // Moving the mouse with no button held makes no touch.
        Assert.Equal(0, InputFacade.TouchCount);
        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        Assert.Equal(TouchPhase.Began, InputFacade.GetTouch(0).Phase);
        f.InputSource.SetMouse(new Vector2(107, 100));
        f.Frame();
        var t = InputFacade.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is the movement since the previous frame, 107 − 100 = 7.
        Assert.Equal(new Vector2(7, 0), t.DeltaPosition);
        f.Frame();
        Assert.Equal(TouchPhase.Stationary, InputFacade.GetTouch(0).Phase);
        f.InputSource.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(TouchPhase.Ended, InputFacade.GetTouch(0).Phase);
        // Ended lasts for one frame, and the next has no touch.
        f.Frame();
        Assert.Equal(0, InputFacade.TouchCount);

        f.InputSource.SetMouseButton(0, true);
        f.Runtime.Add(new PointerBlocker());
        f.Frame();
        // The button is held, yet the blocked pointer hides both the touch and the mouse button
        // itself.
        Assert.Equal(0, InputFacade.TouchCount);
        Assert.False(InputFacade.GetMouseButton(0));
    }
}

/// <summary>A system that takes the pointer each frame, as the interface does over a widget.</summary>
internal sealed class PointerBlocker : EngineSystem
{
    protected internal override void FrameStart(float realDeltaTime) => Runtime.Input.PointerBlocked = true;
}
