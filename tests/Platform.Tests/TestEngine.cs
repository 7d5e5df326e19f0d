using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests;

/// <summary>An engine for tests: handler errors throw, frames are stepped by hand.</summary>
static class TestEngine
{
    public static Engine Create(int seed = 1) => new(new EngineOptions { Seed = seed, ThrowOnError = true });

    /// <summary>Runs frames of 1/60 s until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public static void RunFor(this Engine engine, double gameSeconds)
    {
        double end = engine.Time.Time + gameSeconds;
        while (engine.Time.Time < end - 1e-9) engine.Step(1.0 / 60.0);
    }

    public static void RunFrames(this Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(1.0 / 60.0);
    }
}
