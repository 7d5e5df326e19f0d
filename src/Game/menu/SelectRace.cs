using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Menu;

/// <summary>Selection tag of a level button: the mission kind the button stands for.</summary>
public sealed class SelectRace : Component
{
    public RaceType RaceType;
}
