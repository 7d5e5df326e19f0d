using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>The look of each environment.</summary>
public static class EnvironmentLooks
{
    /// <summary>Clear blue sky, a little haze among the trees, warm late-morning sun.</summary>
    public static readonly EnvironmentLook Forest = new(
        new Color(0.25f, 0.50f, 0.85f), new Color(0.70f, 0.82f, 0.92f), new Color(0.68f, 0.78f, 0.85f), 60f, 1140f, 0.05f,
        Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.35f)), new Color(1f, 0.95f, 0.85f), new Color(0.35f, 0.40f, 0.45f));

    /// <summary>Deep blue overhead over a wide band of hot, dusty haze at the horizon; a high white sun.</summary>
    public static readonly EnvironmentLook Desert = new(
        new Color(0.24f, 0.50f, 0.88f), new Color(0.86f, 0.86f, 0.82f), new Color(0.93f, 0.80f, 0.62f), 90f, 950f, 0.16f,
        Vector3.Normalize(new Vector3(0.3f, -0.9f, 0.2f)), new Color(1f, 0.95f, 0.86f), new Color(0.46f, 0.40f, 0.34f));

    /// <summary>Grey-blue overcast, cold fog that swallows the far slopes, a low pale sun.</summary>
    public static readonly EnvironmentLook Snow = new(
        new Color(0.50f, 0.59f, 0.72f), new Color(0.80f, 0.84f, 0.90f), new Color(0.82f, 0.86f, 0.91f), 30f, 520f, 0.3f,
        Vector3.Normalize(new Vector3(0.5f, -0.55f, -0.4f)), new Color(0.90f, 0.93f, 1f), new Color(0.52f, 0.56f, 0.63f));

    /// <summary>The look that suits <paramref name="environment"/>.</summary>
    public static EnvironmentLook For(TrackEnvironment environment) => environment switch
    {
        TrackEnvironment.Desert => Desert,
        TrackEnvironment.Snow => Snow,
        _ => Forest,
    };
}
