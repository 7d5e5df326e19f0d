using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Dynamics;

public sealed partial class VehicleDynamics
{
    // Hold forces undo only part of a wheel's slip per sub-step: four wheels acting at once on one body
    // would otherwise overshoot through the body's rotation and chatter.
    private const float HoldFraction = 0.5f;
    private const float BumpStopStiffnessScale = 8f;
    private const float RollingResistance = 0.012f;
    private const float SteerRate = 3.2f;
    private const float AssistMinSpeed = 14f;

    /// <summary>Least cosine between a wheel's ground and the car's up that the wheel can stand on (about 70°).</summary>
    private const float MinGroundNormal = 0.35f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Simulate(float dt)
    {
        var rot = Orientation;
        var up = Vector3.Transform(Axes.Up, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 com = Body.Position;
        Vector3 v = Body.Velocity;
        Vector3 w = Body.AngularVelocity;
        Vector3 gravity = world.Gravity;

        ForwardSpeed = Vector3.Dot(v, forward);
        float speed = v.Length();

        bool allowed = InputAllowed && ControlEnabled;
        var input = Input.Clamped();
        float limit = TopSpeedLimitKmh;
        var pedals = ControlRules.Resolve(input, allowed, ForwardSpeed, limit, drivetrain);

        float bodySlip = MathF.Atan2(Vector3.Dot(v, right), MathF.Max(MathF.Abs(ForwardSpeed), 3f));
        UpdateSteering(allowed ? input.Steer : 0f, bodySlip, dt);

        float wheelRpm = ForwardSpeed / Design.WheelRadius * 60f / (2f * MathF.PI);
        float driveTorque = drivetrain.Update(wheelRpm, pedals.Throttle, FinalDriveRatio, dt);

        ProbeWheels(com, rot, up, v, w);
        ApplyAntiRoll();

        float rearSlip = 0f, frontSlip = 0f;
        int rearContacts = 0, frontContacts = 0;
        int contacts = 0;
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheels[i];
            if (!wheel.InContact)
            {
                wheel.SpinRate *= 0.995f;
                wheel.SlipAngle = 0f;
                continue;
            }

            contacts++;
            ApplyWheelForces(wheel, com, forward, right, up, v, w, gravity, driveTorque, pedals, dt);
            if (wheel.Front)
            {
                frontSlip += MathF.Abs(wheel.SlipAngle);
                frontContacts++;
            }
            else
            {
                rearSlip += MathF.Abs(wheel.SlipAngle);
                rearContacts++;
            }
        }

        for (int i = 0; i < 4; i++)
        {
            wheels[i].SpinAngle = (wheels[i].SpinAngle + wheels[i].SpinRate * dt) % (2f * MathF.PI);
            wheelStates[i] = wheels[i].Snapshot();
        }

        WheelsInContact = contacts;
        ApplyAerodynamics(com, up, v, dt);
        ApplyUprightAssist(up, forward, contacts, dt);
        if (contacts > 0)
        {
            ApplyStabilityAssist(up, pedals, dt);
            ApplySpinGuard(up, forward, right, dt);
        }

        // Sliding at the rear more than at the front is oversteer; both axles sliding alike is just running wide.
        rearSlip /= Math.Max(rearContacts, 1);
        frontSlip /= Math.Max(frontContacts, 1);
        IsDrifting = rearContacts > 0 && SpeedKmh > DriftMinSpeedKmh && rearSlip > DriftSlipAngle && rearSlip > frontSlip;
    }

    /// <summary>Tilt, in radians, past which a car off its wheels is turned back onto them.</summary>
    private const float UprightAssistTilt = 0.5f;

    /// <summary>Tilt past which a car pressed against a rail is turned back, before it can climb the rail or tip over it.</summary>
    private const float WallUprightTilt = 0.12f;

    /// <summary>Fastest roll or pitch rate, radians per second, with which the assist rights a car.</summary>
    private const float MaxRightingRate = 5f;

