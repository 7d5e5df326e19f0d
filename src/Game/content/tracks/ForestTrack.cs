namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Pinewood Ring: a 2.5 km straight through the trees, a tight right-hand hairpin at its end, a rolling return
/// over a bare ridge (the drop-off) and a slow last corner onto the straight.
/// </summary>
public static class ForestTrack
{
    /// <summary>The circuit.</summary>
    public static readonly TrackDefinition Definition = new(
        "Pinewood Ring",
        TrackEnvironment.Forest,
        [
            new(0, 0, 0, 12), new(820, 0, 2, 12), new(1640, 0, 4, 12), new(2460, 0, 3, 12), new(2550, 0, 3, 12),
            new(2590, 15, 3, 11), new(2605, 55, 4, 11), new(2590, 95, 4, 11), new(2550, 110, 5, 11), new(2368, 132, 6, 11),
            new(2125, 174, 8, 11), new(1882, 180, 10, 11), new(1676, 216, 12, 11), new(1457, 228, 13, 11), new(1214, 210, 13, 11),
            new(971, 228, 12, 11), new(777, 210, 10, 11), new(607, 168, 8, 11), new(461, 180, 6, 11), new(316, 150, 4, 11),
            new(146, 150, 2, 12), new(-20, 150, 1, 12), new(-73, 128, 0, 12), new(-95, 75, 0, 12), new(-73, 22, 0, 12),
            new(-20, 0, 0, 12),
        ],
        TrackPalette.Forest,
        SceneryDensity: 26f,
        DropOff: new IndexRange(13, 15),
        Seed: 101);
}
