namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Shape of the tyre's force curves.</summary>
internal static class TyreModel
{
    /// <summary>Slip angle where lateral force peaks, radians.</summary>
    public const float PeakSlipAngle = 0.14f;

    /// <summary>Share of the peak force left deep in a slide.</summary>
    private const float SlideFraction = 0.72f;

    /// <summary>How strongly grip falls as load rises above the static load.</summary>
    private const float LoadSensitivity = 0.18f;

    /// <summary>Lateral force as a share of the peak for a slip angle magnitude.</summary>
    /// <param name="slip">Slip angle magnitude in radians.</param>
    /// <param name="slideFraction">Share of peak left deep in the slide, already scaled by the caller.</param>
    public static float LateralCurve(float slip, float slideFraction = SlideFraction)
    {
        float x = slip / PeakSlipAngle;
        if (x <= 1f) return x * (2f - x);

        // Past the peak the force eases down to the sliding level over a few peak widths.
        float t = MathF.Min((x - 1f) / 3f, 1f);
        float ease = t * t * (3f - 2f * t);
        return 1f + (slideFraction - 1f) * ease;
    }

    /// <summary>Friction coefficient scale for a tyre carrying <paramref name="load"/> against its static load.</summary>
    public static float LoadFactor(float load, float staticLoad)
    {
        float ratio = load / MathF.Max(staticLoad, 1f);
        return Math.Clamp(1f - LoadSensitivity * (ratio - 1f), 0.7f, 1.12f);
    }

    /// <summary>The default sliding share, before a preset changes it.</summary>
    public static float DefaultSlideFraction => SlideFraction;
}
