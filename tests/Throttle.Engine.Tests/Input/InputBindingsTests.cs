/*
 * Checks how actions map to keys and gamepad buttons, and how changes to that map reach the input
 * facade. A test edits the fixture runtime's Bindings, presses keys on the injected source, runs
 * frames so the runtime picks the presses up, then reads axes and buttons through the static
 * facade. A key or pad button belongs to one action at a time in these tests, so binding it
 * elsewhere takes it from its holder.
 */
using Throttle.Engine.Input;
using InputFacade = Throttle.Engine.Input.Input;

namespace Throttle.Engine.Tests.Input;

public class InputBindingsTests
{
    /// <summary>
    /// The Space row expects 0, which shows that a key outside the axis leaves it alone.
    /// </summary>
    public static TheoryData<KeyCode, string, float> DefaultAxisKeys => new()
    {
        { KeyCode.Right, "Horizontal", 1f }, { KeyCode.D, "Horizontal", 1f },
        { KeyCode.Left, "Horizontal", -1f }, { KeyCode.A, "Horizontal", -1f },
        { KeyCode.Up, "Vertical", 1f }, { KeyCode.W, "Vertical", 1f },
        { KeyCode.Down, "Vertical", -1f }, { KeyCode.S, "Vertical", -1f },
        { KeyCode.Space, "Horizontal", 0f },
    };

    [Theory]
    [MemberData(nameof(DefaultAxisKeys))]
    public void The_default_bindings_drive_the_axes_from_arrows_and_wasd(KeyCode key, string axis, float value)
    {
        using var f = new EngineFixture();
        f.InputSource.Press(key);
        // Thirty frames are 0.5 s. The smoothed axis climbs 3 units per second and needs about 20
        // frames to reach 1, so both reads agree by then.
        f.Frames(30);
        Assert.Equal(value, InputFacade.GetAxisRaw(axis));
        Assert.Equal(value, InputFacade.GetAxis(axis));
    }

    [Fact]
    public void A_remapped_key_moves_the_axis_and_the_replaced_key_no_longer_does()
    {
        using var f = new EngineFixture();
        var b = f.Runtime.Input.Bindings;
        // Null means no other action held L. Slot 0 held the right arrow, so that key stops
        // working while D stays.
        Assert.Null(b.SetKey(InputBindings.HorizontalPositive, 0, KeyCode.L));
        f.InputSource.Press(KeyCode.Right);
        f.Frames(30);
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
        f.InputSource.Press(KeyCode.L);
        f.Frames(30);
        Assert.Equal(1f, InputFacade.GetAxis("Horizontal"));
        // The second key of the action still works on its own.
        f.InputSource.ReleaseAll();
        f.InputSource.Press(KeyCode.D);
        // One frame is enough here because the raw axis is not smoothed.
        f.Frame();
        Assert.Equal(1f, InputFacade.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_key_bound_to_one_action_leaves_the_action_that_had_it()
    {
        using var f = new EngineFixture();
        var b = f.Runtime.Input.Bindings;
        // SetKey returns the action that lost the key. W was the second key of VerticalPositive,
        // which is left with the up arrow alone.
        Assert.Equal(InputBindings.VerticalPositive, b.SetKey(InputBindings.Jump, 0, KeyCode.W));
        Assert.Equal(new[] { KeyCode.Up }, b.Keys(InputBindings.VerticalPositive));
        f.InputSource.Press(KeyCode.W);
        f.Frame();
        Assert.True(InputFacade.GetButton("Jump"));
        Assert.Equal(0f, InputFacade.GetAxisRaw("Vertical"));
        f.InputSource.Release(KeyCode.W);
        f.InputSource.Press(KeyCode.Space);
        f.Frame();
        // Space sat in Jump's slot 0 until W replaced it.
        Assert.False(InputFacade.GetButton("Jump"));

        b.ResetToDefaults();
        Assert.True(b.IsDefault(InputBindings.Jump) && b.IsDefault(InputBindings.VerticalPositive));
        // No frame has run since the reset. Space is still held, so the button must be worked out
        // from the current bindings at the time of the read.
        Assert.True(InputFacade.GetButton("Jump"));
    }

    [Fact]
    public void Gamepad_buttons_are_bound_per_action_and_a_defined_action_reads_as_a_button()
    {
        using var f = new EngineFixture();
        var b = f.Runtime.Input.Bindings;
        b.Define("Boost", KeyCode.N, KeyCode.None, GamepadButton.West);
        // As with keys, the result names the action that gave up the button, and that action's pad
        // binding becomes null.
        Assert.Equal("Boost", b.SetPad(InputBindings.Jump, GamepadButton.West));
        Assert.Null(b.Pad("Boost"));
        f.InputSource.SetGamepadButton(GamepadButton.West, true);
        f.Frame();
        Assert.True(InputFacade.GetButtonDown("Jump"));
        Assert.False(InputFacade.GetButton("Boost"));
        f.InputSource.Press(KeyCode.N);
        f.Frame();
        Assert.True(InputFacade.GetButtonDown("Boost"));
        // West is still held, but it went down a frame earlier, so only the key just pressed
        // counts as down.
        Assert.False(InputFacade.GetButtonDown("Jump"));
        Assert.Throws<ArgumentException>(() => InputFacade.GetButton("Nothing"));
    }

    [Fact]
    public void The_first_key_or_button_down_this_frame_is_reported_once()
    {
        using var f = new EngineFixture();
        var input = f.Runtime.Input;
        f.InputSource.Press(KeyCode.K);
        f.InputSource.SetGamepadButton(GamepadButton.North, true);
        f.Frame();
        Assert.True(input.TryGetKeyDown(out var k) && k == KeyCode.K);
        Assert.True(input.TryGetGamepadButtonDown(out var p) && p == GamepadButton.North);
        // Both stay held through this frame, and holding must not report them again.
        f.Frame();
        Assert.False(input.TryGetKeyDown(out _));
        Assert.False(input.TryGetGamepadButtonDown(out _));
    }

    [Fact]
    public void Every_key_reads_back_from_its_stored_name_and_shows_a_readable_name()
    {
        // The loop runs over the enum's own bounds, so a key added between None and Count is
        // checked too.
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
            Assert.Equal(k, InputBindings.ParseKey(InputBindings.StoredName(k)));
        Assert.Equal(KeyCode.None, InputBindings.ParseKey("no such key"));
        Assert.Equal(KeyCode.None, InputBindings.ParseKey(""));
        Assert.Equal(("Page Up", "Left Shift", "G", "F5", "Space", "7"),
            (InputBindings.DisplayName(KeyCode.PageUp), InputBindings.DisplayName(KeyCode.LeftShift), InputBindings.DisplayName(KeyCode.G),
             InputBindings.DisplayName(KeyCode.F5), InputBindings.DisplayName(KeyCode.Space), InputBindings.DisplayName(KeyCode.Alpha7)));
        Assert.Equal(GamepadButton.RightBumper, InputBindings.ParsePad("RightBumper"));
        Assert.Null(InputBindings.ParsePad("Turbo"));
        // Enum.TryParse accepts digits even when no member has that value, so a number needs its
        // own rejection.
        Assert.Null(InputBindings.ParsePad("99"));
    }
}
