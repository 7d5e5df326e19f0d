using ApexDrive.Game.Content.Tracks;
using System.Collections.Concurrent;
using System.Numerics;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>The circuits under test, each built once and shared by every test.</summary>
public static class Circuits
{
    public sealed record Expectation(TrackDefinition Definition, float MinLength, float MaxLength, float MinStraight, bool Career);

    static readonly Dictionary<string, Expectation> Table = new()
    {
        ["forest"] = new(ForestTrack.Definition, 2300, 3200, 350, true),
        ["desert"] = new(DesertTrack.Definition, 2300, 3200, 350, true),
        ["snow"] = new(SnowTrack.Definition, 2300, 3200, 350, true),
        ["forest road"] = new(ForestTrack.Road, 3800, 5000, 450, true),
        ["desert road"] = new(DesertTrack.Road, 3800, 5000, 450, true),
        ["snow road"] = new(SnowTrack.Road, 3800, 5000, 450, true),
        ["forest straight"] = new(ForestTrack.Straight, 5500, 7000, 2600, false),
        ["desert straight"] = new(DesertTrack.Straight, 5500, 7000, 2600, false),
        ["snow straight"] = new(SnowTrack.Straight, 5500, 7000, 2600, false),
        ["forest park"] = new(ForestTrack.Park, 2900, 3600, 900, true),
        ["desert raceway"] = new(DesertTrack.Raceway, 2900, 3600, 900, true),
        ["snow ring"] = new(SnowTrack.Ring, 2900, 3600, 900, true),
        ["forest qualifying"] = new(ForestTrack.Qualifying, 2900, 3400, 400, true),
        ["desert qualifying"] = new(DesertTrack.Qualifying, 2900, 3400, 400, true),
        ["snow qualifying"] = new(SnowTrack.Qualifying, 2900, 3400, 400, true),
        ["test"] = new(TestTrack.Definition, 2500, 4000, 1000, false),
    };

    static readonly ConcurrentDictionary<string, Lazy<TrackLayout>> Built = new();

    public static TheoryData<string> Names => new(Table.Keys);

    public static Expectation Expect(string name) => Table[name];

    public static TrackLayout Layout(string name) =>
        Built.GetOrAdd(name, n => new Lazy<TrackLayout>(() => TrackBuilder.Build(Table[n].Definition))).Value;

    /// <summary>Longest run of samples bending less than a 2 km radius, across the line too.</summary>
    public static float LongestStraight(TrackPath path)
    {
        int best = 0, run = 0;
        for (int i = 0; i < 2 * path.Count; i++)
        {
            run = MathF.Abs(path[i].Curvature) < 1 / 2000f ? run + 1 : 0;
            best = Math.Max(best, Math.Min(run, path.Count));
        }
        return best * path.Spacing;
    }

    /// <summary>Ground distance from <paramref name="p"/> to the nearest centreline sample, found by scanning every sample.</summary>
    public static (TrackSample Sample, float Distance) NearestByScan(TrackPath path, Vector3 p)
    {
        var best = path[0];
        float bestD = float.MaxValue;
        foreach (var s in path.Samples)
        {
            float d = Ground(s.Position, p);
            if (d < bestD) { bestD = d; best = s; }
        }
        return (best, bestD);
    }

    public static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Distance along the lap of the point of the centreline level with <paramref name="p"/>.</summary>
    public static float DistanceAlong(TrackPath path, Vector3 p)
    {
        var s = path[path.Nearest(p)];
        return path.WrapDistance(s.Distance + Vector3.Dot(p - s.Position, s.Tangent));
    }

    /// <summary>Forward distance along the lap from <paramref name="from"/> to <paramref name="to"/>, in [0, length).</summary>
    public static float Ahead(TrackPath path, float from, float to) => path.WrapDistance(to - from);
}
