using System.Numerics;

namespace ApexDrive.Vehicles.Data;

/// <summary>The few numbers that give a car its character; <see cref="Build"/> derives the full design.</summary>
/// <param name="Mass">Kilograms.</param>
/// <param name="PeakTorqueNm">Highest full-throttle torque.</param>
/// <param name="PeakPowerRpm">Engine speed of peak power.</param>
/// <param name="RedlineRpm">Limiter speed.</param>
/// <param name="Grip">Base tyre friction, applied to both axles (the rear a touch lower on rear-drive cars).</param>
/// <param name="FrontDriveShare">0 rear drive, about 0.4 four-wheel drive.</param>
/// <param name="Drag">Drag force per speed squared.</param>
/// <param name="Downforce">Downforce per speed squared.</param>
/// <param name="GearedTopSpeedKmh">Speed at the limiter in top gear with the standard final drive.</param>
/// <param name="RideFrequencyHz">Suspension natural frequency.</param>
/// <param name="Length">Body length in metres.</param>
public sealed record CarRecipe(
    float Mass,
    float PeakTorqueNm,
    float PeakPowerRpm,
    float RedlineRpm,
    float Grip,
    float FrontDriveShare,
    float Drag,
    float Downforce,
    float GearedTopSpeedKmh,
    float RideFrequencyHz = 1.9f,
    float Length = 4.4f)
{
    private const int GearCount = 6;
    private const float FirstGear = 3.1f;
    private const float StandardFinalDrive = 3.24f;
    private const float WheelRadius = 0.34f;

    /// <summary>Derives suspension, gearing, torque curve and brakes from the recipe.</summary>
    public CarDesign Build()
    {
        float quarter = Mass / 4f;
        float omega = 2f * MathF.PI * RideFrequencyHz;
        float stiffness = quarter * omega * omega;
        float damping = 2f * 0.55f * MathF.Sqrt(stiffness * quarter);

        float wheelRpmAtTop = GearedTopSpeedKmh / 3.6f / WheelRadius * 60f / (2f * MathF.PI);
        float topGear = RedlineRpm / (wheelRpmAtTop * StandardFinalDrive);
        var gears = new float[GearCount];
        for (int i = 0; i < GearCount; i++)
            gears[i] = FirstGear * MathF.Pow(topGear / FirstGear, i / (GearCount - 1f));

        float halfBase = Length * 0.3f;
        float rearGrip = FrontDriveShare < 0.2f ? Grip * 0.98f : Grip;

        return new CarDesign
        {
            Mass = Mass,
            BodySize = new Vector3(1.9f, 1.1f, Length),
            CentreOfMassOffset = new Vector3(0f, -0.32f, 0.05f),
            WheelPositions =
            [
                new(-0.8f, -0.15f, -halfBase), new(0.8f, -0.15f, -halfBase),
                new(-0.8f, -0.15f, halfBase), new(0.8f, -0.15f, halfBase),
            ],
            WheelRadius = WheelRadius,
            SuspensionStiffness = stiffness,
            SuspensionDamping = damping,
            AntiRollStiffness = stiffness * 0.6f,
            TorqueCurve =
            [
                new(1000f, PeakTorqueNm * 0.6f),
                new(PeakPowerRpm * 0.5f, PeakTorqueNm * 0.9f),
                new(PeakPowerRpm * 0.75f, PeakTorqueNm),
                new(PeakPowerRpm, PeakTorqueNm * 0.96f),
                new(RedlineRpm, PeakTorqueNm * 0.8f),
            ],
            RedlineRpm = RedlineRpm,
            GearRatios = gears,
            FinalDriveRatio = StandardFinalDrive,
            FrontDriveShare = FrontDriveShare,
            BrakeTorque = Mass * 2.3f,
            HandbrakeTorque = Mass * 2f,
            DragCoefficient = Drag,
            DownforceCoefficient = Downforce,
            FrontGrip = new TyreGrip(Grip, Grip * 1.05f),
            RearGrip = new TyreGrip(rearGrip, rearGrip * 1.05f),
        };
    }
}
