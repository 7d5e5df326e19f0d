using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Builds the drawn road (asphalt, edge lines, verges, kerbs, chequered line) and its collider strip.</summary>
internal static class RoadBuilder
{
    /// <summary>Width of the painted edge line, in metres.</summary>
    public const float LineWidth = 0.35f;

    /// <summary>Width of the level gravel shoulder beyond the edge line, in metres.</summary>
    public const float Shoulder = 3f;

    /// <summary>How far beyond the shoulder the verge slopes down to the ground, in metres.</summary>
    public const float Slope = 4f;

    /// <summary>Bends tighter than this radius get kerbs, in metres.</summary>
    public const float KerbRadius = 130f;

    const float KerbWidth = 1.2f;

    public static MeshData Build(TrackDefinition def, TrackPath path, ColliderMesh collider)
    {
        var mesh = new MeshData();
        var pal = def.Palette;
        int dropSide = TrackBuilder.DropSide(def, path);
        var over = CrossingOver(path);
        var stations = Stations.Pick(path, 0.05f, 24f, i => TrackBuilder.IsDropOff(def, path[i]) != TrackBuilder.IsDropOff(def, path[i - 1]));
        for (int k = 0; k < stations.Count; k++)
        {
            var a = path[stations[k]];
            var b = path[k + 1 < stations.Count ? stations[k + 1] : 0];
            bool cliff = TrackBuilder.IsDropOff(def, a);
            float ha = a.Width / 2, hb = b.Width / 2;
            // Where the road crosses itself the later pass is drawn a hair above the earlier, so the crossroads shows
            // one clean surface.
            float lift = over[a.Index] || over[b.Index] ? 0.04f : 0f;

            Strip(mesh, a, b, -ha, -ha + LineWidth, -hb, -hb + LineWidth, lift, pal.EdgeLine);
            Strip(mesh, a, b, -ha + LineWidth, 0, -hb + LineWidth, 0, lift, pal.Asphalt);
            Strip(mesh, a, b, 0, ha - LineWidth, 0, hb - LineWidth, lift, pal.Asphalt);
            Strip(mesh, a, b, ha - LineWidth, ha, hb - LineWidth, hb, lift, pal.EdgeLine);
            collider.AddUpQuad(At(a, -ha, 0), At(b, -hb, 0), At(b, 0, 0), At(a, 0, 0));
            collider.AddUpQuad(At(a, 0, 0), At(b, 0, 0), At(b, hb, 0), At(a, ha, 0));

            for (int side = -1; side <= 1; side += 2)
            {
                var e0a = At(a, side * ha, 0); var e0b = At(b, side * hb, 0);
                if (cliff && side == dropSide)
                {
                    // The ledge: the road's edge is the top of a rock face that runs down to the canyon floor.
                    var down = new Vector3(0, -TerrainBuilder.CanyonDepth - 5f, 0);
                    AddFacing(mesh, e0a, e0b, e0b + down, e0a + down, a.Right * side, pal.Cliff);
                    continue;
                }
                var e1a = At(a, side * (ha + Shoulder), -0.08f); var e1b = At(b, side * (hb + Shoulder), -0.08f);
                var e2a = At(a, side * (ha + Shoulder + Slope), -TerrainBuilder.GroundDrop - 0.3f);
                var e2b = At(b, side * (hb + Shoulder + Slope), -TerrainBuilder.GroundDrop - 0.3f);
                AddUp(mesh, e0a, e0b, e1b, e1a, pal.Verge);
                AddUp(mesh, e1a, e1b, e2b, e2a, pal.Verge * 0.9f);
                collider.AddUpQuad(e0a, e0b, e1b, e1a);
                collider.AddUpQuad(e1a, e1b, e2b, e2a);
            }
        }
        AddKerbs(mesh, def, path);
        AddChequer(mesh, path);
        return mesh;
    }

    /// <summary>Which samples lie on the later of two passes of a road that crosses itself, near the crossing.</summary>
    static bool[] CrossingOver(TrackPath path)
    {
        int n = path.Count;
        var over = new bool[n];
        int apart = (int)(120f / path.Spacing);
        var at = new Vector3[n];
        var width = new float[n];
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            var s = path[i];
            (at[i], width[i]) = (s.Position, s.Width);
            widest = MathF.Max(widest, s.Width);
        }
        // Samples filed by ground cell, each cell as wide as the farthest reach, so only the 3×3 cells round a
        // sample can hold an earlier pass near enough; within a cell the samples keep lap order.
        float cell = widest + Shoulder + 2f + 1f;
        float x0 = float.MaxValue, z0 = float.MaxValue;
        foreach (var p in at) { x0 = MathF.Min(x0, p.X); z0 = MathF.Min(z0, p.Z); }
        int columns = 1, rows = 1;
        foreach (var p in at)
        {
            columns = Math.Max(columns, (int)((p.X - x0) / cell) + 1);
            rows = Math.Max(rows, (int)((p.Z - z0) / cell) + 1);
        }
        int Cell(Vector3 p) => (int)((p.Z - z0) / cell) * columns + (int)((p.X - x0) / cell);
        var start = new int[columns * rows + 1];
        foreach (var p in at) start[Cell(p) + 1]++;
        for (int c = 1; c < start.Length; c++) start[c] += start[c - 1];
        var items = new int[n];
        var fill = (int[])start.Clone();
        for (int i = 0; i < n; i++) items[fill[Cell(at[i])]++] = i;

