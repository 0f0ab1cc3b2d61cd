namespace Throttle.Game.Flow;

/// <summary>How the player rides: keys and gamepad, or the on-screen controls.</summary>
public enum ControlScheme
{
    KeyboardGamepad = 0,
    OnScreen = 1,
}
