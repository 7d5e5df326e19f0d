using ApexDrive.Platform.Visuals;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// The order meshes are drawn in, by their material's render queue: the world's opaque geometry (queues up to
/// <see cref="LastGeometryQueue"/>) first, front to back, then the sky, then every later queue in ascending order
/// (transparent ones back to front, opaque ones front to back and still writing depth), so a fence in queue 20005 is
/// drawn after all other geometry.
/// </summary>
internal static class DrawOrder
{
    /// <summary>The last queue drawn with the world's opaque geometry, before the sky.</summary>
    public const int LastGeometryQueue = 2500;

    /// <summary>Whether a material is drawn after the sky, in the queue-ordered pass.</summary>
    public static bool IsLate(Material material) => material.Transparent || material.RenderQueue > LastGeometryQueue;

    /// <summary>
    /// Sort key within a pass (ascending): the queue first; then nearest first for opaque meshes, farthest first for
    /// transparent ones, by distance to the mesh's box and to its centre respectively.
    /// </summary>
    public static double Key(Material material, float boxDistance, float centreDistance) =>
        material.RenderQueue * 1e7 + (material.Transparent ? -centreDistance : boxDistance);
}
