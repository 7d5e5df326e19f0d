/*
 * Builds primitive shapes by working out corner points and passing them to the flat-face methods
 * of MeshData, which give each face its own vertices and one normal from its winding. Cylinder and
 * Cone go through Frustum, and Plane through Heightmap. Each builder appends to the mesh passed as
 * into, or to a new one, and returns it, so several shapes can be gathered in one mesh. None calls
 * MarkChanged, so a caller adding to a mesh already uploaded or measured must do so.
 */
using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Visuals;

/// <summary>Procedural low-poly meshes with flat normals and vertex colours.</summary>
public static class Meshes
{
    /// <summary>A box of full extents <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public static MeshData Box(Vector3 size, Color color, Vector3 center = default, MeshData? into = null)
    {
        var m = into ?? new MeshData();
        var h = size / 2;
        // Maps a corner given as signs to a point: with size (2, 4, 6) and center at zero, P(-1,
        // 1, 1) is (-1, 2, 3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Corner order decides which way a face looks, because the normal is the cross product of
        // its first edges; reordering the arguments can turn a face inwards.
        m.AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // +Z
        m.AddFlatQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -Z
        m.AddFlatQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +X
        m.AddFlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -X
        m.AddFlatQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +Y
        m.AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -Y
        return m;
    }

    /// <summary>A cylinder along +Y from y=0 to <paramref name="height"/>.</summary>
    public static MeshData Cylinder(float radius, float height, int sides, Color color, MeshData? into = null) =>
        Frustum(radius, radius, height, sides, color, into);

    /// <summary>A cone along +Y from y=0 to <paramref name="height"/>.</summary>
    public static MeshData Cone(float radius, float height, int sides, Color color, MeshData? into = null) =>
        Frustum(radius, 0, height, sides, color, into);

    /// <summary>A truncated cone along +Y, capped at both ends.</summary>
    public static MeshData Frustum(float bottomRadius, float topRadius, float height, int sides, Color color, MeshData? into = null, Vector3 offset = default)
    {
        var m = into ?? new MeshData();
        for (int i = 0; i < sides; i++)
        {
            // Each slice spans 1/sides of a turn: with 4 sides, slice 1 runs from 90 to 180
            // degrees.
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = offset + d0 * bottomRadius; var b1 = offset + d1 * bottomRadius;
            var t0 = offset + d0 * topRadius + Axes.Up * height; var t1 = offset + d1 * topRadius + Axes.Up * height;
            // At a zero top radius t0 and t1 coincide, so one triangle closes the side and the top
            // cap is skipped; a quad would add a triangle without area.
            if (topRadius > 0) m.AddFlatQuad(b1, b0, t0, t1, color);
            else m.AddFlatTriangle(b1, b0, t0, color);
            var top = offset + Axes.Up * height;
            if (topRadius > 0) m.AddFlatTriangle(top, t1, t0, color);
            // The bottom cap runs b0 to b1, opposite to the top cap, so that it faces down.
            m.AddFlatTriangle(offset, b0, b1, color);
        }
        return m;
    }

    /// <summary>A low-poly sphere (latitude-longitude).</summary>
    public static MeshData Sphere(float radius, int rings, int segments, Color color, MeshData? into = null, Vector3 center = default)
    {
        var m = into ?? new MeshData();
        for (int r = 0; r < rings; r++)
        {
            // Latitude climbs from -90 degrees at ring 0 to +90 at the last ring's upper edge.
            float p0 = MathF.PI * r / rings - MathF.PI / 2, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float p, float a) => center + radius * new Vector3(MathF.Cos(p) * MathF.Cos(a), MathF.Sin(p), MathF.Cos(p) * MathF.Sin(a));
                var v00 = P(p0, a0); var v01 = P(p0, a1); var v10 = P(p1, a0); var v11 = P(p1, a1);
                // On the first ring v00 and v01 meet at the bottom pole, and on the last v10 and
                // v11 meet at the top one, so each drops its empty triangle. 4 rings of 6 segments
                // give 36 triangles; a single ring gives none.
                if (r > 0) m.AddFlatTriangle(v00, v10, v01, color);
                if (r < rings - 1) m.AddFlatTriangle(v01, v10, v11, color);
            }
        }
        return m;
    }

    /// <summary>A flat plane on y=0 of <paramref name="sizeX"/> by <paramref name="sizeZ"/>, split into cells.</summary>
    public static MeshData Plane(float sizeX, float sizeZ, int cells, Color color, MeshData? into = null) =>
        Heightmap(sizeX, sizeZ, cells, (_, _) => 0f, (_, _) => color, into);

    /// <summary>A grid of <paramref name="cells"/>² over x in ±sizeX/2, z in ±sizeZ/2 with heights and colours from functions.</summary>
    public static MeshData Heightmap(float sizeX, float sizeZ, int cells, Func<float, float, float> height, Func<float, float, Color> color, MeshData? into = null)
    {
        var m = into ?? new MeshData();
        float dx = sizeX / cells, dz = sizeZ / cells;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float x0 = -sizeX / 2 + i * dx, z0 = -sizeZ / 2 + j * dz, x1 = x0 + dx, z1 = z0 + dz;
                var a = new Vector3(x0, height(x0, z0), z0);
                var b = new Vector3(x0, height(x0, z1), z1);
                var c = new Vector3(x1, height(x1, z1), z1);
                var d = new Vector3(x1, height(x1, z0), z0);
                // Colour is sampled once at the cell's centre and shared by both triangles, while
                // heights are sampled at the corners.
                var col = color((x0 + x1) / 2, (z0 + z1) / 2);
                m.AddFlatTriangle(a, b, c, col);
                m.AddFlatTriangle(a, c, d, col);
            }
        return m;
    }

    /// <summary>A flat ribbon of <paramref name="width"/> along a path of points (y up), closed when asked.</summary>
    public static MeshData Ribbon(IReadOnlyList<Vector3> path, float width, Color color, bool closed, MeshData? into = null)
    {
        var m = into ?? new MeshData();
        int n = path.Count;
        // A closed path has one more segment, from the last point back to the first, which the
        // modulo below wraps to.
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var p0 = path[i]; var p1 = path[(i + 1) % n];
            // Neighbouring points must differ and no segment may run straight up or down, or
            // normalizing a zero vector yields NaN corners.
            var dir = Vector3.Normalize(p1 - p0);
            var right = Vector3.Normalize(Vector3.Cross(Axes.Up, dir)) * (width / 2);
            m.AddFlatQuad(p0 - right, p0 + right, p1 + right, p1 - right, color);
        }
        return m;
    }
}
