namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Glacier Pass: a 2.5 km straight along the valley floor, a hairpin under the peaks, then a climbing, twisting
/// return along the glacier with an unguarded ledge and a fast kink back onto the straight.
/// </summary>
public static class SnowTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Glacier Pass",
        TrackEnvironment.Snow,
        [
            new(0, 0, 0, 12), new(-820, 0, -1, 12), new(-1640, 0, -2, 12), new(-2460, 0, -2, 12), new(-2550, 0, -2, 12),
            new(-2592, -18, -2, 11), new(-2610, -60, -1, 11), new(-2592, -102, 0, 11), new(-2550, -120, 1, 11), new(-2368, -152, 2, 11),
            new(-2161, -200, 4, 11), new(-1943, -206, 6, 11), new(-1724, -248, 8, 11), new(-1506, -242, 9, 11), new(-1263, -266, 9, 11),
            new(-1020, -248, 8, 11), new(-801, -218, 6, 11), new(-631, -248, 5, 11), new(-461, -218, 4, 11), new(-291, -176, 3, 11),
            new(-146, -170, 2, 12), new(20, -170, 1, 12), new(80, -145, 0, 12), new(105, -85, 0, 12), new(80, -25, 0, 12),
            new(20, 0, 0, 12),
        ],
        TrackPalette.Snow,
        SceneryDensity: 24f,
        DropOff: new IndexRange(13, 15),
        Seed: 303)
    {
        HillHeight = 80f,
    };
}
