using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The scenery of one square patch of ground merged into a single mesh, in world coordinates, and the same scenery
/// in its cheap far-off version (<see cref="FarMesh"/>), drawn instead beyond the quality level's far distance. Each
/// mesh is merged the first time it is asked for: a game without a window never draws it, and never merges it.
/// </summary>
public sealed class SceneryTile(Vector2 min, float size, int instanceCount, Func<MeshData> near, Func<MeshData> far)
{
    readonly Lazy<MeshData> mesh = new(near), farMesh = new(far);

    /// <summary>The patch's corner with the least X and Z, on the ground plane.</summary>
    public Vector2 Min => min;

    /// <summary>The patch's side, in metres.</summary>
    public float Size => size;

    /// <summary>Props on the patch.</summary>
    public int InstanceCount => instanceCount;

    public MeshData Mesh => mesh.Value;

    public MeshData FarMesh => farMesh.Value;

    /// <summary>Draws the tile under <paramref name="parent"/>: one renderer for each version, the renderer picking
    /// which shows by distance (the far one never casts shadows).</summary>
    public void AddRenderers(SceneObject parent, string name)
    {
        parent.CreateChild(name).AddComponent(new MeshRenderer { Mesh = Mesh, IsStatic = true, Band = DistanceBand.Near });
        parent.CreateChild(name + "Far").AddComponent(new MeshRenderer { Mesh = FarMesh, IsStatic = true, Band = DistanceBand.Far });
    }
}
