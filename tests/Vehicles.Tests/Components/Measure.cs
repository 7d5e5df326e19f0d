using System.Numerics;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>Straight-line figures of a garage car driven through its template on the flat ground.</summary>
internal static class Measure
{
    public readonly record struct Sprint(double ZeroTo100, double TopSpeedKmh, double To320Seconds, double To320Metres);

    /// <summary>Full throttle from a standstill for up to <paramref name="seconds"/> or <paramref name="metres"/> (the ground is 4 km long).</summary>
    public static Sprint Straight(int car, double seconds = 75, float finalDrive = 3.24f, float metres = 3300f)
    {
        using var scene = new CarScene();
        var c = scene.Player(car);
        c.FinalDriveRatio = finalDrive;
        c.Object.AddComponent(new FixedControls { Input = new DriveInput(1f, 0f, 0f) });
        scene.Run(0.5);
        double start = scene.Engine.Time.Time;
        float z0 = c.Transform.Position.Z;
        double t100 = double.NaN, t320 = double.NaN, d320 = double.NaN, top = 0;
        while (scene.Engine.Time.Time - start < seconds && c.Transform.Position.Z - z0 < metres)
        {
            scene.Engine.Step(CarScene.Frame);
            double t = scene.Engine.Time.Time - start;
            float v = c.CurrentSpeedKmh;
            top = Math.Max(top, v);
            if (double.IsNaN(t100) && v >= 100) t100 = t;
            if (double.IsNaN(t320) && v >= 320) { t320 = t; d320 = c.Transform.Position.Z - z0; }
        }
        return new Sprint(t100, top, t320, d320);
    }
}
