using System.Numerics;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace ApexDrive.Vehicles.Tests.Dynamics;

/// <summary>A car leaving a world in mid-race (a player leaving the room, a wreck cleared away).</summary>
public class CarLeavingTests
{
    [Fact]
    public void A_car_leaves_without_allocating_and_the_others_keep_driving()
    {
        var world = TestWorld.Straight();
        var design = CarCatalogue.GarageCar(0).Design;
        VehicleDynamics Owned(int lane) =>
            new(world, design, TestWorld.StraightStart + new Vector3(8f * lane, 0f, 0f), Quaternion.Identity);
        // The leaving car's body is made by the world's owner, as the game's cars are: taking it away is the owner's
        // business, leaving the cars being stepped is the car's.
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(design.BodySize.X, design.BodySize.Y, design.BodySize.Z));
        body.SetMassInertia(design.Mass);
        body.MotionType = MotionType.Dynamic;
        body.Position = TestWorld.StraightStart;
        VehicleDynamics[] cars = [Owned(-1), new(world, design, body, bodyFacesPlusZ: false), Owned(1)];
        foreach (var car in cars) car.Input = new DriveInput(1f, 0f, 0f);
        TestWorld.Run(world, 2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        cars[1].Dispose();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        float[] speeds = [cars[0].SpeedKmh, cars[2].SpeedKmh];
        TestWorld.Run(world, 2f);
        Assert.Equal(0, allocated);
        Assert.True(cars[0].SpeedKmh > speeds[0] + 20f && cars[2].SpeedKmh > speeds[1] + 20f,
            $"after the middle car left: {speeds[0]:0} → {cars[0].SpeedKmh:0} km/h, {speeds[1]:0} → {cars[2].SpeedKmh:0} km/h");
    }
}