    /// <summary>
    /// Keeps a car on its wheels: once it tips past a limit (a smaller one against a rail) with a wheel off the
    /// ground, its roll and pitch rates are steered toward upright, so a car knocked onto its side, its nose or its roof
    /// rolls back onto its wheels within a second or so. Its yaw is left alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyUprightAssist(Vector3 up, Vector3 forward, int contacts, float dt)
    {
        float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f));
        float start = TouchingWall ? WallUprightTilt : UprightAssistTilt;
        if (tilt < start || (contacts == 4 && tilt < 1.2f)) return;
        var axis = Vector3.Cross(up, Axes.Up);
        float length = axis.Length();
        axis = length > 1e-3f ? axis / length : Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(1e-3f, 0f, 0f));
        float wanted = MathF.Min(MaxRightingRate, (tilt - start * 0.5f) * 6f);
        Vector3 w = Body.AngularVelocity;
        float now = Vector3.Dot(w, axis);
        float k = MathF.Min(1f, 10f * dt);
        Body.AngularVelocity = w + axis * ((wanted - now) * k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateSteering(float steer, float bodySlip, float dt)
    {
        float kmh = SpeedKmh;
        float maxDeg = Design.SteerLockDegrees(kmh);

        float slide = Math.Clamp((MathF.Abs(bodySlip) - 0.08f) / 0.25f, 0f, 1f);
        maxDeg += Preset.DriftSteerBonus * slide;
        float max = maxDeg * MathF.PI / 180f;

        float target = steer * max;
        if (kmh > 10f) target += Preset.CountersteerAssist * bodySlip;
        float lockLimit = (Design.MaxSteerAngleLowSpeed + Preset.DriftSteerBonus) * MathF.PI / 180f;
        target = Math.Clamp(target, -lockLimit, lockLimit);

        float rate = SteerRate * Preset.SteerRateScale * dt;
        for (int i = 0; i < 2; i++)
        {
            float current = wheels[i].SteerAngle;
            wheels[i].SteerAngle = current + Math.Clamp(target - current, -rate, rate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProbeWheels(in Vector3 com, in Quaternion rot, in Vector3 up, in Vector3 v, in Vector3 w)
    {
        float reach = Design.SuspensionRestLength + Design.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheels[i];
            var origin = com + Vector3.Transform(wheel.Mount, rot);
            // A surface steeper than a wheel can stand on (a wall's face, another car's side) carries no tyre: its
            // forward direction along the surface would be undefined.
            if (probe.Cast(origin, -up, reach, out var hit) && Vector3.Dot(hit.Normal, up) > MinGroundNormal)
            {
                wheel.InContact = true;
                wheel.Hit = hit;
                wheel.Compression = reach - hit.Distance;
                wheel.Hub = origin - up * (hit.Distance - Design.WheelRadius);

                var pointVelocity = v + Vector3.Cross(w, origin - com) - SurfaceVelocity(hit.Body, hit.Point);
                float compressionSpeed = -Vector3.Dot(pointVelocity, up);
                float spring = Design.SuspensionStiffness * wheel.Compression;
                float excess = wheel.Compression - Design.SuspensionRestLength;
                if (excess > 0f) spring += Design.SuspensionStiffness * BumpStopStiffnessScale * excess;
                wheel.Load = MathF.Max(0f, spring + Design.SuspensionDamping * compressionSpeed);
            }
            else
            {
                wheel.InContact = false;
                wheel.Compression = 0f;
                wheel.Load = 0f;
                wheel.Hub = origin - up * Design.SuspensionRestLength;
            }
        }
    }

    private void ApplyAntiRoll()
    {
        for (int axle = 0; axle < 4; axle += 2)
        {
            var l = wheels[axle];
            var r = wheels[axle + 1];
            float force = Design.AntiRollStiffness * (l.Compression - r.Compression);
            if (l.InContact) l.Load = MathF.Max(0f, l.Load + force);
            if (r.InContact) r.Load = MathF.Max(0f, r.Load - force);
        }
    }

    private static Vector3 SurfaceVelocity(RigidBody? body, Vector3 point)
    {
        if (body is null || body.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 bv = body.Velocity;
        Vector3 bw = body.AngularVelocity;
        return bv + Vector3.Cross(bw, point - (Vector3)body.Position);
    }
}

public sealed partial class VehicleDynamics
{
    /// <summary>
    /// Sets a car that is held still (not simulated) down on the ground under it: the body moves up or down until its
    /// wheels rest on the road with the springs pressed in by the car's own weight, and the wheels show it. False, and
    /// nothing moved, when no wheel finds ground within a few metres.
    /// </summary>
    public bool SetDown()
    {
        float reach = Design.SuspensionRestLength + Design.WheelRadius;
        // Springs pressed in by a quarter of the car's weight each.
        float sag = Math.Clamp(Design.Mass * world.Gravity.Length() * 0.25f / MathF.Max(Design.SuspensionStiffness, 1f),
            0.02f, Design.SuspensionRestLength * 0.8f);
        const float Above = 2f, Below = 4f;
        Span<Vector3> ground = stackalloc Vector3[4];
        var rot = Orientation;
        var up = Vector3.Transform(Axes.Up, rot);
        Vector3 com = Body.Position;
        // Twice: the first pass tilts the car to the road's slope under its wheels, the second measures the height there.
        for (int pass = 0; pass < 2; pass++)
        {
            float drop = 0f;
            for (int i = 0; i < 4; i++)
            {
                var origin = com + Vector3.Transform(wheels[i].Mount, rot) + up * Above;
                if (!probe.Cast(origin, -up, Above + reach + Below, out var hit) || Vector3.Dot(hit.Normal, up) <= MinGroundNormal) return false;
                ground[i] = hit.Point;
                drop += hit.Distance - Above - (reach - sag);
            }
            com -= up * (drop / 4f);
            if (pass == 1) break;
            // The plane through the four contact points (its diagonals), facing up.
            var n = Vector3.Cross(ground[3] - ground[0], ground[2] - ground[1]);
            if (n.LengthSquared() < 1e-8f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, up) < 0f) n = -n;
            var axis = Vector3.Cross(up, n);
            float sin = axis.Length();
            if (sin < 1e-5f) continue;
            var tilt = Quaternion.CreateFromAxisAngle(axis / sin, MathF.Asin(Math.Clamp(sin, 0f, 1f)));
            rot = Quaternion.Normalize(tilt * rot);
            up = Vector3.Transform(Axes.Up, rot);
        }
        var bodyRot = bodyFacesPlusZ ? Quaternion.Normalize(rot * Turn) : rot;
        Body.Orientation = new Jitter2.LinearMath.JQuaternion(bodyRot.X, bodyRot.Y, bodyRot.Z, bodyRot.W);
        Body.Position = com;
        Body.Velocity = Jitter2.LinearMath.JVector.Zero;
        Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        ProbeWheels(com, rot, up, Vector3.Zero, Vector3.Zero);
        int contacts = 0;
        for (int i = 0; i < 4; i++)
        {
            if (wheels[i].InContact) contacts++;
            wheelStates[i] = wheels[i].Snapshot();
        }
        WheelsInContact = contacts;
        return true;
    }
}
