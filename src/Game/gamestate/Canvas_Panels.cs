using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The in-level HUD panel set of a driving scene. (Contract stub: fields other subsystems build on.)
/// </summary>
public sealed class Canvas_Panels : Component
{
    public static Canvas_Panels? instance;

    public SceneObject? loadingScreen;
    public SceneObject? ControlsScreen;
    public SceneObject? GameStateScreen;
    public UiButton? Pause, Resume, Restart, Home, Settings;
    public UiText? GameStateTxt;
}
