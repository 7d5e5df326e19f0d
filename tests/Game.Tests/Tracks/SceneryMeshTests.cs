/*
 * Checks the geometry of the generated scenery props, one theory case per entry in a table of
 * factories. One test looks at size, flat shading, footing and opacity, the other at whether faces
 * point away from the prop's middle. Each test builds a fresh mesh by name, so a prop added to the
 * table is covered by both.
 */
using ApexDrive.Game.Content.Scenery;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Tests.Tracks;

public class SceneryMeshTests
{
    /// <summary>
    /// A property, evaluated on each read, so it can use the table declared below it; a static
    /// field here would be initialised first and find null.
    /// </summary>
    public static TheoryData<string> Props => new(Factories.Keys);

    static readonly Dictionary<string, Func<MeshData>> Factories = new()
    {
        ["conifer"] = SceneryMeshes.Conifer,
        ["broadleaf"] = SceneryMeshes.Broadleaf,
        ["rock"] = () => SceneryMeshes.Rock(),
        ["cactus"] = SceneryMeshes.Cactus,
        ["dune"] = () => SceneryMeshes.Dune(),
        ["snowy pine"] = SceneryMeshes.SnowyPine,
        ["snowbank"] = SceneryMeshes.Snowbank,
        ["fence post"] = SceneryMeshes.FencePost,
        ["cone"] = SceneryMeshes.Cone,
    };

    [Theory, MemberData(nameof(Props))]
    public void Props_are_small_flat_shaded_and_stand_on_the_ground(string name)
    {
        var mesh = Factories[name]();
        Assert.InRange(mesh.TriangleCount, 4, 60);
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, so swapping two indices flips it and the dot product below goes
            // negative.
            var face = Vector3.Normalize(Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]));
            // Every corner carries the face's own normal, which agrees with the counter-clockwise winding.
            foreach (var i in new[] { a, b, c }) Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0.999f, $"{name}: triangle {t / 3}");
        }
        var (min, max) = mesh.Bounds;
        // The lowest point may be sunk up to 0.5 below the ground or float at most 0.2 above it.
        Assert.InRange(min.Y, -0.5f, 0.2f);
        Assert.True(max.Y > 0.3f);
        Assert.All(mesh.Colors, c => Assert.Equal(1f, c.A));
    }

    [Theory, MemberData(nameof(Props))]
    public void Faces_turn_away_from_the_prop_axis(string name)
    {
        var mesh = Factories[name]();
        int outward = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var p = (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 1]] + mesh.Positions[mesh.Indices[t + 2]]) / 3;
            // One corner's normal is enough, as the flat shading test holds all three to the
            // face's normal.
            var n = mesh.Normals[mesh.Indices[t]];
            // The axis is the vertical line through the origin, so height is dropped.
            var fromAxis = new Vector3(p.X, 0, p.Z);
            // The small negative limit lets through faces that run parallel to this direction, and
            // a face tilted less than 60 degrees from straight up counts wherever it sits.
            if (Vector3.Dot(n, fromAxis) >= -1e-3f || n.Y > 0.5f) outward++;
        }
        // Convex parts face out; only an odd face on a branch may look back at the trunk.
        Assert.True(outward >= mesh.TriangleCount * 0.85f, $"{name}: {outward} of {mesh.TriangleCount} face out");
    }
}
