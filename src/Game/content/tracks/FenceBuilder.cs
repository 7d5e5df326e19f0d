using ApexDrive.Game.Content.Scenery;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Runs guard rails on the shoulder where the ground falls away beside the road (see <see cref="Railed"/>), broken at the drop-off stretch.</summary>
internal static class FenceBuilder
{
    /// <summary>How far beyond the road edge the rail stands, in metres.</summary>
    public const float Offset = 2.2f;

    const float PostSpacing = 12f;
    const float RailLow = 0.45f, RailHigh = 0.95f;
    /// <summary>
    /// The rails' solid walls: their road-side face stands where the drawn rail is, and they reach well below the ground,
    /// well above any car's roof and far back from the road, so that a car meeting one at any speed and angle is pushed
    /// back toward the road (its nearest way out) and can neither tip over it nor pass through between two steps.
    /// </summary>
    public const float WallDepth = 2.5f, WallTop = 2.6f, WallFoot = 0.6f;
    const float RailHalfThickness = 0.2f;

    public static FenceLayout Build(TrackDefinition def, TrackPath path)
    {
        var runs = new List<FenceRun>();
        var posts = new List<Vector3>();
        var colliders = new List<VolumeBox>();
        var mesh = new MeshData();
        if (!def.Fenced) return new FenceLayout(runs, posts, mesh, colliders);

        int dropSide = TrackBuilder.DropSide(def, path);
        var stations = Stations.Pick(path, 0.07f, 20f, i => Railed(def, path, i, -1, dropSide) != Railed(def, path, i - 1, -1, dropSide) || Railed(def, path, i, 1, dropSide) != Railed(def, path, i - 1, 1, dropSide));
        for (int side = -1; side <= 1; side += 2)
        {
            foreach (var chain in Chains(def, path, stations, side, dropSide))
            {
                var points = new List<Vector3>(chain.Count);
                foreach (var i in chain)
                {
                    var s = path[i];
                    points.Add(RoadBuilder.At(s, side * (s.Width / 2 + Offset), -0.08f));
                }
                runs.Add(new FenceRun(side, points));
                AddRun(mesh, posts, colliders, points, side);
            }
        }
        return new FenceLayout(runs, posts, mesh, colliders);
    }

    /// <summary>
    /// Whether a rail stands on <paramref name="side"/> at sample <paramref name="i"/>, the drop-off falling away on <paramref name="dropSide"/>: all round a walled circuit but
    /// at the drop-off; elsewhere only on the drop-off's side, on its approaches, so the gap where the road's edge falls
    /// away is seen coming. Everywhere else the road is edged by run-off.
    /// </summary>
    public static bool Railed(TrackDefinition def, TrackPath path, int i, int side, int dropSide)
    {
        if (!def.Fenced) return false;
        var s = path[i];
        if (TrackBuilder.IsDropOff(def, s)) return false;
        if (def.Walled) return true;
        if (def.DropOff is null || side != dropSide) return false;
        int reach = (int)(TrackBuilder.DropOffApproach / path.Spacing);
        for (int o = 1; o <= reach; o++)
            if (TrackBuilder.IsDropOff(def, path[i + o]) || TrackBuilder.IsDropOff(def, path[i - o])) return true;
        return false;
    }

    // Unbroken lists of station indices railed on one side; a lap railed all round is one closed chain ending where it began.
    static List<List<int>> Chains(TrackDefinition def, TrackPath path, List<int> stations, int side, int dropSide)
    {
        var chains = new List<List<int>>();
        int n = stations.Count;
        bool Rail(int k) => Railed(def, path, stations[((k % n) + n) % n], side, dropSide);
        int startAt = 0;
        while (startAt < n && !(!Rail(startAt) && Rail(startAt + 1))) startAt++;
        if (startAt == n)
        {
            if (!Rail(0)) return chains;
            var loop = new List<int>(stations) { stations[0] };
            chains.Add(loop);
            return chains;
        }
        var current = new List<int>();
        for (int k = 1; k <= n; k++)
        {
            int i = stations[(startAt + k) % n];
            if (!Rail(startAt + k))
            {
                // The rail runs right up to where it stops.
                if (current.Count > 0) current.Add(i);
                if (current.Count > 1) chains.Add(current);
                current = new List<int>();
                continue;
            }
            current.Add(i);
        }
        if (current.Count > 1) chains.Add(current);
        return chains;
    }

    static void AddRun(MeshData mesh, List<Vector3> posts, List<VolumeBox> colliders, List<Vector3> points, int side)
    {
        var post = SceneryMeshes.FencePost();
        float carried = 0;
        for (int k = 0; k + 1 < points.Count; k++)
        {
            var a = points[k]; var b = points[k + 1];
            var dir = b - a;
            float len = dir.Length();
            if (len < 1e-3f) continue;
            var up = new Vector3(0, 1, 0);
            var outward = Vector3.Normalize(Vector3.Cross(dir, up)) * side;
            var lo = up * RailLow; var hi = up * RailHigh;
            var railColor = new Color(0.78f, 0.80f, 0.82f);
            Facing(mesh, a + lo, b + lo, b + hi, a + hi, outward, railColor);
            Facing(mesh, a + lo, b + lo, b + hi, a + hi, -outward, railColor * 0.8f);

            float t = carried;
            for (; t < len; t += PostSpacing)
            {
                var p = a + dir * (t / len);
                posts.Add(p);
                mesh.Append(post, Matrix4x4.CreateRotationY(TrackPath.Yaw(dir)) * Matrix4x4.CreateTranslation(p));
            }
            carried = t - len;

            var flat = new Vector3(dir.X, 0, dir.Z);
            var across = Vector3.Normalize(new Vector3(outward.X, 0, outward.Z));
            var mid = (a + b) / 2 + across * (WallDepth / 2 - RailHalfThickness) + new Vector3(0, (WallTop - WallFoot) / 2, 0);
            colliders.Add(new VolumeBox(mid, new Vector3(WallDepth, WallTop + WallFoot + MathF.Abs(dir.Y), flat.Length() + 0.3f), TrackPath.Yaw(flat)));
        }
    }

    static void Facing(MeshData mesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) mesh.AddFlatQuad(p0, p3, p2, p1, color);
        else mesh.AddFlatQuad(p0, p1, p2, p3, color);
    }
}
