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
    /// Sort key within a pass (ascending): the queue first; then nearest centre first for opaque meshes, farthest centre
    /// first for transparent ones. By the centre a car or a tree standing on the big ground cell the camera is over
    /// comes before the cell and hides its pixels from it, where the distance to the cell's box (none, the camera
    /// being over it) drew the cell first and every pixel of the car twice.
    /// </summary>
    public static double Key(Material material, float centreDistance) =>
        material.RenderQueue * 1e7 + (material.Transparent ? -centreDistance : centreDistance);
}
