using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Menu;

/// <summary>Selection tag of an environment button: the environment the button stands for.</summary>
public sealed class SelectEnviroment : Component
{
    public LevelType LevelType;
}
