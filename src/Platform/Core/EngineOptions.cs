using ApexDrive.Platform.Audio;

namespace ApexDrive.Platform.Core;

/// <summary>How an engine is set up: seed, log, audio backend, and whether handler errors throw (tests).</summary>
public sealed record EngineOptions
{
    public int Seed { get; init; } = 1;
    public ILog? Log { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    /// <summary>True when running without a window (no renderer, no audio device).</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Rethrow exceptions from handlers instead of logging them (for tests).</summary>
    public bool ThrowOnError { get; init; }
}
