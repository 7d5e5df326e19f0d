using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>The look of each environment.</summary>
public static class EnvironmentLooks
{
    /// <summary>Clear blue sky, a little haze among the trees, warm late-morning sun.</summary>
    public static readonly EnvironmentLook Forest = new(
        new Color(0.25f, 0.50f, 0.85f), new Color(0.70f, 0.82f, 0.92f), new Color(0.68f, 0.78f, 0.85f), 0.0012f,
        Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.35f)), new Color(1f, 0.95f, 0.85f), new Color(0.35f, 0.40f, 0.45f));

    /// <summary>Pale hot sky, thin dusty haze, a high white sun.</summary>
    public static readonly EnvironmentLook Desert = new(
        new Color(0.35f, 0.60f, 0.90f), new Color(0.93f, 0.86f, 0.72f), new Color(0.90f, 0.82f, 0.66f), 0.0008f,
        Vector3.Normalize(new Vector3(0.3f, -0.9f, 0.2f)), new Color(1f, 0.97f, 0.9f), new Color(0.45f, 0.42f, 0.38f));

    /// <summary>Grey-blue overcast, thick cold fog, low pale sun.</summary>
    public static readonly EnvironmentLook Snow = new(
        new Color(0.55f, 0.65f, 0.78f), new Color(0.85f, 0.88f, 0.92f), new Color(0.86f, 0.89f, 0.93f), 0.0020f,
        Vector3.Normalize(new Vector3(0.5f, -0.55f, -0.4f)), new Color(0.92f, 0.94f, 1f), new Color(0.50f, 0.54f, 0.60f));

    /// <summary>The look that suits <paramref name="environment"/>.</summary>
    public static EnvironmentLook For(TrackEnvironment environment) => environment switch
    {
        TrackEnvironment.Desert => Desert,
        TrackEnvironment.Snow => Snow,
        _ => Forest,
    };
}
