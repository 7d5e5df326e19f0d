using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Ui;

/// <summary>Style of a text label's font.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>Horizontal alignment of text inside its rectangle (always centred vertically).</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A filled rectangle, optionally with a picture. A panel is an image with children.</summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;
    /// <summary>Picture drawn stretched over the rectangle (tinted by <see cref="Color"/>); null for a plain fill.</summary>
    public Picture? Picture;
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;
    /// <summary>Border colour; transparent for none.</summary>
    public Color Outline = Color.Clear;
}

/// <summary>A text label.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public FontStyle Style = FontStyle.Normal;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Draw a soft dark shadow under the text so it reads over the 3D scene.</summary>
    public bool Shadow = true;
    /// <summary>Colour of a thin outline round every letter (for big text over the 3D scene); transparent for none.</summary>
    public Color Outline = Color.Clear;
}

/// <summary>A button: a press on it (or <see cref="Press"/>) runs its click handlers and selects it.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public readonly UiEvent OnClick = new();
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>True while the pointer holds it down.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Clicks the button as a player would: only when interactable and shown. Returns whether it clicked.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        Engine.Ui.SelectedObject = Object;
        Engine.Ui.NotifyClicked(this);
        OnClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UiToggle : Component
{
    bool _isOn;
    public bool Interactable = true;
    public readonly UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without running the handlers.</summary>
    public void SetWithoutNotify(bool value) => _isOn = value;

    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        Engine.Ui.SelectedObject = Object;
        IsOn = !IsOn;
        return true;
    }
}

/// <summary>A one-line text entry field.</summary>
public sealed class UiInputField : Component
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 16;
    public float FontSize = 26;
    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();

    public bool IsFocused { get; internal set; }

    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        Engine.Ui.Focus(this);
    }

    /// <summary>Appends typed text (printable characters only, up to the limit).</summary>
    public void Type(string text)
    {
        bool changed = false;
        foreach (var ch in text)
        {
            if (ch == '\b') { if (Text.Length > 0) { Text = Text[..^1]; changed = true; } continue; }
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += ch;
            changed = true;
        }
        if (changed) OnValueChanged.Invoke(Text);
    }

    public void EndEdit()
    {
        IsFocused = false;
        OnEndEdit.Invoke(Text);
    }

    protected internal override void OnDisabled()
    {
        if (IsFocused) Engine.Ui.Focus(null);
    }
}
