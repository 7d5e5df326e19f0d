namespace ApexDrive.Desktop.InputBackend;

/// <summary>Stick and trigger shaping.</summary>
public static class DeadZone
{
    /// <summary>Zero inside <paramref name="zone"/>, then rescaled so the stick still reaches ±1.</summary>
    public static float Apply(float value, float zone)
    {
        float a = MathF.Abs(value);
        if (a <= zone) return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (a - zone) / (1f - zone));
    }

    /// <summary>
    /// A trigger as 0 (released) to 1 (pulled). Drivers report either -1..1 or 0..1; once a value below -0.5 was seen
    /// the trigger is known to rest at -1.
    /// </summary>
    public static float Trigger(float raw, ref bool restsAtMinusOne, float zone)
    {
        if (raw < -0.5f) restsAtMinusOne = true;
        float v = restsAtMinusOne ? (raw + 1f) * 0.5f : MathF.Max(0f, raw);
        return v <= zone ? 0f : MathF.Min(1f, (v - zone) / (1f - zone));
    }
}
