using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// Static triangles (a track's road and ground) bucketed in a flat grid over the ground plane, for the wheels'
/// short downward rays: a few triangle tests per ray instead of a walk of the physics world's tree.
/// </summary>
public sealed class TriangleGrid
{
    private readonly Vector3[] a, e1, e2, normal;
    private const float ExtentMargin = 1e-3f;
    private readonly int[] cellStart, cellItems;
    // Each triangle's extent on the ground plane and its height range, a hair wider: a ray whose own extent misses
    // them cannot hit it. (Under a road lies the ground, most of it lower than a wheel's ray reaches.)
    private readonly Vector4[] extent;
    private readonly Vector2[] heights;
    private readonly float minX, minZ, cell;
    private readonly int columns, rows;
    private readonly HashSet<RigidBody> covered;

    /// <summary>Buckets <paramref name="triangles"/> (three world-space corners each) into cells of <paramref name="cellSize"/> metres.</summary>
    public TriangleGrid(IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C)> triangles, IEnumerable<RigidBody> coveredBodies, float cellSize = 4f)
    {
        covered = new HashSet<RigidBody>(coveredBodies);
        cell = cellSize;
        int n = triangles.Count;
        a = new Vector3[n]; e1 = new Vector3[n]; e2 = new Vector3[n]; normal = new Vector3[n];
        extent = new Vector4[n];
        heights = new Vector2[n];
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var (p, q, r) = triangles[i];
            a[i] = p; e1[i] = q - p; e2[i] = r - p;
            var nn = Vector3.Cross(e1[i], e2[i]);
            if (nn.Y < 0) nn = -nn;
            normal[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Axes.Up;
            extent[i] = new Vector4(MathF.Min(p.X, MathF.Min(q.X, r.X)) - ExtentMargin, MathF.Min(p.Z, MathF.Min(q.Z, r.Z)) - ExtentMargin,
                MathF.Max(p.X, MathF.Max(q.X, r.X)) + ExtentMargin, MathF.Max(p.Z, MathF.Max(q.Z, r.Z)) + ExtentMargin);
            heights[i] = new Vector2(MathF.Min(p.Y, MathF.Min(q.Y, r.Y)) - ExtentMargin, MathF.Max(p.Y, MathF.Max(q.Y, r.Y)) + ExtentMargin);
            x0 = MathF.Min(x0, MathF.Min(p.X, MathF.Min(q.X, r.X))); x1 = MathF.Max(x1, MathF.Max(p.X, MathF.Max(q.X, r.X)));
            z0 = MathF.Min(z0, MathF.Min(p.Z, MathF.Min(q.Z, r.Z))); z1 = MathF.Max(z1, MathF.Max(p.Z, MathF.Max(q.Z, r.Z)));
        }
        if (n == 0) { x0 = z0 = 0; x1 = z1 = 1; }
        minX = x0; minZ = z0;
        columns = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell) + 1);
        rows = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell) + 1);
        // A big ground triangle lies in dozens of cells: the cells are counted, then filled, in two plain passes.
        var counts = new int[columns * rows + 1];
        for (int t = 0; t < n; t++)
        {
            var (cx0, cx1, cz0, cz1) = CellsOf(triangles[t]);
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                    counts[cz * columns + cx + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        cellStart = counts;
        cellItems = new int[counts[^1]];
        var fill = counts[..^1];
        for (int t = 0; t < n; t++)
        {
            var (cx0, cx1, cz0, cz1) = CellsOf(triangles[t]);
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                    cellItems[fill[cz * columns + cx]++] = t;
        }
    }

    /// <summary>Number of triangles.</summary>
    public int Count => a.Length;

    /// <summary>True when the grid stands in for <paramref name="body"/>'s shapes.</summary>
    public bool Covers(RigidBody body) => covered.Contains(body);

    private (int X0, int X1, int Z0, int Z1) CellsOf((Vector3 A, Vector3 B, Vector3 C) triangle)
    {
        var (p, q, r) = triangle;
        return (Column(MathF.Min(p.X, MathF.Min(q.X, r.X))), Column(MathF.Max(p.X, MathF.Max(q.X, r.X))),
            Row(MathF.Min(p.Z, MathF.Min(q.Z, r.Z))), Row(MathF.Max(p.Z, MathF.Max(q.Z, r.Z))));
    }

    private int Column(float x) => Math.Clamp((int)((x - minX) / cell), 0, columns - 1);
    private int Row(float z) => Math.Clamp((int)((z - minZ) / cell), 0, rows - 1);

    /// <summary>Nearest hit of the ray within <paramref name="maxDistance"/>; <paramref name="direction"/> is unit length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 hitNormal)
    {
        distance = maxDistance;
        hitNormal = Axes.Up;
        bool found = false;
        // The ray's end one coordinate at a time: a vector just handed in in registers and read back whole from the
        // stack stalls the processor, and every wheel of every car asks twice a step.
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        float ex = ox + direction.X * maxDistance, ey = oy + direction.Y * maxDistance, ez = oz + direction.Z * maxDistance;
        float rx0 = MathF.Min(ox, ex), rx1 = MathF.Max(ox, ex);
        float rz0 = MathF.Min(oz, ez), rz1 = MathF.Max(oz, ez);
        float ry0 = MathF.Min(oy, ey), ry1 = MathF.Max(oy, ey);
        int cx0 = Column(rx0), cx1 = Column(rx1);
        int cz0 = Row(rz0), cz1 = Row(rz1);
        if (ox < minX - cell && ex < minX - cell) return false;
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cz * columns + cx;
                for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    int t = cellItems[k];
                    var box = extent[t];
                    if (rx1 < box.X || rx0 > box.Z || rz1 < box.Y || rz0 > box.W) continue;
                    var height = heights[t];
                    if (ry1 < height.X || ry0 > height.Y) continue;
                    if (Intersect(origin, direction, t, out float d) && d < distance)
                    {
                        distance = d;
                        hitNormal = normal[t];
                        found = true;
                    }
                }
            }
        return found;
    }

    // Two-sided ray–triangle test.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Intersect(Vector3 o, Vector3 d, int t, out float distance)
    {
        distance = 0f;
        var p = Vector3.Cross(d, e2[t]);
        float det = Vector3.Dot(e1[t], p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a[t];
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1[t]);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        distance = Vector3.Dot(e2[t], q) * inv;
        return distance >= 0f;
    }
}
