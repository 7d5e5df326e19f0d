using ApexDrive.Game.Content.Tracks;
using Xunit.Abstractions;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>
/// No two circuits of the game are one plan in disguise. Each lap is reduced to its heading along the road, at 512
/// points evenly spaced by the fraction of the lap; two circuits are alike when one's heading can be laid over the
/// other's by turning the whole plan, starting the lap elsewhere, driving it the other way or mirroring it (a scaled
/// copy is alike too). The likeness is the root-mean-square difference of the two headings at the best such fit.
/// </summary>
public class CircuitLikenessTests(ITestOutputHelper output)
{
    const int Points = 512;

    /// <summary>Circuits whose headings fit within this, in degrees, read as one plan from above: one plan turned,
    /// mirrored or stretched fits within 10–20°, circuits of different plans differ by 23° and more.</summary>
    const float SamePlanDegrees = 21f;

    /// <summary>The heading at each fraction of the lap, unwrapped, less the steady full turn a closed lap makes.</summary>
    static float[] Turning(TrackPath path)
    {
        var heading = new float[path.Count + 1];
        heading[0] = TrackPath.Yaw(path[0].Tangent);
        for (int i = 1; i <= path.Count; i++)
            heading[i] = heading[i - 1] + MathF.IEEERemainder(TrackPath.Yaw(path[i].Tangent) - TrackPath.Yaw(path[i - 1].Tangent), MathF.Tau);
        float total = heading[path.Count] - heading[0];
        var turning = new float[Points];
        for (int k = 0; k < Points; k++)
        {
            float at = k * path.Count / (float)Points;
            int i = (int)at;
            float t = at - i;
            turning[k] = heading[i] + (heading[i + 1] - heading[i]) * t - total * k / Points;
        }
        return turning;
    }

    /// <summary>The same circuit driven the other way round (its heading read backwards, turned about).</summary>
    static float[] Reversed(float[] turning)
    {
        var r = new float[Points];
        for (int k = 0; k < Points; k++) r[k] = turning[(Points - k) % Points];
        return r;
    }

    static float[] Mirrored(float[] turning) => [.. turning.Select(h => -h)];

    /// <summary>The least root-mean-square difference in degrees between <paramref name="a"/> and <paramref name="b"/>
    /// started anywhere on the lap, once the best constant turn of the whole plan is taken out.</summary>
    static float Difference(float[] a, float[] b)
    {
        float best = float.MaxValue;
        for (int shift = 0; shift < Points; shift++)
        {
            double sum = 0, sumSq = 0;
            for (int k = 0; k < Points; k++)
            {
                double d = a[(k + shift) % Points] - b[k];
                sum += d;
                sumSq += d * d;
            }
            double mean = sum / Points;
            best = MathF.Min(best, (float)Math.Sqrt(Math.Max(0, sumSq / Points - mean * mean)));
        }
        return best * 180f / MathF.PI;
    }

    public static float Likeness(TrackPath first, TrackPath second)
    {
        var (a, b) = (Turning(first), Turning(second));
        return new[] { b, Reversed(b), Mirrored(b), Mirrored(Reversed(b)) }.Min(other => Difference(a, other));
    }

    [Fact]
    public void The_measure_finds_a_circuit_in_its_disguises()
    {
        var sketch = ForestTrack.Definition.ControlPoints;
        var path = TrackPath.For(ForestTrack.Definition);
        var (cos, sin) = (MathF.Cos(2.1f), MathF.Sin(2.1f));
        // Turned, mirrored, driven the other way, started elsewhere and scaled down.
        var disguised = sketch.Select(p => p with { X = -0.8f * (p.X * cos - p.Z * sin), Z = 0.8f * (p.X * sin + p.Z * cos) })
            .Reverse().ToList();
        disguised = [.. disguised.Skip(7), .. disguised.Take(7)];
        Assert.True(Likeness(path, new TrackPath(disguised)) < 3f);
        Assert.True(Likeness(path, TrackPath.For(DesertTrack.Road)) > SamePlanDegrees);
    }

    [Fact]
    public void No_two_circuits_share_a_layout()
    {
        var circuits = TrackLayouts.All.Select(d => (d.Name, Path: TrackPath.For(d))).ToArray();
        var alike = new List<string>();
        for (int i = 0; i < circuits.Length; i++)
            for (int j = i + 1; j < circuits.Length; j++)
            {
                float likeness = Likeness(circuits[i].Path, circuits[j].Path);
                output.WriteLine($"{circuits[i].Name} ~ {circuits[j].Name}: {likeness:0.0}°");
                if (likeness < SamePlanDegrees) alike.Add($"{circuits[i].Name} and {circuits[j].Name} ({likeness:0.0}°)");
            }
        Assert.True(alike.Count == 0, "one plan: " + string.Join(", ", alike));
    }
}
