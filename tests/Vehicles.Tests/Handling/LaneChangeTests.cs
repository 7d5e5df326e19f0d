/*
 * Times a 3.5 m sideways move in the rail simulation. The car first runs half a second straight,
 * then a frame-by-frame loop picks the steering from the distance crossed and the angle to the
 * road, and the elapsed simulated time is checked along with the speed left.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;
using ApexDrive.Vehicles.Tests.Rails;
using Xunit.Abstractions;

namespace ApexDrive.Vehicles.Tests.Handling;

/// <summary>The starting car changing lanes at speed with the keyboard's all-or-nothing steering.</summary>
public class LaneChangeTests(ITestOutputHelper output)
{
    private const float Lane = 3.5f;

    [Theory]
    [InlineData(200f, 1f, 1f)]
    [InlineData(200f, -1f, 0.8f)]
    [InlineData(250f, 1f, 1f)]
    public void A_lane_change_at_speed_takes_under_one_and_a_half_seconds(float kmh, float side, float scale)
    {
        using var run = new RailRun();
        var (car, controls) = run.Spawn(0, RailRun.StraightAt, 0f, 0f, kmh, scale);
        run.Run(0.5, () => controls.Input = new DriveInput(car.CurrentSpeedKmh < kmh ? 1f : 0f, 0f, 0f));
        // Taken after the run-in, so sideways drift during it does not count towards the 3.5 m.
        float start = run.Lateral(car.Transform.Position);
        float Across() => MathF.Abs(run.Lateral(car.Transform.Position) - start);
        float Heading()
        {
            var road = run.Path.At(run.Path[run.Path.Nearest(car.Transform.Position)].Distance).Tangent;
            var f = Vector3.Transform(Axes.Forward, car.Transform.Rotation);
            // Rounding can push the dot product just past 1, where Acos gives NaN; every
            // comparison with NaN is false, so the loop could not end on it.
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(f.X, 0, f.Z)), Vector3.Normalize(new Vector3(road.X, 0, road.Z))), -1f, 1f)) * 180f / MathF.PI;
        }

        // Full lock one way for the first third of the lane, then full lock back until the car runs straight again.
        float steer = side;
        bool back = false;
        double t = 0;
        // A car that never settles leaves at 3 s and so fails the 1.5 s check.
        while (t < 3 && !(back && Across() >= Lane && Heading() < 2f))
        {
            // Flips once, at 1.05 m across; afterwards steer can only drop to zero and stay there.
            if (!back && Across() >= Lane * 0.3f) { back = true; steer = -side; }
            if (back && Heading() < 1f) steer = 0f;
            controls.Input = new DriveInput(1f, 0f, steer);
            run.Run(RailRun.Frame);
            t += RailRun.Frame;
        }
        output.WriteLine($"{kmh} km/h: {Lane} m across in {t:0.00} s, heading {Heading():0.0}° off the road, {car.CurrentSpeedKmh:0} km/h");
        Assert.True(t < 1.5, $"{Lane} m across took {t:0.00} s");
                Assert.True(car.CurrentSpeedKmh > kmh - 20f, $"slowed to {car.CurrentSpeedKmh:0} km/h");
    }
}
