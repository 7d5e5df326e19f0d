using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>A marker on a trigger volume across the road: computer-driven cars entering it take <see cref="Speed"/> (km/h) as their top speed.</summary>
public sealed class AI_BrakeZone : Component
{
    public float Speed = 100f;
}
