using ApexDrive.Platform.Visuals;
using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>Flat-shaded primitives whose faces are turned away from a given centre, so convex parts face outwards.</summary>
internal static class MeshShapes
{
    public static void Triangle(MeshData mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 centre, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3 - centre) < 0) (b, c) = (c, b);
        mesh.AddFlatTriangle(a, b, c, color);
    }

    public static void Quad(MeshData mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c + d) / 4 - centre) < 0) mesh.AddFlatQuad(a, d, c, b, color);
        else mesh.AddFlatQuad(a, b, c, d, color);
    }

    /// <summary>
    /// A frustum of <paramref name="sides"/> sides standing on <paramref name="baseCentre"/>; a top radius of 0 makes
    /// a cone. Bottom caps are left out: nobody sees them.
    /// </summary>
    public static void Frustum(MeshData mesh, Vector3 baseCentre, float bottom, float top, float height, int sides, Color color, float turn = 0, bool cap = true)
    {
        var centre = baseCentre + new Vector3(0, height / 2, 0);
        var apex = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + MathF.Tau * i / sides, a1 = turn + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCentre + d0 * bottom; var b1 = baseCentre + d1 * bottom;
            if (top <= 0)
            {
                Triangle(mesh, b0, b1, apex, centre, color);
                continue;
            }
            var t0 = apex + d0 * top; var t1 = apex + d1 * top;
            Quad(mesh, b0, b1, t1, t0, centre, color);
            if (cap) Triangle(mesh, apex, t0, t1, apex - new Vector3(0, 1, 0), color);
        }
    }

    /// <summary>
    /// A lumpy ball: an octahedron with each face split into four, corners pushed in and out by a seeded
    /// amount, scaled by <paramref name="size"/>. The lower half reaches down only <paramref name="below"/> times the
    /// upper half's height, so a lump set on the ground does not bury most of its triangles.
    /// </summary>
    public static void Lump(MeshData mesh, Vector3 centre, Vector3 size, float roughness, int seed, Func<Vector3, Color> colorOf, float below = 1f)
    {
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];
        var jitter = new Dictionary<Vector3, Vector3>();
        Vector3 Place(Vector3 unit)
        {
            unit = Vector3.Normalize(unit);
            if (!jitter.TryGetValue(unit, out var p))
            {
                float r = ApexDrive.Game.Content.Tracks.ValueNoise.Hash(
                    (int)MathF.Round(unit.X * 100) + 257 * (int)MathF.Round(unit.Z * 100), (int)MathF.Round(unit.Y * 100), seed);
                float k = 1 + roughness * (r - 0.5f) * 2;
                var scale = unit.Y < 0 ? size with { Y = size.Y * below } : size;
                p = centre + unit * k * scale;
                jitter[unit] = p;
            }
            return p;
        }
        for (int half = 0; half < 2; half++)
        {
            var pole = half == 0 ? Axes.Up : -Axes.Up;
            for (int i = 0; i < 4; i++)
            {
                var a = axes[i]; var b = axes[(i + 1) % 4];
                var ab = a + b; var ap = a + pole; var bp = b + pole;
                Vector3[][] faces = [[a, ab, ap], [ab, b, bp], [ap, bp, pole], [ab, bp, ap]];
                foreach (var f in faces)
                {
                    var pa = Place(f[0]); var pb = Place(f[1]); var pc = Place(f[2]);
                    Triangle(mesh, pa, pb, pc, centre, colorOf((pa + pb + pc) / 3 - centre));
                }
            }
        }
    }

    /// <summary>
    /// An octahedron of eight faces scaled by <paramref name="size"/>, its lower half reaching down only
    /// <paramref name="below"/> times the upper half's height: the far-off stand-in of a <see cref="Lump"/>.
    /// </summary>
    public static void Diamond(MeshData mesh, Vector3 centre, Vector3 size, Color top, Color bottom, float below = 1f)
    {
        var up = centre + new Vector3(0, size.Y, 0);
        var down = centre - new Vector3(0, size.Y * below, 0);
        for (int i = 0; i < 4; i++)
        {
            float a0 = MathF.Tau * i / 4, a1 = MathF.Tau * (i + 1) / 4;
            var p0 = centre + new Vector3(MathF.Cos(a0) * size.X, 0, MathF.Sin(a0) * size.Z);
            var p1 = centre + new Vector3(MathF.Cos(a1) * size.X, 0, MathF.Sin(a1) * size.Z);
            Triangle(mesh, p0, p1, up, centre, top);
            Triangle(mesh, p0, p1, down, centre, bottom);
        }
    }

    /// <summary>
    /// An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, without its bottom face; the low-x or
    /// high-x end is left out too when it sits inside another part.
    /// </summary>
    public static void Box(MeshData mesh, Vector3 min, Vector3 max, Color color, bool lowX = true, bool highX = true)
    {
        var c = (min + max) / 2;
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(mesh, P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0), c, color);
        Quad(mesh, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), c, color);
        if (lowX) Quad(mesh, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), c, color * 0.9f);
        if (highX) Quad(mesh, P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), c, color * 0.9f);
        Quad(mesh, P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), c, color * 1.1f);
    }
}
