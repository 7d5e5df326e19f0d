using System.Numerics;
using ApexDrive.Desktop.Rendering;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Rendering;

/// <summary>
/// The line a mesh is cut along where the sun's box ends (shadow look-ups short of it, none beyond), and the sky's
/// bands and quads left out where they would only repaint the cleared colour.
/// </summary>
public class SunBoxTests
{
    public static TheoryData<Vector3, Vector3> Views => new()
    {
        { new Vector3(-0.4f, -1f, -0.3f), new Vector3(0, -0.15f, 1) },
        { new Vector3(-0.4f, -1f, -0.3f), new Vector3(0.7f, -0.05f, -0.7f) },
        { new Vector3(0.9f, -0.3f, 0.1f), new Vector3(1, -0.2f, 0.1f) },
        { new Vector3(0, -1, 0), new Vector3(0, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Everything_the_box_covers_is_short_of_its_reach_and_a_corner_touches_it(Vector3 sun, Vector3 forward)
    {
        var f = Vector3.Normalize(sun);
        var r = Vector3.Normalize(Vector3.Cross(MathF.Abs(f.Y) > 0.99f ? Axes.Forward : Axes.Up, f));
        var u = Vector3.Cross(f, r);
        var center = new Vector3(120, 4, -35);
        const float radius = 45f;
        var (n, reach) = ShadowMap.Reach(center, r, u, f, radius, Vector3.Normalize(forward));

        Assert.Equal(1f, n.Length(), 3);
        Assert.Equal(0f, Vector3.Dot(n, f), 3);
        float most = float.MinValue;
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            // Any height along the sun's rays: the box's depth does not matter for what it covers on the ground.
            var p = center + r * Spread(random, radius) + u * Spread(random, radius) + f * Spread(random, 400f);
            Assert.True(Vector3.Dot(n, p) <= reach + 1e-3f, $"a point the box covers is beyond its reach by {Vector3.Dot(n, p) - reach} m");
        }
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -1f, 1f })
                most = MathF.Max(most, Vector3.Dot(n, center + r * (a * radius) + u * (b * radius)));
        Assert.Equal(reach, most, 2);
    }

    static float Spread(Random random, float half) => (float)(random.NextDouble() * 2 - 1) * half;

    // A clear day's sky: its top, horizon, fog and sun colours.
    static readonly Vector3 Top = new(0.30f, 0.50f, 0.85f), Horizon = new(0.75f, 0.85f, 0.95f), Fog = new(0.70f, 0.80f, 0.90f),
        SunColor = new(1f, 0.96f, 0.88f);

    [Fact]
    public void Sky_bands_that_only_repaint_the_cleared_fog_are_left_out_and_none_that_show()
    {
        var highSun = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

        // A high sun over fog cleared to the fog colour: the bands below the horizon go, the horizon band stays.
        int skipped = SkyDome.RingsLikeClear(Top, Horizon, Fog, highSun, SunColor, 0.05f, Fog);
        Assert.InRange(skipped, 1, 3);
        // Cleared to another colour (no fog: the horizon colour), every band is drawn.
        Assert.Equal(0, SkyDome.RingsLikeClear(Top, Horizon, Fog, highSun, SunColor, 0.05f, Horizon));
        // A sun on the horizon warms the fog below it: those bands are drawn.
        var lowSun = Vector3.Normalize(new Vector3(0, -0.02f, 1));
        Assert.True(SkyDome.RingsLikeClear(Top, Horizon, Fog, lowSun, SunColor, 0.05f, Fog) < skipped);
    }

    [Fact]
    public void Sky_quads_left_out_are_only_fog_below_the_horizon_away_from_the_sun()
    {
        // The sun low in the south (its light travels north, +z): the fog below the horizon is warmed to the south.
        var lowSun = Vector3.Normalize(new Vector3(0, -0.2f, 1));
        const int horizonRing = 3, segments = 36, north = 0, south = segments / 2;
        int rings = SkyDome.Quads / segments;
        int leftOut = 0;
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < segments; s++)
            {
                bool clear = SkyDome.QuadLikeClear(ring, s, Top, Horizon, Fog, lowSun, SunColor, 0.05f, Fog);
                if (!clear) continue;
                leftOut++;
                Assert.True(ring < horizonRing, $"quad {s} of ring {ring} shows the sky above the horizon but was left out");
            }
        Assert.InRange(leftOut, segments, horizonRing * segments - 1);
        Assert.True(SkyDome.QuadLikeClear(horizonRing - 1, north, Top, Horizon, Fog, lowSun, SunColor, 0.05f, Fog), "fog away from the sun is left out");
        Assert.False(SkyDome.QuadLikeClear(horizonRing - 1, south, Top, Horizon, Fog, lowSun, SunColor, 0.05f, Fog), "fog the sun warms is drawn");
        // Cleared to another colour than the fog, the whole dome is drawn.
        for (int s = 0; s < segments; s++) Assert.False(SkyDome.QuadLikeClear(0, s, Top, Horizon, Fog, lowSun, SunColor, 0.05f, Horizon));
    }
}
