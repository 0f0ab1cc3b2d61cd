using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Input;

/// <summary>
/// Named input of one runtime: the axes "Horizontal" and "Vertical" (keys rise and fall gradually, the stick
/// is read directly), the button "Jump", keys by name, the pointer as a single touch and mouse buttons.
/// </summary>
public sealed class InputState
{
    // Keyboard axes move toward their target at this many units per second and snap through zero.
    public const float Sensitivity = 3f;
    public const float Gravity = 3f;
    public const float StickDeadZone = 0.19f;

    private readonly RawInput now = new();
    private readonly RawInput before = new();
    private float horizontal, vertical;
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private bool pointerDownLast;
    private Vector2 pointerLast;

    public RawInput Raw => now;

    /// <summary>The keys and gamepad buttons of the named actions, the axes' halves and "Jump" among them.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Set by the user interface when the pointer works a widget: the game then sees no touch or click.</summary>
    public bool PointerBlocked { get; set; }

    internal void BeginFrame(IInputSource source, float dt)
    {
        now.CopyTo(before);
        pointerLast = before.MousePosition;
        pointerDownLast = before.MouseButtons[0];
        source.Poll(now);
        PointerBlocked = false;
        horizontal = StepAxis(horizontal, Bound(InputBindings.HorizontalPositive), Bound(InputBindings.HorizontalNegative), dt);
        vertical = StepAxis(vertical, Bound(InputBindings.VerticalPositive), Bound(InputBindings.VerticalNegative), dt);
    }

    private static float StepAxis(float value, bool pos, bool neg, float dt)
    {
        float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        if (target != 0f)
        {
            if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
            return Mathf.MoveTowards(value, target, Sensitivity * dt);
        }
        return Mathf.MoveTowards(value, 0f, Gravity * dt);
    }

    private bool Bound(string action) => Bindings.Held(now, action);

    private int BoundAxis(string positive, string negative) => (Bound(positive) ? 1 : 0) - (Bound(negative) ? 1 : 0);

    /// <summary>Replaces an axis by a fixed value (tests, scripted riders); null removes the override.</summary>
    public void OverrideAxis(string name, float? value)
    {
        if (value.HasValue) axisOverrides[name] = Math.Clamp(value.Value, -1f, 1f);
        else axisOverrides.Remove(name);
    }

    public float GetAxis(string name)
    {
        if (axisOverrides.TryGetValue(name, out var o)) return o;
        switch (name)
        {
            case "Horizontal":
                return Stronger(horizontal, Stick(0));
            case "Vertical":
            {
                float stick = Stick(1);
                float triggers = now.GamepadConnected ? now.GamepadAxes[5] - now.GamepadAxes[4] : 0f;
                return Stronger(vertical, Stronger(stick, triggers));
            }
            case "Mouse X":
                return (now.MousePosition.X - pointerLast.X) * 0.1f;
            case "Mouse Y":
                return -(now.MousePosition.Y - pointerLast.Y) * 0.1f;
            case "Mouse ScrollWheel":
                return now.MouseWheel;
            default:
                throw Check.Invalid(nameof(name), $"Input axis '{name}' is not set up.");
        }
    }

    /// <summary>Like GetAxis but without the gradual rise: −1, 0 or 1 from keys, or the stick.</summary>
    public float GetAxisRaw(string name)
    {
        if (axisOverrides.TryGetValue(name, out var o)) return o;
        return name switch
        {
            "Horizontal" => Stronger(BoundAxis(InputBindings.HorizontalPositive, InputBindings.HorizontalNegative), Stick(0)),
            "Vertical" => Stronger(BoundAxis(InputBindings.VerticalPositive, InputBindings.VerticalNegative), Stick(1)),
            _ => GetAxis(name),
        };
    }

    private float Stick(int axis)
    {
        if (!now.GamepadConnected) return 0f;
        float v = now.GamepadAxes[axis];
        return MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
    }

    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    public bool GetButton(string name) => Button(now, name);

    public bool GetButtonDown(string name) => Button(now, name) && !Button(before, name);

    public bool GetButtonUp(string name) => !Button(now, name) && Button(before, name);

    // Menu buttons are fixed; every other button is a bound action ("Jump" and whatever the game defines).
    private bool Button(RawInput s, string name) => name switch
    {
        "Submit" => s.Keys[(int)KeyCode.Enter] || (s.GamepadConnected && s.GamepadButtons[(int)GamepadButton.South]),
        "Cancel" => s.Keys[(int)KeyCode.Escape] || (s.GamepadConnected && s.GamepadButtons[(int)GamepadButton.East]),
        "Fire1" => s.Keys[(int)KeyCode.LeftControl] || s.MouseButtons[0],
        _ when Bindings.IsDefined(name) => Bindings.Held(s, name),
        _ => throw Check.Invalid(nameof(name), $"Input button '{name}' is not set up."),
    };

