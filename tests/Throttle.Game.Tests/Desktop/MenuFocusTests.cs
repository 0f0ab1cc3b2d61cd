/*
 * Checks that a MenuFocus can be driven by keyboard, d-pad and stick. The constructor builds a
 * menu of two buttons and a slider, at indices 0, 1 and 2, on a runtime that reads injected input.
 * Tests change that input, then run a frame and let the menu step, and look at the highlight, the
 * recorded clicks and the slider value.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Desktop;

public sealed class MenuFocusTests : IDisposable
{
    private readonly InjectedInput input = new();
    private readonly Runtime rt;
    private readonly MenuFocus focus = new();
    private readonly List<string> clicks = new();
    private readonly Slider slider;
    private readonly Image[] faces = new Image[2];

    public MenuFocusTests()
    {
        rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("B" + i);
            faces[i] = go.AddComponent<Image>();
            faces[i].Color = Color.Black;
            var b = go.AddComponent<Button>();
            string name = go.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
            focus.Add(b);
        }
        slider = new GameObject("S").AddComponent<Slider>();
        slider.Value = 0.5f;
        focus.Add(slider);
        // Resetting puts the highlight on the first button, which the first assertion sees before
        // any frame has run.
        focus.Reset(rt);
    }

    public void Dispose() => rt.Dispose();

    // One frame with the input as set, and the menu reading it.
    private void Frame()
    {
        // The runtime frame has to come first: it takes in the injected input that the menu's step
        // then reads.
        rt.Frame(0.02f);
        focus.Step(rt);
    }

    /// <summary>
    /// The second frame, with the input released, lets the next tap of the same key count as a new
    /// press.
    /// </summary>
    private void Tap(Action down, Action up)
    {
        down();
        Frame();
        up();
        Frame();
    }

    [Fact]
    public void Keys_the_d_pad_and_the_stick_move_the_highlight_and_press_and_slide()
    {
        Assert.Equal(focus.Highlight, faces[0].Color);
        Tap(() => input.Press(KeyCode.Enter), () => input.Release(KeyCode.Enter));
        Tap(() => input.Press(KeyCode.Down), () => input.Release(KeyCode.Down));
        Assert.Equal(1, focus.Index);
        Assert.Equal(Color.Black, faces[0].Color);
        Assert.Equal(focus.Highlight, faces[1].Color);
        Tap(() => input.SetGamepadButton(GamepadButton.South, true), () => input.SetGamepadButton(GamepadButton.South, false));
        Assert.Equal(new[] { "B0", "B1" }, clicks);

        // The stick steps once per push, not once per frame held.
        input.SetStick(0f, -0.9f);
        // Five frames with the stick held down move the highlight by one, from 1 to 2.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(2, focus.Index);
        input.SetStick(0.9f, 0f);
        Frame();
        Frame();
        // Two frames of holding right give a single step of 0.05, from 0.5 to 0.55; the d-pad
        // takes it back below.
        Assert.Equal(0.55f, slider.Value, 4);
        input.SetStick(0f, 0f);
        // The stick is centred for a frame so that it no longer counts as pushed when the d-pad is
        // tried.
        Frame();
        Tap(() => input.SetGamepadButton(GamepadButton.DPadLeft, true), () => input.SetGamepadButton(GamepadButton.DPadLeft, false));
        Assert.Equal(0.5f, slider.Value, 4);
        // Enter on a slider presses nothing; down wraps to the top.
        Tap(() => input.Press(KeyCode.Enter), () => input.Release(KeyCode.Enter));
        Assert.Equal(2, clicks.Count);
        // S works as down, and from the slider, the last item at index 2, it leads to index 0.
        Tap(() => input.Press(KeyCode.S), () => input.Release(KeyCode.S));
        Assert.Equal(0, focus.Index);
    }

    [Fact]
    public void A_key_used_by_one_menu_is_not_used_again_by_another_in_the_same_frame()
    {
        var other = new MenuFocus();
        var go = new GameObject("Other");
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add("other"));
        other.Add(b);
        input.Press(KeyCode.Enter);
        // One frame serves both steps, so both menus look at the same Enter press. The menu
        // stepped first uses it up, and the second button must record no click.
        rt.Frame(0.02f);
        focus.Step(rt);
        other.Step(rt);
        Assert.Equal(new[] { "B0" }, clicks);
    }
}
