namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Turns raw driver input into what the drivetrain and brakes act on.</summary>
internal static class ControlRules
{
    private const float ReverseEngageSpeed = 0.6f;
    private const float ReverseTopSpeedKmh = 38f;

    /// <summary>Resolved pedals: engine throttle, service brake and handbrake.</summary>
    public readonly record struct Pedals(float Throttle, float Brake, bool Handbrake);

    /// <summary>
    /// Applies the hold rule, the reverse selection and the top-speed limit. Holding the brake at a standstill
    /// selects reverse, after which the brake pedal drives backwards and the accelerator brakes.
    /// </summary>
    public static Pedals Resolve(DriveInput input, bool allowed, float forwardSpeed, float limitKmh, Drivetrain drivetrain)
    {
        if (!allowed)
        {
            drivetrain.SelectForward();
            return new Pedals(0f, 1f, false);
        }

        float throttle = input.Throttle;
        float brake = input.Brake;

        if (drivetrain.Gear < 0)
        {
            if (throttle > 0.05f && forwardSpeed > -ReverseEngageSpeed) drivetrain.SelectForward();
        }
        else if (brake > 0.05f && throttle < 0.05f && forwardSpeed < ReverseEngageSpeed && forwardSpeed > -ReverseEngageSpeed)
        {
            drivetrain.SelectReverse();
        }

        if (drivetrain.Gear < 0)
        {
            (throttle, brake) = (brake, throttle);
            float reverseKmh = -forwardSpeed * 3.6f;
            throttle = MathF.Min(throttle, Math.Clamp((ReverseTopSpeedKmh - reverseKmh) / 5f, 0f, 1f));
        }

        float speedKmh = MathF.Abs(forwardSpeed) * 3.6f;
        if (limitKmh > 0f)
        {
            throttle = MathF.Min(throttle, Math.Clamp((limitKmh - speedKmh) / 1.5f, 0f, 1f));
            if (speedKmh > limitKmh + 1f) brake = MathF.Max(brake, Math.Clamp((speedKmh - limitKmh) / 15f, 0f, 0.6f));
        }

        return new Pedals(throttle, brake, input.Handbrake);
    }
}
