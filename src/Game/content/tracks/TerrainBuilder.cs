using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Shapes the ground: level just below the road near it, rising into hills further out, and falling into a
/// canyon beside the drop-off stretch.
/// </summary>
internal static class TerrainBuilder
{
    /// <summary>How far below the road the level ground lies, in metres.</summary>
    public const float GroundDrop = 1.5f;

    /// <summary>How far below the road the canyon floor lies, in metres.</summary>
    public const float CanyonDepth = 110f;

    /// <summary>Half-width of the canyon measured from the road edge, in metres.</summary>
    public const float CanyonReach = 90f;

    const int ChunkCells = 16;
    const int MaxCells = 9000;

    public sealed record Result(TerrainField Field, IReadOnlyList<MeshData> Chunks);

    public static Result Build(TrackDefinition def, TrackPath path, ColliderMesh collider)
    {
        int dropSide = TrackBuilder.DropSide(def, path);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in path.Samples)
        {
            min = Vector2.Min(min, new Vector2(s.Position.X, s.Position.Z));
            max = Vector2.Max(max, new Vector2(s.Position.X, s.Position.Z));
        }
        min -= new Vector2(def.TerrainMargin);
        max += new Vector2(def.TerrainMargin);
        var extent = max - min;
        float cell = MathF.Max(25f, MathF.Sqrt(extent.X * extent.Y / MaxCells));
        int cols = (int)MathF.Ceiling(extent.X / cell), rows = (int)MathF.Ceiling(extent.Y / cell);
        // The level band must span a whole cell diagonal so no cell under the road rises above it.
        float flatBand = MathF.Max(def.FlatBand, cell * 1.5f);

