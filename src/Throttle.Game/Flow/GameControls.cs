using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Game.Flow;

/// <summary>
/// The game's remappable actions: the riding keys (the axes' halves and the hand brake come with the input
/// layer; nitro and the gear keys are the game's) and the race camera's keys, with their default keys and gamepad
/// buttons, the labels the options screen shows and the texts of the on-screen hints.
/// </summary>
public static class GameControls
{
    public const string Nitro = "Nitro";
    public const string ShiftUp = "ShiftUp";
    public const string ShiftDown = "ShiftDown";
    public const string Camera = "Camera";
    public const string Reset = "Reset";
    public const string Restart = "Restart";
    public const string Lights = "Lights";

    /// <summary>Every remappable action with its label, in the order the options screen lists them.</summary>
    public static readonly (string Action, string Label)[] Rows =
    {
        (InputBindings.VerticalPositive, "THROTTLE"),
        (InputBindings.VerticalNegative, "BRAKE / REVERSE"),
        (InputBindings.HorizontalNegative, "STEER LEFT"),
        (InputBindings.HorizontalPositive, "STEER RIGHT"),
        (InputBindings.Jump, "HAND BRAKE"),
        (Nitro, "NITRO"),
        (ShiftUp, "GEAR UP"),
        (ShiftDown, "GEAR DOWN"),
        (Camera, "CAMERA VIEW"),
        (Reset, "RESET BIKE"),
        (Restart, "RESTART RACE"),
        (Lights, "POLICE LIGHTS"),
    };

    /// <summary>Adds the game's actions to a set of bindings (those already there keep theirs).</summary>
    public static InputBindings Define(InputBindings b)
    {
        if (b.IsDefined(Lights)) return b;
        b.Define(Nitro, KeyCode.LeftShift, KeyCode.RightShift, GamepadButton.West);
        b.Define(ShiftUp, KeyCode.PageUp, KeyCode.None, GamepadButton.RightBumper);
        b.Define(ShiftDown, KeyCode.PageDown, KeyCode.None, GamepadButton.LeftBumper);
        b.Define(Camera, KeyCode.C, KeyCode.None, GamepadButton.North);
        b.Define(Reset, KeyCode.G, KeyCode.None, GamepadButton.Select);
        b.Define(Restart, KeyCode.R);
        b.Define(Lights, KeyCode.E, KeyCode.None, GamepadButton.DPadUp);
        return b;
    }

    /// <summary>The bindings in force in a runtime, the game's actions included.</summary>
    public static InputBindings Of(Runtime rt) => Define(rt.Input.Bindings);

    /// <summary>Whether the action's key or button is held now.</summary>
    public static bool Held(string action)
    {
        var input = Runtime.Current.Input;
        Define(input.Bindings);
        return input.GetButton(action);
    }

    /// <summary>Whether the action's key or button went down this frame.</summary>
    public static bool Pressed(string action)
    {
        var input = Runtime.Current.Input;
        Define(input.Bindings);
        return input.GetButtonDown(action);
    }

    /// <summary>The keys of an action as shown: "Up / W", "Left Shift / Right Shift", "none".</summary>
    public static string KeysText(InputBindings b, string action)
    {
        var keys = b.Keys(action).Select(InputBindings.DisplayName).ToArray();
        return keys.Length == 0 ? "none" : string.Join(" / ", keys);
    }

    /// <summary>A gamepad button as shown: "South", "Right Bumper", "DPad Up", "none".</summary>
    public static string PadText(GamepadButton? pad) => pad switch
    {
        null => "none",
        GamepadButton.LeftBumper => "Left Bumper",
        GamepadButton.RightBumper => "Right Bumper",
        GamepadButton.DPadUp => "DPad Up",
        GamepadButton.DPadDown => "DPad Down",
        GamepadButton.DPadLeft => "DPad Left",
        GamepadButton.DPadRight => "DPad Right",
        { } p => p.ToString(),
    };

    // The first key of an action, for the short hints.
    private static string First(InputBindings b, string action) =>
        b.Keys(action).Select(InputBindings.DisplayName).FirstOrDefault() ?? "-";

    /// <summary>The one-line riding hint of the home screen and the race information panel.</summary>
    public static string RideHint(InputBindings b) => RideHint(b, " | ");

    /// <summary>The riding hint with <paramref name="middle"/> between its halves (a line break on narrow panels).</summary>
    public static string RideHint(InputBindings b, string middle)
    {
        Define(b);
        return $"{First(b, InputBindings.VerticalPositive)}/{First(b, InputBindings.VerticalNegative)} throttle and brake | "
            + $"{First(b, InputBindings.HorizontalNegative)}/{First(b, InputBindings.HorizontalPositive)} steer | "
            + $"{First(b, InputBindings.Jump)} hand brake{middle}{First(b, Nitro)} nitro | {First(b, Camera)} camera | "
            + $"{First(b, Reset)} reset | {First(b, Restart)} restart";
    }

    /// <summary>Every action with its keys and gamepad button, one per line (the command line's help).</summary>
    public static IEnumerable<string> HelpLines(InputBindings b)
    {
        Define(b);
        foreach (var (action, label) in Rows)
        {
            var pad = b.Pad(action);
            var keys = KeysText(b, action);
            string stick = action switch
            {
                InputBindings.VerticalPositive => "right trigger or stick up",
                InputBindings.VerticalNegative => "left trigger or stick down",
                InputBindings.HorizontalNegative or InputBindings.HorizontalPositive => "left stick",
                _ => "",
            };
            var gamepad = string.Join(", ", new[] { pad == null ? "" : PadText(pad), stick }.Where(t => t.Length > 0));
            yield return $"  {keys.PadRight(22)}{(keys.Length >= 22 ? "  " : "")}{label.ToLowerInvariant()}{(gamepad.Length == 0 ? "" : $" (gamepad: {gamepad})")}";
        }
    }
}
