using ApexDrive.Game;
using ApexDrive.Game.Content.Forest;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using BenchmarkDotNet.Attributes;

namespace ApexDrive.Bench;

/// <summary>
/// Ten seconds of game time (600 frames) of the forest career race with the player's car autodriven: the player and
/// the level's opponents racing on the track, its hundreds of trigger volumes, the positioning and the HUD. Each
/// iteration carries on from where the last stopped; the race is set up again (outside the measurement) before it
/// would finish. Allocated bytes per operation should be 0.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBench
{
    const int Frames = 600;
    Engine? _engine;

    [IterationSetup]
    public void Setup()
    {
        if (_engine != null && _engine.Time.Time < 200) return;
        _engine?.Dispose();
        _engine = new Engine(new EngineOptions());
        GameBoot.Start(_engine, new GameLaunch { Autodrive = true, StartScene = "5", Output = TextWriter.Null });
        // Briefing and countdown, then the first stretch of lap one, so every label has been shown once.
        while (_engine.Time.Time < 60) _engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    [InvocationCount(1)]
    public void RaceFrame()
    {
        for (int i = 0; i < Frames; i++) _engine!.Step(1 / 60.0);
    }
}

/// <summary>
/// The forest race's start-up: building the track layout from its definition (centreline, road and ground meshes,
/// the physics surface, scenery, markers), and loading the race scene on a built layout up to its first physics step
/// (where the road's triangles are filed into the physics world).
/// </summary>
[MemoryDiagnoser]
public class TrackStartupBench
{
    [Benchmark]
    public TrackLayout BuildLayout() => TrackBuilder.Build(ForestTrack.Definition);

    [Benchmark]
    public int LoadRaceScene()
    {
        TrackScene.LayoutOf(ForestTrack.Definition);
        using var engine = new Engine(new EngineOptions());
        GameBoot.Start(engine, new GameLaunch { Autodrive = true, StartScene = ForestRaceScene.Name, Output = TextWriter.Null });
        engine.Physics.Sync();
        return engine.Physics.World.RigidBodies.Count;
    }
}
