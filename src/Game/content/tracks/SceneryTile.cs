using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The scenery of one square patch of ground merged into a single mesh, in world coordinates, and the same scenery
/// in its cheap far-off version (<see cref="FarMesh"/>), drawn instead beyond the quality level's far distance.
/// </summary>
public sealed record SceneryTile(Vector2 Min, float Size, MeshData Mesh, int InstanceCount, MeshData FarMesh);
