using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// A computer driver for the player's car: added to the car, it drives along the scene's waypoint route and keeps
/// the car on the road, optionally under a speed limit. Removing it hands the car back at once.
/// </summary>
public sealed partial class ComputerDriver : Component, IDriveSource
{
    /// <summary>Braking the driver plans for when flat out, m/s².</summary>
    const float FlatOutBraking = 8.5f;

    /// <summary>Holds the speed under <see cref="MaxSpeedKmh"/> when on.</summary>
    public bool LimitSpeed;
    public float MaxSpeedKmh = 160f;
    /// <summary>The route to follow; the scene's first <see cref="WaypointRoute"/> when null.</summary>
    public IReadOnlyList<Vector3>? Route;
    /// <summary>Speed the driver never plans to drop below, km/h (0 for none): corners are taken at least this fast.</summary>
    public float MinSpeedKmh;
    /// <summary>Plans its braking late, on the tyres' full grip: the fastest way to top speed on a straight.</summary>
    public bool FlatOut;
    /// <summary>Holds the car in a slide along the route (see <see cref="DriftHold"/>).</summary>
    public bool Drift;
    /// <summary>The car to ram next, asked every step; null, or a function returning null, for none.</summary>
    public Func<SceneObject?>? RamTarget;
    /// <summary>Something to steer round, asked every step (a wreck on the road); null, or a function returning null, for none.</summary>
    public Func<SceneObject?>? Obstacle;
    /// <summary>Speed the driver rams at, km/h.</summary>
    public float RamSpeedKmh = 180f;
    /// <summary>A speed the driver keeps under for now, asked every step, km/h (0 for none).</summary>
    public Func<float>? PaceCapKmh;

    private WaypointDriver? driver;
    private IReadOnlyList<Vector3>? driverRoute;

    /// <summary>The waypoint the car is passing, or −1 before the driver first runs.</summary>
    public int CurrentWaypoint => driver?.CurrentWaypoint ?? -1;

    /// <summary>Adds a computer driver to the car (the object with the vehicle controller).</summary>
    public static ComputerDriver AddTo(SceneObject car) => car.GetComponent<ComputerDriver>() ?? car.AddComponent<ComputerDriver>();

    /// <summary>
    /// Hands the car to a computer driver for good (the command line's autodrive): it follows <paramref name="route"/>
    /// (the scene's route when null), the car is allowed input and its control is on.
    /// </summary>
    public static ComputerDriver Attach(SceneObject car, IReadOnlyList<Vector3>? route = null)
    {
        var d = AddTo(car);
        if (route != null) d.Route = route;
        if (car.GetComponent<VehicleController>() is { } c)
        {
            c.InputAllowed = true;
            c.ControlEnabled = true;
        }
        return d;
    }

    /// <summary>Removes the car's computer driver at once (it stops driving this very frame).</summary>
    public static void RemoveFrom(SceneObject car)
    {
        var d = car.GetComponent<ComputerDriver>();
        if (d == null) return;
        d.Enabled = false;
        if (car.GetComponent<VehicleController>() is { } c) c.DrivenExternally = false;
        car.Engine.RemoveComponent(d);
    }

    protected override void OnCreated()
    {
        if (Object.GetComponent<VehicleController>() is { } c) c.DrivenExternally = true;
    }

    protected override void OnEnabled()
    {
        if (Object.GetComponent<VehicleController>() is { } c) c.DrivenExternally = true;
    }

    protected override void OnDisabled()
    {
        if (Object.GetComponent<VehicleController>() is { } c) c.DrivenExternally = false;
    }

    bool IDriveSource.TryDrive(DrivenCar car, float dt, out DriveInput input)
    {
        input = default;
        var route = Route ?? Engine.FindFirst<WaypointRoute>()?.Points;
        if (route == null || route.Count < 2) return false;
        if (driver == null || !ReferenceEquals(route, driverRoute))
        {
            driver = new WaypointDriver(route, car.ResolvedDesign, loop: true);
            driverRoute = route;
        }
        float cap = PaceCapKmh?.Invoke() ?? 0f;
        driver.SpeedLimitEnabled = LimitSpeed || cap > 0f;
        driver.MaxSpeedKmh = cap > 0f ? (LimitSpeed ? MathF.Min(cap, MaxSpeedKmh) : cap) : MaxSpeedKmh;
        driver.MinSpeedKmh = MinSpeedKmh;
        driver.BrakingDeceleration = FlatOut ? FlatOutBraking : WaypointDriver.DefaultBraking;
        var target = RamTarget?.Invoke();
        input = driver.Update(car.Transform.Position, car.Forward, car.Velocity, dt);
        // A car held on the grid is waiting for the start: counted as stuck, it would begin the race backing up.
        if (car is VehicleController { InputAllowed: false } or VehicleController { ControlEnabled: false }) driver.Wait();
        // The route driver steers positive toward forward × up, the opposite side of the object's +X.
        input = input with { Steer = -input.Steer };
        closingIn = false;
        if (target is { IsAlive: true }) input = Ram(car, target, input);
        if (Obstacle?.Invoke() is { IsAlive: true } obstacle) input = Avoid(car, obstacle, input);
        if (Drift) input = DriftHold(car, input, dt);
        Recover(car, route, input, dt);
        return true;
    }
}

/// <summary>A route of waypoints in lap order (the track's waypoints, also the opponents' route).</summary>
public sealed class WaypointRoute : Component
{
    public List<Vector3> Points = new();
    /// <summary>True when the last point leads back to the first.</summary>
    public bool Closed = true;
}
