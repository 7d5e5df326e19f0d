namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Driver controls for one physics step.</summary>
/// <param name="Throttle">Accelerator, 0 to 1.</param>
/// <param name="Brake">Brake, 0 to 1; held at a standstill it selects reverse and then drives backwards.</param>
/// <param name="Steer">Steering, −1 full left to 1 full right.</param>
/// <param name="Handbrake">Locks the rear wheels.</param>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer, bool Handbrake = false)
{
    /// <summary>No controls touched.</summary>
    public static DriveInput None => default;

    /// <summary>The same controls with every value clamped into its range.</summary>
    public DriveInput Clamped() =>
        new(Math.Clamp(Throttle, 0f, 1f), Math.Clamp(Brake, 0f, 1f), Math.Clamp(Steer, -1f, 1f), Handbrake);
}
