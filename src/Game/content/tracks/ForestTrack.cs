namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Pinewood Ring: a 2 km straight through the trees, a tight right-hand hairpin at its end, a rolling return
/// over a bare ridge (the drop-off) and a slow last corner onto the straight.
/// </summary>
public static class ForestTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Pinewood Ring",
        TrackEnvironment.Forest,
        [
            new(0, 0, 0, 12), new(670, 0, 2, 12), new(1340, 0, 4, 12), new(2010, 0, 3, 12), new(2100, 0, 3, 12),
            new(2140, 15, 3, 11), new(2155, 55, 4, 11), new(2140, 95, 4, 11), new(2100, 110, 5, 11), new(1950, 120, 6, 11),
            new(1750, 190, 8, 11), new(1550, 200, 10, 11), new(1380, 260, 12, 11), new(1200, 280, 13, 11), new(1000, 250, 13, 11),
            new(800, 280, 12, 11), new(640, 250, 10, 11), new(500, 180, 8, 11), new(380, 200, 6, 11), new(260, 150, 4, 11),
            new(120, 150, 2, 12), new(-20, 150, 1, 12), new(-73, 128, 0, 12), new(-95, 75, 0, 12), new(-73, 22, 0, 12),
            new(-20, 0, 0, 12),
        ],
        TrackPalette.Forest,
        SceneryDensity: 26f,
        DropOff: new IndexRange(13, 15),
        Seed: 101);
}
