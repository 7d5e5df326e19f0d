using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The keys page of the settings panel: a "Keys" button on the settings card opens a card over it listing each
/// action with its two keys and its gamepad button. Clicking one waits for the next key (or pad button) pressed and
/// binds it, taking it from the action that had it; Backspace clears the slot, a second click on it stops waiting.
/// "Defaults" puts the game's own bindings back. The game-state object keeps the bindings in the preference store.
/// </summary>
public sealed class KeyBindingsPage : Component
{
    static readonly (InputAction Action, string Caption)[] Rows =
    [
        (InputAction.Throttle, "Throttle"),
        (InputAction.Brake, "Brake, reverse"),
        (InputAction.SteerLeft, "Steer left"),
        (InputAction.SteerRight, "Steer right"),
        (InputAction.Handbrake, "Handbrake"),
        (InputAction.Pause, "Pause"),
        (InputAction.Reset, "Back onto road"),
    ];

    /// <summary>Column of the gamepad button (after the key slots).</summary>
    public const int PadSlot = InputBindings.KeySlots;

    static readonly Color SlotColor = new(0.2f, 0.25f, 0.35f);
    static readonly Color WaitingColor = new(1f, 0.78f, 0.2f);
    static readonly Color WaitingText = new(0.08f, 0.08f, 0.1f);
    const string IdleHint = "Click a key or pad button to change it";

    readonly UiButton[,] _slots = new UiButton[Rows.Length, PadSlot + 1];
    SceneObject? _card;
    UiText? _hint;
    int _waitRow = -1, _waitSlot = -1;
    bool _dirty = true;
    Action? _changed;

    /// <summary>The card with the bindings (hidden until the "Keys" button opens it).</summary>
    public SceneObject? Card => _card;

    /// <summary>The row and slot waiting for a press, or (-1, -1).</summary>
    public (int Row, int Slot) Waiting => (_waitRow, _waitSlot);

    InputBindings Bindings => Engine.Input.Bindings;

    /// <summary>Adds the "Keys" button to <paramref name="settingsCard"/> and the keys card over it.</summary>
    public static KeyBindingsPage Build(SceneObject settingsCard)
    {
        var page = settingsCard.AddComponent(new KeyBindingsPage());
        var open = UiFactory.Button(settingsCard, "KeysButton", "Keys", new Vector2(0, 0), new Vector2(130, 46), new Vector2(88, 40), new Color(0.25f, 0.5f, 0.85f), 24);
        var card = UiFactory.Panel(settingsCard, "KeysCard", new Color(0.1f, 0.13f, 0.2f, 1f), 0, 22);
        UiFactory.Label(card, "KeysTitle", "Keys and gamepad", new Vector2(0.5f, 0), new Vector2(500, 44), new Vector2(0, 30), 32, style: FontStyle.Bold);
        page._hint = UiFactory.Label(card, "KeysHint", IdleHint, new Vector2(0.5f, 0), new Vector2(620, 26), new Vector2(0, 62), 18, new Color(0.75f, 0.82f, 1f));
        var head = new Color(0.7f, 0.8f, 1f);
        UiFactory.Label(card, "KeysHeadKey", "Keys", new Vector2(0.5f, 0), new Vector2(300, 24), new Vector2(35, 88), 18, head, FontStyle.Bold);
        UiFactory.Label(card, "KeysHeadPad", "Gamepad", new Vector2(0.5f, 0), new Vector2(124, 24), new Vector2(255, 88), 18, head, FontStyle.Bold);
        for (int r = 0; r < Rows.Length; r++)
        {
            float y = 120 + 33 * r;
            string name = Rows[r].Action.ToString();
            UiFactory.Label(card, "Bind" + name + "Label", Rows[r].Caption, new Vector2(0.5f, 0), new Vector2(190, 30), new Vector2(-215, y), 20, align: TextAlign.Left);
            for (int s = 0; s <= PadSlot; s++)
            {
                int row = r, slot = s;
                float x = s == PadSlot ? 255 : -40 + 150 * s;
                float w = s == PadSlot ? 124 : 140;
                var b = UiFactory.Button(card, "Bind" + name + (s == PadSlot ? "Pad" : "Key" + (s + 1)), "", new Vector2(0.5f, 0), new Vector2(w, 29), new Vector2(x, y), SlotColor, 18);
                var label = b.Object.CreateChild(b.Object.Name + "Text");
                label.AddComponent<UiRect>().Stretch();
                label.AddComponent(new UiText { Text = "", FontSize = 18, Color = Color.White, Style = FontStyle.Bold });
                b.OnClick.Add(() => page.Choose(row, slot));
                page._slots[r, s] = b;
            }
        }
        var reset = UiFactory.Button(card, "ResetKeysButton", "Defaults", new Vector2(0.5f, 1), new Vector2(200, 46), new Vector2(-115, -30), new Color(0.55f, 0.3f, 0.8f), 24);
        reset.OnClick.Add(page.ResetToDefaults);
        var back = UiFactory.Button(card, "KeysBackButton", "Back", new Vector2(0.5f, 1), new Vector2(200, 46), new Vector2(115, -30), new Color(0.3f, 0.55f, 0.3f), 24);
        back.OnClick.Add(page.Close);
        open.OnClick.Add(() => { page.StopWaiting(); page._dirty = true; card.SetActive(true); });
        card.SetActive(false);
        page._card = card;
        return page;
    }

