using ApexDrive.Game.Content.Sandbox;
using ApexDrive.Platform.Core;
using BenchmarkDotNet.Attributes;

namespace ApexDrive.Bench;

/// <summary>Cost and allocations of one engine frame of the sandbox with many rigid bodies, after they settled.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    Engine _engine = null!;

    [Params(200)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        SandboxScene.BoxCount = Bodies;
        _engine = new Engine(new EngineOptions());
        _engine.Scenes.Add(-1, SandboxScene.Name, SandboxScene.Build);
        _engine.LoadSceneNow(_engine.Scenes.Get(SandboxScene.Name));
        for (int i = 0; i < 900; i++) _engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1 / 60.0);
}
