using ApexDrive.Game.Content.Proving;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;
using BenchmarkDotNet.Attributes;

namespace ApexDrive.Bench;

/// <summary>
/// One second of game time (60 frames) on the proving loop with the player's car driven by the computer driver and
/// a number of computer-driven opponents: physics, wheels, tyres and drivers. The cost per car is the slope between
/// the two counts; the figure with no opponents is the track and one car.
/// </summary>
[MemoryDiagnoser]
public class CarPhysicsBench
{
    Engine _engine = null!;

    [Params(0, 4)]
    public int Opponents;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions());
        _engine.Scenes.Add(-1, TestTrackScene.Name, e => TestTrackScene.Build(e, Opponents));
        _engine.LoadSceneNow(_engine.Scenes.Get(TestTrackScene.Name));
        ComputerDriver.Attach(_engine.FindFirst<TestTrackDirector>()!.Player!.Object);
        for (int i = 0; i < 60 * 10; i++) _engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void OneGameSecond()
    {
        for (int i = 0; i < 60; i++) _engine.Step(1 / 60.0);
    }
}
