using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>The guard rails along both road edges: where the posts stand, the drawn mesh and the wall colliders.</summary>
public sealed record FenceLayout(
    IReadOnlyList<FenceRun> Runs,
    IReadOnlyList<Vector3> Posts,
    MeshData Mesh,
    IReadOnlyList<VolumeBox> Colliders);
