using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The player's kind of car: drives the car's rigid body from the player's controls or from a computer driver.
/// A car whose input is not allowed, or whose control is off, holds still.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>Index of the car's stats in the vehicle catalogue (garage index for player cars).</summary>
    public int CarIndex;

    /// <summary>Forward speed in km/h (absolute).</summary>
    public float CurrentSpeedKmh { get; private set; }

    /// <summary>True while the rear wheels slide sideways beyond the drift threshold at speed.</summary>
    public bool IsDrifting { get; private set; }

    /// <summary>Allows the car to take input (cars arrive with input not allowed and hold still).</summary>
    public bool InputAllowed { get; set; }

    /// <summary>The set-control switch: off holds the car still like input not allowed.</summary>
    public bool ControlEnabled { get; set; } = true;

    /// <summary>True while an external controller (a computer driver, the network) supplies the inputs.</summary>
    public bool DrivenExternally { get; set; }

    /// <summary>Final drive ratio of the gearbox (3.24 normally, 1.0 in the drift mission).</summary>
    public float FinalDriveRatio { get; set; } = 3.24f;

    /// <summary>The set-control operation.</summary>
    public void SetControl(bool enabled) => ControlEnabled = enabled;
}
