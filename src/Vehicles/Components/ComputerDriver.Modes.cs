using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>The computer driver's ways of playing beyond following the route: ramming a car and holding a drift.</summary>
public sealed partial class ComputerDriver
{
    /// <summary>How far ahead a ram target is chased off the route's line, metres.</summary>
    const float RamReach = 60f;

    /// <summary>Steers at <paramref name="target"/> when it is close ahead, at no less than the ram speed.</summary>
    DriveInput Ram(DrivenCar car, SceneObject target, DriveInput route)
    {
        var to = target.Transform.Position - car.Transform.Position;
        to.Y = 0;
        float distance = to.Length();
        var fwd = car.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        if (distance > RamReach || Vector3.Dot(to, flat) < distance * 0.8f) return route;
        var right = Vector3.Cross(Axes.Up, flat);
        // Steering is positive toward the object's +X, up × forward.
        float alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, flat));
        float steer = Math.Clamp(alpha * 2.5f, -1f, 1f);
        float speed = car.CurrentSpeedKmh;
        float throttle = speed < RamSpeedKmh + 20f ? 1f : route.Throttle;
        return new DriveInput(throttle, 0f, steer);
    }

    /// <summary>Keeps the car sliding: stub until tuned.</summary>
    DriveInput DriftHold(DrivenCar car, DriveInput route, float dt) => route;
}
