using System.Text;

namespace ApexDrive.Platform.Input;

/// <summary>What the player does with the keyboard and the gamepad's buttons, each bound by <see cref="InputBindings"/>.</summary>
public enum InputAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Pause, Reset }

/// <summary>
/// Which keys (two per action) and which gamepad button (one per action) stand for each <see cref="InputAction"/>.
/// A key or a button stands for one action at most: binding it to another takes it from where it was. The sticks
/// and the triggers are not bound here (left stick steers, right trigger throttles, left trigger brakes).
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys an action can have.</summary>
    public const int KeySlots = 2;

    /// <summary>Kept for the window (fullscreen), never bound to an action.</summary>
    public const Key Reserved = Key.F11;

    static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();

    /// <summary>The actions in the order the settings page lists them.</summary>
    public static ReadOnlySpan<InputAction> Actions => AllActions;

    readonly Key[,] _keys = new Key[AllActions.Length, KeySlots];
    readonly GamepadButton?[] _buttons = new GamepadButton?[AllActions.Length];

    public InputBindings() => ResetToDefaults();

    /// <summary>Raised after any change (a binding, a reset, a load).</summary>
    public event Action? Changed;

    /// <summary>The game's own bindings.</summary>
    public static (Key First, Key Second, GamepadButton? Button) Default(InputAction action) => action switch
    {
        InputAction.Throttle => (Key.Up, Key.W, GamepadButton.South),
        InputAction.Brake => (Key.Down, Key.S, GamepadButton.East),
        InputAction.SteerLeft => (Key.Left, Key.A, GamepadButton.DpadLeft),
        InputAction.SteerRight => (Key.Right, Key.D, GamepadButton.DpadRight),
        InputAction.Handbrake => (Key.Space, Key.None, GamepadButton.West),
        InputAction.Pause => (Key.Escape, Key.P, GamepadButton.Start),
        InputAction.Reset => (Key.R, Key.None, GamepadButton.Select),
        _ => (Key.None, Key.None, null),
    };

    public Key KeyOf(InputAction action, int slot) => _keys[(int)action, slot];

    public GamepadButton? ButtonOf(InputAction action) => _buttons[(int)action];

    /// <summary>True when every binding is the game's own.</summary>
    public bool IsDefault
    {
        get
        {
            foreach (var a in AllActions)
            {
                var d = Default(a);
                if (KeyOf(a, 0) != d.First || KeyOf(a, 1) != d.Second || ButtonOf(a) != d.Button) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>'s key slot (<see cref="Key.None"/> clears it); the key
    /// leaves any other slot it had. Returns false, changing nothing, for the reserved key or a slot out of range.
    /// </summary>
    public bool SetKey(InputAction action, int slot, Key key)
    {
        if (key == Reserved || slot < 0 || slot >= KeySlots || !Enum.IsDefined(key) || !Enum.IsDefined(action)) return false;
        if (key != Key.None)
            for (int a = 0; a < AllActions.Length; a++)
                for (int s = 0; s < KeySlots; s++)
                    if (_keys[a, s] == key) _keys[a, s] = Key.None;
        _keys[(int)action, slot] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Binds <paramref name="button"/> to <paramref name="action"/> (null clears it); it leaves any other action.</summary>
    public bool SetButton(InputAction action, GamepadButton? button)
    {
        if (!Enum.IsDefined(action) || (button is { } b && !Enum.IsDefined(b))) return false;
        if (button != null)
            for (int a = 0; a < AllActions.Length; a++)
                if (_buttons[a] == button) _buttons[a] = null;
        _buttons[(int)action] = button;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Puts every binding back to the game's own.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in AllActions)
        {
            var d = Default(a);
            _keys[(int)a, 0] = d.First;
            _keys[(int)a, 1] = d.Second;
            _buttons[(int)a] = d.Button;
        }
        Changed?.Invoke();
    }

    public bool IsDown(InputState input, InputAction action)
    {
        int a = (int)action;
        for (int s = 0; s < KeySlots; s++)
            if (_keys[a, s] != Key.None && input.IsDown(_keys[a, s])) return true;
        return _buttons[a] is { } b && input.IsDown(b);
    }

    public bool WasPressed(InputState input, InputAction action)
    {
        int a = (int)action;
        for (int s = 0; s < KeySlots; s++)
            if (_keys[a, s] != Key.None && input.WasPressed(_keys[a, s])) return true;
        return _buttons[a] is { } b && input.WasPressed(b);
    }

    /// <summary>
    /// The bindings as one line of text, "Action=key,key,button" for each action joined by ';' (an empty entry for
    /// nothing bound), for the preference store.
    /// </summary>
    public string Save()
    {
        var sb = new StringBuilder();
        foreach (var a in AllActions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=');
            for (int s = 0; s < KeySlots; s++) sb.Append(KeyOf(a, s) == Key.None ? "" : KeyOf(a, s).ToString()).Append(',');
            if (ButtonOf(a) is { } b) sb.Append(b);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads what <see cref="Save"/> wrote. Starts from the game's own bindings; an action whose entry is missing or
    /// cannot be read keeps them, and names that are not keys or buttons are left out. Returns false when some part
    /// could not be read.
    /// </summary>
    public bool Load(string? text)
    {
        var handler = Changed;
        Changed = null;
        bool whole = true;
        try
        {
            ResetToDefaults();
            if (string.IsNullOrEmpty(text)) return true;
            foreach (var entry in text.Split(';'))
            {
                int eq = entry.IndexOf('=');
                var parts = eq > 0 ? entry[(eq + 1)..].Split(',') : [];
                if (eq <= 0 || parts.Length != KeySlots + 1 || !TryName(entry[..eq], out InputAction action)) { whole = false; continue; }
                var keys = new Key[KeySlots];
                GamepadButton? button = null;
                bool ok = true;
                for (int s = 0; s < KeySlots; s++)
                    if (parts[s].Length > 0 && !(TryName(parts[s], out keys[s]) && keys[s] != Reserved)) ok = false;
                if (parts[KeySlots].Length > 0)
                {
                    if (TryName(parts[KeySlots], out GamepadButton b)) button = b; else ok = false;
                }
                if (!ok) { whole = false; continue; }
                for (int s = 0; s < KeySlots; s++) SetKey(action, s, keys[s]);
                SetButton(action, button);
            }
            return whole;
        }
        finally
        {
            Changed = handler;
            Changed?.Invoke();
        }
    }

    static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        // Letters and digits only: the parser would also take numbers and "A,B" combinations.
        return text.Length > 0 && char.IsLetter(text[0]) && text.All(char.IsAsciiLetterOrDigit) && Enum.TryParse(text, false, out value) && Enum.IsDefined(value);
    }

    /// <summary>The name a player reads for a key.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift => "Shift",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        _ => key.ToString(),
    };

    /// <summary>The name a player reads for a gamepad button (the usual face-button letters).</summary>
    public static string ButtonName(GamepadButton? button) => button switch
    {
        null => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Back",
        GamepadButton.DpadUp => "D-pad Up",
        GamepadButton.DpadDown => "D-pad Down",
        GamepadButton.DpadLeft => "D-pad Left",
        GamepadButton.DpadRight => "D-pad Right",
        _ => button.ToString()!,
    };
}
