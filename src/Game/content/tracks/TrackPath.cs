using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The road's centreline: a closed centripetal Catmull-Rom spline through the control points, resampled at even
/// arc-length spacing. Distance 0 is control point 0; distances grow in lap order.
/// </summary>
public sealed class TrackPath
{
    readonly TrackSample[] _samples;
    readonly SampleGrid _grid;

    /// <summary>The evenly spaced centreline samples, in lap order.</summary>
    public IReadOnlyList<TrackSample> Samples => _samples;

    /// <summary>Length of one lap along the centreline, in metres.</summary>
    public float Length { get; }

    /// <summary>Distance between neighbouring samples, in metres (close to the spacing asked for).</summary>
    public float Spacing { get; }

    /// <summary>Number of samples.</summary>
    public int Count => _samples.Length;

    /// <summary>Builds the path through <paramref name="points"/> (at least four), sampled about every <paramref name="spacing"/> metres.</summary>
    public TrackPath(IReadOnlyList<ControlPoint> points, float spacing = 2f)
    {
        if (points.Count < 4) throw new ArgumentException("A closed track needs at least four control points.", nameof(points));
        var dense = Densify(points);
        Length = dense[^1].Distance;
        int n = Math.Max(8, (int)MathF.Round(Length / spacing));
        Spacing = Length / n;
        _samples = Resample(points, dense, n, Spacing);
        _grid = new SampleGrid(_samples, 25f);
    }

    /// <summary>Builds the path through a definition's control points.</summary>
    public static TrackPath For(TrackDefinition definition, float spacing = 2f) => new(definition.ControlPoints, spacing);

    /// <summary>Sample index <paramref name="i"/> wrapped onto the lap.</summary>
    public int Wrap(int i) => ((i % _samples.Length) + _samples.Length) % _samples.Length;

    /// <summary>Sample <paramref name="i"/>, any integer wrapped onto the lap.</summary>
    public TrackSample this[int i] => _samples[Wrap(i)];

    /// <summary>Distance wrapped into [0, <see cref="Length"/>).</summary>
    public float WrapDistance(float d) => ((d % Length) + Length) % Length;

