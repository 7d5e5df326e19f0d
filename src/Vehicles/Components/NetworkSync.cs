using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The network-sync component of a networked car: the owner's car state goes out, a remote car is shown smoothly
/// (interpolated, never teleporting on a late packet).
/// </summary>
public sealed partial class NetworkSync : Component
{
    /// <summary>True when this device owns (drives) the car.</summary>
    public bool IsMine;
}
