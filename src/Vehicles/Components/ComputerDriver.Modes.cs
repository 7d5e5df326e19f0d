using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>The computer driver's ways of playing beyond following the route: ramming a car and holding a drift.</summary>
public sealed partial class ComputerDriver
{
    /// <summary>How far ahead a ram target is chased, metres: within it the driver will not brake below the ram speed.</summary>
    const float RamReach = 300f;
    /// <summary>Distance within which the driver steers at the ram target instead of along the route, metres.</summary>
    const float RamAim = 30f;
    /// <summary>Speed the driver keeps to at least while letting a target behind it go by, km/h.</summary>
    const float LetByMinKmh = 50f;
    /// <summary>How far back a target is let by, metres.</summary>
    const float LetByReach = 400f;
    /// <summary>Acceleration the run-up is planned on, m/s²: a little under what a car pulls on the way to the ram speed.</summary>
    const float RunUpAcceleration = 4.5f;
    /// <summary>How far under the ram speed the run-up plans to meet the target, km/h.</summary>
    const float RunUpShortKmh = 15f;
    /// <summary>How far under the target's speed the car drops back for a run-up, km/h.</summary>
    const float DropBackKmh = 30f;
    /// <summary>How far under the ram speed the route may plan for a bend before the chase gives way to it, km/h.</summary>
    const float BendMarginKmh = 20f;
    /// <summary>How far to the near side of a ram target's centre the driver aims, metres: at its flank.</summary>
    const float FlankAim = 1.3f;
    /// <summary>True while the driver closes in on a ram target ahead (it does not brake for a wreck then).</summary>
    bool closingIn;
    /// <summary>The target of the run-up under way, and whether the car has dropped back far enough and goes for it.</summary>
    SceneObject? runUpTarget;
    bool runningUp;

    /// <summary>
    /// The gap, metres, the car needs ahead to reach <paramref name="hit"/> from <paramref name="speed"/> (m/s) before it
    /// meets a target driving on at <paramref name="targetSpeed"/>: the car's own way to that speed less the target's.
    /// </summary>
    static float RunUpNeeded(float speed, float targetSpeed, float hit)
    {
        if (speed >= hit) return 0f;
        float time = (hit - speed) / RunUpAcceleration;
        return MathF.Max(0f, (hit * hit - speed * speed) / (2f * RunUpAcceleration) - targetSpeed * time);
    }