        var heights = new float[(cols + 1) * (rows + 1)];
        var edge = new float[heights.Length];
        var wild = new float[heights.Length];
        var lift = new float[heights.Length];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= cols; c++)
            {
                float x = min.X + c * cell, z = min.Y + r * cell;
                var s = path[path.Nearest(new Vector3(x, 0, z))];
                float d = Vector2.Distance(new Vector2(x, z), new Vector2(s.Position.X, s.Position.Z)) - s.Width / 2;
                int k = r * (cols + 1) + c;
                edge[k] = d;
                float level = s.Position.Y - GroundDrop;
                float rise = SmoothStep((d - flatBand) / 140f);
                wild[k] = rise;
                lift[k] = rise * def.HillHeight * Relief(def, x, z);
                float h = level + lift[k];
                // The canyon opens on the drop-off's side only; the other side keeps its level ground.
                bool dropSideOf = Vector2.Dot(new Vector2(x - s.Position.X, z - s.Position.Z), new Vector2(s.Right.X, s.Right.Z)) * dropSide > 0;
                if (TrackBuilder.IsDropOff(def, s) && dropSideOf)
                {
                    float w = d < CanyonReach ? 1 : 1 - SmoothStep((d - CanyonReach) / 60f);
                    h += (s.Position.Y - CanyonDepth - h) * w;
                    wild[k] = MathF.Max(wild[k], w);
                }
                heights[k] = h;
            }
        }

        var field = new TerrainField(min, cell, cols, rows, heights);
        var chunks = new List<MeshData>();
        collider.Positions.EnsureCapacity(collider.Positions.Count + rows * cols * 6);
        collider.Indices.EnsureCapacity(collider.Indices.Count + rows * cols * 6);
        for (int cr = 0; cr < rows; cr += ChunkCells)
        {
            for (int cc = 0; cc < cols; cc += ChunkCells)
            {
                var mesh = new MeshData();
                // Two flat triangles a cell, three corners each.
                int cells = (Math.Min(rows, cr + ChunkCells) - cr) * (Math.Min(cols, cc + ChunkCells) - cc);
                mesh.Reserve(cells * 6, cells * 6);
                for (int r = cr; r < Math.Min(rows, cr + ChunkCells); r++)
                {
                    for (int c = cc; c < Math.Min(cols, cc + ChunkCells); c++)
                    {
                        var p00 = field.Corner(c, r); var p10 = field.Corner(c + 1, r);
                        var p01 = field.Corner(c, r + 1); var p11 = field.Corner(c + 1, r + 1);
                        int k = r * (cols + 1) + c;
                        float wildness = (wild[k] + wild[k + 1] + wild[k + cols + 1] + wild[k + cols + 2]) / 4;
                        float height = (lift[k] + lift[k + 1] + lift[k + cols + 1] + lift[k + cols + 2]) / 4;
                        AddGround(mesh, def, p00, p10, p11, wildness, height, c * 2, r);
                        AddGround(mesh, def, p00, p11, p01, wildness, height, c * 2 + 1, r);
                        // All the ground is solid: a car may leave the road anywhere and drive on to the walls at its edge.
                        collider.AddUpTriangle(p00, p10, p11);
                        collider.AddUpTriangle(p00, p11, p01);
                    }
                }
                if (mesh.TriangleCount > 0) chunks.Add(mesh);
            }
        }
        return new Result(field, chunks);
    }

    /// <summary>Height of the walls round the edge of the ground, in metres above its highest point there.</summary>
    public const float BoundsHeight = 60f;

    /// <summary>Four walls standing just inside the edge of the ground, from well below it to well above its hills.</summary>
    public static IReadOnlyList<VolumeBox> Bounds(TerrainField field)
    {
        float w = field.Columns * field.Cell, d = field.Rows * field.Cell, thick = 20f, inset = field.Cell;
        float low = float.MaxValue, high = float.MinValue;
        for (int r = 0; r <= field.Rows; r++)
            for (int c = 0; c <= field.Columns; c++)
            {
                float h = field.Corner(c, r).Y;
                low = MathF.Min(low, h); high = MathF.Max(high, h);
            }
        float bottom = low - 20f, top = high + BoundsHeight, y = (bottom + top) / 2, h2 = top - bottom;
        var o = field.Origin;
        return
        [
            new VolumeBox(new Vector3(o.X + w / 2, y, o.Y + inset - thick / 2), new Vector3(thick, h2, w), MathF.PI / 2),
            new VolumeBox(new Vector3(o.X + w / 2, y, o.Y + d - inset + thick / 2), new Vector3(thick, h2, w), MathF.PI / 2),
            new VolumeBox(new Vector3(o.X + inset - thick / 2, y, o.Y + d / 2), new Vector3(thick, h2, d), 0),
            new VolumeBox(new Vector3(o.X + w - inset + thick / 2, y, o.Y + d / 2), new Vector3(thick, h2, d), 0),
        ];
    }

    static float Relief(TrackDefinition def, float x, float z)
    {
        float n = ValueNoise.Hills(x, z, 320f, def.Seed);
        return def.Environment switch
        {
            // Long dune ridges across the prevailing wind, broken up by the noise.
            TrackEnvironment.Desert => 0.2f + 0.8f * n * (0.6f + 0.4f * MathF.Sin(x / 90f + n * 4f)),
            // Sharper peaks: the noise squared pushes most ground low and a few summits high.
            TrackEnvironment.Snow => 0.15f + 0.85f * n * n * 1.4f,
            _ => 0.15f + 0.85f * n,
        };
    }

    static void AddGround(MeshData mesh, TrackDefinition def, Vector3 a, Vector3 b, Vector3 c, float wildness, float height, int cx, int cz)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        var pal = def.Palette;
        var color = Color.Lerp(pal.GroundNear, pal.GroundFar, wildness);
        if (n.Y < 0.72f) color = pal.Cliff;
        else if (height > def.HillHeight * 0.6f) color = pal.Peak;
        color *= 0.94f + 0.12f * ValueNoise.Hash(cx, cz, def.Seed + 5);
        mesh.AddFlatTriangle(a, b, c, color with { A = 1 });
    }

    static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
