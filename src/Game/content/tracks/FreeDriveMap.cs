namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The open free-drive map: the snow circuit's road laid across a wide snowfield with low rolling hills and no
/// rails, so the car can leave the road anywhere. Its layout still carries line and checkpoint volumes; a
/// free-drive scene leaves them out and uses only the spawn points and the fall volume.
/// </summary>
public static class FreeDriveMap
{
    /// <summary>The map.</summary>
    public static readonly TrackDefinition Definition = SnowTrack.Definition with
    {
        Name = "Snowfield",
        DropOff = null,
        SceneryDensity = 12f,
        Seed = 505,
        Fenced = false,
        TerrainMargin = 900f,
        HillHeight = 14f,
        FlatBand = 250f,
    };

    /// <summary>Builds the map's layout.</summary>
    public static TrackLayout Build() => TrackBuilder.Build(Definition);
}
