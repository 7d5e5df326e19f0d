using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Buckets centreline samples by ground cell so the nearest one is found without scanning the lap. The cells are
/// one flat array over the samples' extent (a terrain build asks for thousands of ground points, most far from the
/// road, whose search rings reach past the extent: rings are clipped to it instead of looked up cell by cell).
/// </summary>
internal sealed class SampleGrid
{
    readonly float _cell;
    readonly int _minX, _minZ, _columns, _rows;
    readonly int[] _cellStart, _items;
    // Each filed sample's ground position, in the same order as _items: the search reads these, not the samples.
    readonly Vector2[] _at;

    public SampleGrid(IReadOnlyList<TrackSample> samples, float cell)
    {
        _cell = cell;
        int kx0 = int.MaxValue, kz0 = int.MaxValue, kx1 = int.MinValue, kz1 = int.MinValue;
        foreach (var s in samples)
        {
            var (kx, kz) = Key(s.Position);
            kx0 = Math.Min(kx0, kx); kx1 = Math.Max(kx1, kx);
            kz0 = Math.Min(kz0, kz); kz1 = Math.Max(kz1, kz);
        }
        if (samples.Count == 0) kx0 = kx1 = kz0 = kz1 = 0;
        _minX = kx0; _minZ = kz0;
        _columns = kx1 - kx0 + 1; _rows = kz1 - kz0 + 1;
        // Counting sort by cell, keeping each cell's samples in lap order.
        _cellStart = new int[_columns * _rows + 1];
        foreach (var s in samples) _cellStart[CellOf(s.Position) + 1]++;
        for (int c = 1; c < _cellStart.Length; c++) _cellStart[c] += _cellStart[c - 1];
        _items = new int[samples.Count];
        var fill = (int[])_cellStart.Clone();
        foreach (var s in samples) _items[fill[CellOf(s.Position)]++] = s.Index;
        _at = new Vector2[_items.Length];
        for (int k = 0; k < _items.Length; k++)
        {
            var q = samples[_items[k]].Position;
            _at[k] = new Vector2(q.X, q.Z);
        }
    }

    (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Z / _cell));

    int CellOf(Vector3 p)
    {
        var (kx, kz) = Key(p);
        return (kz - _minZ) * _columns + (kx - _minX);
    }

    /// <summary>Index of the sample nearest to <paramref name="p"/> in the ground plane.</summary>
    public int Nearest(Vector3 p)
    {
        var (cx, cz) = Key(p);
        int best = -1;
        float bestSq = float.MaxValue;
        // The last ring to look at reaches the extent's far corner from the point, wherever the point is.
        int lastRing = Math.Max(Math.Max(Math.Abs(cx - _minX), Math.Abs(cx - (_minX + _columns - 1))),
            Math.Max(Math.Abs(cz - _minZ), Math.Abs(cz - (_minZ + _rows - 1)))) + 1;
        for (int ring = 0; ring <= lastRing; ring++)
        {
            // The cells of the ring's border, in the order: columns left to right, each column bottom to top. Only
            // the columns and rows inside the extent are gone through: a ground point far outside it has rings that
            // are mostly outside, and those cells hold no samples.
            int dx0 = Math.Max(-ring, _minX - cx), dx1 = Math.Min(ring, _minX + _columns - 1 - cx);
            int dz0 = Math.Max(-ring, _minZ - cz), dz1 = Math.Min(ring, _minZ + _rows - 1 - cz);
            for (int dx = dx0; dx <= dx1; dx++)
            {
                int kx = cx + dx - _minX;
                if (dx == -ring || dx == ring)
                {
                    for (int dz = dz0; dz <= dz1; dz++) Scan((cz + dz - _minZ) * _columns + kx, p, ref best, ref bestSq);
                }
                else
                {
                    // Inside the ring's width only its bottom and top cells are on the border (each when inside).
                    if (dz0 == -ring && dz1 >= -ring) Scan((cz - ring - _minZ) * _columns + kx, p, ref best, ref bestSq);
                    if (dz1 == ring && dz0 <= ring) Scan((cz + ring - _minZ) * _columns + kx, p, ref best, ref bestSq);
                }
            }
            // Every cell not yet visited lies at least ring * cell away.
            float reach = ring * _cell;
            if (best >= 0 && bestSq <= reach * reach) break;
        }
        return best < 0 ? 0 : best;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Scan(int cell, Vector3 p, ref int best, ref float bestSq)
    {
        for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
        {
            var q = _at[k];
            float ex = q.X - p.X, ez = q.Y - p.Z;
            float d = ex * ex + ez * ez;
            if (d < bestSq) { bestSq = d; best = _items[k]; }
        }
    }
}
