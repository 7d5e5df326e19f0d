using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>An engine with a flat 4 km ground box and the car templates, for driving cars through their components.</summary>
internal sealed class CarScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public Engine Engine { get; }

    /// <param name="viewer">True for an engine run as if a window showed it (what only a viewer needs is done too).</param>
    public CarScene(bool viewer = false)
    {
        Engine = new(new EngineOptions { ThrowOnError = true, Headless = !viewer });
        CarTemplates.Register(Engine);
        var ground = Engine.CreateObject("Ground", new Vector3(0, -1, 1500));
        ground.AddComponent(new BoxCollider { Size = new Vector3(600, 2, 4000), Friction = 0.9f });
    }

    /// <summary>Spawns a template at the origin facing +Z, standing on the ground.</summary>
    public SceneObject Spawn(string path, Vector3? at = null, float yawDegrees = 0f) =>
        Engine.Spawn(Engine.Templates.Find(path)!, at ?? new Vector3(0, 0.45f, 0), Transform.YawRotation(yawDegrees));

    /// <summary>Spawns garage car <paramref name="index"/> with input allowed.</summary>
    public VehicleController Player(int index, Vector3? at = null)
    {
        var c = Spawn(CarTemplates.PlayerPrefix + index, at).GetComponent<VehicleController>()!;
        c.InputAllowed = true;
        return c;
    }

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>Runs until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; returns the game time taken.</summary>
    public double RunUntil(Func<bool> until, double maxSeconds)
    {
        double start = Engine.Time.Time;
        while (Engine.Time.Time - start < maxSeconds && !until()) Engine.Step(Frame);
        return Engine.Time.Time - start;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>A drive source with fixed controls (steering positive toward the car's right).</summary>
internal sealed class FixedControls : Component, IDriveSource
{
    public ApexDrive.Vehicles.Dynamics.DriveInput Input;

    public bool TryDrive(DrivenCar car, float dt, out ApexDrive.Vehicles.Dynamics.DriveInput input)
    {
        input = Input;
        return true;
    }
}
