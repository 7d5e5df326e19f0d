using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Components;

/// <summary>The opponents' simpler car controller, with a top-speed setting (brake zones lower it).</summary>
public sealed partial class SampleCarController : Component
{
    public int CarIndex;
    /// <summary>Top speed in km/h the controller will not exceed.</summary>
    public float TopSpeed = 300f;
    public float CurrentSpeedKmh { get; private set; }
}

/// <summary>The opponents' waypoint-following driver, with a driving switch.</summary>
public sealed partial class WaypointAiDriver : Component
{
    /// <summary>Drives while on; off lets go of the controls and brakes.</summary>
    public bool Driving = true;
    /// <summary>The route; the scene's first <see cref="WaypointRoute"/> when null.</summary>
    public WaypointRoute? Route;
}

/// <summary>The police car's driver: chases a target car.</summary>
public sealed partial class PoliceChaseDriver : Component
{
    public SceneObject? Target;
    public bool Driving = true;
}
