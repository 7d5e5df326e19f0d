namespace ApexDrive.Vehicles.Dynamics;

/// <summary>A driving character laid over every car's own numbers.</summary>
/// <param name="Name">Short name for menus and logs.</param>
/// <param name="FrontGripScale">Multiplies front tyre grip.</param>
/// <param name="RearGripScale">Multiplies rear tyre grip.</param>
/// <param name="RearSlideGripScale">Rear grip left once the rear slides past the tyre's peak (lower holds a drift).</param>
/// <param name="SteerRateScale">How quickly the front wheels follow the steering input.</param>
/// <param name="StabilityAssist">Yaw correction toward the steered path, 0 off to 1 strong.</param>
/// <param name="CountersteerAssist">Share of the rear slide angle the front wheels steer into by themselves.</param>
/// <param name="DriftSteerBonus">Extra steering lock while sliding, in degrees.</param>
/// <param name="HandbrakeGripScale">Friction of locked rear tyres relative to their grip.</param>
/// <param name="TractionControl">How much drive force is held back so it never uses up the tyres' cornering grip, 0 to 1.</param>
/// <param name="SpinGuard">How firmly yaw is stopped once the car slides past <paramref name="MaxSlideAngleDeg"/>, 0 to 1.</param>
/// <param name="MaxSlideAngleDeg">Slide angle the car may reach before the spin guard acts.</param>
public sealed record BehaviourPreset(
    string Name,
    float FrontGripScale,
    float RearGripScale,
    float RearSlideGripScale,
    float SteerRateScale,
    float StabilityAssist,
    float CountersteerAssist,
    float DriftSteerBonus,
    float HandbrakeGripScale,
    float TractionControl,
    float SpinGuard,
    float MaxSlideAngleDeg)
{
    /// <summary>Comfort: soft, forgiving, strong assists.</summary>
    public const int Comfort = 0;

    /// <summary>Sport: sharp steering, light assists.</summary>
    public const int Sport = 1;

    /// <summary>Drift: loose rear, slides easy to hold and catch.</summary>
    public const int Drift = 2;

    /// <summary>Grip: planted, most lateral grip.</summary>
    public const int Grip = 3;

    /// <summary>Standard: the preset for every kind of play that is not drifting.</summary>
    public const int Standard = 4;

    private static readonly BehaviourPreset[] Table =
    [
        new("Comfort", 1.0f, 1.15f, 0.95f, 0.8f, 0.8f, 0.0f, 0f, 0.7f, 1f, 1f, 15f),
        new("Sport", 1.05f, 1.1f, 0.9f, 1.2f, 0.35f, 0.0f, 0f, 0.75f, 0.6f, 0.6f, 25f),
        new("Drift", 1.05f, 0.8f, 0.75f, 1.3f, 0.0f, 0.5f, 14f, 0.55f, 0f, 0.8f, 38f),
        new("Grip", 1.15f, 1.25f, 0.95f, 1.1f, 0.5f, 0.0f, 0f, 0.8f, 1f, 0.8f, 18f),
        new("Standard", 1.05f, 1.15f, 0.9f, 1.1f, 0.55f, 0.1f, 4f, 0.7f, 0.9f, 0.8f, 22f),
    ];

    /// <summary>Number of presets; valid indices are 0 to Count − 1.</summary>
    public static int Count => Table.Length;

    /// <summary>The preset at <paramref name="index"/>, clamped into the table.</summary>
    public static BehaviourPreset ByIndex(int index) => Table[Math.Clamp(index, 0, Table.Length - 1)];
}
