using System.Numerics;

namespace ApexDrive.Platform.Input;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch (the mouse acts as touch 0).</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Backspace, Tab, LeftShift,
    C, R, P, F, M, N, Q, E, T, G, H, K, L, F1, F2, F3, F4, F5, F11, Digit0, Digit1, Digit2, Digit3, Digit4,
    Digit5, Digit6, Digit7, Digit8, Digit9, PageUp, PageDown,
}

/// <summary>Gamepad axes, -1 to 1 (triggers 0 to 1).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Gamepad buttons.</summary>
public enum GamepadButton { South, East, West, North, LeftBumper, RightBumper, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>
/// Input of the current frame, filled by the host (window devices, or a play script headless) before the frame runs.
/// </summary>
public sealed class InputState
{
    const int MaxTouches = 10;
    readonly Touch[] _touches = new Touch[MaxTouches];
    readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keysPrev = new bool[Enum.GetValues<Key>().Length];
    readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    readonly bool[] _buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly bool[] _buttonsPrev = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Pointer position in screen pixels (the mouse).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the pointer (left mouse button) is held.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>True in the frame the pointer went up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Wheel { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    public bool IsDown(Key key) => _keys[(int)key];
    public bool WasPressed(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public float Axis(GamepadAxis axis) => _axes[(int)axis];
    public bool IsDown(GamepadButton b) => _buttons[(int)b];
    public bool WasPressed(GamepadButton b) => _buttons[(int)b] && !_buttonsPrev[(int)b];

    /// <summary>Which keys and gamepad buttons stand for the player's actions.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>True while a key or the gamepad button bound to <paramref name="action"/> is held.</summary>
    public bool IsDown(InputAction action) => Bindings.IsDown(this, action);

    /// <summary>True in the frame a key or the gamepad button bound to <paramref name="action"/> went down.</summary>
    public bool WasPressed(InputAction action) => Bindings.WasPressed(this, action);

    /// <summary>The first key (in the game's order) that went down this frame.</summary>
    public bool TryGetPressedKey(out Key key)
    {
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i] && !_keysPrev[i]) { key = (Key)i; return true; }
        key = Key.None;
        return false;
    }

    /// <summary>The first gamepad button that went down this frame.</summary>
    public bool TryGetPressedButton(out GamepadButton button)
    {
        for (int i = 0; i < _buttons.Length; i++)
            if (_buttons[i] && !_buttonsPrev[i]) { button = (GamepadButton)i; return true; }
        button = default;
        return false;
    }

    /// <summary>Sets a key's held state for this frame.</summary>
    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    public void SetButton(GamepadButton b, bool down) => _buttons[(int)b] = down;
    public void AddTyped(char c) => _typed.Append(c);
    public void AddTyped(string s) => _typed.Append(s);

    /// <summary>Sets the pointer for this frame; the touch list follows it (the mouse acts as one touch).</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        var delta = position - PointerPosition;
        bool wasDown = PointerDown;
        PointerPressed = down && !wasDown;
        PointerReleased = !down && wasDown;
        PointerDown = down;
        PointerPosition = position;
        TouchCount = 0;
        if (down || PointerReleased)
        {
            var phase = PointerPressed ? TouchPhase.Began : PointerReleased ? TouchPhase.Ended
                : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, position, PointerPressed ? Vector2.Zero : delta, phase);
            TouchCount = 1;
        }
    }

    /// <summary>Replaces the touch list for this frame (tests and multi-touch devices).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchCount = Math.Min(touches.Length, MaxTouches);
        for (int i = 0; i < TouchCount; i++) _touches[i] = touches[i];
    }

    /// <summary>Called by the engine at the end of each frame: remembers held keys, clears per-frame input.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_buttons, _buttonsPrev, _buttons.Length);
        _typed.Clear();
        Wheel = 0;
        PointerPressed = false;
        PointerReleased = false;
    }

    /// <summary>Releases every key, button and the pointer.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_axes);
        SetPointer(PointerPosition, false);
    }
}
