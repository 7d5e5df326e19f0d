using System.Numerics;

namespace ApexDrive.Vehicles.Data;

/// <summary>
/// Everything the dynamics need to know about one car model. Positions are in the car's local frame
/// (right +X, up +Y, forward −Z), measured from the centre of the body box.
/// </summary>
public sealed record CarDesign
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; init; } = 1400f;

    /// <summary>Full extents of the body box in metres (width, height, length).</summary>
    public Vector3 BodySize { get; init; } = new(1.9f, 1.1f, 4.4f);

    /// <summary>Centre of mass relative to the body box centre; kept low for stability.</summary>
    public Vector3 CentreOfMassOffset { get; init; } = new(0f, -0.3f, 0f);

    /// <summary>Suspension mount points, front-left, front-right, rear-left, rear-right.</summary>
    public IReadOnlyList<Vector3> WheelPositions { get; init; } =
    [
        new(-0.8f, -0.15f, -1.35f), new(0.8f, -0.15f, -1.35f),
        new(-0.8f, -0.15f, 1.3f), new(0.8f, -0.15f, 1.3f),
    ];

    /// <summary>Wheel radius in metres.</summary>
    public float WheelRadius { get; init; } = 0.34f;

    /// <summary>Suspension travel from full extension to the bump stop, in metres.</summary>
    public float SuspensionRestLength { get; init; } = 0.3f;

    /// <summary>Spring rate per wheel in newtons per metre.</summary>
    public float SuspensionStiffness { get; init; } = 45000f;

    /// <summary>Damper rate per wheel in newton seconds per metre.</summary>
    public float SuspensionDamping { get; init; } = 4200f;

    /// <summary>Anti-roll bar rate per axle in newtons per metre of compression difference.</summary>
    public float AntiRollStiffness { get; init; } = 25000f;

    /// <summary>Full-throttle torque curve, in rising rpm order.</summary>
    public IReadOnlyList<TorquePoint> TorqueCurve { get; init; } =
        [new(1000, 380), new(3000, 520), new(5000, 600), new(6500, 560), new(7500, 480)];

    /// <summary>Idle engine speed.</summary>
    public float IdleRpm { get; init; } = 900f;

    /// <summary>Engine speed where the limiter cuts in.</summary>
    public float RedlineRpm { get; init; } = 7500f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public IReadOnlyList<float> GearRatios { get; init; } = [3.1f, 2.15f, 1.62f, 1.27f, 1.02f, 0.82f];

    /// <summary>Reverse gear ratio (positive).</summary>
    public float ReverseRatio { get; init; } = 3.2f;

    /// <summary>Final drive ratio; the game may change it at run time.</summary>
    public float FinalDriveRatio { get; init; } = 3.24f;

    /// <summary>Share of drive torque sent to the front axle (0 rear drive, 1 front drive).</summary>
    public float FrontDriveShare { get; init; }

    /// <summary>Brake torque per wheel at full pedal, newton metres.</summary>
    public float BrakeTorque { get; init; } = 3200f;

    /// <summary>Share of brake torque at the front axle.</summary>
    public float FrontBrakeShare { get; init; } = 0.62f;

    /// <summary>Handbrake torque per rear wheel, newton metres.</summary>
    public float HandbrakeTorque { get; init; } = 3500f;

    /// <summary>Steering lock at walking pace, in degrees.</summary>
    public float MaxSteerAngleLowSpeed { get; init; } = 34f;

    /// <summary>Steering lock at <see cref="SteerEaseSpeedKmh"/> and above, in degrees.</summary>
    public float MaxSteerAngleHighSpeed { get; init; } = 6f;

    /// <summary>Speed at which the steering lock has eased to its high-speed value.</summary>
    public float SteerEaseSpeedKmh { get; init; } = 220f;

    /// <summary>Aerodynamic drag: force in newtons per (metre per second) squared.</summary>
    public float DragCoefficient { get; init; } = 0.36f;

    /// <summary>Downforce in newtons per (metre per second) squared.</summary>
    public float DownforceCoefficient { get; init; } = 1.0f;

    /// <summary>Front tyre grip.</summary>
    public TyreGrip FrontGrip { get; init; } = new(1.15f, 1.2f);

    /// <summary>Rear tyre grip.</summary>
    public TyreGrip RearGrip { get; init; } = new(1.15f, 1.2f);

    /// <summary>Cuts throttle and brakes gently above this speed; zero for none.</summary>
    public float TopSpeedLimitKmh { get; init; }

    /// <summary>Steering lock in degrees at <paramref name="speedKmh"/>: wide at walking pace, easing toward the high-speed lock.</summary>
    public float SteerLockDegrees(float speedKmh)
    {
        float t = Math.Clamp(speedKmh / SteerEaseSpeedKmh, 0f, 1f);
        float ease = 1f - (1f - t) * (1f - t);
        return MaxSteerAngleLowSpeed + (MaxSteerAngleHighSpeed - MaxSteerAngleLowSpeed) * ease;
    }

    /// <summary>Distance between the front and rear axles.</summary>
    public float Wheelbase => MathF.Abs(WheelPositions[2].Z - WheelPositions[0].Z);
}
