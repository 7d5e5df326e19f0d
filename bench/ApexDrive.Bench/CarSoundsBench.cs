using System.Numerics;
using ApexDrive.Game;
using ApexDrive.Game.Effects;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;
using BenchmarkDotNet.Attributes;

namespace ApexDrive.Bench;

/// <summary>
/// A frame of the test track (the player's car circling on full lock, so it slides, smokes and marks the road, and
/// four computer-driven cars) in an engine that draws (so the effects run) and mixes its sound to a file, with and
/// without the cars' sounds and effects: the difference is what sound and effects cost a frame. Allocated bytes per operation should be 0.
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
        GameBoot.Start(_engine, new GameLaunch { StartScene = "TestTrack", Output = TextWriter.Null });
        _wav = Path.Combine(Path.GetTempPath(), "apexdrive-bench-" + Guid.NewGuid().ToString("N") + ".wav");
        _engine.Audio.RecordTo(_wav);
        for (int i = 0; i < 60; i++) _engine.Step(1 / 60.0);
        var player = _engine.FindFirst<VehicleController>()!;
        player.InputAllowed = true;
        player.Object.AddComponent<Circle>();
        if (!Fitted)
        {
            foreach (var s in _engine.FindAll<CarSounds>()) { s.Enabled = false; s.Object.FindChild("CarSounds")!.SetActive(false); }
            foreach (var e in _engine.FindAll<CarEffects>())
            {
                e.Enabled = false;
                foreach (var name in new[] { "TyreSmoke", "Sparks", "SkidMarks", "Dust", "SnowSpray" }) e.Object.FindChild(name)?.SetActive(false);
            }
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
