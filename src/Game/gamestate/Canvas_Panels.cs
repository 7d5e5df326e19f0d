using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The in-level HUD panel set of a driving scene: the driving controls (with the pause button), the state panel with
/// its title and its resume, restart, home and settings buttons, and the loading screen. Its buttons are wired, on
/// its first run, to the game-state object's operations, and unwired when it is disabled.
/// </summary>
public sealed class Canvas_Panels : Component
{
    static Canvas_Panels? _instance;

    /// <summary>The panel set of the current scene (a destroyed one counts as none).</summary>
    public static Canvas_Panels? instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        set => _instance = value;
    }

    public SceneObject? loadingScreen;
    public SceneObject? ControlsScreen;
    public SceneObject? GameStateScreen;
    public UiButton? Pause, Resume, Restart, Home, Settings;
    public UiText? GameStateTxt;

    /// <summary>The on-screen driving controls inside <see cref="ControlsScreen"/>.</summary>
    public DrivingControls? Controls;

    /// <summary>The state panel's card, which turns into the results at an outcome.</summary>
    public ResultsPanel? Results;

    readonly Action _pause = static () => GlobalGameManager.Instance?.Pause();
    readonly Action _resume = static () => GlobalGameManager.Instance?.Resume();
    readonly Action _restart = static () => GlobalGameManager.Instance?.Restart();
    readonly Action _home = static () => GlobalGameManager.Instance?.Home();
    readonly Action _settings = static () => GlobalGameManager.Instance?.Settings();

    /// <summary>Canvas order of the HUD.</summary>
    public const int CanvasOrder = 100;

    protected override void OnCreated()
    {
        if (instance == null) instance = this;
        // A new driving scene starts a new level attempt: its outcome pays and shows its ads once again.
        GlobalGameManager.Instance?.ArmOutcomeGuards();
    }

    protected override void OnFirstRun()
    {
        Pause?.OnClick.Add(_pause);
        Resume?.OnClick.Add(_resume);
        Restart?.OnClick.Add(_restart);
        Home?.OnClick.Add(_home);
        Settings?.OnClick.Add(_settings);
    }

    /// <summary>On the desktop, the pause keys (Escape, P) and the gamepad's Start press the pause button while the driving controls are shown.</summary>
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.WasPressed(InputAction.Pause) && ControlsScreen is { ActiveInHierarchy: true } && Pause != null)
            Pause.Press();
    }

    protected override void OnDisabled()
    {
        Pause?.OnClick.Remove(_pause);
        Resume?.OnClick.Remove(_resume);
        Restart?.OnClick.Remove(_restart);
        Home?.OnClick.Remove(_home);
        Settings?.OnClick.Remove(_settings);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    static readonly Color Card = new(0.09f, 0.12f, 0.2f, 0.96f);
    static readonly Color Edge = new(1f, 0.45f, 0.12f, 0.95f);

    /// <summary>
    /// Builds the HUD panel set of a driving scene on a canvas of its own: the driving controls panel with the on-screen
    /// controls of the chosen mode and the pause button (top right, below the top banner), the state panel that is also
    /// the results, and the loading screen, both hidden. Every driving scene calls this.
    /// </summary>
    public static Canvas_Panels Build(Engine engine) => engine.Batch(() =>
    {
        var root = UiFactory.Canvas(engine, "Canvas_Panels", CanvasOrder);
        var panels = new Canvas_Panels();

        var controls = root.CreateChild("ControlsScreen");
        controls.AddComponent<UiRect>().Stretch();
        panels.Controls = DrivingControls.AddTo(controls);
        panels.Pause = UiFactory.Button(controls, "Pause", "II", new Vector2(1, 0), new Vector2(72, 72), new Vector2(-56, 120), new Color(0.08f, 0.1f, 0.16f, 0.8f), 34);
        panels.Pause.Object.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.6f);
        panels.ControlsScreen = controls;

        var state = UiFactory.Panel(root, "GameStateScreen", Dim);
        var card = UiFactory.Box(state, "GameStateCard", new Vector2(0.5f, 0.5f), new Vector2(ResultsPanel.PauseWidth, ResultsPanel.PauseHeight), new Vector2(ResultsPanel.CardShift, ResultsPanel.CardDrop), Card, 24);
        card.GetComponent<UiImage>()!.Outline = Edge;
        panels.GameStateTxt = UiFactory.Label(card, "GameStateTxt", GlobalGameManager.PausedTitle, new Vector2(0.5f, 0), new Vector2(480, 70), new Vector2(0, 58), 46, style: FontStyle.BoldItalic);
        UiFactory.Box(card, "TitleRule", new Vector2(0.5f, 0), new Vector2(300, 4), new Vector2(0, 102), Edge, 2).GetComponent<UiRect>()!.BlocksPresses = false;
        panels.Resume = UiFactory.Button(card, "Resume", "Resume", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 160), new Color(0.13f, 0.66f, 0.3f), 28);
        panels.Restart = UiFactory.Button(card, "Restart", "Restart", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 236), new Color(0.15f, 0.45f, 0.9f), 28);
        panels.Home = UiFactory.Button(card, "Home", "Home", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 312), new Color(0.35f, 0.38f, 0.48f), 28);
        panels.Settings = UiFactory.Button(card, "Settings", "Settings", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 388), new Color(0.55f, 0.3f, 0.8f), 28);
        var results = ResultsPanel.AddTo(card);
        (results.Title, results.Resume, results.Restart, results.Home, results.Settings) = (panels.GameStateTxt, panels.Resume, panels.Restart, panels.Home, panels.Settings);
        panels.Results = results;
        panels.GameStateScreen = state;
        state.SetActive(false);

        var loading = UiFactory.Panel(root, "loadingScreen", new Color(0.04f, 0.05f, 0.09f, 1f));
        UiFactory.Label(loading, "LoadingTitle", "APEXDRIVE", new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, -60), 78, Edge, FontStyle.BoldItalic);
        UiFactory.Label(loading, "LoadingText", "Loading...", new Vector2(0.5f, 0.5f), new Vector2(500, 50), new Vector2(0, 30), 32);
        UiFactory.Box(loading, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(420, 10), new Vector2(0, 80), new Color(1, 1, 1, 0.25f), 5);
        panels.loadingScreen = loading;
        loading.SetActive(false);

        root.AddComponent(panels);
        return panels;
    });
}