    /// <summary>The first key that went down this frame, if any (for binding a key to an action).</summary>
    public bool TryGetKeyDown(out KeyCode key)
    {
        for (int k = (int)KeyCode.None + 1; k < (int)KeyCode.Count; k++)
            if (now.Keys[k] && !before.Keys[k])
            {
                key = (KeyCode)k;
                return true;
            }
        key = KeyCode.None;
        return false;
    }

    /// <summary>The first gamepad button that went down this frame, if any.</summary>
    public bool TryGetGamepadButtonDown(out GamepadButton button)
    {
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (now.GamepadConnected && now.GamepadButtons[b] && !before.GamepadButtons[b])
            {
                button = (GamepadButton)b;
                return true;
            }
        button = default;
        return false;
    }

    public bool GetKey(KeyCode k) => now.Keys[(int)k];

    public bool GetKeyDown(KeyCode k) => now.Keys[(int)k] && !before.Keys[(int)k];

    public bool GetKeyUp(KeyCode k) => !now.Keys[(int)k] && before.Keys[(int)k];

    public bool GetKey(string name) => GetKey(KeyByName(name));

    public bool GetKeyDown(string name) => GetKeyDown(KeyByName(name));

    public bool GetKeyUp(string name) => GetKeyUp(KeyByName(name));

    public bool GetGamepadButton(GamepadButton b) => now.GamepadConnected && now.GamepadButtons[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) =>
        now.GamepadConnected && now.GamepadButtons[(int)b] && !before.GamepadButtons[(int)b];

    /// <summary>Key names as the game writes them: "page up", "left shift", "space", "a", "f1", "up"...</summary>
    public static KeyCode KeyByName(string name)
    {
        var n = name.Trim().ToLowerInvariant();
        switch (n)
        {
            case "page up": return KeyCode.PageUp;
            case "page down": return KeyCode.PageDown;
            case "left shift": return KeyCode.LeftShift;
            case "right shift": return KeyCode.RightShift;
            case "left ctrl": return KeyCode.LeftControl;
            case "right ctrl": return KeyCode.RightControl;
            case "left alt": return KeyCode.LeftAlt;
            case "right alt": return KeyCode.RightAlt;
            case "space": return KeyCode.Space;
            case "return":
            case "enter": return KeyCode.Enter;
            case "escape": return KeyCode.Escape;
            case "tab": return KeyCode.Tab;
            case "backspace": return KeyCode.Backspace;
            case "up": return KeyCode.Up;
            case "down": return KeyCode.Down;
            case "left": return KeyCode.Left;
            case "right": return KeyCode.Right;
            case "home": return KeyCode.Home;
            case "end": return KeyCode.End;
            case "insert": return KeyCode.Insert;
            case "delete": return KeyCode.Delete;
        }
        if (n.Length == 1 && n[0] >= 'a' && n[0] <= 'z') return KeyCode.A + (n[0] - 'a');
        if (n.Length == 1 && n[0] >= '0' && n[0] <= '9') return KeyCode.Alpha0 + (n[0] - '0');
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n.AsSpan(1), out int f) && f >= 1 && f <= 12)
            return KeyCode.F1 + (f - 1);
        throw Check.Invalid(nameof(name), $"Unknown key name '{name}'.");
    }

    // ---- pointer ---------------------------------------------------------------------------

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 MousePosition => now.MousePosition;

    public Vector2 MouseDelta => now.MousePosition - pointerLast;

    public float MouseWheel => now.MouseWheel;

    public bool GetMouseButton(int b) => !PointerBlocked && now.MouseButtons[b];

    public bool GetMouseButtonDown(int b) => !PointerBlocked && now.MouseButtons[b] && !before.MouseButtons[b];

    public bool GetMouseButtonUp(int b) => !PointerBlocked && !now.MouseButtons[b] && before.MouseButtons[b];

    /// <summary>1 while the left button is held or released this frame, else 0; 0 while the UI has the pointer.</summary>
    public int TouchCount => !PointerBlocked && (now.MouseButtons[0] || pointerDownLast) ? 1 : 0;

    public Touch GetTouch(int index)
    {
        Check.Range(index == 0 && TouchCount > 0, nameof(index), "No such touch.");
        return PointerTouch();
    }

    /// <summary>The pointer as a touch, whether or not the UI has it (for the UI itself).</summary>
    public Touch PointerTouch()
    {
        bool down = now.MouseButtons[0];
        var delta = now.MousePosition - pointerLast;
        TouchPhase phase = down && !pointerDownLast ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, now.MousePosition, down && pointerDownLast ? delta : Vector2.Zero, phase);
    }

    public bool RawMouseButton(int b) => now.MouseButtons[b];

    public bool RawMouseButtonDown(int b) => now.MouseButtons[b] && !before.MouseButtons[b];

    public bool RawMouseButtonUp(int b) => !now.MouseButtons[b] && before.MouseButtons[b];

    public string TypedText => now.TypedText;
}
