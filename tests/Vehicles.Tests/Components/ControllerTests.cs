/*
 * Drives a garage car on flat ground and checks which input it obeys: held keys, or an attached
 * FixedControls source that overrides them. Each test builds its own CarScene, sets input, steps
 * the engine, then reads the car's position or AppliedInput.
 */
using System.Numerics;
using ApexDrive.Platform.Input;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Components;

public class ControllerTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_toward_that_side_of_its_object(float steer)
    {
        using var scene = new CarScene();
        var car = scene.Player(0);
        car.Object.AddComponent(new FixedControls { Input = new DriveInput(0.4f, 0f, steer) });
        scene.Run(2.5);
        var p = car.Transform.Position;
        Assert.True(p.Z > 3f, $"moved forward: {p}");
        // X must have the sign of steer, so +1 ends at positive X and -1 at negative X, at least
        // 1.5 m off the line.
        Assert.True(MathF.Sign(p.X) == MathF.Sign(steer) && MathF.Abs(p.X) > 1.5f, $"turned toward {steer}: {p}");
    }

    [Fact]
    public void Throttle_key_drives_forward_along_plus_z()
    {
        using var scene = new CarScene();
        var car = scene.Player(0);
        scene.Engine.Input.SetKey(Key.W, true);
        scene.Run(3);
        Assert.True(car.Transform.Position.Z > 15f, $"{car.Transform.Position}");
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.5f);
    }

    [Fact]
    public void A_drive_source_added_or_removed_mid_drive_takes_over_or_hands_back_at_the_next_step()
    {
        using var scene = new CarScene();
        var car = scene.Player(0);
        scene.Engine.Input.SetKey(Key.W, true);
        scene.Run(0.5);
        Assert.Equal(1f, car.AppliedInput.Throttle);

        var controls = car.Object.AddComponent(new FixedControls { Input = new DriveInput(0f, 1f, 0.5f) });
        scene.Run(0.1);
        Assert.Equal(new DriveInput(0f, 1f, 0.5f), car.AppliedInput);

        // TryDrive hands out the Input field on each call, so assigning it is enough; the
        // component need not be added again.
        controls.Input = new DriveInput(0.3f, 0f, -0.2f);
        scene.Run(0.1);
        Assert.Equal(new DriveInput(0.3f, 0f, -0.2f), car.AppliedInput);

        // W has been held throughout, so without the source throttle returns to 1 and steer falls
        // from -0.2 to 0.
        scene.Engine.RemoveComponent(controls);
        scene.Run(0.1);
        Assert.Equal(1f, car.AppliedInput.Throttle);
        Assert.Equal(0f, car.AppliedInput.Steer);
    }
}
