using ApexDrive.Game.Content.Scenery;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Stands the desert's mesas round the circuit: big buttes well away from the road (never inside the loop or over
/// the gorge), merged into one mesh that is drawn out to the full draw distance, so they mark the skyline.
/// </summary>
internal static class LandmarkPlacer
{
    /// <summary>No mesa's foot comes closer than this to the road's centreline, in metres.</summary>
    public const float Clearance = 150f;

    const int Candidates = 16;

    public sealed record Result(IReadOnlyList<SceneryInstance> Instances, MeshData Mesh);

    public static Result Place(TrackDefinition def, TrackPath path, TerrainField terrain)
    {
        var instances = new List<SceneryInstance>();
        var mesh = new MeshData();
        if (!def.Landmarks) return new Result(instances, mesh);
        var rng = new Random(def.Seed + 77);
        for (int k = 0; k < Candidates; k++)
        {
            var s = path.At(path.Length * (k + 0.5f) / Candidates);
            float radius = 30f + 25f * (float)rng.NextDouble();
            float height = 26f + 22f * (float)rng.NextDouble();
            float offset = Clearance + radius * 1.45f + 120f * (float)rng.NextDouble();
            for (int side = k % 2 == 0 ? -1 : 1, tries = 0; tries < 2; tries++, side = -side)
            {
                var foot = s.Position + s.Right * (side * offset);
                if (!Clear(def, path, terrain, foot, radius * 1.45f)) continue;
                float ground = float.MaxValue;
                for (int a = 0; a < 8; a++)
                {
                    var p = foot + new Vector3(MathF.Cos(a * MathF.Tau / 8), 0, MathF.Sin(a * MathF.Tau / 8)) * radius * 1.45f;
                    ground = MathF.Min(ground, terrain.HeightAt(p.X, p.Z));
                }
                foot.Y = MathF.Min(ground, terrain.HeightAt(foot.X, foot.Z));
                float yaw = (float)rng.NextDouble() * MathF.Tau;
                float shade = 0.9f + 0.2f * (float)rng.NextDouble();
                mesh.Append(SceneryMeshes.Mesa(radius, height, def.Palette.Cliff), Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot), new Color(shade, shade, shade));
                instances.Add(new SceneryInstance(SceneryKind.Mesa, foot, yaw, radius));
                break;
            }
        }
        return new Result(instances, mesh);
    }

    /// <summary>Whether a mesa of this footprint stands on the terrain, clear of every stretch of road and of the gorge.</summary>
    static bool Clear(TrackDefinition def, TrackPath path, TerrainField terrain, Vector3 foot, float footprint)
    {
        float reach = footprint + 40f;
        if (!terrain.Covers(foot.X - reach, foot.Z - reach) || !terrain.Covers(foot.X + reach, foot.Z + reach)) return false;
        foreach (var s in path.Samples)
        {
            float d = Vector2.Distance(new Vector2(foot.X, foot.Z), new Vector2(s.Position.X, s.Position.Z));
            if (d < Clearance + footprint) return false;
            if (TrackBuilder.IsDropOff(def, s) && d < TerrainBuilder.CanyonReach + 60f + footprint) return false;
        }
        return true;
    }
}
