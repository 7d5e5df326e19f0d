using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Buckets centreline samples by ground cell so the nearest one is found without scanning the lap.</summary>
internal sealed class SampleGrid
{
    readonly float _cell;
    readonly Dictionary<(int, int), int[]> _cells;
    readonly IReadOnlyList<TrackSample> _samples;
    readonly int _maxRing;

    public SampleGrid(IReadOnlyList<TrackSample> samples, float cell)
    {
        _cell = cell;
        _samples = samples;
        var lists = new Dictionary<(int, int), List<int>>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in samples)
        {
            var key = Key(s.Position);
            if (!lists.TryGetValue(key, out var list)) lists[key] = list = new List<int>();
            list.Add(s.Index);
            var g = new Vector2(s.Position.X, s.Position.Z);
            min = Vector2.Min(min, g);
            max = Vector2.Max(max, g);
        }
        _cells = lists.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
        _maxRing = (int)MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / cell) + 2;
    }

    (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Z / _cell));

    /// <summary>Index of the sample nearest to <paramref name="p"/> in the ground plane.</summary>
    public int Nearest(Vector3 p)
    {
        var (cx, cz) = Key(p);
        int best = -1;
        float bestSq = float.MaxValue;
        for (int ring = 0; ring <= _maxRing; ring++)
        {
            for (int dx = -ring; dx <= ring; dx++)
            {
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (!_cells.TryGetValue((cx + dx, cz + dz), out var bucket)) continue;
                    foreach (var i in bucket)
                    {
                        var q = _samples[i].Position;
                        float ex = q.X - p.X, ez = q.Z - p.Z;
                        float d = ex * ex + ez * ez;
                        if (d < bestSq) { bestSq = d; best = i; }
                    }
                }
            }
            // Every cell not yet visited lies at least ring * cell away.
            float reach = ring * _cell;
            if (best >= 0 && bestSq <= reach * reach) break;
        }
        return best < 0 ? 0 : best;
    }
}
