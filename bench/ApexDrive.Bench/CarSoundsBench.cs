using System.Numerics;
using ApexDrive.Game.Effects;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;
using BenchmarkDotNet.Attributes;

namespace ApexDrive.Bench;

/// <summary>
/// A frame of four cars circling on full lock on a flat ground (sliding, so they smoke and mark the ground), in an
/// engine that draws (so the effects run) and mixes its sound to a file, with and without the cars' sounds and
/// effects: the difference is what sound and effects cost a frame. Allocated bytes per operation should be 0.
/// </summary>
[MemoryDiagnoser]
public class CarSoundsBench
{
    const int Frames = 120;
    Engine _engine = null!;
    string _wav = "";

    [Params(false, true)]
    public bool Fitted;

    sealed class Circle : Component, IDriveSource
    {
        public bool TryDrive(DrivenCar car, float dt, out DriveInput input)
        {
            input = new DriveInput(1f, 0f, 1f, Handbrake: false);
            return true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Headless = false });
        if (Fitted) CarFittings.Register(_engine);
        CarTemplates.Register(_engine);
        _wav = Path.Combine(Path.GetTempPath(), "apexdrive-bench-" + Guid.NewGuid().ToString("N") + ".wav");
        _engine.Audio.RecordTo(_wav);
        _engine.CreateObject("Ground").AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000), Center = new Vector3(0, -0.5f, 0) });
        _engine.CreateObject("Camera", new Vector3(0, 15, -30)).AddComponent(new Platform.Visuals.Camera());
        for (int i = 0; i < 4; i++)
        {
            var car = _engine.Spawn(CarTemplates.Player(_engine, i + 1)!, new Vector3(i * 40f - 60f, 0.8f, 0), Quaternion.Identity);
            car.GetComponent<VehicleController>()!.InputAllowed = true;
            car.AddComponent<Circle>();
        }
        for (int i = 0; i < 600; i++) _engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        File.Delete(_wav);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _engine.Step(1 / 60.0);
    }
}
