using ApexDrive.Game.Content.Scenery;
using System.Numerics;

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
            Bounds = TerrainBuilder.Bounds(terrain.Field),
            Scenery = [.. scenery.Instances, .. landmarks.Instances],
            Landmarks = landmarks.Mesh,
            SceneryTiles = scenery.Tiles,
        };
    }

    /// <summary>How far before and after the drop-off the rail on its side runs, so the gap in it is seen coming, in metres.</summary>
    public const float DropOffApproach = 120f;

    /// <summary>
    /// The side of the road the drop-off falls away on (−1 left, +1 right): the outside of the lap, or the other side if
    /// the rest of the circuit runs close by outside; 0 when there is no drop-off.
    /// </summary>
    public static int DropSide(TrackDefinition definition, TrackPath path)
    {
        if (definition.DropOff is not { } range) return 0;
        var inside = path.Samples.Where(s => range.ContainsSegment(s.Segment)).ToList();
        if (inside.Count == 0) return 0;
        var mid = inside[inside.Count / 2];
        float Room(int side)
        {
            var probe = mid.Position + mid.Right * (side * (mid.Width / 2 + 80f));
            var near = path[path.Nearest(probe)].Position;
            return Vector2.Distance(new Vector2(probe.X, probe.Z), new Vector2(near.X, near.Z));
        }
        // The outside of the lap, unless another stretch of road runs close by there.
        float turning = 0;
        foreach (var s in path.Samples) turning += s.Curvature;
        int outside = turning > 0 ? -1 : 1;
        return Room(outside) >= 60f || Room(outside) >= Room(-outside) ? outside : -outside;
    }

    /// <summary>Whether sample <paramref name="sample"/> lies on the definition's drop-off stretch.</summary>
    public static bool IsDropOff(TrackDefinition definition, TrackSample sample) =>
        definition.DropOff is { } range && range.ContainsSegment(sample.Segment);
}
