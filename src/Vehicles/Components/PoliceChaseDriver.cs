using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The police car's driver: it chases a target car (the registered player car when none is set). Far behind, it drives
/// the scene's route as fast as it dares; close behind, it steers at the target and holds a gap that grows with the
/// target's speed above <see cref="RamBelowKmh"/>, so a car that keeps its speed up stays clear and a slow one is run
/// down. Without a route it drives straight at the target.
/// </summary>
public sealed class PoliceChaseDriver : Component, IDriveSource
{
    public SceneObject? Target;
    public bool Driving = true;
    /// <summary>Below this speed of the target the police close right in, km/h.</summary>
    public float RamBelowKmh = 80f;
    /// <summary>Gap kept behind a faster target for each km/h it does above <see cref="RamBelowKmh"/>, metres.</summary>
    public float GapPerKmh = 0.15f;
    /// <summary>Nearest and farthest the police follow, metres (centre to centre).</summary>
    public float MinGap = 3f, MaxGap = 12f;
    /// <summary>Distance within which the police steer at the target rather than along the route, metres.</summary>
    public float CloseRange = 45f;
    /// <summary>
    /// Sideways offset of the point the car chases from the target, metres, positive to the target's right: a second
    /// car rides alongside the target instead of queueing behind the first.
    /// </summary>
    public float Flank;
    /// <summary>Cornering the police dare along the route, m/s² (a touch below a good driver's).</summary>
    public float CorneringAcceleration = 7.5f;

    WaypointDriver? route;
    IReadOnlyList<Vector3>? routePoints;
    float stuckTime, reverseTime, reverseSteer;

    bool IDriveSource.TryDrive(DrivenCar car, float dt, out DriveInput input)
    {
        input = DrivenCar.Stop;
        // Without a target of its own the police car goes after the registered player car (or the first one found).
        if (Target == null || !Target.IsAlive)
            Target = (Engine.FindFirst<VehicleSceneManager>()?.PlayerVehicle ?? Engine.FindFirst<VehicleController>())?.Object;
        if (!Driving || Target == null || !Target.IsAlive) return true;

        var pos = car.Transform.Position;
        var fwd = car.Forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        var right = Vector3.Cross(Axes.Up, flatFwd);
        var targetVel = Target.GetComponent<Platform.Physics.Body>()?.Velocity ?? Vector3.Zero;
        var goal = Target.Transform.Position;
        if (Flank != 0f)
        {
            var tf = Target.Transform.Forward;
            var targetRight = Vector3.Cross(Axes.Up, Vector3.Normalize(new Vector3(tf.X, 0, tf.Z) + new Vector3(0, 0, 1e-5f)));
            goal += targetRight * Flank;
        }
        var to = goal - pos;
        to.Y = 0;
        float distance = to.Length();
        float speed = Vector3.Dot(car.Velocity, flatFwd);
        float targetSpeed = new Vector3(targetVel.X, 0, targetVel.Z).Length();

        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            input = new DriveInput(0f, 1f, reverseSteer);
            return true;
        }

        float gap = Math.Clamp((targetSpeed * 3.6f - RamBelowKmh) * GapPerKmh, MinGap, MaxGap);
        var points = Engine.FindFirst<WaypointRoute>()?.Points;
        bool close = distance < CloseRange && Vector3.Dot(to, flatFwd) > 0.5f * distance;
        float throttle, brake, steer, wanted = float.MaxValue;
        if (points is { Count: >= 2 })
        {
            if (route == null || !ReferenceEquals(points, routePoints))
            {
                route = new WaypointDriver(points, car.ResolvedDesign, loop: true);
                routePoints = points;
            }
            route.CorneringAcceleration = CorneringAcceleration;
            var r = route.Update(pos, car.Forward, car.Velocity, dt);
            // The route driver steers positive toward forward × up, the opposite side of the object's +X.
            (throttle, brake, steer) = (r.Throttle, r.Brake, -r.Steer);
            wanted = route.TargetSpeed;
        }
        else (throttle, brake, steer) = (1f, 0f, 0f);

        if (close || points is not { Count: >= 2 })
        {
            // Aim where the target will be by the time the car gets there (capped lead).
            float lead = Math.Clamp(distance / MathF.Max(speed, 10f), 0f, 1f);
            var aim = to + targetVel * lead;
            float alpha = MathF.Atan2(Vector3.Dot(aim, right), Vector3.Dot(aim, flatFwd));
            steer = Math.Clamp(alpha * 1.6f, -1f, 1f);
            if (MathF.Abs(alpha) > 0.8f) wanted = MathF.Min(wanted, 14f);
        }
        // Close in on the gap: faster than the target while behind it, slower once inside it.
        if (distance < CloseRange) wanted = MathF.Min(wanted, MathF.Max(0f, targetSpeed + 0.6f * (distance - gap)));
        if (wanted < float.MaxValue)
        {
            if (speed > wanted + 1.5f) { throttle = 0f; brake = MathF.Max(brake, Math.Clamp((speed - wanted - 1.5f) * 0.3f, 0f, 1f)); }
            else throttle = MathF.Min(throttle, Math.Clamp((wanted - speed) * 0.5f, 0f, 1f));
        }

        if (throttle > 0.5f && MathF.Abs(speed) < 1f) stuckTime += dt; else stuckTime = 0f;
        if (stuckTime > 1.5f)
        {
            stuckTime = 0f;
            reverseTime = 1.6f;
            reverseSteer = -MathF.Sign(steer);
        }
        input = new DriveInput(throttle, brake, steer);
        return true;
    }
}