    /// <summary>
    /// Chases <paramref name="target"/> when it is ahead within reach, swipes it when it draws alongside, and lets it by
    /// when it is behind: chasing, no braking below the ram speed (or the target's speed and a margin, whichever is
    /// higher) but for a bend that cannot be taken at it, dropping back for a run-up when too close and too slow to wreck
    /// it (as far as the car needs to reach the ram speed before it catches the target up, see <see cref="RunUpNeeded"/>),
    /// and, close in, steering at the flank of where the target will be at a closing speed the car can aim with.
    /// </summary>
    DriveInput Ram(DrivenCar car, SceneObject target, DriveInput route)
    {
        closingIn = false;
        if (driver is { Reversing: true }) return route;
        var to = target.Transform.Position - car.Transform.Position;
        to.Y = 0;
        float distance = to.Length();
        var fwd = car.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        var right = Vector3.Cross(Axes.Up, flat);
        float along = Vector3.Dot(to, flat), across = Vector3.Dot(to, right);
        float speed = car.CurrentSpeedKmh;
        // Alongside at speed: lean into it.
        if (MathF.Abs(along) < 7f && MathF.Abs(across) < 7f)
            return speed >= RamSpeedKmh - 25f ? new DriveInput(1f, 0f, Math.Clamp(MathF.Sign(across) * 0.45f, -1f, 1f)) : route;
        // Behind, however far: let it by, then chase it. The car eases off below the target's speed (but keeps rolling)
        // and edges out of its path, so that it passes rather than running into the back of a car too slow to wreck it.
        if (along < 0f)
        {
            // Far back it may as well be far ahead round the lap: the mission's pace decides.
            if (distance > LetByReach) return route;
            var behindVelocity = target.GetComponent<Platform.Physics.Body>()?.Velocity ?? Vector3.Zero;
            float behindKmh = Vector3.Dot(behindVelocity, flat) * 3.6f;
            float cap = Math.Clamp(behindKmh - 40f, LetByMinKmh, RamSpeedKmh);
            float aside = MathF.Abs(across) < 3f ? -MathF.Sign(across + 1e-3f) * 0.04f : 0f;
            float bySteer = Math.Clamp(route.Steer + aside, -1f, 1f);
            if (speed > cap + 20f) return new DriveInput(0f, 0.4f, bySteer);
            if (speed > cap) return new DriveInput(0f, route.Brake, bySteer);
            return route with { Steer = bySteer };
        }
        if (distance > RamReach || along < distance * 0.7f) return route;
        var targetVelocity = target.GetComponent<Platform.Physics.Body>()?.Velocity ?? Vector3.Zero;
        float targetKmh = Vector3.Dot(targetVelocity, flat) * 3.6f;
        float want = MathF.Max(RamSpeedKmh, targetKmh + 35f);
        // A bend ahead that cannot be taken at the ram speed: the route brakes for it and the ram waits for the straight
        // after, unless the target is close enough to be hit at a wrecking speed before the braking must begin.
        bool hitNow = distance < RamAim && speed >= RamSpeedKmh - 40f;
        if (!hitNow && driver != null && driver.TargetSpeed * 3.6f < want - BendMarginKmh) { runningUp = false; return route; }
        // Too close to reach the wrecking speed before it: drop back for a run-up, then go for it without looking back.
        if (target != runUpTarget) (runUpTarget, runningUp) = (target, false);
        if (speed >= RamSpeedKmh - 40f) runningUp = true;
        else if (!runningUp)
        {
            if (distance < RunUpNeeded(speed / 3.6f, MathF.Max(targetKmh, 0f) / 3.6f, (RamSpeedKmh - RunUpShortKmh) / 3.6f))
            {
                float brake = speed > 20f && speed > targetKmh - DropBackKmh ? 0.5f : 0f;
                return new DriveInput(0f, MathF.Max(brake, route.Brake), route.Steer);
            }
            runningUp = true;
        }
        float steer = route.Steer;
        if (distance < RamAim)
        {
            float closing = MathF.Max((speed - targetKmh) / 3.6f, 5f);
            float lead = Math.Clamp(distance / closing, 0f, 1.5f);
            // At its flank rather than square on its tail: a blow from the side leaves the car more of its speed for the
            // next one, where running into the back of a car shares the speed out between the two.
            var aim = to + targetVelocity * lead - right * (MathF.Sign(across + 1e-3f) * FlankAim);
            // Steering is positive toward the object's +X, up × forward.
            float alpha = MathF.Atan2(Vector3.Dot(aim, right), Vector3.Dot(aim, flat));
            steer = Math.Clamp(alpha * 2f, -1f, 1f);
            closingIn = true;
            if (speed > want + 25f) return new DriveInput(0f, 0.4f, steer);
            return new DriveInput(1f, 0f, steer);
        }
        if (speed < want) return new DriveInput(1f, 0f, steer);
        return route;
    }

    /// <summary>Steers round <paramref name="obstacle"/> when it lies in the car's path close ahead, braking when it is very close.</summary>
    DriveInput Avoid(DrivenCar car, SceneObject obstacle, DriveInput input)
    {
        var to = obstacle.Transform.Position - car.Transform.Position;
        to.Y = 0;
        var fwd = car.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        var right = Vector3.Cross(Axes.Up, flat);
        float along = Vector3.Dot(to, flat), across = Vector3.Dot(to, right);
        float reach = 10f + MathF.Max(car.ForwardSpeed, 0f) * 0.8f;
        if (along < 1f || along > reach || MathF.Abs(across) > 3.2f) return input;
        // Nose to tail with it, a wreck (its brakes locked) is only pushed along under throttle: brake off it and steer away.
        if (along < 6f && MathF.Abs(across) < 2.5f)
            return new DriveInput(0f, 1f, -MathF.Sign(across + 1e-3f) * 0.7f);
        // Away from the side it is on, harder the nearer it is.
        float away = -MathF.Sign(across + 1e-3f) * Math.Clamp(0.25f * (1f - along / reach) + 0.05f, 0f, 0.3f);
        // Slowly, it can be driven round at lock; fast and near, it needs the brakes too.
        if (car.CurrentSpeedKmh < 50f) away = -MathF.Sign(across + 1e-3f) * 0.8f;
        // Closing in on a car to ram, the wreck just made is not braked for: the next one is often right ahead.
        float brake = along < 12f && car.CurrentSpeedKmh > 70f && !closingIn ? 0.6f : input.Brake;
        return new DriveInput(brake > 0.5f ? 0f : input.Throttle, brake, Math.Clamp(input.Steer + away, -1f, 1f));
    }

