/*
 * Checks the helicopter that chases the player's car and the trackside camera that films passing
 * opponents, each in a small engine built for the test. Cars are plain objects moved by setting
 * their transform, and the components react as the engine steps. Expected positions and times are
 * worked out by hand from the flight offset, the smoothing and the shot length. ThrowOnError is
 * set on each engine, so an exception inside a component fails the test.
 */
using System.Numerics;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Tests.Level;

public class HelicopterControllerTests
{
    /// <summary>
    /// Builds the helicopter before calling Attach, which receives only the engine and the car and
    /// so has to find the helicopter itself.
    /// </summary>
    static (Engine Engine, HelicopterController Heli, SceneObject Car) Scene(Vector3 carAt, float carYawDegrees)
    {
        var engine = new Engine(new EngineOptions { ThrowOnError = true });
        // Raises the limit on a single step, so that frames of 0.25 s run at full length instead
        // of being cut short.
        engine.Time.MaxRealStep = 10f;
        var car = engine.CreateObject("Car", carAt);
        car.Transform.Rotation = Transform.YawRotation(carYawDegrees);
        var heliObject = engine.CreateObject("Helicopter", new Vector3(50, 30, -40));
        var heli = heliObject.AddComponent(new HelicopterController { rotor = heliObject.CreateChild("Rotor").Transform });
        HelicopterController.Attach(engine, car);
        return (engine, heli, car);
    }

    [Theory]
    // A frame of 0.2 s or more (time × smoothing ≥ 1) lands exactly on the flight point; 0.1 s closes half the gap.
    [InlineData(0.25, 1.0)]
    [InlineData(0.2, 1.0)]
    [InlineData(0.1, 0.5)]
    public void A_car_at_the_origin_heading_along_z_is_flown_to_from_ten_up_and_twenty_ahead(double frame, float share)
    {
        var (engine, heli, _) = Scene(Vector3.Zero, 0);
        using var _e = engine;
        Assert.Equal(new Vector3(0, 10, 20), heli.FlightPoint(Vector3.Zero, Quaternion.Identity));
        var start = heli.Transform.Position;
        engine.Step(frame);
        // With a share of 0.5 the start (50, 30, -40) moves to (25, 20, -10), halfway to the
        // flight point.
        var expected = start + (new Vector3(0, 10, 20) - start) * share;
        Assert.True(Vector3.Distance(expected, heli.Transform.Position) < 1e-3f, $"{heli.Transform.Position} for {expected}");
    }

    [Fact]
    public void A_turning_car_is_led_along_its_heading_of_the_frame_before_and_the_rotor_turns_500_degrees_a_second()
    {
        var (engine, heli, car) = Scene(new Vector3(10, 0, 5), 0);
        using var _e = engine;
        var rotor = heli.rotor!;
        // Takes the helicopter to (10, 10, 25), ten up and twenty ahead along z, so the next frame
        // shows whether the aim has changed.
        engine.Step(0.25);
        // The car turns to face +x; this frame the helicopter still aims along +z from where the car was.
        car.Transform.Rotation = Transform.YawRotation(90);
        engine.Step(0.25);
        Assert.True(Vector3.Distance(new Vector3(10, 10, 25), heli.Transform.Position) < 1e-3f, $"{heli.Transform.Position}");
        // Now the heading of +x is used: twenty ahead of (10, 0, 5) and ten up is (30, 10, 5).
        engine.Step(0.25);
        Assert.True(Vector3.Distance(new Vector3(30, 10, 5), heli.Transform.Position) < 1e-3f, $"{heli.Transform.Position}");
        // Fully turned to the car's new heading (0.25 s × 5 ≥ 1).
        Assert.True(Vector3.Dot(heli.Transform.Forward, Vector3.UnitX) > 0.999f);
        // Three frames of 0.25 s turn the rotor by 375 degrees about its own up axis: 15 degrees past a full turn.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(rotor.LocalRotation.W), 0, 1)) * 180 / MathF.PI;
        // The absolute value of W folds the angle into 0 to 180 degrees, so a turn of 375 degrees
        // reads as 15. The sense of rotation is not told apart.
        Assert.InRange(angle, 14.5f, 15.5f);
        // Hull and rotor share a budget of fewer than 400 triangles.
        Assert.True(ChaseHelicopter.Hull().TriangleCount + ChaseHelicopter.Rotor().TriangleCount < 400);
    }

    [Fact]
    public void The_escape_levels_helicopter_waits_over_the_grid_for_its_car_and_flies_it_with_its_rotor()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        var layout = ApexDrive.Game.Content.Tracks.TrackLayouts.Of(ApexDrive.Game.GameState.LevelType.Snow);
        var heli = ChaseHelicopter.Build(engine, layout);
        var at = heli.Transform.Position;
        // No car is attached yet, so a frame must leave the helicopter where it was built.
        engine.Step(1.0 / 60);
        Assert.Equal(at, heli.Transform.Position);
        Assert.NotNull(heli.rotor);

