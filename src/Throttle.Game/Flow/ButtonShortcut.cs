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

    protected override void Update()
    {
        if (!Alive(button) || !button!.IsActiveAndEnabled || !button.Interactable) return;
        if (Input.GetKeyDown(key) || (gamepadSouth && Runtime.Current.Input.GetGamepadButtonDown(GamepadButton.South))) button.Click();
    }
}
