using ApexDrive.Game.Content.Scenery;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Turns a <see cref="TrackDefinition"/> into a <see cref="TrackLayout"/>. Pure geometry: the same definition gives the same layout.</summary>
public static class TrackBuilder
{
    /// <summary>Spacing of the centreline samples, in metres.</summary>
    public const float SampleSpacing = 2f;

    /// <summary>Builds the layout of <paramref name="definition"/>.</summary>
    public static TrackLayout Build(TrackDefinition definition)
    {
        var path = TrackPath.For(definition, SampleSpacing);
        var pace = new SpeedProfile(path);
        var collider = new ColliderMesh();
        var road = RoadBuilder.Build(definition, path, collider);
        var terrain = TerrainBuilder.Build(definition, path, collider);
        var scenery = SceneryPlacer.Place(definition, path, terrain.Field);
        var landmarks = LandmarkPlacer.Place(definition, path, terrain.Field);
        var waypoints = MarkerBuilder.Waypoints(path);
        int firstAhead = 0;
        float gridFront = MarkerBuilder.GridFrontDistance;
        while (firstAhead < waypoints.Count - 1 && MarkerBuilder.FirstWaypointPastLine + path.Length * firstAhead / waypoints.Count <= gridFront + 8f) firstAhead++;

        return new TrackLayout
        {
            Definition = definition,
            Path = path,
            Pace = pace,
            Look = EnvironmentLooks.For(definition.Environment),
            RoadMesh = road,
            TerrainChunks = terrain.Chunks,
            Terrain = terrain.Field,
            Collider = collider,
            FallVolume = MarkerBuilder.Fall(path, terrain.Field),
            Grid = MarkerBuilder.Grid(path),
            Line = MarkerBuilder.Line(path),
            Checkpoints = MarkerBuilder.Checkpoints(path),
            Waypoints = waypoints,
            OpponentStartWaypoint = firstAhead,
            BrakeZones = MarkerBuilder.BrakeZones(path, pace),
            RoadVolumes = MarkerBuilder.RoadVolumes(path),
            Fences = FenceBuilder.Build(definition, path),
            Scenery = [.. scenery.Instances, .. landmarks.Instances],
            Landmarks = landmarks.Mesh,
            SceneryTiles = scenery.Tiles,
        };
    }

    /// <summary>Whether sample <paramref name="sample"/> lies on the definition's drop-off stretch.</summary>
    public static bool IsDropOff(TrackDefinition definition, TrackSample sample) =>
        definition.DropOff is { } range && range.ContainsSegment(sample.Segment);
}
