/*
 * Sends a car into a rail at a shallow angle under full throttle with no steering, then samples
 * reach and speed each frame to tell a steady slide from a sudden stop.
 */
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>Cars scraping along the forest circuit's rails: a rail is one smooth wall, not a row of boxes to catch on.</summary>
public class RailScrapeTests
{
    [Theory]
    [InlineData(100f, 4f, 1)]
    [InlineData(175f, 3f, -1)]
    [InlineData(250f, 5f, 1)]
    [InlineData(300f, 2f, -1)]
    public void A_car_scraping_along_a_rail_slides_on_past_every_join(float kmh, float degrees, int side)
    {
        using var run = new RailRun();
        float a = degrees * MathF.PI / 180f;
        // Leaves the car's centre 2 m short of the face after 40 m of travel: at 4° it starts
        // about 4.8 m inside.
        float lateral = side * (run.RailFace - 2f - 40f * MathF.Sin(a));
        var (car, _) = run.Spawn(0, RailRun.StraightAt - 100f, lateral, side * degrees, kmh);
        float slowest = float.MaxValue, worstDrop = 0f, last = kmh;
        int along = 0;
        run.Run(0.2);
        run.Run(4.0, () =>
        {
            // Counts frames with a corner within 10 cm of the face, consecutive or not, out of
            // 240.
            if (run.Reach(car, side) > run.RailFace - 0.1f) along++;
            slowest = MathF.Min(slowest, car.CurrentSpeedKmh);
            worstDrop = MathF.Max(worstDrop, last - car.CurrentSpeedKmh);
            last = car.CurrentSpeedKmh;
        });
        Assert.True(along > 30, $"touched the rail for only {along} frames");
        Assert.True(slowest > kmh * 0.6f, $"slowed to {slowest:0} km/h");
        Assert.True(worstDrop < 15f, $"lost {worstDrop:0} km/h in one frame");
    }
}
