using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>The colours of a track's road and ground.</summary>
public sealed record TrackPalette(
    Color Asphalt,
    Color EdgeLine,
    Color Verge,
    Color KerbA,
    Color KerbB,
    Color GroundNear,
    Color GroundFar,
    Color Peak,
    Color Cliff)
{
    /// <summary>Grey asphalt, green grass and darker wooded hills.</summary>
    public static readonly TrackPalette Forest = new(
        new Color(0.22f, 0.23f, 0.25f), new Color(0.95f, 0.95f, 0.92f), new Color(0.45f, 0.40f, 0.30f),
        new Color(0.85f, 0.1f, 0.1f), Color.White,
        new Color(0.33f, 0.55f, 0.22f), new Color(0.20f, 0.40f, 0.16f), new Color(0.45f, 0.47f, 0.42f),
        new Color(0.40f, 0.34f, 0.28f));

    /// <summary>Sun-bleached asphalt on sand, with red-brown rock peaks.</summary>
    public static readonly TrackPalette Desert = new(
        new Color(0.30f, 0.29f, 0.28f), new Color(0.98f, 0.85f, 0.30f), new Color(0.80f, 0.66f, 0.45f),
        new Color(0.85f, 0.15f, 0.1f), Color.White,
        new Color(0.86f, 0.70f, 0.50f), new Color(0.80f, 0.58f, 0.40f), new Color(0.66f, 0.38f, 0.24f),
        new Color(0.60f, 0.33f, 0.21f));

    /// <summary>Dark asphalt between white snowfields and grey-blue rock.</summary>
    public static readonly TrackPalette Snow = new(
        new Color(0.18f, 0.19f, 0.21f), new Color(0.95f, 0.6f, 0.1f), new Color(0.78f, 0.80f, 0.84f),
        new Color(0.1f, 0.25f, 0.85f), Color.White,
        new Color(0.92f, 0.94f, 0.97f), new Color(0.85f, 0.88f, 0.93f), new Color(0.55f, 0.58f, 0.64f),
        new Color(0.45f, 0.47f, 0.52f));

    /// <summary>The palette that suits <paramref name="environment"/>.</summary>
    public static TrackPalette For(TrackEnvironment environment) => environment switch
    {
        TrackEnvironment.Desert => Desert,
        TrackEnvironment.Snow => Snow,
        _ => Forest,
    };
}
