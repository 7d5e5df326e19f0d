namespace ApexDrive.Game.Content.Tracks;

/// <summary>One corner of a circuit's sketch: where the two straights meeting there would cross, the road's height and
/// width there, and the radius the bend is rounded to (0 leaves a point the road runs straight through).</summary>
public readonly record struct Corner(float X, float Z, float Y, float Radius, float Width = 12f);

/// <summary>
/// Lays a circuit out the way a course designer draws one: a closed polygon of corners in lap order, each rounded to
/// its own radius, the road rising or falling on an even grade from one corner's apex to the next. Corner 0 is the
/// start/finish line and should sit on a straight (radius 0). The result is the circuit's control points: the arcs
/// sampled every few degrees and the straights every 60 m or less.
/// </summary>
public static class CourseSketch
{
    const float ArcStepDegrees = 6f, StraightPiece = 60f, EndPiece = 8f;

    /// <summary>The control points of the sketch, and the stretch from corner <paramref name="dropFrom"/> to the next one as a drop-off, if given.</summary>
    public static (IReadOnlyList<ControlPoint> Points, IndexRange? DropOff) Lay(IReadOnlyList<Corner> corners, int? dropFrom = null)
    {
        int n = corners.Count;
        if (n < 3) throw new ArgumentException("A circuit needs at least three corners.", nameof(corners));
        if (corners[0].Radius != 0) throw new ArgumentException("Corner 0 is the line, on a straight: its radius is 0.", nameof(corners));
        Corner C(int i) => corners[((i % n) + n) % n];
        var tangent = new float[n];
        var turn = new float[n];
        var heading = new float[n];
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = (C(i - 1), C(i), C(i + 1));
            float h1 = MathF.Atan2(b.X - a.X, b.Z - a.Z), h2 = MathF.Atan2(c.X - b.X, c.Z - b.Z);
            heading[i] = h1;
            turn[i] = MathF.IEEERemainder(h2 - h1, MathF.Tau);
            tangent[i] = b.Radius * MathF.Tan(MathF.Abs(turn[i]) / 2);
        }
        for (int i = 0; i < n; i++)
        {
            var (b, c) = (C(i), C(i + 1));
            float edge = MathF.Sqrt((c.X - b.X) * (c.X - b.X) + (c.Z - b.Z) * (c.Z - b.Z));
            if (tangent[i] + tangent[(i + 1) % n] > edge + 0.01f)
                throw new ArgumentException($"Corners {i} and {(i + 1) % n} are rounded more than the {edge:0} m straight between them allows.", nameof(corners));
        }

        var points = new List<ControlPoint>();
        var apex = new int[n];
        int dropStart = -1, dropEnd = -1;
        for (int i = 0; i < n; i++)
        {
            var (b, c) = (C(i), C(i + 1));
            float h1 = heading[i];
            float x = b.X - MathF.Sin(h1) * tangent[i], z = b.Z - MathF.Cos(h1) * tangent[i];
            if (b.Radius > 0 && MathF.Abs(turn[i]) > 1e-4f)
            {
                int pieces = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turn[i]) * 180f / MathF.PI / ArcStepDegrees));
                apex[i] = points.Count + pieces / 2;
                float step = turn[i] / pieces, chord = 2 * b.Radius * MathF.Sin(MathF.Abs(step) / 2), h = h1;
                for (int k = 0; k < pieces; k++)
                {
                    float mid = h + step / 2;
                    x += MathF.Sin(mid) * chord;
                    z += MathF.Cos(mid) * chord;
                    h += step;
                    points.Add(new ControlPoint(x, z, b.Y, b.Width));
                }
            }
            else
            {
                apex[i] = points.Count;
                points.Add(new ControlPoint(b.X, b.Z, b.Y, b.Width));
            }

            if (i == dropFrom) dropStart = points.Count - 1;
            float h2 = MathF.Atan2(c.X - b.X, c.Z - b.Z);
            float ex = c.X - MathF.Sin(h2) * tangent[(i + 1) % n], ez = c.Z - MathF.Cos(h2) * tangent[(i + 1) % n];
            var from = points[^1];
            float run = MathF.Sqrt((ex - from.X) * (ex - from.X) + (ez - from.Z) * (ez - from.Z));
            // Points a few metres in from each end keep the spline from bulging where a long straight meets a bend.
            var along = new List<float>();
            if (run > 4 * EndPiece) along.Add(EndPiece / run);
            int parts = Math.Max(1, (int)MathF.Ceiling(run / StraightPiece));
            for (int k = 1; k < parts; k++) along.Add(k / (float)parts);
            if (run > 4 * EndPiece) along.Add(1 - EndPiece / run);
            foreach (float t in along)
                points.Add(new ControlPoint(from.X + (ex - from.X) * t, from.Z + (ez - from.Z) * t, b.Y + (c.Y - b.Y) * t, b.Width + (c.Width - b.Width) * t));
            if (i == dropFrom) dropEnd = points.Count;
        }
        IndexRange? drop = dropStart >= 0 ? new IndexRange(dropStart, dropEnd) : null;
        return (Graded(points, apex, corners), drop);
    }

    /// <summary>The points with their heights on an even grade from each corner's apex to the next, by distance along the road.</summary>
    static List<ControlPoint> Graded(List<ControlPoint> points, int[] apex, IReadOnlyList<Corner> corners)
    {
        int m = points.Count, n = corners.Count;
        var along = new float[m + 1];
        for (int k = 1; k <= m; k++)
        {
            var (a, b) = (points[k - 1], points[k % m]);
            along[k] = along[k - 1] + MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        }
        var graded = new List<ControlPoint>(m);
        int c = 0;
        for (int k = 0; k < m; k++)
        {
            while (c + 1 < n && apex[c + 1] <= k) c++;
            int from = apex[c], to = c + 1 < n ? apex[c + 1] : m;
            float t = along[to] > along[from] ? (along[k] - along[from]) / (along[to] - along[from]) : 0;
            graded.Add(points[k] with { Y = corners[c].Y + (corners[(c + 1) % n].Y - corners[c].Y) * t });
        }
        return graded;
    }
}
