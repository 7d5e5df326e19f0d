namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The open free-drive map: a figure-of-eight road over a wide snowfield, its two loops crossing at a crossroads in the
/// middle of the map, rock towers standing out on the plain as landmarks, no rails, so the car can leave the road
/// anywhere and roam the whole field up to the walls at its edge. Its layout still carries line and checkpoint
/// volumes; a free-drive scene leaves them out and uses only the spawn points and the fall volume.
/// </summary>
public static class FreeDriveMap
{
    /// <summary>The map.</summary>
    public static readonly TrackDefinition Definition = new TrackDefinition("Snowfield", TrackEnvironment.Snow,
        CourseSketch.Lay(
        [
            new(0f, 300f, 0f, 0f, 13f), new(0f, -450f, 0f, 150f, 13f), new(450f, -450f, 8f, 150f, 13f), new(450f, 0f, 0f, 150f, 13f),
            new(-450f, 0f, 0f, 150f, 13f), new(-450f, 450f, 6f, 150f, 13f), new(0f, 450f, 0f, 120f, 13f),
        ]).Points,
        TrackPalette.Snow, SceneryDensity: 12f, Seed: 505)
    {
        Fenced = false,
        Landmarks = true,
        TerrainMargin = 450f,
        HillHeight = 30f,
        FlatBand = 160f,
    };

    /// <summary>Builds the map's layout.</summary>
    public static TrackLayout Build() => TrackBuilder.Build(Definition);
}
