namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// A point-mass estimate of race pace round a lap: the fastest speed at every sample that corner grip, engine
/// pull and brakes allow. It sets the brake-zone speeds and estimates lap times.
/// </summary>
public sealed class SpeedProfile
{
    readonly float[] _speeds;

    /// <summary>Top speed of the model car, in m/s.</summary>
    public float TopSpeed { get; }

    /// <summary>Speed at each sample of the path, in m/s, for a car already on its flying lap.</summary>
    public IReadOnlyList<float> Speeds => _speeds;

    /// <summary>Seconds a car at this pace needs for one flying lap.</summary>
    public float LapSeconds { get; }

    /// <summary>Seconds from a standstill at the line round to it again, braking for the same corners.</summary>
    public float StandingLapSeconds { get; }

    /// <summary>Computes the profile for a car of the given grip (m/s² sideways), pull at rest and braking (m/s²) and top
    /// speed (m/s), driven never faster than <paramref name="speedCap"/> (m/s; none when 0): a driver who holds himself
    /// to a speed still has the car's whole pull below it.</summary>
    public SpeedProfile(TrackPath path, float lateralGrip = 11f, float launch = 7f, float braking = 10f, float topSpeed = 92f, float speedCap = 0f)
    {
        TopSpeed = topSpeed;
        float most = speedCap > 0 ? MathF.Min(speedCap, topSpeed) : topSpeed;
        int n = path.Count;
        var limit = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(path[i].Curvature);
            limit[i] = k > 1e-6f ? MathF.Min(most, MathF.Sqrt(lateralGrip / k)) : most;
        }

        float ds = path.Spacing;
        var v = (float[])limit.Clone();
        // Two turns of each pass so the wrap at the line settles.
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = pass % n, next = (i + 1) % n;
            float pull = launch * (1 - v[i] * v[i] / (topSpeed * topSpeed));
            v[next] = MathF.Min(v[next], MathF.Sqrt(v[i] * v[i] + 2 * MathF.Max(pull, 0) * ds));
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = (n - 1 - pass % n + n) % n, prev = (i - 1 + n) % n;
            v[prev] = MathF.Min(v[prev], MathF.Sqrt(v[i] * v[i] + 2 * braking * ds));
        }
        _speeds = v;

        float seconds = 0;
        for (int i = 0; i < n; i++) seconds += ds / MathF.Max(v[i], 1f);
        LapSeconds = seconds;

        // From rest the car pulls up to the flying pace and runs the rest of the lap at it; each step takes the time
        // its distance needs at the mean of the speeds at its ends.
        float standing = 0, speed = 0;
        for (int i = 0; i < n; i++)
        {
            float pull = launch * (1 - speed * speed / (topSpeed * topSpeed));
            float next = MathF.Min(v[(i + 1) % n], MathF.Sqrt(speed * speed + 2 * MathF.Max(pull, 0) * ds));
            standing += 2 * ds / MathF.Max(speed + next, 1f);
            speed = next;
        }
        StandingLapSeconds = standing;
    }

    /// <summary>Corner speed limit by grip alone at sample <paramref name="index"/>, in m/s.</summary>
    public static float CornerSpeed(float curvature, float lateralGrip, float topSpeed) =>
        MathF.Abs(curvature) > 1e-6f ? MathF.Min(topSpeed, MathF.Sqrt(lateralGrip / MathF.Abs(curvature))) : topSpeed;
}
