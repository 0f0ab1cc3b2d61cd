/*
 * Copies the present state of the keyboard, the mouse and gamepad 0 out of raylib into a RawInput
 * that the caller supplies. A static table pairs the engine's key codes with raylib's; it is built
 * once and Poll walks it on each call, so a key without a pair there is not written. Poll stores
 * plain down or up states and compares nothing with the previous call. Typed characters are
 * different: they come off a queue that Poll empties, so a second call straight after finds none
 * of them.
 */
using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;
using GamepadButton = Throttle.Engine.Input.GamepadButton;

namespace Throttle.Platform;

/// <summary>Reads the window's keyboard, mouse and first gamepad.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode ours, RlKey theirs)[] Map = BuildMap();

    private static (KeyCode, RlKey)[] BuildMap()
    {
        var list = new List<(KeyCode, RlKey)>
        {
            (KeyCode.Space, RlKey.Space), (KeyCode.Enter, RlKey.Enter), (KeyCode.Escape, RlKey.Escape),
            (KeyCode.Tab, RlKey.Tab), (KeyCode.Backspace, RlKey.Backspace),
            (KeyCode.Up, RlKey.Up), (KeyCode.Down, RlKey.Down), (KeyCode.Left, RlKey.Left), (KeyCode.Right, RlKey.Right),
            (KeyCode.PageUp, RlKey.PageUp), (KeyCode.PageDown, RlKey.PageDown), (KeyCode.Home, RlKey.Home),
            (KeyCode.End, RlKey.End), (KeyCode.Insert, RlKey.Insert), (KeyCode.Delete, RlKey.Delete),
            (KeyCode.LeftShift, RlKey.LeftShift), (KeyCode.RightShift, RlKey.RightShift),
            (KeyCode.LeftControl, RlKey.LeftControl), (KeyCode.RightControl, RlKey.RightControl),
            (KeyCode.LeftAlt, RlKey.LeftAlt), (KeyCode.RightAlt, RlKey.RightAlt),
        };
        // These three loops rely on both enums numbering their letters, digits and function keys
        // without gaps. With i = 3 they pair D with D, Alpha3 with the 3 of the top row, and F4
        // with F4.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RlKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(RawInput into)
    {
        // The engine's key code is itself the index, so Keys must be longer than the highest code
        // in the table.
        foreach (var (ours, theirs) in Map) into.Keys[(int)ours] = Raylib.IsKeyDown(theirs);
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseWheel = Raylib.GetMouseWheelMove();
        into.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // Axes and buttons are written only while a gamepad is connected; otherwise they keep what
        // the RawInput already held.
        if (into.GamepadConnected)
        {
            into.GamepadAxes[0] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Raylib reports a stick pushed down as positive, so both vertical axes are negated to
            // make up positive.
            into.GamepadAxes[1] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            into.GamepadAxes[2] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            into.GamepadAxes[3] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Triggers rest at −1 and press to +1.
            into.GamepadAxes[4] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Maps −1 to 0, the halfway point 0 to 0.5, and +1 to 1.
            into.GamepadAxes[5] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            var b = into.GamepadButtons;
            b[(int)GamepadButton.South] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceDown);
            b[(int)GamepadButton.East] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceRight);
            b[(int)GamepadButton.West] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceLeft);
            b[(int)GamepadButton.North] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceUp);
            // Trigger1 is raylib's name for the upper shoulder button; the analogue triggers were
            // read as axes above.
            b[(int)GamepadButton.LeftBumper] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftTrigger1);
            b[(int)GamepadButton.RightBumper] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightTrigger1);
            b[(int)GamepadButton.Start] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleRight);
            b[(int)GamepadButton.Select] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleLeft);
            b[(int)GamepadButton.DPadUp] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceUp);
            b[(int)GamepadButton.DPadDown] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceDown);
            b[(int)GamepadButton.DPadLeft] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceLeft);
            b[(int)GamepadButton.DPadRight] = Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceRight);
        }
        // Most frames type nothing: the text is built only when a character came.
        int first = Raylib.GetCharPressed();
        if (first <= 0)
        {
            // Clears the text of an earlier poll, which would otherwise be read as typed again.
            into.TypedText = "";
            return;
        }
        var sb = new System.Text.StringBuilder();
        // Starts from the character already taken off the queue and stops at 0, which means the
        // queue is empty. A code point above U+FFFF becomes two chars, so the text can be longer
        // than the number of characters typed.
        for (int c = first; c > 0; c = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        into.TypedText = sb.ToString();
    }
}