    /// <summary>The centreline at any distance along the lap, blended between the two neighbouring samples.</summary>
    public TrackSample At(float distance)
    {
        float d = WrapDistance(distance);
        float f = d / Spacing;
        int i = Math.Min((int)f, _samples.Length - 1);
        float t = f - i;
        var a = _samples[i];
        var b = this[i + 1];
        var tangent = SafeNormalize(Vector3.Lerp(a.Tangent, b.Tangent, t), a.Tangent);
        return a with
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Tangent = tangent,
            Right = GroundRight(tangent),
            Width = a.Width + (b.Width - a.Width) * t,
            Distance = d,
            Curvature = a.Curvature + (b.Curvature - a.Curvature) * t,
        };
    }

    /// <summary>Index of the sample nearest to <paramref name="position"/> in the ground plane, searching the whole lap.</summary>
    public int Nearest(Vector3 position) => _grid.Nearest(position);

    /// <summary>
    /// Index of the nearest sample within <paramref name="window"/> samples of <paramref name="hint"/>: the cheap
    /// per-frame search for a car whose previous sample is known.
    /// </summary>
    public int Nearest(Vector3 position, int hint, int window)
    {
        int best = Wrap(hint);
        float bestSq = float.MaxValue;
        for (int k = -window; k <= window; k++)
        {
            int i = Wrap(hint + k);
            var q = _samples[i].Position;
            float ex = q.X - position.X, ez = q.Z - position.Z;
            float d = ex * ex + ez * ez;
            if (d < bestSq) { bestSq = d; best = i; }
        }
        return best;
    }

    /// <summary>Signed sideways offset of <paramref name="position"/> from sample <paramref name="index"/>: positive to the right.</summary>
    public float LateralOffset(Vector3 position, int index)
    {
        var s = this[index];
        return Vector3.Dot(position - s.Position, s.Right);
    }

    /// <summary>The horizontal unit vector to the right of <paramref name="tangent"/> (y is up).</summary>
    public static Vector3 GroundRight(Vector3 tangent)
    {
        var r = Vector3.Cross(tangent, Axes.Up);
        r.Y = 0;
        return SafeNormalize(r, Vector3.UnitX);
    }

    /// <summary>Heading of <paramref name="direction"/> about the up axis: 0 along +z, π/2 along +x.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    readonly record struct DensePoint(Vector3 Position, int Segment, float U, float Distance);

    static List<DensePoint> Densify(IReadOnlyList<ControlPoint> points)
    {
        int n = points.Count;
        Vector3 P(int i) { var c = points[((i % n) + n) % n]; return new Vector3(c.X, c.Y, c.Z); }
        var dense = new List<DensePoint>();
        float distance = 0;
        Vector3 previous = P(0);
        for (int seg = 0; seg < n; seg++)
        {
            var p0 = P(seg - 1); var p1 = P(seg); var p2 = P(seg + 1); var p3 = P(seg + 2);
            int steps = Math.Max(16, (int)(Vector3.Distance(p1, p2) / 0.5f));
            for (int k = 0; k < steps; k++)
            {
                float u = k / (float)steps;
                var p = CatmullRom.Evaluate(p0, p1, p2, p3, u);
                distance += Vector3.Distance(previous, p);
                dense.Add(new DensePoint(p, seg, u, distance));
                previous = p;
            }
        }
        distance += Vector3.Distance(previous, P(0));
        dense.Add(new DensePoint(P(0), n, 0, distance));
        // The first point sits at distance 0, not at the length of its own closing step.
        dense[0] = dense[0] with { Distance = 0 };
        return dense;
    }

    static TrackSample[] Resample(IReadOnlyList<ControlPoint> points, List<DensePoint> dense, int n, float spacing)
    {
        var positions = new Vector3[n];
        var widths = new float[n];
        var segments = new int[n];
        int j = 0;
        for (int k = 0; k < n; k++)
        {
            float d = k * spacing;
            while (j < dense.Count - 2 && dense[j + 1].Distance < d) j++;
            var a = dense[j];
            var b = dense[j + 1];
            float t = b.Distance > a.Distance ? (d - a.Distance) / (b.Distance - a.Distance) : 0;
            positions[k] = Vector3.Lerp(a.Position, b.Position, t);
            int seg = a.Segment % points.Count;
            float u = b.Segment == a.Segment ? a.U + (b.U - a.U) * t : a.U + (1 - a.U) * t;
            float w0 = points[seg].Width, w1 = points[(seg + 1) % points.Count].Width;
            float su = u * u * (3 - 2 * u);
            widths[k] = w0 + (w1 - w0) * su;
            segments[k] = seg;
        }

        var tangents = new Vector3[n];
        var yaw = new float[n];
        for (int k = 0; k < n; k++)
        {
            tangents[k] = SafeNormalize(positions[(k + 1) % n] - positions[(k + n - 1) % n], Vector3.UnitZ);
            yaw[k] = Yaw(tangents[k]);
        }

        var rawCurvature = new float[n];
        for (int k = 0; k < n; k++)
        {
            float turn = yaw[(k + 1) % n] - yaw[(k + n - 1) % n];
            turn = MathF.IEEERemainder(turn, MathF.Tau);
            // A growing yaw turns from +z towards +x, which is to the left when y is up.
            rawCurvature[k] = -turn / (2 * spacing);
        }

        var samples = new TrackSample[n];
        const int smooth = 5;
        for (int k = 0; k < n; k++)
        {
            float sum = 0;
            for (int o = -smooth; o <= smooth; o++) sum += rawCurvature[((k + o) % n + n) % n];
            samples[k] = new TrackSample(k, positions[k], tangents[k], GroundRight(tangents[k]), widths[k], 0f,
                k * spacing, sum / (2 * smooth + 1), segments[k]);
        }
        return samples;
    }
}