        var grid = layout.Spawn("PS");
        var car = engine.CreateObject("Car", grid.Position);
        // The grid's yaw is in radians, as CreateFromAxisAngle expects, unlike the degrees passed
        // to YawRotation above.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(ApexDrive.Platform.Core.Axes.Up, grid.Yaw);
        HelicopterController.Attach(engine, car);
        // One frame of 1/60 s closes only a twelfth of any gap (5 / 60), so being within 0.01
        // afterwards means that Build had already placed the helicopter there.
        engine.Step(1.0 / 60);
        // Already where it flies for the car on the grid.
        Assert.True(Vector3.Distance(heli.FlightPoint(car.Transform.Position, car.Transform.Rotation), heli.Transform.Position) < 0.01f);
        Assert.Equal(ChaseHelicopter.Height, heli.Transform.Position.Y - grid.Position.Y, 2);
    }
}

public class TracksideCameraTests
{
    /// <summary>
    /// One trigger box with a camera as its child, and cars that the tests place by hand.
    /// </summary>
    sealed class Trackside
    {
        public readonly Engine Engine = new(new EngineOptions { ThrowOnError = true });
        public readonly com_Camera2 Trigger;
        public readonly Camera Cam;

        public Trackside()
        {
            Engine.Time.MaxRealStep = 10f;
            var o = Engine.CreateObject("TracksideCamera", new Vector3(0, 1, 0));
            // Centred on z = 0 and 8 deep, the box reaches from -4 to 4. A car 4 long stays clear
            // of it while its centre is more than 6 away.
            o.AddComponent(new BoxCollider { Size = new Vector3(20, 6, 8), IsTrigger = true });
            Cam = o.CreateChild("Camera", new Vector3(15, 5, 10)).AddComponent(new Camera { Inset = new InsetRect(0.6f, 0.2f, 0.3f, 0.3f) });
            Trigger = o.AddComponent<com_Camera2>();
        }

        public SceneObject Car(string name, string tag, float z)
        {
            var car = Engine.CreateObject(name, new Vector3(0, 1, z));
            car.Tag = tag;
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
            // Kinematic and without gravity, the car stays where the test puts it, yet can still
            // set off the trigger.
            car.AddComponent(new Body { IsKinematic = true, UseGravity = false });
            return car;
        }

        public void Run(double seconds)
        {
            // Rounds to whole frames, so 0.1 s is 6 frames and 3.6 s is 216.
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Engine.Step(1.0 / 60);
        }
    }

    /// <summary>
    /// The car's name is the same in both cases; only the tag differs, and any tag but the
    /// opponents' ends the trigger.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("")]
    public void A_car_that_is_not_an_opponent_entering_first_removes_the_trigger_with_no_shot(string tag)
    {
        var t = new Trackside();
        using var _ = t.Engine;
        var car = t.Car("Player", tag, -30);
        t.Run(0.1);
        Assert.False(t.Cam.Enabled);
        car.Transform.Position = new Vector3(0, 1, 0);
        t.Run(0.1);
        Assert.False(t.Trigger.IsAlive);
        // Accepts a camera that was destroyed as well as one left alive but disabled.
        Assert.False(t.Cam.IsAlive && t.Cam.Enabled);
    }

    [Fact]
    public void An_opponent_is_filmed_for_six_seconds_and_a_second_one_takes_the_shot_which_still_ends_with_the_first()
    {
        var t = new Trackside();
        using var _ = t.Engine;
        var first = t.Car("Viper", "Enemy", -30);
        var second = t.Car("Blaze", "Enemy", -60);
        t.Run(0.1);
        // At x = -3, and later x = 3 for the second car, both fit inside the box at once without
        // touching, each being 2 wide.
        first.Transform.Position = new Vector3(-3, 1, 0);
        t.Run(0.1);
        Assert.True(t.Cam.Enabled);
        Assert.Same(first.Transform, t.Trigger.Target);
        var toFirst = Vector3.Normalize(first.Transform.Position - t.Cam.Transform.Position);
        // A dot product above 0.999 means the camera points within about 2.6 degrees of the car.
        Assert.True(Vector3.Dot(t.Cam.Transform.Forward, toFirst) > 0.999f);

        t.Run(2);
        // Mid-race: the newcomer's name logged, the camera turned and the shot timed, all without allocating.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Transform.Position = new Vector3(3, 1, 0);
        t.Run(0.1);
        Assert.Same(second.Transform, t.Trigger.Target);
        // Some 5.8 s after the first car entered, the shot is still on.
        t.Run(3.6);
        // The counter covers only this thread, and starts 2 s into the shot, so what setting up
        // the shot allocates is not measured.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(t.Trigger.IsAlive);
        // This passes 6 s since the first car, but only about 4 s since the second, so a shot
        // timed anew for the second would still be running.
        t.Run(0.3);
        Assert.False(t.Trigger.IsAlive);
    }
}
