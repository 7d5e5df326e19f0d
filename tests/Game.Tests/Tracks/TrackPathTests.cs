/*
 * Tests the geometry of track paths and volume boxes. Circles made from control points give exact
 * values for length, spacing, curvature and wrapping, while the real forest circuit is used to
 * compare the nearest-sample search with the brute-force scan in Circuits. The box test checks
 * that rotation, axes and containment agree with each other.
 */
using ApexDrive.Game.Content.Tracks;
using System.Numerics;

namespace ApexDrive.Game.Tests.Tracks;

public class TrackPathTests
{
    /// <summary>
    /// Control points evenly spaced round the origin, 15 degrees apart by default. The flag negates
    /// the angle, which reverses the direction of travel and so the side the centre is on.
    /// </summary>
    static TrackPath Circle(float radius, bool clockwise, int points = 24)
    {
        var list = new List<ControlPoint>();
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points * (clockwise ? -1 : 1);
            list.Add(new ControlPoint(radius * MathF.Cos(a), radius * MathF.Sin(a), 0, 10));
        }
        return new TrackPath(list);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(100f, true)]
    [InlineData(400f, false)]
    public void A_circle_has_its_circumference_even_spacing_and_curvature_towards_the_centre(float radius, bool clockwise)
    {
        var path = Circle(radius, clockwise);

        Assert.InRange(path.Length, MathF.Tau * radius * 0.995f, MathF.Tau * radius * 1.005f);
        for (int i = 0; i < path.Count; i++)
        {
            // The circle is centred on the origin, so minus the sample's position points from it
            // to the centre.
            var s = path[i];
            // On the last pass i + 1 equals Count, so this also needs the indexer to wrap to the
            // first sample. The straight line between neighbours is a little shorter than the arc,
            // hence the wider lower limit.
            Assert.InRange(Vector3.Distance(s.Position, path[i + 1].Position), path.Spacing * 0.97f, path.Spacing * 1.01f);
            // A true circle gives exactly 1 here; the sign depends on the direction of travel and
            // is checked below.
            Assert.InRange(MathF.Abs(s.Curvature) * radius, 0.9f, 1.1f);
            Assert.Equal(0, s.Right.Y, 5);
            Assert.Equal(0, Vector3.Dot(s.Right, s.Tangent), 2);
            // The right vector points at the centre exactly when the curvature says the road bends right.
            bool centreOnRight = Vector3.Dot(s.Right, -s.Position) > 0;
            Assert.Equal(centreOnRight, s.Curvature > 0);
        }
    }

    [Fact]
    public void Nearest_sample_agrees_with_a_full_scan_near_and_far_from_the_road()
    {
        var path = TrackPath.For(ForestTrack.Definition);
        // A fixed seed gives the same 400 points on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int k = 0; k < 400; k++)
        {
            var p = new Vector3(rng.Next(-800, 3000), 0, rng.Next(-700, 1000));
            var (expected, distance) = Circuits.NearestByScan(path, p);
            var found = path[path.Nearest(p)];
            // Compares distances and not indices, since two samples can be equally near to a
            // point.
            Assert.Equal(distance, Circuits.Ground(found.Position, p), 3);

            // A car near sample h finds the same sample by the windowed search.
            var onRoad = path[expected.Index + rng.Next(-5, 6)].Position + new Vector3(rng.Next(-5, 6), 0, 0);
            int hint = path.Nearest(onRoad);
            // The hint is up to 10 samples off (the upper bound of Next is exclusive), well inside
            // the 20 passed to the search, and is wrapped because it may fall before the first
            // sample or past the last.
            Assert.Equal(hint, path.Nearest(onRoad, path.Wrap(hint + rng.Next(-10, 11)), 20));
        }
    }

    [Fact]
    public void Distances_wrap_round_the_lap()
    {
        var path = Circle(100, false);
        var a = path.At(30f);
        var b = path.At(30f + path.Length);
        // A negative distance, which must count back from the line to the same place.
        var c = path.At(30f - path.Length);
        Assert.Equal(a.Position, b.Position);
        Assert.True(Vector3.Distance(a.Position, c.Position) < 1e-2f);
        Assert.Equal(30f, a.Distance, 2);
    }

    [Fact]
    public void Box_rotation_matches_its_axes_and_containment()
    {
        var box = new VolumeBox(new Vector3(10, 1, -5), new Vector3(4, 2, 10), 0.7f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, box.Rotation), box.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, box.Rotation), box.Across) < 1e-5f);
        // The sizes are full lengths, so the box reaches 2 across, 1 up and 5 forward from its
        // centre: 1.9 and 4.9 are inside, 2.1 and 1.1 outside.
        Assert.True(box.Contains(box.Center + box.Forward * 4.9f + box.Across * 1.9f));
        Assert.False(box.Contains(box.Center + box.Across * 2.1f));
        Assert.False(box.Contains(box.Center + new Vector3(0, 1.1f, 0)));
    }
}
