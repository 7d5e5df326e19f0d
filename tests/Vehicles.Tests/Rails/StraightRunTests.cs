using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>Cars running the forest circuit's long straight with no steering input.</summary>
public class StraightRunTests
{
    /// <summary>Width of one of the road's two lanes, in metres.</summary>
    private const float LaneWidth = 3f;

    [Theory]
    [InlineData(0, 100f, 3f)]
    [InlineData(0, 230f, -3f)]
    [InlineData(0, 230f, 3f)]
    [InlineData(0, 300f, 0f)]
    [InlineData(3, 330f, -3f)]
    [InlineData(5, 230f, 1.5f)]
    public void With_no_steering_a_car_holds_its_line_for_a_kilometre(int car, float kmh, float lane)
    {
        using var run = new RailRun();
        const float From = 300f;
        var (c, controls) = run.Spawn(car, From, lane, 0f, kmh);
        float start = run.Lateral(c.Transform.Position), widest = 0f;
        while (run.Path[run.Path.Nearest(c.Transform.Position)].Distance < From + 1000f && run.Engine.Time.Time < 60)
        {
            // Throttle holds the speed: no steering at any moment.
            controls.Input = new DriveInput(c.CurrentSpeedKmh < kmh ? 1f : 0f, 0f, 0f);
            run.Run(RailRun.Frame);
            widest = MathF.Max(widest, MathF.Abs(run.Lateral(c.Transform.Position) - start));
        }
        Assert.True(run.Path[run.Path.Nearest(c.Transform.Position)].Distance >= From + 1000f, "did not cover the kilometre");
        Assert.True(widest < LaneWidth / 4, $"wandered {widest:0.00} m across at {kmh} km/h");
        Assert.InRange(c.CurrentSpeedKmh, kmh - 15f, kmh + 5f);
    }
}
