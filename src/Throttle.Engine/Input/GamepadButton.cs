/*
 * Names gamepad buttons by array index; Count gives the array length.
 */
namespace Throttle.Engine.Input;

public enum GamepadButton { South, East, West, North, LeftBumper, RightBumper, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight, Count }