    // Drift hold: the slip angle the driver aims for, and how it steers and flicks the car into a slide.
    const float DriftSlipTarget = 0.42f, DriftEntrySpeed = 13f, DriftCruise = 24f;
    float driftSide = 1f, flickTime, slideLostTime;

    /// <summary>Slip angle of the car's travel, radians: positive when it moves to the right of where it points.</summary>
    public float SlipAngle { get; private set; }

    /// <summary>
    /// Keeps the car sliding along the route: below the slip it wants it flicks the car into a slide with the
    /// handbrake and a stab of lock toward the route, then holds the slide on the throttle, countersteering by the
    /// slip angle and steering its travel toward the route's point ahead.
    /// </summary>
    DriveInput DriftHold(DrivenCar car, DriveInput route, float dt)
    {
        var v = car.Velocity;
        var fwd = car.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        var right = Vector3.Cross(Axes.Up, flat);
        float forwardSpeed = Vector3.Dot(v, flat);
        float slip = MathF.Atan2(Vector3.Dot(v, right), MathF.Max(MathF.Abs(forwardSpeed), 1f));
        SlipAngle = slip;
        // The route's steering points the nose at the point ahead: positive means the route bends right of the nose.
        float toRoute = route.Steer;
        if (forwardSpeed < DriftEntrySpeed) return route;

        if (flickTime > 0f)
        {
            flickTime -= dt;
            return new DriveInput(1f, 0f, driftSide, Handbrake: flickTime > 0.15f);
        }
        if (MathF.Abs(slip) < 0.12f)
        {
            slideLostTime += dt;
            if (slideLostTime > 0.15f)
            {
                // Flick toward the side the route lies on; on a straight, the other way from the last slide.
                driftSide = MathF.Abs(toRoute) > 0.15f ? MathF.Sign(toRoute) : -driftSide;
                flickTime = 0.35f;
                slideLostTime = 0f;
            }
            return route;
        }
        slideLostTime = 0f;
        // In a slide the nose points into the turn and the travel is outside it: slip is negative in a right-hander.
        driftSide = -MathF.Sign(slip);
        float slipError = MathF.Abs(slip) - DriftSlipTarget;
        // Countersteer by the slip (steer toward the travel), less when the route wants more turn.
        float steer = Math.Clamp(0.9f * slip + 0.8f * toRoute, -1f, 1f);
        float throttle = Math.Clamp(0.75f - 2.5f * slipError, 0.15f, 1f);
        if (forwardSpeed > DriftCruise) throttle *= 0.6f;
        return new DriveInput(throttle, 0f, steer);
    }

    /// <summary>Seconds on its side or roof, or stuck fast, after which the driver puts the car back on the route.</summary>
    const float OverturnedSeconds = 1.5f, StuckFastSeconds = 3f;
    float overturned, stuckFast;

    /// <summary>Times the driver has put the car back on the route.</summary>
    public int Recoveries { get; private set; }

    /// <summary>
    /// A car on its roof, or held fast where backing out does not free it, goes back on the route at the nearest
    /// waypoint, facing along it, as a marshal would put it.
    /// </summary>
    void Recover(DrivenCar car, IReadOnlyList<Vector3> route, DriveInput input, float dt)
    {
        bool upsideDown = Vector3.Dot(car.Transform.Up, Axes.Up) < 0.4f && car.CarBody is { IsKinematic: false };
        overturned = upsideDown ? overturned + dt : 0f;
        // Only a car that may drive can be stuck: one held on the grid is waiting.
        bool mayDrive = car is not VehicleController c || (c.InputAllowed && c.ControlEnabled);
        bool held = mayDrive && MathF.Abs(car.ForwardSpeed) < 0.5f && (input.Throttle > 0.3f || driver is { Reversing: true });
        stuckFast = held ? stuckFast + dt : 0f;
        if (overturned < OverturnedSeconds && stuckFast < StuckFastSeconds) return;
        overturned = stuckFast = 0f;
        int nearest = 0;
        float best = float.MaxValue;
        var p = car.Transform.Position;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route[i], p);
            if (d < best) { best = d; nearest = i; }
        }
        var from = route[nearest];
        var to = route[(nearest + 1) % route.Count];
        var heading = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float yaw = MathF.Atan2(heading.X, heading.Z);
        car.Place(from + new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Axes.Up, yaw));
        Recoveries++;
    }
}
