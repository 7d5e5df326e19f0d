using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Tests.Dynamics;

/// <summary>
/// A closed road ribbon built from control points: a long straight, a fast sweeper, a fast S and a tight hairpin.
/// </summary>
internal sealed class TestTrack
{
    public const float HalfWidth = 4f;
    private const float SampleSpacing = 2f;

    private TestTrack(List<Vector3> centreline)
    {
        Centreline = centreline;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        int n = centreline.Count;
        for (int i = 0; i < n; i++)
        {
            var dir = Vector3.Normalize(centreline[(i + 1) % n] - centreline[(i - 1 + n) % n]);
            var side = Vector3.Normalize(Vector3.Cross(dir, Axes.Up));
            vertices.Add(centreline[i] - side * HalfWidth);
            vertices.Add(centreline[i] + side * HalfWidth);
        }

        for (int i = 0; i < n; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * ((i + 1) % n), d = c + 1;
            indices.AddRange([a, b, c, b, d, c]);
        }

        Vertices = vertices;
        Indices = indices;
        Waypoints = centreline.Where((_, i) => i % 5 == 0).ToList();
    }

    /// <summary>Dense centreline, in driving order, closed.</summary>
    public IReadOnlyList<Vector3> Centreline { get; }

    /// <summary>Centreline points about 10 m apart, for the waypoint driver.</summary>
    public IReadOnlyList<Vector3> Waypoints { get; }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<int> Indices { get; }

    /// <summary>Start on the main straight, facing −Z along it.</summary>
    public Vector3 Start => new(0f, 0.9f, -10f);

    public float Length => Enumerable.Range(0, Centreline.Count)
        .Sum(i => Vector3.Distance(Centreline[i], Centreline[(i + 1) % Centreline.Count]));

    /// <summary>The loop used by the driving tests.</summary>
    public static TestTrack Loop()
    {
        const float r = 100f;
        var sEnd = new Vector2(160f + 2f * r * MathF.Cos(MathF.PI / 4f) - r, -420f + 2f * r * MathF.Sin(MathF.PI / 4f));
        var points = new List<Vector3>();
        Line(points, new(0, 10), new(0, -700));
        Arc(points, new(130, -700), 130, 180, 360);                 // fast sweeper onto the back straight
        Line(points, new(260, -700), new(260, -420));
        Arc(points, new(160, -420), r, 0, 45);                       // fast S...
        Arc(points, new(sEnd.X + r, sEnd.Y), r, 225, 180);           // ...and out of it
        Line(points, sEnd, new(sEnd.X, -120));
        Arc(points, new(sEnd.X - 40, -120), 40, 0, 90);              // medium right
        Line(points, new(sEnd.X - 40, -80), new(60, -80));
        Arc(points, new(60, -60), 20, 270, 180);                     // tight left
        Line(points, new(40, -60), new(40, 10));
        Arc(points, new(20, 10), 20, 0, 180);                        // hairpin back onto the straight
        return FromControlPoints(points);
    }

    /// <summary>Builds the ribbon through <paramref name="control"/> with a closed Catmull-Rom spline.</summary>
    public static TestTrack FromControlPoints(IReadOnlyList<Vector3> control)
    {
        var samples = new List<Vector3>();
        int n = control.Count;
        for (int i = 0; i < n; i++)
        {
            var p0 = control[(i - 1 + n) % n];
            var p1 = control[i];
            var p2 = control[(i + 1) % n];
            var p3 = control[(i + 2) % n];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / SampleSpacing));
            for (int s = 0; s < steps; s++)
                samples.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }

        return new TestTrack(samples);
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to the centreline.</summary>
    public float DistanceFromCentre(Vector3 p)
    {
        float best = float.MaxValue;
        int n = Centreline.Count;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < n; i++)
        {
            var a = new Vector2(Centreline[i].X, Centreline[i].Z);
            var b = new Vector2(Centreline[(i + 1) % n].X, Centreline[(i + 1) % n].Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }

        return best;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    // Control points stay about evenly spaced: an even spline needs that, or it loops between far-apart points.
    private const float ControlSpacing = 10f;

    private static void Line(List<Vector3> points, Vector2 from, Vector2 to)
    {
        int steps = Math.Max(1, (int)MathF.Round(Vector2.Distance(from, to) / ControlSpacing));
        for (int i = 0; i < steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            points.Add(new Vector3(p.X, 0f, p.Y));
        }
    }

    private static void Arc(List<Vector3> points, Vector2 centre, float radius, float fromDeg, float toDeg)
    {
        float length = radius * MathF.Abs(toDeg - fromDeg) * MathF.PI / 180f;
        int steps = Math.Max(2, (int)MathF.Round(length / ControlSpacing));
        for (int i = 0; i < steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            points.Add(new Vector3(centre.X + radius * MathF.Cos(a), 0f, centre.Y + radius * MathF.Sin(a)));
        }
    }
}
