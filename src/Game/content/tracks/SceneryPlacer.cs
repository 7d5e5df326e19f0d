/*
 * Scatters scenery at random beside the road and groups it into square ground tiles. Place draws
 * spots from a generator seeded by the track, rejects those that fail the terrain, road or
 * drop-off checks, and records each survivor both as an instance and in its tile's list. Prototype
 * meshes are built once per kind on first use and shared by all props of that kind. Each tile gets
 * two delegates that run Merge on its list, one for near meshes and one for far, so no merging
 * happens until they are called.
 */
using ApexDrive.Game.Content.Scenery;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Scatters props beside the road with the track's seed and merges them into one mesh per ground tile.</summary>
internal static class SceneryPlacer
{
    /// <summary>Side of a scenery tile, in metres.</summary>
    public const float TileSize = 200f;

    /// <summary>The most triangles all of a track's scenery may have.</summary>
    public const int TriangleBudget = 60000;

    /// <summary>No prop stands closer than this to a road edge, in metres (beyond the rail and the verge).</summary>
    public const float Clearance = 12f;

    /// <summary>
    /// Added to Clearance at the largest roll, so props are aimed at most 242 m from the road edge.
    /// </summary>
    const float Reach = 230f;

    public sealed record Result(IReadOnlyList<SceneryInstance> Instances, IReadOnlyList<SceneryTile> Tiles);

    public static Result Place(TrackDefinition def, TrackPath path, TerrainField terrain)
    {
        // The same seed repeats the layout only while the draws below keep their order and number.
        var rng = new Random(def.Seed);
        var protos = new Dictionary<SceneryKind, (MeshData Near, MeshData Far)>();
        (MeshData Near, MeshData Far) Proto(SceneryKind k)
        {
            if (!protos.TryGetValue(k, out var m))
            {
                var near = Build(k, def);
                protos[k] = m = (near, SceneryMeshes.Far(near, FarShapeOf(k), RockTint(def)));
            }
            return m;
        }

        // Density counts props per 100 m of lap: 12 on a 4000 m lap asks for 480, with up to 1920
        // attempts to place them.
        int wanted = (int)(def.SceneryDensity * path.Length / 100f);
        var instances = new List<SceneryInstance>(wanted);
        // Each tile's props are noted first and merged once all are placed, so each tile's mesh is sized once.
        var tiles = new Dictionary<(int, int), List<(MeshData Near, MeshData Far, Matrix4x4 Transform, float Shade)>>();
        int triangles = 0;
        for (int attempt = 0; attempt < wanted * 4 && instances.Count < wanted; attempt++)
        {
            // All eight draws come before the first rejection, so a refused spot does not shift
            // the random values of later attempts.
            var s = path[rng.Next(path.Count)];
            float side = rng.Next(2) == 0 ? -1 : 1;
            float r = (float)rng.NextDouble();
            // Squaring the roll crowds props towards the road: half the rolls land within 57.5 m
            // of the clearance line.
            float offset = s.Width / 2 + Clearance + Reach * r * r;
            // The shift along the tangent is up to four sample spacings either way, so props don't
            // line up with the samples.
            var ground = s.Position + s.Right * (side * offset) + s.Tangent * ((float)rng.NextDouble() - 0.5f) * 2 * path.Spacing * 4;
            var kind = Pick(def.Environment, (float)rng.NextDouble(), offset - s.Width / 2);
            float yaw = (float)rng.NextDouble() * MathF.Tau;
            float scale = 0.75f + 0.6f * (float)rng.NextDouble();
            // A dune is already big: kept at most its own size, it stays within its tile's margin.
            if (kind == SceneryKind.Dune) scale = MathF.Min(scale, 1f);
            float shade = 0.88f + 0.24f * (float)rng.NextDouble();

            if (!terrain.Covers(ground.X, ground.Z)) continue;
            // Measured again from the nearest sample, since on a bend or beside another stretch of
            // road the spot may lie closer to that than to the sample it was drawn from.
            var near = path[path.Nearest(ground)];
            float edge = Vector2.Distance(new Vector2(ground.X, ground.Z), new Vector2(near.Position.X, near.Position.Z)) - near.Width / 2;
            if (edge < Clearance) continue;
            if (TrackBuilder.IsDropOff(def, near) && edge < TerrainBuilder.CanyonReach + 70f) continue;
            var (proto, farProto) = Proto(kind);
            // Ends the whole placement, not just this attempt, so the near meshes' total stays
            // within the budget.
            if (triangles + proto.TriangleCount > TriangleBudget) break;

            // Sunk 0.25 m so that the base does not hover where the ground slopes.
            var foot = new Vector3(ground.X, terrain.HeightAt(ground.X, ground.Z) - 0.25f, ground.Z);
            instances.Add(new SceneryInstance(kind, foot, yaw, scale));
            // Floor, not a plain cast: x = -10 belongs to tile -1, while a cast would put it in
            // tile 0.
            var key = ((int)MathF.Floor(foot.X / TileSize), (int)MathF.Floor(foot.Z / TileSize));
            if (!tiles.TryGetValue(key, out var props)) tiles[key] = props = new();
            // Row-vector order: scale and turn about the foot first, then move into place.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot);
            props.Add((proto, farProto, transform, shade));
            triangles += proto.TriangleCount;
        }

        // Sorted by Z, then X, so the tile order does not hang on the dictionary's.
        var list = tiles
            .OrderBy(kv => kv.Key.Item2).ThenBy(kv => kv.Key.Item1)
            .Select(kv => new SceneryTile(new Vector2(kv.Key.Item1 * TileSize, kv.Key.Item2 * TileSize), TileSize, kv.Value.Count,
                () => Merge(kv.Value, far: false), () => Merge(kv.Value, far: true)))
            .ToList();
        return new Result(instances, list);
    }

