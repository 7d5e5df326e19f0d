using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.GameState;

/// <summary>Graphics levels, shadows and the touch control mode, chosen on the game-state object's settings panel.</summary>
public sealed partial class GlobalGameManager
{
    public const string GraphicsAppliedKey = PrefKeys.GraphicsSettingsApplied;
    public const string SavedQualityKey = PrefKeys.SavedQualityLevel;

    /// <summary>Engine quality level index of the low, medium and high graphics levels.</summary>
    public const int LowLevel = 0, MediumLevel = 2, HighLevel = 4;

    /// <summary>Memory size from which a first start picks the high level.</summary>
    public const int HighQualityMemoryMB = 3200;

    public static readonly Color Selected = new(0, 1, 0, 1);
    public static readonly Color NotSelected = new(1, 1, 1, 1);

    /// <summary>The shadows toggle of the settings panel.</summary>
    public UiToggle? ShadowsToggle;

    void ApplyInitialGraphicsSettings()
    {
        var prefs = Prefs;
        if ((prefs?.GetInt(GraphicsAppliedKey) ?? 0) == 1)
        {
            int level = prefs!.GetInt(SavedQualityKey, MediumLevel);
            Engine.Quality.SetLevel(level);
            UpdateButtonColors(level);
            return;
        }
        var device = Engine.Services.Find<SystemInfo>() ?? new SystemInfo();
        if (device.SystemMemoryMB < HighQualityMemoryMB) SetMediumQuality();
        else SetHighQuality();
        prefs?.SetInt(GraphicsAppliedKey, 1);
    }

    public void SetLowQuality() => ApplyQuality(LowLevel, 0.3f, "Low Quality Settings Applied");
    public void SetMediumQuality() => ApplyQuality(MediumLevel, 0.6f, "Medium Quality Settings Applied");
    public void SetHighQuality() => ApplyQuality(HighLevel, 0.8f, "High Quality Settings Applied");

    void ApplyQuality(int level, float resolutionScale, string logLine)
    {
        Engine.Quality.SetLevel(level);
        Engine.Quality.ResolutionScale = resolutionScale;
        UpdateButtonColors(level);
        Prefs?.SetInt(SavedQualityKey, level);
        Engine.Log.Info(logLine);
    }

    /// <summary>The shadows toggle's handler: on draws all shadows, off none. Nothing is stored.</summary>
    public void HandleToggleValueChanged(UiToggle toggle) => SetShadows(toggle.IsOn);

    void SetShadows(bool enable) => Engine.Quality.ShadowsEnabled = enable;

    /// <summary>Selects the touch control mode by its exact name: "Steering", "Buttons" or "Tilt".</summary>
    public void SetControls(string controlType)
    {
        UiButton? selected;
        switch (controlType)
        {
            case "Steering": selected = SteeringButton; break;
            case "Buttons": selected = ButtonsButton; break;
            case "Tilt": selected = TiltButton; break;
            default:
                Engine.Log.Error("Unknown control type: " + controlType);
                return;
        }
        DrivingControlSettings.TrySelect(controlType);
        UpdateButtonColors(selected);
        StoreControlMode();
    }

    /// <summary>The settings names of the control modes, as stored.</summary>
    public static string ControlName(ControlMode mode) => mode switch
    {
        ControlMode.SteeringWheel => "Steering",
        ControlMode.TouchButtons => "Buttons",
        _ => "Tilt",
    };

    ControlMode _storedMode;
    Action? _bindingsChanged;

    /// <summary>
    /// Brings back the control mode and the key bindings the player chose last time (the touch buttons and the game's
    /// own keys when nothing, or something unreadable, is stored), and keeps every later change of the bindings.
    /// </summary>
    void RestoreControls()
    {
        var prefs = Prefs;
        string stored = prefs?.GetString(PrefKeys.ControlMode) ?? "";
        if (!(stored is "Steering" or "Buttons" or "Tilt" && DrivingControlSettings.TrySelect(stored)))
        {
            if (stored.Length > 0) Engine.Log.Warn("stored control mode \"" + stored + "\" is not one of Steering, Buttons, Tilt; using Buttons");
            DrivingControlSettings.Mode = ControlMode.TouchButtons;
        }
        _storedMode = DrivingControlSettings.Mode;

        var bindings = Engine.Input.Bindings;
        if (!bindings.Load(prefs?.GetString(PrefKeys.Bindings)))
            Engine.Log.Warn("stored key bindings could not all be read; the game's own keys stand for the rest");
        _bindingsChanged = () => Prefs?.SetString(PrefKeys.Bindings, Engine.Input.Bindings.IsDefault ? "" : Engine.Input.Bindings.Save());
        bindings.Changed += _bindingsChanged;
    }

    void ForgetControls()
    {
        if (_bindingsChanged != null) Engine.Input.Bindings.Changed -= _bindingsChanged;
        _bindingsChanged = null;
    }

    /// <summary>Stores the control mode when it changed, by this panel or elsewhere (the race map's panel, the test track).</summary>
    void StoreControlMode()
    {
        if (_instance != this || DrivingControlSettings.Mode == _storedMode) return;
        _storedMode = DrivingControlSettings.Mode;
        Prefs?.SetString(PrefKeys.ControlMode, ControlName(_storedMode));
    }

    protected override void OnFrame() => StoreControlMode();

