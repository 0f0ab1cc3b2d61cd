/*
 * Gives static access to the input state of whichever runtime is current, holding nothing itself.
 * Device values change when that state's BeginFrame polls its source.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Input;

/// <summary>The current runtime's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every call, so a change of Runtime.Current takes effect at the next read.
    /// </summary>
    private static InputState S => Runtime.Current.Input;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    /// <summary>
    /// False while PointerBlocked is set; otherwise b must be 0 to 2, the range of the button
    /// array.
    /// </summary>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static int TouchCount => S.TouchCount;
    /// <summary>
    /// Accepts only index 0 while TouchCount is 1, so check TouchCount first.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
}
