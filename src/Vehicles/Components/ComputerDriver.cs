using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// A computer driver for the player's car: added to the car, it drives along the scene's waypoint route and keeps
/// the car on the road, optionally under a speed limit. Removing it hands the car back at once.
/// </summary>
public sealed partial class ComputerDriver : Component
{
    /// <summary>Holds the speed under <see cref="MaxSpeedKmh"/> when on.</summary>
    public bool LimitSpeed;
    public float MaxSpeedKmh = 160f;
    /// <summary>The route to follow; the scene's first <see cref="WaypointRoute"/> when null.</summary>
    public IReadOnlyList<Vector3>? Route;

    /// <summary>Adds a computer driver to the car (the object with the vehicle controller).</summary>
    public static ComputerDriver AddTo(SceneObject car) => car.GetComponent<ComputerDriver>() ?? car.AddComponent<ComputerDriver>();

    /// <summary>Removes the car's computer driver at once (it stops driving this very frame).</summary>
    public static void RemoveFrom(SceneObject car)
    {
        var d = car.GetComponent<ComputerDriver>();
        if (d == null) return;
        d.Enabled = false;
        car.Engine.RemoveComponent(d);
    }
}

/// <summary>A route of waypoints in lap order (the track's waypoints, also the opponents' route).</summary>
public sealed class WaypointRoute : Component
{
    public List<Vector3> Points = new();
    /// <summary>True when the last point leads back to the first.</summary>
    public bool Closed = true;
}
