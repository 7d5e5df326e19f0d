using ApexDrive.Game.Content.Scenery;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Everything a race map needs from its track, all derived from one <see cref="TrackPath"/>: drawn meshes,
/// the physics surface, trigger volumes with their tags' meaning, spawn points and the computer drivers' route.
/// </summary>
public sealed record TrackLayout
{
    /// <summary>The track this layout was built from.</summary>
    public required TrackDefinition Definition { get; init; }

    /// <summary>The centreline everything is placed on.</summary>
    public required TrackPath Path { get; init; }

    /// <summary>Race pace round the lap, used for the brake zones.</summary>
    public required SpeedProfile Pace { get; init; }

    /// <summary>Sky, fog and light of the track's environment.</summary>
    public required EnvironmentLook Look { get; init; }

    /// <summary>Asphalt, edge lines, verges, kerbs and the chequered band at the line.</summary>
    public required MeshData RoadMesh { get; init; }

    /// <summary>The ground, in chunks of a few hundred metres so they can be culled.</summary>
    public required IReadOnlyList<MeshData> TerrainChunks { get; init; }

    /// <summary>Ground heights, for placing anything else on the terrain.</summary>
    public required TerrainField Terrain { get; init; }

    /// <summary>The drivable surface of road, verges and nearby ground as one static triangle soup.</summary>
    public required ColliderMesh Collider { get; init; }

    /// <summary>Volume tagged "Fall" under the whole map.</summary>
    public required VolumeBox FallVolume { get; init; }

    /// <summary>Spawn points tagged "E1P", "E2P", "PS" and "E3P", front of the grid first, just past the line.</summary>
    public required IReadOnlyList<SpawnPoint> Grid { get; init; }

    /// <summary>Volume tagged "LC" across the start/finish line.</summary>
    public required VolumeBox Line { get; init; }

    /// <summary>Volumes tagged "CP", evenly spaced in lap order; the first lies after the grid.</summary>
    public required IReadOnlyList<VolumeBox> Checkpoints { get; init; }

    /// <summary>Centreline points about every 12 m in lap order; index 0 lies just past the line trigger.</summary>
    public required IReadOnlyList<Vector3> Waypoints { get; init; }

    /// <summary>The first waypoint ahead of the grid's front slot: where the opponents' route begins.</summary>
    public required int OpponentStartWaypoint { get; init; }

    /// <summary>Speed-limit zones for computer drivers, in lap order: a slow one before each hard bend, a free one after.</summary>
    public required IReadOnlyList<BrakeZone> BrakeZones { get; init; }

    /// <summary>Volumes tagged "Road" covering the road and its shoulders, in lap order.</summary>
    public required IReadOnlyList<VolumeBox> RoadVolumes { get; init; }

    /// <summary>Guard rails where the ground falls away beside the road (all round a walled circuit), with a gap at the drop-off stretch.</summary>
    public required FenceLayout Fences { get; init; }

    /// <summary>Walls round the edge of the ground, so that no car can leave the world.</summary>
    public required IReadOnlyList<VolumeBox> Bounds { get; init; }

    /// <summary>Every placed prop.</summary>
    public required IReadOnlyList<SceneryInstance> Scenery { get; init; }

    /// <summary>Landmarks seen from across the map (the desert's mesas), merged into one mesh drawn at every distance; empty elsewhere.</summary>
    public required MeshData Landmarks { get; init; }

    /// <summary>The props merged into one mesh per ground tile.</summary>
    public required IReadOnlyList<SceneryTile> SceneryTiles { get; init; }

    /// <summary>The spawn point with <paramref name="tag"/> ("PS", "E1P", "E2P" or "E3P").</summary>
    public SpawnPoint Spawn(string tag)
    {
        foreach (var s in Grid) if (s.Tag == tag) return s;
        throw new ArgumentException($"No spawn point tagged {tag}.", nameof(tag));
    }

    /// <summary>Triangles of every drawn mesh: road, ground, rails and props.</summary>
    public int DrawnTriangles =>
        RoadMesh.TriangleCount + TerrainChunks.Sum(c => c.TriangleCount) + Fences.Mesh.TriangleCount + SceneryTriangles + Landmarks.TriangleCount;

    /// <summary>Triangles of all props.</summary>
    public int SceneryTriangles => SceneryTiles.Sum(t => t.Mesh.TriangleCount);
}