    static MeshData Merge(List<(MeshData Near, MeshData Far, Matrix4x4 Transform, float Shade)> props, bool far)
    {
        var mesh = new MeshData();
        int vertices = 0, indices = 0;
        foreach (var p in props)
        {
            var proto = far ? p.Far : p.Near;
            vertices += proto.VertexCount;
            indices += proto.Indices.Count;
        }
        mesh.Reserve(vertices, indices);
        foreach (var p in props) mesh.Append(far ? p.Far : p.Near, p.Transform, new Color(p.Shade, p.Shade, p.Shade));
        return mesh;
    }

    /// <summary>
    /// The first matching arm wins: in the desert a roll of 0.1 gives a dune beyond 60 m but a
    /// cactus nearer in.
    /// </summary>
    static SceneryKind Pick(TrackEnvironment env, float roll, float edge) => env switch
    {
        // Dunes are big: keep them well back from the road.
        TrackEnvironment.Desert => edge > 60 && roll < 0.2f ? SceneryKind.Dune : roll < 0.55f ? SceneryKind.Cactus : SceneryKind.Rock,
        TrackEnvironment.Snow => roll < 0.72f ? SceneryKind.SnowyPine : roll < 0.9f ? SceneryKind.Snowbank : SceneryKind.Rock,
        _ => roll < 0.55f ? SceneryKind.Conifer : roll < 0.92f ? SceneryKind.Broadleaf : SceneryKind.Rock,
    };

    static Color? RockTint(TrackDefinition def) => def.Environment == TrackEnvironment.Desert ? def.Palette.Cliff : null;

    static FarShape FarShapeOf(SceneryKind kind) => kind switch
    {
        SceneryKind.Conifer => FarShape.Conifer,
        SceneryKind.Broadleaf => FarShape.Broadleaf,
        SceneryKind.Cactus => FarShape.Cactus,
        SceneryKind.SnowyPine => FarShape.SnowyPine,
        SceneryKind.Snowbank => FarShape.Snowbank,
        SceneryKind.Rock => FarShape.Rock,
        _ => FarShape.Same,
    };

    static MeshData Build(SceneryKind kind, TrackDefinition def) => kind switch
    {
        SceneryKind.Conifer => SceneryMeshes.Conifer(),
        SceneryKind.Broadleaf => SceneryMeshes.Broadleaf(),
        SceneryKind.Cactus => SceneryMeshes.Cactus(),
        SceneryKind.Dune => SceneryMeshes.Dune(def.Palette.GroundNear),
        SceneryKind.SnowyPine => SceneryMeshes.SnowyPine(),
        SceneryKind.Snowbank => SceneryMeshes.Snowbank(),
        _ => SceneryMeshes.Rock(def.Seed, RockTint(def)),
    };
}
