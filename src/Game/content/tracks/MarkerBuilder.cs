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

    /// <summary>Two columns just past the line, so the first crossing comes at the end of lap one: the opponents in one, the player in the other.</summary>
    public static List<SpawnPoint> Grid(TrackPath path)
    {
        string[] order = [TrackTags.Opponent1, TrackTags.Opponent2, TrackTags.Player, TrackTags.Opponent3];
        var list = new List<SpawnPoint>(order.Length);
        // Behind a tight last bend the player's column is on its inside, off the line a car coming out of it runs wide
        // on, so a car left standing on the grid is not run into by the field a lap later; elsewhere on the left.
        float before = 0, tightest = 0;
        for (float d = -200f; d < 0; d += path.Spacing)
        {
            float k = path.At(d).Curvature;
            before += k;
            tightest = MathF.Max(tightest, MathF.Abs(k));
        }
        float inside = tightest > 1 / 50f && before > 0 ? 1 : -1;
        for (int k = 0; k < order.Length; k++)
        {
            float d = GridFront - k * GridRow;
            var s = path.At(d);
            // The opponents keep the lane of their slot all race, so they line up in the other column.
            float side = order[k] == TrackTags.Player ? inside : -inside;
            list.Add(new SpawnPoint(order[k], s.Position + s.Right * (side * s.Width / 4), TrackPath.Yaw(s.Tangent), d));
        }
        return list;
    }

    /// <summary>Distance of the grid's front slot from the line.</summary>
    public static float GridFrontDistance => GridFront;

    /// <summary>
    /// Distance past the line of waypoint 0: beyond the line trigger's far side, so that a car touching the trigger at the
    /// end of a lap is still nearest the lap's last waypoint and is not ranked behind the cars it has just beaten.
    /// </summary>
    public const float FirstWaypointPastLine = TriggerDepth / 2 + 4f;

    public static List<Vector3> Waypoints(TrackPath path, float spacing = 12f)
    {
        int n = Math.Max(8, (int)MathF.Round(path.Length / spacing));
        var list = new List<Vector3>(n);
        for (int k = 0; k < n; k++) list.Add(path.At(FirstWaypointPastLine + path.Length * k / n).Position);
        return list;
    }

    /// <summary>
    /// Boxes along the road, each following a run of samples short enough that the centreline strays less
    /// than half a metre from the box's axis and turns by less than 0.3 rad. Each box reaches past its joints
    /// far enough to close the wedge its turn opens on the outside of the bend, plus half a metre.
    /// </summary>
    public static List<VolumeBox> RoadVolumes(TrackPath path)
    {
        const float maxLength = 30f, maxSag = 0.5f, maxTurn = 0.3f;
        var runs = new List<(int From, int To)>();
        int start = 0;
        while (start < path.Count)
        {
            int end = start + 1;
            while (end - start < (int)(maxLength / path.Spacing) && end < path.Count
                && Sag(path, start, end + 1) <= maxSag && Turn(path, start, end + 1) <= maxTurn) end++;
            runs.Add((start, end));
            start = end;
        }
        var list = new List<VolumeBox>(runs.Count);
        for (int k = 0; k < runs.Count; k++)
        {
            var (from, to) = runs[k];
            var prev = runs[(k + runs.Count - 1) % runs.Count];
            var next = runs[(k + 1) % runs.Count];
            list.Add(Box(path, from, to, Joint(path, prev, (from, to)), Joint(path, (from, to), next)));
        }
        return list;
    }

    static float Heading(TrackPath path, int from, int to) => TrackPath.Yaw(path[to].Position - path[from].Position);

    static float Turn(TrackPath path, int from, int to) =>
        MathF.Abs(MathF.IEEERemainder(TrackPath.Yaw(path[to].Tangent) - TrackPath.Yaw(path[from].Tangent), MathF.Tau));

    static float Joint(TrackPath path, (int From, int To) a, (int From, int To) b) =>
        MathF.Abs(MathF.IEEERemainder(Heading(path, b.From, b.To) - Heading(path, a.From, a.To), MathF.Tau));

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

    static VolumeBox Box(TrackPath path, int from, int to, float jointBefore, float jointAfter)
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
        float halfWidth = width / 2 + RoadMargin;
        float before = 0.5f + halfWidth * MathF.Tan(jointBefore / 2);
        float after = 0.5f + halfWidth * MathF.Tan(jointAfter / 2);
        var dir = b.Position - a.Position;
        dir.Y = 0;
        float chord = dir.Length();
        dir /= chord;
        float bottom = low - 1.5f, top = high + 4f;
        var mid = a.Position + dir * ((chord + after - before) / 2);
        return new VolumeBox(new Vector3(mid.X, (bottom + top) / 2, mid.Z), new Vector3(2 * halfWidth, top - bottom, chord + before + after), TrackPath.Yaw(dir));
    }

    /// <summary>
    /// Zones that hand computer drivers the race pace: at each crest of the profile where braking for a bend
    /// begins, one with the slowest speed before the car may speed up again; where the bend opens, one with the
    /// speed of the next crest. A limit holds until the next zone sets another, so the pair brackets every bend.
    /// </summary>
    public static List<BrakeZone> BrakeZones(TrackPath path, SpeedProfile profile)
    {
        const float significant = 8f / 3.6f, eps = 0.05f;
        var v = profile.Speeds;
        int n = path.Count;
        float V(int i) => v[path.Wrap(i)];

        var bends = new List<(int Crest, int Valley)>();
        var valleys = new HashSet<int>();
        for (int p = 0; p < n; p++)
        {
            // A peak may be two samples level to within rounding.
            if (!(V(p) >= V(p - 1) - 1e-4f && V(p) > V(p + 1) + 1e-4f)) continue;
            int m = p, guard = 0;
            // Slide down past flats and ripples to where the car may speed up again; gaining on the crest ends the
            // slide, or a long, gentle run-up after a ripple would count as a bend.
            while (V(m + 1) <= V(m) + eps && V(m + 1) <= V(p) && guard++ < n) m++;
            if (V(p) - V(m) < significant || !valleys.Add(path.Wrap(m))) continue;
            bends.Add((p, path.Wrap(m)));
        }

        var zones = new List<BrakeZone>();
        var used = new HashSet<int>();
        for (int k = 0; k < bends.Count; k++)
        {
            var (crest, valley) = bends[k];
            Add(zones, used, path, crest, MathF.Max(40f, MathF.Floor(V(valley) * 3.6f / 5f) * 5f));
            int open = valley, guard = 0;
            while (V(open + 1) <= V(valley) + significant && guard++ < n) open++;
            // A bend that runs straight into the next keeps its limit until the next one's zone; otherwise the limit
            // lifts to the fastest the car gets before it next slows, ripples of a long bend aside.
            int nextCrest = bends[(k + 1) % bends.Count].Crest;
            if (bends.Count == 1 || Ahead(n, valley, open + 2) < Ahead(n, valley, nextCrest))
            {
                float top = V(open);
                int span = bends.Count == 1 ? n : Ahead(n, open, nextCrest);
                for (int o = 0; o <= span && V(open + o) > top - significant / 2; o++) top = MathF.Max(top, V(open + o));
                Add(zones, used, path, open + 2, MathF.Ceiling(top * 3.6f / 5f) * 5f);
            }
        }
        zones.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return zones;
    }

    static int Ahead(int n, int from, int to) => ((to - from) % n + n) % n;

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