    protected override void OnCreated()
    {
        _changed = () => _dirty = true;
        Engine.Input.Bindings.Changed += _changed;
    }

    protected override void OnDestroyed()
    {
        if (_changed != null) Engine.Input.Bindings.Changed -= _changed;
    }

    /// <summary>A click on a slot: waits for a press for it, or stops waiting when it was already waiting.</summary>
    public void Choose(int row, int slot)
    {
        if (_waitRow == row && _waitSlot == slot) StopWaiting();
        else
        {
            _waitRow = row;
            _waitSlot = slot;
            if (_hint != null)
                _hint.Text = (slot == PadSlot ? "Press a gamepad button for " : "Press a key for ") + Rows[row].Caption + "  -  Backspace clears";
        }
        _dirty = true;
    }

    /// <summary>Puts the game's own bindings back.</summary>
    public void ResetToDefaults()
    {
        StopWaiting();
        Bindings.ResetToDefaults();
    }

    void Close()
    {
        StopWaiting();
        _card?.SetActive(false);
    }

    void StopWaiting()
    {
        _waitRow = _waitSlot = -1;
        if (_hint != null) _hint.Text = IdleHint;
        _dirty = true;
    }

    protected override void OnFrame()
    {
        if (_card is not { ActiveInHierarchy: true })
        {
            if (_waitRow >= 0) StopWaiting();
            return;
        }
        if (_waitRow >= 0) Listen();
        if (_dirty) Refresh();
    }

    void Listen()
    {
        var input = Engine.Input;
        _lastRow = _waitRow;
        var action = Rows[_waitRow].Action;
        if (input.WasPressed(Key.Backspace))
        {
            if (_waitSlot == PadSlot) Bindings.SetButton(action, null); else Bindings.SetKey(action, _waitSlot, Key.None);
            StopWaiting();
            return;
        }
        if (_waitSlot == PadSlot)
        {
            if (!input.TryGetPressedButton(out var button)) return;
            int had = OwnerOfButton(button);
            Bindings.SetButton(action, button);
            StopWaiting();
            Moved(InputBindings.ButtonName(button), had, _lastRow);
            return;
        }
        if (!input.TryGetPressedKey(out var key)) return;
        if (key == InputBindings.Reserved)
        {
            if (_hint != null) _hint.Text = InputBindings.KeyName(key) + " is kept for fullscreen; press another key";
            return;
        }
        int owner = OwnerOfKey(key);
        Bindings.SetKey(action, _waitSlot, key);
        StopWaiting();
        Moved(InputBindings.KeyName(key), owner, _lastRow);
    }

    int _lastRow = -1;

    /// <summary>Says on the hint line that a binding left another action for this one.</summary>
    void Moved(string name, int fromRow, int toRow)
    {
        if (fromRow < 0 || fromRow == toRow || _hint == null) return;
        _hint.Text = name + " now stands for " + Rows[toRow].Caption + ", no longer for " + Rows[fromRow].Caption;
    }

    int OwnerOfKey(Key key)
    {
        for (int r = 0; r < Rows.Length; r++)
            for (int s = 0; s < InputBindings.KeySlots; s++)
                if (Bindings.KeyOf(Rows[r].Action, s) == key) return r;
        return -1;
    }

    int OwnerOfButton(GamepadButton button)
    {
        for (int r = 0; r < Rows.Length; r++)
            if (Bindings.ButtonOf(Rows[r].Action) == button) return r;
        return -1;
    }

    void Refresh()
    {
        _dirty = false;
        var bindings = Bindings;
        for (int r = 0; r < Rows.Length; r++)
            for (int s = 0; s <= PadSlot; s++)
            {
                bool waiting = r == _waitRow && s == _waitSlot;
                var b = _slots[r, s];
                if (b.Object.GetComponent<UiImage>() is { } image) image.Color = waiting ? WaitingColor : SlotColor;
                if (UiFactory.Caption(b) is not { } text) continue;
                text.Color = waiting ? WaitingText : Color.White;
                text.Shadow = !waiting; // dark text on the yellow slot reads cleaner without one
                text.Text = waiting ? "press..."
                    : s == PadSlot ? InputBindings.ButtonName(bindings.ButtonOf(Rows[r].Action))
                    : InputBindings.KeyName(bindings.KeyOf(Rows[r].Action, s));
            }
    }
}
