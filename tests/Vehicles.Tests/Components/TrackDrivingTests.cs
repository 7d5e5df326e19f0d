/*
 * Runs computer-driven cars round the proving loop and checks their lap progress, road keeping,
 * speed and repeatability. Tests build a fresh TrackScene, take the player's car or Opponent0 from
 * it, and step the engine by hand in fixed frames, so simulated time is independent of the wall
 * clock. Lap is the shared measuring loop, and the tests assert on the figures it returns.
 */
using System.Numerics;
using ApexDrive.Vehicles.Components;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>Cars lapping the proving loop with the computer drivers.</summary>
public class TrackDrivingTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Running out of time ends the loop without failing, so callers must check Laps themselves
    /// before trusting the other figures.
    /// </summary>
    private static (float Laps, int OffRoadFrames, float MaxKmh, double Seconds) Lap(TrackScene scene, DrivenCar car, double maxSeconds, float laps = 1f)
    {
        // Progress counts from where the car stands now, so a second call on the same scene
        // measures only new distance.
        var progress = new TrackScene.Progress(scene.Layout.Path, car.Transform.Position);
        int off = 0;
        float max = 0;
        double t = 0;
        while (t < maxSeconds && progress.Laps < laps)
        {
            scene.Engine.Step(Frame);
            t += Frame;
            progress.Update(car.Transform.Position);
            if (!scene.OnRoad(car.Transform.Position)) off++;
            // Speeds in the first second are left out of the maximum, and a run no longer than
            // that reports 0.
            if (t > 1) max = MathF.Max(max, car.CurrentSpeedKmh);
        }
        return (progress.Laps, off, max, t);
    }

    [Fact]
    public void The_computer_driver_laps_the_loop_without_leaving_the_road()
    {
        using var scene = new TrackScene(opponents: 0);
        var car = scene.Director.Player!;
        ComputerDriver.Attach(car.Object);
        Assert.True(car.DrivenExternally);
        var run = Lap(scene, car, 200);
        Assert.True(run.Laps >= 1f, $"covered {run.Laps:0.00} laps in {run.Seconds:0} s");
        Assert.Equal(0, run.OffRoadFrames);
        Assert.True(run.MaxKmh > 200, $"top {run.MaxKmh:0} km/h");
    }

    [Theory]
    [InlineData(160f)]
    [InlineData(90f)]
    public void With_a_speed_limit_the_computer_driver_never_exceeds_it_by_more_than_a_few_kmh(float limit)
    {
        using var scene = new TrackScene(opponents: 0);
        var car = scene.Director.Player!;
        var driver = ComputerDriver.Attach(car.Object);
        driver.LimitSpeed = true;
        driver.MaxSpeedKmh = limit;
        var run = Lap(scene, car, 90, laps: 0.6f);
        Assert.True(run.Laps >= 0.6f, $"covered {run.Laps:0.00} laps");
        // The lower bound matters too: for 160 the peak must lie between 145 and 164 km/h, so a
        // car that merely crawls round fails.
        Assert.InRange(run.MaxKmh, limit - 15f, limit + 4f);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(3.0)]
    [InlineData(4.5)]
    public void A_car_held_on_the_grid_drives_off_forwards_at_the_start_however_long_it_waited(double heldSeconds)
    {
        using var scene = new TrackScene(opponents: 0);
        var car = scene.Director.Player!;
        ComputerDriver.AddTo(car.Object);
        // The driver is already attached when input is blocked, so it sits through the whole wait,
        // as on a starting grid.
        car.InputAllowed = false;
        for (double t = 0; t < heldSeconds; t += Frame) scene.Engine.Step(Frame);
        var start = car.Transform.Position;
        car.InputAllowed = true;
        // Starting from zero, this goes negative only if the car rolls backwards at some frame.
        float slowest = 0;
        for (int i = 0; i < 90; i++)
        {
            scene.Engine.Step(Frame);
            slowest = MathF.Min(slowest, car.ForwardSpeed);
            Assert.Equal(0f, car.AppliedInput.Brake);
        }
        // Waiting for the start is not being stuck: the car never backs off the grid.
        Assert.True(slowest > -0.5f, $"backed at {slowest:0.0} m/s");
        // Projecting the movement onto the car's heading means sideways or backward travel does
        // not count towards the 5 m.
        Assert.True(Vector3.Dot(car.Transform.Position - start, car.Forward) > 5f);
    }

    [Fact]
    public void Removing_the_computer_driver_hands_the_car_back_at_once()
    {
        using var scene = new TrackScene(opponents: 0);
        var car = scene.Director.Player!;
        ComputerDriver.Attach(car.Object);
        scene.Engine.Step(Frame * 300);
        for (int i = 0; i < 300; i++) scene.Engine.Step(Frame);
        // Shows the driver really had the car moving; otherwise the zero throttle checked below
        // would prove nothing.
        Assert.True(car.CurrentSpeedKmh > 50);
        ComputerDriver.RemoveFrom(car.Object);
        Assert.False(car.DrivenExternally);
        // A single frame is all the car gets to drop the driver's throttle.
        scene.Engine.Step(Frame);
        Assert.Equal(0f, car.AppliedInput.Throttle);
    }

    [Fact]
    public void The_opponent_driver_laps_the_loop_and_a_lowered_top_speed_holds()
    {
        using var scene = new TrackScene(opponents: 1);
        var opponent = scene.Car("Opponent0").GetComponent<SampleCarController>()!;
        var free = Lap(scene, opponent, 200);
        Assert.True(free.Laps >= 1f, $"covered {free.Laps:0.00} laps in {free.Seconds:0} s");
        Assert.Equal(0, free.OffRoadFrames);

        opponent.TopSpeed = 120f;
        // Four seconds to shed speed left from the free lap. Lap ignores only its first second, so
        // without this the old speed could be reported as the maximum.
        for (int i = 0; i < 240; i++) scene.Engine.Step(Frame);
        var slow = Lap(scene, opponent, 60, laps: 0.4f);
        Assert.InRange(slow.MaxKmh, 100f, 124f);
    }

    [Fact]
    public void An_opponent_switched_off_stops()
    {
        using var scene = new TrackScene(opponents: 1);
        var opponent = scene.Car("Opponent0");
        for (int i = 0; i < 600; i++) scene.Engine.Step(Frame);
        // Guards the final check: a car that had never set off would also read below 1 km/h.
        Assert.True(opponent.GetComponent<SampleCarController>()!.CurrentSpeedKmh > 80);
        opponent.GetComponent<WaypointAiDriver>()!.Driving = false;
        for (int i = 0; i < 600; i++) scene.Engine.Step(Frame);
        Assert.True(opponent.GetComponent<SampleCarController>()!.CurrentSpeedKmh < 1f);
    }

    [Fact]
    public void An_opponent_pushed_off_its_line_finds_the_route_again()
    {
        using var scene = new TrackScene(opponents: 1);
        var opponent = scene.Car("Opponent0");
        for (int i = 0; i < 600; i++) scene.Engine.Step(Frame);
        // Shove it sideways toward the rail and turn it askew.
        var body = opponent.GetComponent<ApexDrive.Platform.Physics.Body>()!;
        // The shove is 4.5 m to the car's right, and the turn of 0.7 rad, about 40 degrees, is
        // applied in the car's own frame.
        body.Teleport(opponent.Transform.Position + opponent.Transform.Right * 4.5f, opponent.Transform.Rotation * Quaternion.CreateFromAxisAngle(Axes.Up, 0.7f));
        var car = opponent.GetComponent<SampleCarController>()!;
        var run = Lap(scene, car, 60, laps: 0.3f);
        Assert.True(run.Laps >= 0.3f, $"covered {run.Laps:0.00} laps");
        // Only the final position is checked, since the car may be off the road while it recovers.
        Assert.True(scene.OnRoad(opponent.Transform.Position));
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_the_same_positions()
    {
        Vector3[] Run()
        {
            using var scene = new TrackScene(opponents: 4, seed: 7);
            ComputerDriver.Attach(scene.Director.Player!.Object);
            for (int i = 0; i < 60 * 20; i++) scene.Engine.Step(Frame);
            // Sorting by name pairs the same cars in both arrays, whatever order the engine finds
            // them in.
            return scene.Engine.FindAll<DrivenCar>().OrderBy(c => c.Object.Name).Select(c => c.Transform.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        // The player plus four opponents; this also keeps two empty arrays from passing as equal.
        Assert.Equal(5, a.Length);
        Assert.Equal(a, b);
    }
}
