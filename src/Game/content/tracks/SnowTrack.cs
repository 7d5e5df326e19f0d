namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Glacier Pass: a 2 km straight along the valley floor, a hairpin under the peaks, then a climbing, twisting
/// return along the glacier with an unguarded ledge and a fast kink back onto the straight.
/// </summary>
public static class SnowTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Glacier Pass",
        TrackEnvironment.Snow,
        [
            new(0, 0, 0, 12), new(-670, 0, -1, 12), new(-1340, 0, -2, 12), new(-2010, 0, -2, 12), new(-2100, 0, -2, 12),
            new(-2142, -18, -2, 11), new(-2160, -60, -1, 11), new(-2142, -102, 0, 11), new(-2100, -120, 1, 11), new(-1950, -140, 2, 11),
            new(-1780, -220, 4, 11), new(-1600, -230, 6, 11), new(-1420, -300, 8, 11), new(-1240, -290, 9, 11), new(-1040, -330, 9, 11),
            new(-840, -300, 8, 11), new(-660, -250, 6, 11), new(-520, -300, 5, 11), new(-380, -250, 4, 11), new(-240, -180, 3, 11),
            new(-120, -170, 2, 12), new(20, -170, 1, 12), new(80, -145, 0, 12), new(105, -85, 0, 12), new(80, -25, 0, 12),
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
