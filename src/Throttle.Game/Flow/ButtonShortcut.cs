using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>Presses a button from the keyboard (or the gamepad's south button) while the button is on screen.</summary>
public class ButtonShortcut : Behaviour
{
    public Button? button;
    public KeyCode key = KeyCode.Enter;
    public bool gamepadSouth = true;

    // The last frame this ran in: a gap means the game stood still (under a full-screen ad), and the key that
    // closed the ad must not press the button as well.
    private long lastFrame = -2;

    protected override void Update()
    {
        long frame = Time.FrameCount;
        bool resumed = frame != lastFrame + 1;
        lastFrame = frame;
        if (resumed) return;
        if (!Alive(button) || !button!.IsActiveAndEnabled || !button.Interactable) return;
        if (Input.GetKeyDown(key) || (gamepadSouth && Runtime.Current.Input.GetGamepadButtonDown(GamepadButton.South))) button.Click();
    }
}
