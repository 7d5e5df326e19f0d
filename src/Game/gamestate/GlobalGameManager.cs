using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The process-wide game-state object: the choices the menu makes for the next scene, and the shared flow of every
/// driving scene (pause, resume, restart, home, the level outcomes), plus the graphics and control settings.
/// (Contract stub: the public surface other subsystems build on; its behaviour lands with the game-state work.)
/// </summary>
public sealed class GlobalGameManager : Component
{
    public static GlobalGameManager? Instance;

    public GameType GameType = GameType.Career;
    public RaceType RaceType = RaceType.Race;
    public LevelType LevelType = LevelType.Forest;
    public GraphicType GraphicType;
    public Transform? CarResetPoint;
    public SceneObject? SettingsPanel;
    public UiButton? LowQualityButton, MediumQualityButton, HighQualityButton;
    public UiButton? SteeringButton, ButtonsButton, TiltButton;

    public void Settings() { }
    public void Pause() { }
    public void Resume() { }
    public void Restart() { }
    public void Home() { }

    /// <summary>The level-completed outcome; callers start it as a timed sequence of their own component.</summary>
    public IEnumerable<Wait> Complete() { yield break; }

    /// <summary>The level-failed outcome; callers start it as a timed sequence of their own component.</summary>
    public IEnumerable<Wait> Failed() { yield break; }

    public void SetLowQuality() { }
    public void SetMediumQuality() { }
    public void SetHighQuality() { }
    public void HandleToggleValueChanged(UiToggle toggle) { }
    public void SetControls(string controlType) { }
}
