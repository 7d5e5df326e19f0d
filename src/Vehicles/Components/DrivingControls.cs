namespace ApexDrive.Vehicles.Components;

/// <summary>The on-screen control modes (the keyboard and gamepad work in every mode).</summary>
public enum ControlMode { SteeringWheel, TouchButtons, Tilt }

/// <summary>The package-wide control mode the driving HUD shows.</summary>
public static class DrivingControlSettings
{
    /// <summary>The selected on-screen control mode.</summary>
    public static ControlMode Mode { get; set; } = ControlMode.TouchButtons;

    /// <summary>Selects a mode by its settings name ("Steering", "Buttons" or "Tilt"); unknown names change nothing.</summary>
    public static bool TrySelect(string name)
    {
        switch (name)
        {
            case "Steering" or "SteeringWheel" or "Wheel": Mode = ControlMode.SteeringWheel; return true;
            case "Buttons" or "TouchButtons": Mode = ControlMode.TouchButtons; return true;
            case "Tilt" or "Accelerometer": Mode = ControlMode.Tilt; return true;
            default: return false;
        }
    }
}
