using System.Numerics;

namespace Throttle.Engine.Input;

/// <summary>Raw device state of one frame, filled by an input source.</summary>
public sealed class RawInput
{
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool GamepadConnected;
    /// <summary>Left stick x (right +), left stick y (up +), right stick x, right stick y, left and right trigger (0..1).</summary>
    public readonly float[] GamepadAxes = new float[6];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    public string TypedText = "";

    public void CopyTo(RawInput o)
    {
        Array.Copy(Keys, o.Keys, Keys.Length);
        Array.Copy(MouseButtons, o.MouseButtons, MouseButtons.Length);
        o.MousePosition = MousePosition;
        o.MouseWheel = MouseWheel;
        o.GamepadConnected = GamepadConnected;
        Array.Copy(GamepadAxes, o.GamepadAxes, GamepadAxes.Length);
        Array.Copy(GamepadButtons, o.GamepadButtons, GamepadButtons.Length);
        o.TypedText = TypedText;
    }
}
