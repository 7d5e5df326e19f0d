using ApexDrive.Platform.Input;
using Raylib_cs;

namespace ApexDrive.Desktop.InputBackend;

/// <summary>Which keyboard keys stand for each of the game's keys.</summary>
internal static class KeyMap
{
    /// <summary>Pairs of game key and device key; a game key may appear more than once (either side's Shift).</summary>
    public static readonly (Key Key, KeyboardKey Device)[] Pairs =
    {
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftShift, KeyboardKey.RightShift),
        (Key.C, KeyboardKey.C), (Key.R, KeyboardKey.R), (Key.P, KeyboardKey.P), (Key.F, KeyboardKey.F),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E),
        (Key.T, KeyboardKey.T), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F11, KeyboardKey.F11),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.Digit0, KeyboardKey.Kp0), (Key.Digit1, KeyboardKey.Kp1), (Key.Digit2, KeyboardKey.Kp2), (Key.Digit3, KeyboardKey.Kp3),
        (Key.Digit4, KeyboardKey.Kp4), (Key.Digit5, KeyboardKey.Kp5), (Key.Digit6, KeyboardKey.Kp6), (Key.Digit7, KeyboardKey.Kp7),
        (Key.Digit8, KeyboardKey.Kp8), (Key.Digit9, KeyboardKey.Kp9),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    };

    /// <summary>Gamepad buttons by the game's names (south is the bottom face button).</summary>
    public static readonly (Platform.Input.GamepadButton Button, Raylib_cs.GamepadButton Device)[] Buttons =
    {
        (Platform.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Platform.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Platform.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Platform.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Platform.Input.GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (Platform.Input.GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Platform.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Platform.Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Platform.Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Platform.Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Platform.Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Platform.Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };
}
