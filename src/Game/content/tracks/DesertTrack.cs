namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Mesa Loop: a 2 km run north across the flats, a fast right-hander and a hairpin round the mesa, then a
/// sweeping return along the mesa's edge, where one stretch runs unguarded above the gorge.
/// </summary>
public static class DesertTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Mesa Loop",
        TrackEnvironment.Desert,
        [
            new(0, 0, 0, 13), new(0, 670, 1, 13), new(0, 1340, 2, 13), new(0, 2010, 2, 13), new(0, 2100, 2, 13),
            new(-16, 2139, 2, 12), new(-55, 2155, 3, 12), new(-94, 2139, 3, 12), new(-110, 2100, 4, 12), new(-130, 1950, 5, 12),
            new(-220, 1780, 6, 12), new(-230, 1600, 7, 12), new(-300, 1420, 8, 12), new(-280, 1230, 8, 12), new(-250, 1030, 7, 12),
            new(-300, 830, 6, 12), new(-260, 650, 5, 12), new(-190, 520, 4, 12), new(-220, 400, 3, 12), new(-160, 250, 2, 12),
            new(-160, 120, 1, 12), new(-160, -20, 0, 13), new(-137, -77, 0, 13), new(-80, -100, 0, 13), new(-23, -77, 0, 13),
            new(0, -20, 0, 13),
        ],
        TrackPalette.Desert,
        SceneryDensity: 20f,
        DropOff: new IndexRange(13, 15),
        Seed: 202)
    {
        HillHeight = 28f,
    };
}
