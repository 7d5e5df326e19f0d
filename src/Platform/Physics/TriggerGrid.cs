using System.Numerics;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// The static trigger volumes (those on no body) filed by ground cell, so a moving collider is tested only against
/// the volumes near it instead of all of a track's hundreds. Volumes too big to file (a map-wide fall volume) are
/// returned by every query. Filed again whenever the trigger list or a static volume's bounds change.
/// </summary>
internal sealed class TriggerGrid
{
    const float CellSize = 32f;
    const int MaxCellsPerVolume = 256;

    bool _valid;
    float _minX, _minZ;
    int _columns, _rows;
    int[] _cellStart = [0];
    int[] _cellItems = [];
    int[] _fill = [];
    int _filed;
    readonly List<int> _large = new();
    int[] _seen = [];
    int _stamp;

    /// <summary>Number of times the volumes were filed (for tests).</summary>
    public int Builds { get; private set; }

    /// <summary>Asks for the volumes to be filed again before the next query.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Files the static volumes of <paramref name="triggers"/> (bounds already cached) when asked to.</summary>
    public void Update(List<Collider> triggers)
    {
        if (_valid) return;
        _valid = true;
        Builds++;
        _large.Clear();
        if (_seen.Length < triggers.Count) _seen = new int[Math.Max(triggers.Count, 2 * _seen.Length)];
        Array.Clear(_seen);
        _stamp = 0;

        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.AttachedBody != null) continue;
            if (IsLarge(t)) { _large.Add(i); continue; }
            x0 = MathF.Min(x0, t.CachedBoundsMin.X); z0 = MathF.Min(z0, t.CachedBoundsMin.Z);
            x1 = MathF.Max(x1, t.CachedBoundsMax.X); z1 = MathF.Max(z1, t.CachedBoundsMax.Z);
        }
        if (x0 > x1) { x0 = z0 = 0; x1 = z1 = 1; }
        _minX = x0; _minZ = z0;
        _columns = Math.Max(1, (int)((x1 - x0) / CellSize) + 1);
        _rows = Math.Max(1, (int)((z1 - z0) / CellSize) + 1);

        // Counting sort into the cells; the arrays are kept between filings (a checkpoint switched off files the
        // volumes again, and that must not allocate in the middle of a race).
        int cells = _columns * _rows;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        if (_fill.Length < cells) _fill = new int[cells];
        Array.Clear(_cellStart, 0, cells + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (t.AttachedBody != null || IsLarge(t)) continue;
                int cx0 = Column(t.CachedBoundsMin.X), cx1 = Column(t.CachedBoundsMax.X);
                int cz0 = Row(t.CachedBoundsMin.Z), cz1 = Row(t.CachedBoundsMax.Z);
                for (int cz = cz0; cz <= cz1; cz++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int cell = cz * _columns + cx;
                        if (pass == 0) _cellStart[cell + 1]++;
                        else _cellItems[_fill[cell]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int c = 1; c <= cells; c++) _cellStart[c] += _cellStart[c - 1];
                if (_cellItems.Length < _cellStart[cells]) _cellItems = new int[_cellStart[cells] * 2];
                Array.Copy(_cellStart, _fill, cells);
            }
        }
        _filed = _cellStart[cells];
    }

    static bool IsLarge(Collider t)
    {
        var size = t.CachedBoundsMax - t.CachedBoundsMin;
        return (size.X / CellSize + 1) * (size.Z / CellSize + 1) > MaxCellsPerVolume || !float.IsFinite(size.X) || !float.IsFinite(size.Z);
    }

    int Column(float x) => Math.Clamp((int)((x - _minX) / CellSize), 0, _columns - 1);
    int Row(float z) => Math.Clamp((int)((z - _minZ) / CellSize), 0, _rows - 1);

    /// <summary>
    /// Replaces <paramref name="hits"/> with the indices of the filed volumes whose cells the box from
    /// <paramref name="min"/> to <paramref name="max"/> touches (each once), plus the large ones.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<int> hits)
    {
        hits.Clear();
        for (int k = 0; k < _large.Count; k++) hits.Add(_large[k]);
        if (_filed == 0) return;
        if (max.X < _minX || max.Z < _minZ || min.X > _minX + _columns * CellSize || min.Z > _minZ + _rows * CellSize) return;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        int cx0 = Column(min.X), cx1 = Column(max.X), cz0 = Row(min.Z), cz1 = Row(max.Z);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int cell = cz * _columns + cx;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int i = _cellItems[k];
                    if (_seen[i] == _stamp) continue;
                    _seen[i] = _stamp;
                    hits.Add(i);
                }
            }
    }
}
