using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Cars;

/// <summary>Moves a car's wheel objects with the simulated wheels: suspension travel, steering and rolling.</summary>
public sealed class WheelVisuals : Component
{
    private readonly SceneObject?[] wheels = new SceneObject?[4];
    private DrivenCar? car;

    protected override void OnFirstRun()
    {
        car = Object.GetComponent<DrivenCar>();
        for (int i = 0; i < 4; i++) wheels[i] = Object.FindChild(CarModels.WheelNames[i]);
    }

    protected override void OnLateFrame()
    {
        // Without a window nobody sees the wheels: their objects carry no collider, so they are left at rest.
        if (car == null || Engine.Options.Headless) return;
        var states = car.Wheels;
        if (states.Count < 4) return;
        var t = Transform;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            var s = states[i];
            var local = t.InverseTransformPoint(s.HubPosition);
            var rest = CarModels.RestHub(car.ResolvedDesign, i);
            // Only the suspension travel moves the wheel; the hub stays on its mount in the other two axes.
            w.Transform.LocalPosition = new Vector3(rest.X, Math.Clamp(local.Y, rest.Y - 0.35f, rest.Y + 0.35f), rest.Z);
            // The dynamics steer positive toward forward × up, which is this object's −X side.
            var steer = Quaternion.CreateFromAxisAngle(Axes.Up, -s.SteerAngle);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.SpinAngle);
            w.Transform.LocalRotation = steer * spin;
        }
    }
}
