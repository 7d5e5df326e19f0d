using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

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

    // Layout of a built panel set: the state card and its buttons close up when the resume button is hidden.
    SceneObject? _card;
    bool _stackedWithResume = true;

    /// <summary>On the desktop, P or Escape press the pause button while the driving controls are shown.</summary>
    protected override void OnFrame()
    {
        if (_card != null && Resume != null && Resume.Object.ActiveSelf != _stackedWithResume) Restack(Resume.Object.ActiveSelf);
        var input = Engine.Input;
        if ((input.WasPressed(Key.P) || input.WasPressed(Key.Escape)) && ControlsScreen is { ActiveInHierarchy: true } && Pause != null)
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

    void Restack(bool withResume)
    {
        _stackedWithResume = withResume;
        float top = withResume ? 160 : 150;
        int row = 0;
        foreach (var b in new[] { withResume ? Resume : null, Restart, Home, Settings })
        {
            if (b?.Object.GetComponent<UiRect>() is not { } r) continue;
            r.Place(new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, top + 76 * row++));
        }
        _card!.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, withResume ? 470 : 384), new Vector2(0, 10));
    }

    static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    static readonly Color Card = new(0.09f, 0.12f, 0.2f, 0.96f);
    static readonly Color Edge = new(1f, 0.45f, 0.12f, 0.95f);

    /// <summary>
    /// Builds the HUD panel set of a driving scene on a canvas of its own: the pause button in the driving controls
    /// (top right, below the top banner), the state panel and the loading screen, both hidden.
    /// </summary>
    public static Canvas_Panels Build(Engine engine) => engine.Batch(() =>
    {
        var root = UiFactory.Canvas(engine, "Canvas_Panels", CanvasOrder);
        var panels = new Canvas_Panels();

        var controls = root.CreateChild("ControlsScreen");
        controls.AddComponent<UiRect>().Stretch();
        panels.Pause = UiFactory.Button(controls, "Pause", "II", new Vector2(1, 0), new Vector2(72, 72), new Vector2(-56, 120), new Color(0.08f, 0.1f, 0.16f, 0.8f), 34);
        panels.Pause.Object.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.6f);
        panels.ControlsScreen = controls;

        var state = UiFactory.Panel(root, "GameStateScreen", Dim);
        var card = UiFactory.Box(state, "GameStateCard", new Vector2(0.5f, 0.5f), new Vector2(520, 470), new Vector2(0, 10), Card, 24);
        card.GetComponent<UiImage>()!.Outline = Edge;
        panels.GameStateTxt = UiFactory.Label(card, "GameStateTxt", GlobalGameManager.PausedTitle, new Vector2(0.5f, 0), new Vector2(480, 70), new Vector2(0, 58), 46, style: FontStyle.BoldItalic);
        UiFactory.Box(card, "TitleRule", new Vector2(0.5f, 0), new Vector2(300, 4), new Vector2(0, 102), Edge, 2).GetComponent<UiRect>()!.BlocksPresses = false;
        panels.Resume = UiFactory.Button(card, "Resume", "Resume", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 160), new Color(0.13f, 0.66f, 0.3f), 28);
        panels.Restart = UiFactory.Button(card, "Restart", "Restart", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 236), new Color(0.15f, 0.45f, 0.9f), 28);
        panels.Home = UiFactory.Button(card, "Home", "Home", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 312), new Color(0.35f, 0.38f, 0.48f), 28);
        panels.Settings = UiFactory.Button(card, "Settings", "Settings", new Vector2(0.5f, 0), new Vector2(320, 62), new Vector2(0, 388), new Color(0.55f, 0.3f, 0.8f), 28);
        panels.GameStateScreen = state;
        state.SetActive(false);

        var loading = UiFactory.Panel(root, "loadingScreen", new Color(0.04f, 0.05f, 0.09f, 1f));
        UiFactory.Label(loading, "LoadingTitle", "APEXDRIVE", new Vector2(0.5f, 0.5f), new Vector2(800, 100), new Vector2(0, -60), 78, Edge, FontStyle.BoldItalic);
        UiFactory.Label(loading, "LoadingText", "Loading...", new Vector2(0.5f, 0.5f), new Vector2(500, 50), new Vector2(0, 30), 32);
        UiFactory.Box(loading, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(420, 10), new Vector2(0, 80), new Color(1, 1, 1, 0.25f), 5);
        panels.loadingScreen = loading;
        loading.SetActive(false);

        panels._card = card;
        root.AddComponent(panels);
        return panels;
    });
}