        for (int i = 0; i < n; i++)
        {
            var p = at[i];
            // The earlier samples looked at: every other one from the first far enough round the lap behind.
            int first = Math.Max(0, apart - (n - i)), last = i - apart;
            if (first >= last) continue;
            int cx = (int)((p.X - x0) / cell), cz = (int)((p.Z - z0) / cell);
            for (int gz = Math.Max(0, cz - 1); gz <= Math.Min(rows - 1, cz + 1) && !over[i]; gz++)
                for (int gx = Math.Max(0, cx - 1); gx <= Math.Min(columns - 1, cx + 1) && !over[i]; gx++)
                {
                    int c = gz * columns + gx;
                    for (int k = start[c]; k < start[c + 1]; k++)
                    {
                        int j = items[k];
                        if (j >= last) break;
                        if (j < first || ((j - first) & 1) != 0) continue;
                        var q = at[j];
                        float reach = (width[i] + width[j]) / 2 + Shoulder + 2f;
                        if ((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z) < reach * reach && MathF.Abs(p.Y - q.Y) < 3f) { over[i] = true; break; }
                    }
                }
        }
        return over;
    }

    /// <summary>A point <paramref name="offset"/> metres to the right of the sample and <paramref name="lift"/> above it.</summary>
    public static Vector3 At(TrackSample s, float offset, float lift) =>
        s.Position + s.Right * offset + new Vector3(0, lift, 0);

    static void Strip(MeshData mesh, TrackSample a, TrackSample b, float a0, float a1, float b0, float b1, float lift, Color color) =>
        AddUp(mesh, At(a, a0, lift), At(b, b0, lift), At(b, b1, lift), At(a, a1, lift), color);

    /// <summary>Adds a quad whose front faces up, whatever order its corners come in round the loop.</summary>
    public static void AddUp(MeshData mesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0) mesh.AddFlatQuad(p0, p3, p2, p1, color);
        else mesh.AddFlatQuad(p0, p1, p2, p3, color);
    }

    static void AddFacing(MeshData mesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) mesh.AddFlatQuad(p0, p3, p2, p1, color);
        else mesh.AddFlatQuad(p0, p1, p2, p3, color);
    }

    static void AddKerbs(MeshData mesh, TrackDefinition def, TrackPath path)
    {
        const int blockSamples = 2;
        for (int i = 0; i < path.Count; i += blockSamples)
        {
            var a = path[i];
            if (MathF.Abs(a.Curvature) < 1f / KerbRadius || TrackBuilder.IsDropOff(def, a)) continue;
            var b = path[i + blockSamples];
            var color = (i / blockSamples) % 2 == 0 ? def.Palette.KerbA : def.Palette.KerbB;
            for (int side = -1; side <= 1; side += 2)
            {
                float ha = a.Width / 2, hb = b.Width / 2;
                float inA = side * (ha - LineWidth), inB = side * (hb - LineWidth);
                float outA = side * (ha + KerbWidth), outB = side * (hb + KerbWidth);
                AddUp(mesh, At(a, inA, 0.04f), At(b, inB, 0.04f), At(b, outB, 0.04f), At(a, outA, 0.04f), color);
            }
        }
    }

    static void AddChequer(MeshData mesh, TrackPath path)
    {
        const int rows = 2;
        const float square = 1f;
        var s = path[0];
        int columns = Math.Max(4, (int)MathF.Round(s.Width / square));
        float w = s.Width / columns;
        for (int r = 0; r < rows; r++)
        {
            var a = path.At(-square + r * square);
            var b = path.At(r * square);
            for (int c = 0; c < columns; c++)
            {
                float x0 = -s.Width / 2 + c * w, x1 = x0 + w;
                var color = (r + c) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.08f);
                AddUp(mesh, At(a, x0, 0.03f), At(b, x0, 0.03f), At(b, x1, 0.03f), At(a, x1, 0.03f), color);
            }
        }
    }
}
