namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Mesa Loop: a 2.5 km run north across the flats, a fast right-hander and a hairpin round the mesa, then a
/// sweeping return along the mesa's edge, where one stretch runs unguarded above the gorge.
/// </summary>
public static class DesertTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Mesa Loop",
        TrackEnvironment.Desert,
        [
            new(0, 0, 0, 13), new(0, 820, 1, 13), new(0, 1640, 2, 13), new(0, 2460, 2, 13), new(0, 2550, 2, 13),
            new(-16, 2589, 2, 12), new(-55, 2605, 3, 12), new(-94, 2589, 3, 12), new(-110, 2550, 4, 12), new(-142, 2368, 5, 12),
            new(-196, 2161, 6, 12), new(-202, 1943, 7, 12), new(-244, 1724, 8, 12), new(-232, 1494, 8, 12), new(-214, 1251, 7, 12),
            new(-244, 1008, 6, 12), new(-220, 789, 5, 12), new(-178, 631, 4, 12), new(-196, 486, 3, 12), new(-160, 304, 2, 12),
            new(-160, 146, 1, 12), new(-160, -20, 0, 13), new(-137, -77, 0, 13), new(-80, -100, 0, 13), new(-23, -77, 0, 13),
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
