using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Menu;

/// <summary>Selection tag of a mode button: the game mode the button stands for.</summary>
public sealed class SelectMode : Component
{
    public GameType GameType;
}
