using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Places the race markers (line, checkpoints, grid, waypoints, road and brake volumes) on the path.</summary>
internal static class MarkerBuilder
{
    /// <summary>Depth of the line and checkpoint volumes along the road: more than a fast car covers in a frame.</summary>
    public const float TriggerDepth = 8f;

    /// <summary>How far trigger volumes reach beyond each road edge, in metres.</summary>
    public const float TriggerMargin = 4f;

    /// <summary>Road volumes reach past each edge over the shoulder to the rail, in metres.</summary>
    public const float RoadMargin = RoadBuilder.Shoulder;

    const float TriggerHeight = 8f;
    const float GridFront = 32f;
    const float GridRow = 6f;

    public static VolumeBox Across(TrackSample s, float depth, float margin, float height) =>
        new(s.Position + new Vector3(0, height / 2 - 2f, 0), new Vector3(s.Width + 2 * margin, height, depth), TrackPath.Yaw(s.Tangent));

    public static VolumeBox Line(TrackPath path) => Across(path[0], TriggerDepth, TriggerMargin, TriggerHeight);

    public static List<VolumeBox> Checkpoints(TrackPath path)
    {
        int n = Math.Clamp((int)MathF.Round(path.Length / 350f), 10, 16);
        var list = new List<VolumeBox>(n);
        for (int k = 0; k < n; k++)
            list.Add(Across(path.At(path.Length * (k + 0.5f) / n), TriggerDepth, TriggerMargin, TriggerHeight));
        return list;
    }

    /// <summary>Two staggered columns just past the line, so the first crossing comes at the end of lap one.</summary>
    public static List<SpawnPoint> Grid(TrackPath path)
    {
        string[] order = [TrackTags.Opponent1, TrackTags.Opponent2, TrackTags.Player, TrackTags.Opponent3];
        var list = new List<SpawnPoint>(order.Length);
        for (int k = 0; k < order.Length; k++)
        {
            float d = GridFront - k * GridRow;
            var s = path.At(d);
            float side = k % 2 == 0 ? -1 : 1;
            list.Add(new SpawnPoint(order[k], s.Position + s.Right * (side * s.Width / 4), TrackPath.Yaw(s.Tangent), d));
        }
        return list;
    }

    /// <summary>Distance of the grid's front slot from the line.</summary>
    public static float GridFrontDistance => GridFront;

    public static List<Vector3> Waypoints(TrackPath path, float spacing = 12f)
    {
        int n = Math.Max(8, (int)MathF.Round(path.Length / spacing));
        var list = new List<Vector3>(n);
        for (int k = 0; k < n; k++) list.Add(path.At(path.Length * k / n).Position);
        return list;
    }

    /// <summary>
    /// Boxes along the road, each following a run of samples short enough that the centreline strays less
    /// than half a metre from the box's axis; neighbours overlap by a metre.
    /// </summary>
    public static List<VolumeBox> RoadVolumes(TrackPath path)
    {
        const float maxLength = 30f, maxSag = 0.5f, overlap = 1f;
        var list = new List<VolumeBox>();
        int start = 0;
        while (start < path.Count)
        {
            int end = start + 1;
            while (end - start < (int)(maxLength / path.Spacing) && end < path.Count && Sag(path, start, end + 1) <= maxSag) end++;
            list.Add(Box(path, start, end, overlap));
            start = end;
        }
        return list;
    }

    static float Sag(TrackPath path, int from, int to)
    {
        var a = path[from].Position; var b = path[to].Position;
        var axis = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = axis.Length();
        if (len < 1e-3f) return 0;
        axis /= len;
        float worst = 0;
        for (int i = from + 1; i < to; i++)
        {
            var p = path[i].Position;
            var d = new Vector2(p.X - a.X, p.Z - a.Z);
            worst = MathF.Max(worst, MathF.Abs(d.X * axis.Y - d.Y * axis.X));
        }
        return worst;
    }

    static VolumeBox Box(TrackPath path, int from, int to, float overlap)
    {
        var a = path[from]; var b = path[to];
        float width = 0, low = float.MaxValue, high = float.MinValue;
        for (int i = from; i <= to; i++)
        {
            var s = path[i];
            width = MathF.Max(width, s.Width);
            low = MathF.Min(low, s.Position.Y);
            high = MathF.Max(high, s.Position.Y);
        }
        var dir = b.Position - a.Position;
        dir.Y = 0;
        float length = dir.Length() + overlap;
        float bottom = low - 1.5f, top = high + 4f;
        var mid = (a.Position + b.Position) / 2;
        return new VolumeBox(new Vector3(mid.X, (bottom + top) / 2, mid.Z), new Vector3(width + 2 * RoadMargin, top - bottom, length), TrackPath.Yaw(dir));
    }

    /// <summary>
    /// Zones that hand computer drivers the race pace: where braking for a bend begins, one with the bend's
    /// speed; where the bend opens again, one with the speed the car can reach before the next. A limit holds
    /// until the next zone sets another, so the pair brackets every bend.
    /// </summary>
    public static List<BrakeZone> BrakeZones(TrackPath path, SpeedProfile profile)
    {
        const float significant = 20f / 3.6f, eps = 0.05f;
        var v = profile.Speeds;
        int n = path.Count;
        float V(int i) => v[path.Wrap(i)];
        var zones = new List<BrakeZone>();
        var used = new HashSet<int>();
        for (int m = 0; m < n; m++)
        {
            // The first sample of each slowest stretch: lower than the one before, no higher than the next.
            if (!(V(m) < V(m - 1) - 1e-4f && V(m) <= V(m + 1))) continue;
            int brake = m, guard = 0;
            while (V(brake - 1) >= V(brake) && guard++ < n) brake--;
            if (V(brake) - V(m) < significant) continue;
            int open = m;
            guard = 0;
            while (V(open + 1) <= V(open) + eps && guard++ < n) open++;
            int peak = open;
            guard = 0;
            while (V(peak + 1) >= V(peak) && guard++ < n) peak++;
            Add(zones, used, path, brake, MathF.Max(40f, MathF.Floor(V(m) * 3.6f / 5f) * 5f));
            Add(zones, used, path, open + 3, MathF.Round(V(peak) * 3.6f / 5f) * 5f);
        }
        zones.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return zones;
    }

    static void Add(List<BrakeZone> zones, HashSet<int> used, TrackPath path, int index, float speed)
    {
        var s = path[index];
        if (!used.Add(s.Index)) return;
        zones.Add(new BrakeZone(Across(s, 6f, TriggerMargin, TriggerHeight), speed, s.Distance));
    }

    /// <summary>A wide, deep box below the lowest point of the map.</summary>
    public static VolumeBox Fall(TrackPath path, TerrainField terrain)
    {
        float low = float.MaxValue;
        foreach (var s in path.Samples) low = MathF.Min(low, s.Position.Y);
        float top = low - 30f, bottom = top - 400f;
        float sx = terrain.Columns * terrain.Cell + 2000f, sz = terrain.Rows * terrain.Cell + 2000f;
        var centre = new Vector3(terrain.Origin.X + terrain.Columns * terrain.Cell / 2, (top + bottom) / 2, terrain.Origin.Y + terrain.Rows * terrain.Cell / 2);
        return new VolumeBox(centre, new Vector3(sx, top - bottom, sz), 0);
    }
}