    /// <summary>Highlights the button of the control mode in use (the panel shows it whenever it opens).</summary>
    void ShowControlMode() => UpdateButtonColors(DrivingControlSettings.Mode switch
    {
        ControlMode.SteeringWheel => SteeringButton,
        ControlMode.TouchButtons => ButtonsButton,
        _ => TiltButton,
    });

    void UpdateButtonColors(int qualityLevel)
    {
        Tint(LowQualityButton, qualityLevel == LowLevel);
        Tint(MediumQualityButton, qualityLevel == MediumLevel);
        Tint(HighQualityButton, qualityLevel == HighLevel);
    }

    void UpdateButtonColors(UiButton? selectedButton)
    {
        Tint(SteeringButton, selectedButton != null && SteeringButton == selectedButton);
        Tint(ButtonsButton, selectedButton != null && ButtonsButton == selectedButton);
        Tint(TiltButton, selectedButton != null && TiltButton == selectedButton);
    }

    static void Tint(UiButton? button, bool selected)
    {
        var image = button?.Object.GetComponent<UiImage>();
        if (image != null) image.Color = selected ? Selected : NotSelected;
    }

    /// <summary>
    /// Builds the game-state object with its settings panel (hidden) on a canvas of its own, so the panel opens in every
    /// scene. The first object built becomes <see cref="Instance"/>; a later one destroys itself.
    /// </summary>
    public static GlobalGameManager Create(Engine engine) => engine.Batch(() =>
    {
        var root = UiFactory.Canvas(engine, "GlobalGameManager", SettingsCanvasOrder);
        var gm = new GlobalGameManager();
        var panel = UiFactory.Panel(root, "SettingsPanel", new Color(0, 0, 0, 0.55f));
        // Below the top banner and clear of the loading banner's corner (pausing shows both), at every window shape.
        var card = UiFactory.Box(panel, "SettingsCard", new Vector2(0.5f, 0), new Vector2(660, 396), new Vector2(0, AdsSdk.HouseAds.TopBannerHeight + 8 + 198), new Color(0.1f, 0.13f, 0.2f, 1f), 22);
        card.GetComponent<UiImage>()!.Outline = new Color(0.35f, 0.6f, 1f, 0.9f);
        UiFactory.Label(card, "SettingsTitle", "Settings", new Vector2(0.5f, 0), new Vector2(500, 56), new Vector2(0, 40), 38, style: FontStyle.Bold);

        Heading(card, "GraphicsHeading", "Graphics", 88);
        gm.LowQualityButton = Choice(card, "LowQualityButton", "Low", -220, 130);
        gm.MediumQualityButton = Choice(card, "MediumQualityButton", "Medium", 0, 130);
        gm.HighQualityButton = Choice(card, "HighQualityButton", "High", 220, 130);
        gm.LowQualityButton.OnClick.Add(gm.SetLowQuality);
        gm.MediumQualityButton.OnClick.Add(gm.SetMediumQuality);
        gm.HighQualityButton.OnClick.Add(gm.SetHighQuality);

        var toggle = UiFactory.Toggle(card, "ShadowsToggle", "Shadows", new Vector2(0.5f, 0), new Vector2(-70, 190), engine.Quality.ShadowsEnabled);
        toggle.OnValueChanged.Add(_ => gm.HandleToggleValueChanged(toggle));
        gm.ShadowsToggle = toggle;

        Heading(card, "ControlsHeading", "Controls", 236);
        gm.SteeringButton = Choice(card, "SteeringButton", "Steering", -220, 278);
        gm.ButtonsButton = Choice(card, "ButtonsButton", "Buttons", 0, 278);
        gm.TiltButton = Choice(card, "TiltButton", "Tilt", 220, 278);
        gm.SteeringButton.OnClick.Add(() => gm.SetControls("Steering"));
        gm.ButtonsButton.OnClick.Add(() => gm.SetControls("Buttons"));
        gm.TiltButton.OnClick.Add(() => gm.SetControls("Tilt"));

        var close = UiFactory.Button(card, "CloseSettingsButton", "Close", new Vector2(0.5f, 1), new Vector2(220, 52), new Vector2(0, -38), new Color(0.85f, 0.25f, 0.25f), 26);
        close.OnClick.Add(gm.CloseSettings);
        Effects.VolumePanel.Build(card);
        KeyBindingsPage.Build(card);

        gm.SettingsPanel = panel;
        panel.SetActive(false);
        root.AddComponent(gm);
        return gm;
    });

    /// <summary>Canvas order of the settings panel: above the driving HUD, below the ads.</summary>
    public const int SettingsCanvasOrder = 500;

    static void Heading(SceneObject card, string name, string text, float y) =>
        UiFactory.Label(card, name, text, new Vector2(0.5f, 0), new Vector2(640, 36), new Vector2(0, y), 26, new Color(0.7f, 0.8f, 1f), FontStyle.Bold, TextAlign.Left);

    static UiButton Choice(SceneObject card, string name, string caption, float x, float y)
    {
        var b = UiFactory.Button(card, name, caption, new Vector2(0.5f, 0), new Vector2(200, 58), new Vector2(x, y), NotSelected, 26, new Color(0.1f, 0.1f, 0.14f));
        if (UiFactory.Caption(b) is { } t) t.Shadow = false;
        return b;
    }
}
