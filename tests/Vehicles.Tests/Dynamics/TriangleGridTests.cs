using System.Numerics;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Dynamics;

public class TriangleGridTests
{
    /// <summary>Two-sided ray–triangle distance, or null, worked out on its own for the comparison.</summary>
    static float? Hit(Vector3 o, Vector3 d, (Vector3 A, Vector3 B, Vector3 C) tri)
    {
        var n = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
        float den = Vector3.Dot(n, d);
        if (MathF.Abs(den) < 1e-9f) return null;
        float t = Vector3.Dot(n, tri.A - o) / den;
        if (t < 0) return null;
        var p = o + d * t;
        bool Side(Vector3 a, Vector3 b) => Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0;
        return Side(tri.A, tri.B) && Side(tri.B, tri.C) && Side(tri.C, tri.A) ? t : null;
    }

    [Fact]
    public void A_wheel_ray_finds_the_nearest_of_stacked_and_tilted_triangles_as_a_scan_of_them_all_does()
    {
        // A road of long triangles a little above a coarse, bumpy ground, with kerb-like slopes and a ramp crossing
        // both: every ray has several candidates in its cells, some above its reach, some below it.
        var rng = new Random(7);
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < 40; i++)
        {
            float z = i * 3f;
            tris.Add((new(-5, 0.3f, z), new(5, 0.3f, z), new(-5, 0.3f, z + 3)));
            tris.Add((new(5, 0.3f, z), new(5, 0.3f, z + 3), new(-5, 0.3f, z + 3)));
            tris.Add((new(5, 0.3f, z), new(7, 0.9f, z), new(5, 0.3f, z + 3)));
        }
        for (int i = 0; i < 30; i++)
        {
            var c = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 1.5f - 1.2f, rng.NextSingle() * 120);
            tris.Add((c + new Vector3(-9, 0, -9), c + new Vector3(9, rng.NextSingle(), -9), c + new Vector3(0, -rng.NextSingle(), 12)));
        }
        tris.Add((new(-6, 0f, 40), new(6, 0f, 40), new(0, 2.5f, 60)));
        var grid = new TriangleGrid(tris, []);

        int hits = 0;
        for (int r = 0; r < 3000; r++)
        {
            var origin = new Vector3(rng.NextSingle() * 24 - 12, rng.NextSingle() * 3f - 0.5f, rng.NextSingle() * 125 - 2);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -4f, rng.NextSingle() - 0.5f));
            float reach = 0.3f + rng.NextSingle() * 1.2f;
            float? best = null;
            foreach (var t in tris)
                if (Hit(origin, dir, t) is float d && d <= reach && (best == null || d < best)) best = d;

            bool found = grid.RayCast(origin, dir, reach, out float distance, out var normal);
            // Exactly at the reach or on a shared edge the two sums may round either way.
            if (best is float b && MathF.Abs(b - reach) < 1e-4f) continue;
            Assert.True(found == best.HasValue, $"ray {r} from {origin}: grid {found}, scan {best}");
            if (!found) continue;
            hits++;
            Assert.Equal(best!.Value, distance, 3);
            Assert.True(normal.Y > 0 && MathF.Abs(normal.Length() - 1) < 1e-4f, $"normal {normal}");
        }
        Assert.InRange(hits, 600, 2700);
    }
}
