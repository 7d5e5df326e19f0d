/*
 * Polls raylib once per Read call and pushes the result into the caller's InputState. Keys and
 * buttons go through the KeyMap tables, sticks and triggers through DeadZone. Only the two trigger
 * flags carry meaning from one call to the next; the key array is rebuilt each time.
 */
using ApexDrive.Platform.Input;
using Raylib_cs;
using GameAxis = ApexDrive.Platform.Input.GamepadAxis;
using DeviceAxis = Raylib_cs.GamepadAxis;

namespace ApexDrive.Desktop.InputBackend;

/// <summary>Reads the keyboard, typed characters, the mouse (as the touch pointer) and the first gamepad.</summary>
internal sealed class RaylibInput
{
    const float StickZone = 0.15f;
    const float TriggerZone = 0.05f;
    /// <summary>
    /// Indexed by the numeric value of Key, so mapped values must stay below the number of enum
    /// members.
    /// </summary>
    readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    /// <summary>
    /// Set by DeadZone.Trigger and not reset here, even when the pad disconnects.
    /// </summary>
    bool _leftTriggerMinusOne, _rightTriggerMinusOne;

    /// <summary>Fills <paramref name="input"/> for this frame. With <paramref name="suppressEnter"/> Enter reads as up.</summary>
    public void Read(InputState input, bool suppressEnter)
    {
        // Pairs only ever set true, so a released keypad Enter cannot undo a held main Enter.
        Array.Clear(_down);
        foreach (var (key, device) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(device)) _down[(int)key] = true;
        // Runs after the merge, so it covers both Enter keys.
        if (suppressEnter) _down[(int)Key.Enter] = false;
        for (int i = 1; i < _down.Length; i++) input.SetKey((Key)i, _down[i]);

        // Drains the queue of typed characters, which returns 0 when empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) input.AddTyped((char)c);
            else
            {
                // Splits into a surrogate pair: 0x1F600 gives v = 0xF600, then 0xD83D and 0xDE00.
                int v = c - 0x10000;
                input.AddTyped((char)(0xD800 + (v >> 10)));
                input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (!pad)
        {
            // Without a pad, axes and buttons are released so nothing stays held after unplugging.
            for (int i = 0; i < 6; i++) input.SetAxis((GameAxis)i, 0);
            foreach (var (button, _) in KeyMap.Buttons) input.SetButton(button, false);
            return;
        }
        // With a zone of 0.15, a reading of 0.575 becomes 0.5.
        input.SetAxis(GameAxis.LeftX, DeadZone.Apply(Raylib.GetGamepadAxisMovement(0, DeviceAxis.LeftX), StickZone));
        input.SetAxis(GameAxis.LeftY, DeadZone.Apply(Raylib.GetGamepadAxisMovement(0, DeviceAxis.LeftY), StickZone));
        input.SetAxis(GameAxis.RightX, DeadZone.Apply(Raylib.GetGamepadAxisMovement(0, DeviceAxis.RightX), StickZone));
        input.SetAxis(GameAxis.RightY, DeadZone.Apply(Raylib.GetGamepadAxisMovement(0, DeviceAxis.RightY), StickZone));
        input.SetAxis(GameAxis.LeftTrigger, DeadZone.Trigger(Raylib.GetGamepadAxisMovement(0, DeviceAxis.LeftTrigger), ref _leftTriggerMinusOne, TriggerZone));
        input.SetAxis(GameAxis.RightTrigger, DeadZone.Trigger(Raylib.GetGamepadAxisMovement(0, DeviceAxis.RightTrigger), ref _rightTriggerMinusOne, TriggerZone));
        foreach (var (button, device) in KeyMap.Buttons) input.SetButton(button, Raylib.IsGamepadButtonDown(0, device));
    }
}
