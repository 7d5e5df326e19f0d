using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The scenery of one square patch of ground merged into a single mesh, in world coordinates, and the same scenery
/// in its cheap far-off version (<see cref="FarMesh"/>), drawn instead beyond the quality level's far distance.
/// </summary>
public sealed record SceneryTile(Vector2 Min, float Size, MeshData Mesh, int InstanceCount, MeshData FarMesh)
{
    /// <summary>Draws the tile under <paramref name="parent"/>: one renderer for each version, the renderer picking
    /// which shows by distance (the far one never casts shadows).</summary>
    public void AddRenderers(SceneObject parent, string name)
    {
        parent.CreateChild(name).AddComponent(new MeshRenderer { Mesh = Mesh, IsStatic = true, Band = DistanceBand.Near });
        parent.CreateChild(name + "Far").AddComponent(new MeshRenderer { Mesh = FarMesh, IsStatic = true, Band = DistanceBand.Far });
    }
}
