namespace ApexDrive.Game.Tests.Tracks;

/// <summary>
/// Hard brakings in a run of speeds: a drop of 50 km/h or more from a peak, ended once the speed has come back 5 km/h
/// from its lowest. Used on the model's pace round a lap and on the speeds of a real lap, frame by frame.
/// </summary>
public static class HardBrakings
{
    const float Drop = 50f / 3.6f, Recover = 5f / 3.6f;

    /// <summary>The hard brakings in <paramref name="speeds"/> (m/s). Round a lap (<paramref name="lap"/>) the count
    /// starts at the fastest point and wraps; otherwise it runs from the first speed to the last.</summary>
    public static int Count(IReadOnlyList<float> speeds, bool lap)
    {
        if (speeds.Count == 0) return 0;
        int start = 0;
        if (lap) for (int i = 1; i < speeds.Count; i++) if (speeds[i] > speeds[start]) start = i;
        int count = 0;
        bool falling = false;
        float peak = speeds[start], valley = peak;
        for (int k = 1; k < speeds.Count + (lap ? 1 : 0); k++)
        {
            float v = speeds[(start + k) % speeds.Count];
            if (!falling)
            {
                peak = MathF.Max(peak, v);
                if (v < peak - Drop) { falling = true; valley = v; count++; }
            }
            else
            {
                valley = MathF.Min(valley, v);
                if (v > valley + Recover) { falling = false; peak = v; }
            }
        }
        return count;
    }
}
