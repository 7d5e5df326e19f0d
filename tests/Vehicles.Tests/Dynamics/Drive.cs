using System.Numerics;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;
using Jitter2;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Tests.Dynamics;

/// <summary>Small driving scripts shared by the tests.</summary>
internal static class Drive
{
    public static (World World, VehicleDynamics Car) OnStraight(CarDesign design, int preset = BehaviourPreset.Standard)
    {
        var world = TestWorld.Straight();
        var car = new VehicleDynamics(world, design, TestWorld.StraightStart, Quaternion.Identity);
        car.SelectPreset(preset);
        TestWorld.Settle(world);
        return (world, car);
    }

    /// <summary>Full throttle until <paramref name="kmh"/>; returns the time taken, or NaN if never reached.</summary>
    public static float AccelerateTo(World world, VehicleDynamics car, float kmh, float maxSeconds = 60f)
    {
        car.Input = new DriveInput(1f, 0f, 0f);
        for (float t = 0f; t < maxSeconds; t += TestWorld.Step)
        {
            if (car.SpeedKmh >= kmh) return t;
            world.Step(TestWorld.Step, false);
        }

        return float.NaN;
    }

    /// <summary>Degrees between the car's up axis and the world's.</summary>
    public static float Tilt(VehicleDynamics car)
    {
        var up = Vector3.Transform(Axes.Up, car.Orientation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Steps <paramref name="seconds"/> with a fixed input; returns how many steps ended drifting.</summary>
    public static int CountDrifting(World world, VehicleDynamics car, DriveInput input, float seconds)
    {
        int count = 0;
        car.Input = input;
        int steps = (int)(seconds / TestWorld.Step);
        for (int i = 0; i < steps; i++)
        {
            world.Step(TestWorld.Step, false);
            if (car.IsDrifting) count++;
        }

        return count;
    }
}
