using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The opponents' simpler car controller, with a top-speed setting (brake zones lower it). It takes its controls
/// from a driver on the same object (<see cref="WaypointAiDriver"/>, <see cref="PoliceChaseDriver"/>); with none it brakes.
/// </summary>
public sealed partial class SampleCarController : DrivenCar
{
    /// <summary>Index of the opponent model in the catalogue; −1 is the police car.</summary>
    public int CarIndex;
    /// <summary>Top speed in km/h the controller will not exceed.</summary>
    public float TopSpeed = 300f;

    protected override CarDesign DefaultSpec() => CarIndex < 0 ? CarCatalogue.Police : CarCatalogue.Opponent(CarIndex);

    protected override bool MayMove => true;

    protected override float SpeedCapKmh => TopSpeed;

    protected override DriveInput OwnInput(float dt) => Stop;

    private bool setDown;

    /// <summary>True while the car is held still on the grid (its body kinematic), waiting for the start.</summary>
    public bool Held => CarBody is { IsKinematic: true };

    /// <summary>A car held on the grid is set down on the road once, so that it stands on its wheels while it waits.</summary>
    protected override void OnStepped(bool external)
    {
        if (!Held) { setDown = false; return; }
        if (setDown || Dynamics is not { } d) return;
        setDown = d.SetDown();
    }
}

/// <summary>The opponents' waypoint-following driver, with a driving switch.</summary>
public sealed partial class WaypointAiDriver : Component, IDriveSource
{
    /// <summary>Drives while on; off lets go of the controls and brakes.</summary>
    public bool Driving = true;
    /// <summary>The route; the scene's first <see cref="WaypointRoute"/> when null.</summary>
    public WaypointRoute? Route;
    /// <summary>Cornering the driver dares, m/s² (a little below the tyres' limit).</summary>
    public float CorneringAcceleration = 8f;

    /// <summary>
    /// Sideways offset of the driver's line from the route, metres, positive to the right; NaN takes the car's offset
    /// where it first drives (its grid slot), so cars starting side by side keep their lanes instead of meeting.
    /// </summary>
    public float Lane = float.NaN;

    /// <summary>Largest lane offset taken from the grid.</summary>
    public const float MaxLane = 3f;

    private WaypointDriver? driver;
    private List<Vector3>? driverRoute;

    /// <summary>The waypoint the car is passing, or −1 before the driver first runs.</summary>
    public int CurrentWaypoint => driver?.CurrentWaypoint ?? -1;

    bool IDriveSource.TryDrive(DrivenCar car, float dt, out DriveInput input)
    {
        input = DrivenCar.Stop;
        if (!Driving) return true;
        // Held on the grid: nothing to drive yet, and a standstill under throttle there is not being stuck.
        if (car is SampleCarController { Held: true }) return true;
        var route = (Route ??= Engine.FindFirst<WaypointRoute>())?.Points;
        if (route == null || route.Count < 2) return true;
        if (driver == null || !ReferenceEquals(route, driverRoute))
        {
            if (float.IsNaN(Lane)) Lane = Math.Clamp(LateralOffset(route, car.Transform.Position), -MaxLane, MaxLane);
            driver = new WaypointDriver(Offset(route, Lane), car.ResolvedDesign, Route!.Closed);
            driverRoute = route;
        }
        driver.CorneringAcceleration = CorneringAcceleration;
        input = driver.Update(car.Transform.Position, car.Forward, car.Velocity, dt);
        // The route driver steers positive toward forward × up, the opposite side of the object's +X.
        input = input with { Steer = -input.Steer };
        return true;
    }

    /// <summary>Signed distance of <paramref name="p"/> to the right of the nearest route segment.</summary>
    public static float LateralOffset(IReadOnlyList<Vector3> route, Vector3 p)
    {
        float best = float.MaxValue, offset = 0f;
        for (int i = 0; i < route.Count; i++)
        {
            var a = route[i];
            var b = route[(i + 1) % route.Count];
            var ab = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            float len2 = ab.LengthSquared();
            if (len2 < 1e-6f) continue;
            var ap = new Vector3(p.X - a.X, 0, p.Z - a.Z);
            float t = Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
            float d = (ap - ab * t).Length();
            if (d >= best) continue;
            best = d;
            var right = Vector3.Normalize(Vector3.Cross(Axes.Up, ab));
            offset = Vector3.Dot(ap - ab * t, right);
        }
        return offset;
    }

    /// <summary>The route moved sideways by <paramref name="lane"/> metres (positive to the right).</summary>
    public static IReadOnlyList<Vector3> Offset(IReadOnlyList<Vector3> route, float lane)
    {
        if (MathF.Abs(lane) < 0.05f) return route;
        var moved = new Vector3[route.Count];
        for (int i = 0; i < route.Count; i++)
        {
            var t = route[(i + 1) % route.Count] - route[(i - 1 + route.Count) % route.Count];
            t.Y = 0;
            var right = t.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Axes.Up, t)) : Vector3.Zero;
            moved[i] = route[i] + right * lane;
        }
        return moved;
    }
}
