using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>A marker component with no behaviour of its own.</summary>
public sealed class StayOnRoad : Component
{
}
