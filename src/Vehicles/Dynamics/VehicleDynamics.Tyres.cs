/*
 * Turns each grounded wheel's slip, load and pedal state into impulses on the car's body, then
 * adds drag, downforce and two yaw aids. ProbeWheels and ApplyAntiRoll must have set a wheel's
 * Hit, Hub and Load before ApplyWheelForces reads them. The four wheels work from one snapshot of
 * velocity, so none sees another's impulse within a sub-step. The yaw aids instead read Body's
 * angular velocity afresh and overwrite it, so they build on what ran before them.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Vehicles.Dynamics;

public sealed partial class VehicleDynamics
{
    // Tyre forces act part-way up toward the centre of mass: less roll moment, so the car never tips in a corner.
    private const float TyreForceLift = 0.45f;
    /// <summary>
    /// Added to SpinRate per unit of grip demand above 1; it turns the wheel faster but feeds no
    /// force here.
    /// </summary>
    private const float WheelspinVisualRate = 25f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // The vectors come by reference: handed in by value, each is stored in two parts and read back whole, which
    // stalls the processor at every wheel of every sub-step.
    private void ApplyWheelForces(
        WheelRuntime wheel, in Vector3 com, in Vector3 forward, in Vector3 right, in Vector3 up, in Vector3 v, in Vector3 w,
        in Vector3 gravity, float driveTorque, ControlRules.Pedals pedals, float dt)
    {
        var hit = wheel.Hit;
        var n = hit.Normal;
        float cs = MathF.Cos(wheel.SteerAngle);
        float sn = MathF.Sin(wheel.SteerAngle);
        var fw = forward * cs + right * sn;
        fw -= n * Vector3.Dot(fw, n);
        // A ray that met a face square to the wheel's rolling direction (a car on its side against a wall or another
        // car) leaves no rolling direction on it: that wheel gives no grip this step.
        float fwLength = fw.Length();
        if (fwLength < 1e-4f) { wheel.SlipAngle = 0f; return; }
        fw /= fwLength;
        // Points to the car's right on level ground, so a positive vLat means sliding right.
        var sw = Vector3.Cross(fw, n);

        // Measured relative to the surface, so a wheel riding on a moving body has no slip when
        // both move together.
        var vp = v + Vector3.Cross(w, hit.Point - com) - SurfaceVelocity(hit.Body, hit.Point);
        float vLong = Vector3.Dot(vp, fw);
        float vLat = Vector3.Dot(vp, sw);
        float load = wheel.Load;
        float mw = Design.Mass * 0.25f;
        float radius = Design.WheelRadius;

        var grip = wheel.Front ? Design.FrontGrip : Design.RearGrip;
        float scale = (wheel.Front ? Preset.FrontGripScale : Preset.RearGripScale)
                      * TyreModel.LoadFactor(load, mw * gravity.Length());
        float capLat = grip.Lateral * scale * load;
        float capLong = grip.Longitudinal * scale * load;

        // The 1.5 m/s floor keeps the angle small near standstill: 0.3 m/s sideways with no roll
        // gives about 0.2 rad, not 90°.
        float slip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 1.5f));
        wheel.SlipAngle = slip;

        Vector3 tyreForce;
        if (!wheel.Front && pedals.Handbrake && Design.HandbrakeTorque > 0f)
        {
            tyreForce = LockedTyreForce(vLong * fw + vLat * sw, gravity, n, mw, 0.5f * (capLat + capLong), dt);
            wheel.SpinRate = 0f;
        }
        else
        {
            float slideFraction = TyreModel.DefaultSlideFraction * (wheel.Front ? 1f : Preset.RearSlideGripScale);
            // Below 3 m/s the full side grip fades in (half at 1.5 m/s), so a parked car holds on
            // a slope even though its slip angle is near zero.
            float staticBlend = Math.Clamp(1f - vp.Length() / 3f, 0f, 1f);
            float latLimit = capLat * MathF.Max(TyreModel.LateralCurve(MathF.Abs(slip), slideFraction), staticBlend);
            // The force that would cancel HoldFraction of the side slip this sub-step plus
            // gravity's pull along sw, cut to what the tyre can carry.
            float fLat = Math.Clamp(-mw * (HoldFraction * vLat / dt + Vector3.Dot(gravity, sw)), -latLimit, latLimit);

            float share = wheel.Front ? Design.FrontDriveShare : 1f - Design.FrontDriveShare;
            float drive = driveTorque * share * 0.5f / radius;
            if (Preset.TractionControl > 0f && capLat > 0f)
            {
                // Grip left by cornering: at 80% of capLat, 0.6 of capLong remains.
                // TractionControl then removes that fraction of the excess, so 1 cuts drive down
                // to spare.
                float spare = capLong * MathF.Sqrt(MathF.Max(0.05f, 1f - Sq(fLat / capLat)));
                if (MathF.Abs(drive) > spare)
                    drive = MathF.Sign(drive) * (MathF.Abs(drive) + (spare - MathF.Abs(drive)) * Preset.TractionControl);
            }

            float brakeShare = wheel.Front ? Design.FrontBrakeShare : 1f - Design.FrontBrakeShare;
            float resistMax = Design.BrakeTorque * pedals.Brake * brakeShare * 2f / radius + RollingResistance * load;
            float hold = -mw * (HoldFraction * vLong / dt + Vector3.Dot(gravity, fw));
            // Brakes and rolling resistance only pull the force toward hold, so they stop the
            // wheel without driving it backwards. With no drive and a resistMax of 4000, a hold of
            // -9000 gives -4000, but -500 gives -500.
            float fLong = drive + Math.Clamp(hold - drive, -resistMax, resistMax);

            // Above 1 the combined force lies outside the grip ellipse, and both parts shrink
            // alike to keep its direction. The floors avoid dividing by zero when the wheel
            // carries no load.
            float demand = MathF.Sqrt(Sq(fLong / MathF.Max(capLong, 1e-3f)) + Sq(fLat / MathF.Max(capLat, 1e-3f)));
            wheel.SpinRate = vLong / radius;
            if (demand > 1f)
            {
                fLong /= demand;
                fLat /= demand;
                if (MathF.Abs(drive) > capLong) wheel.SpinRate += MathF.Sign(drive) * (demand - 1f) * WheelspinVisualRate;
            }

            tyreForce = fw * fLong + sw * fLat;
        }

        float lift = Vector3.Dot(com - hit.Point, up) * TyreForceLift;
        var at = hit.Point + up * lift;
        Apply(tyreForce * dt, at);
        Apply(up * (load * dt), wheel.Hub);

        // Only a dynamic body is pushed back, with the opposite of both the tyre and suspension
        // forces.
        if (hit.Body is { MotionType: MotionType.Dynamic } ground)
        {
            JVector reaction = -(tyreForce + up * load) * dt;
            JVector point = hit.Point;
            ground.ApplyImpulse(reaction, point);
        }
    }

    /// <summary>
    /// A locked wheel resists sliding equally in every direction, so one cap limits the whole
    /// vector rather than separate rolling and side parts.
    /// </summary>
    private static Vector3 LockedTyreForce(Vector3 planarVelocity, Vector3 gravity, Vector3 normal, float mass, float cap, float dt)
    {
        var gravityInPlane = gravity - normal * Vector3.Dot(gravity, normal);
        var hold = -mass * (HoldFraction * planarVelocity / dt + gravityInPlane);
        float magnitude = hold.Length();
        return magnitude > cap ? hold * (cap / magnitude) : hold;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyAerodynamics(Vector3 com, Vector3 up, Vector3 v, float dt)
    {
        float speed = v.Length();
        var drag = -Design.DragCoefficient * speed * v;
        // Grows with the square of forward speed and acts at the centre of mass, so it adds no
        // pitch.
        var downforce = -up * (Design.DownforceCoefficient * ForwardSpeed * ForwardSpeed);
        Apply((drag + downforce) * dt, com);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplySpinGuard(Vector3 up, Vector3 forward, Vector3 right, float dt)
    {
        Vector3 v = Body.Velocity;
        float along = Vector3.Dot(v, forward);
        if (Preset.SpinGuard <= 0f || along < 5f) return;

        float slide = MathF.Atan2(Vector3.Dot(v, right), along);
        float excess = MathF.Abs(slide) - Preset.MaxSlideAngleDeg * MathF.PI / 180f;
        if (excess <= 0f) return;

        // A positive yaw rate swings the nose left, which grows a slide whose velocity points right of the nose.
        Vector3 w = Body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        // Only a yaw that grows the slide is held back (and never a yaw a violent contact left undefined).
        if (!(yaw * slide > 0f)) return;
        // Takes away a share of the yaw rate that grows with the excess angle; capped at 1, it can
        // stop the yaw but not reverse it.
        float k = MathF.Min(1f, Preset.SpinGuard * 40f * excess * dt);
        Body.AngularVelocity = w - up * (yaw * k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyStabilityAssist(Vector3 up, ControlRules.Pedals pedals, float dt)
    {
        if (Preset.StabilityAssist <= 0f || pedals.Handbrake) return;
        // Fades in from 14 to 24 m/s, so the assist is at half strength at 19 m/s.
        float speedFactor = Math.Clamp((MathF.Abs(ForwardSpeed) - AssistMinSpeed) / 10f, 0f, 1f);
        if (speedFactor <= 0f) return;

        float steer = 0.5f * (wheels[0].SteerAngle + wheels[1].SteerAngle);
        // Yaw rate of a car rolling without slip, negative because steering right is positive
        // while yaw is positive to the left. At 20 m/s, 0.05 rad and a 2.5 m wheelbase it is about
        // -0.4 rad/s.
        float expected = -ForwardSpeed * MathF.Tan(steer) / Design.Wheelbase;
        // Limits yaw rate times speed to 12 m/s², so at 30 m/s the assist asks for at most 0.4
        // rad/s however far the wheels are turned.
        float reachable = 12f / MathF.Max(MathF.Abs(ForwardSpeed), 1f);
        expected = Math.Clamp(expected, -reachable, reachable);

        Vector3 w = Body.AngularVelocity;
        float yawError = Vector3.Dot(w, up) - expected;
        float k = MathF.Min(1f, Preset.StabilityAssist * 4f * speedFactor * dt);
        Body.AngularVelocity = w - up * (yawError * k);
    }

    private void Apply(Vector3 impulse, Vector3 at)
    {
        JVector j = impulse;
        JVector p = at;
        Body.ApplyImpulse(j, p);
    }

    private static float Sq(float x) => x * x;
}
