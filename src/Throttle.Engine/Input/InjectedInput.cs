using System.Numerics;

namespace Throttle.Engine.Input;

/// <summary>Input set by code: tests and scripted riders press keys and move the pointer.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly RawInput state = new();

    public void Press(KeyCode k) => state.Keys[(int)k] = true;

    public void Release(KeyCode k) => state.Keys[(int)k] = false;

    public void Set(KeyCode k, bool down) => state.Keys[(int)k] = down;

    public void ReleaseAll()
    {
        Array.Clear(state.Keys);
        Array.Clear(state.MouseButtons);
        Array.Clear(state.GamepadButtons);
        Array.Clear(state.GamepadAxes);
    }

    public void SetMouse(Vector2 position) => state.MousePosition = position;

    public void SetMouseButton(int button, bool down) => state.MouseButtons[button] = down;

    public void SetWheel(float wheel) => state.MouseWheel = wheel;

    /// <summary>Text typed in the next frame (as a keyboard's characters arrive), seen for that one frame.</summary>
    public void Type(string text) => state.TypedText = text ?? "";

    public void SetGamepad(bool connected) => state.GamepadConnected = connected;

    public void SetStick(float x, float y)
    {
        state.GamepadConnected = true;
        state.GamepadAxes[0] = x;
        state.GamepadAxes[1] = y;
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        state.GamepadConnected = true;
        state.GamepadButtons[(int)b] = down;
    }

    public void Poll(RawInput into)
    {
        state.CopyTo(into);
        state.MouseWheel = 0f;
        state.TypedText = "";
    }
}
