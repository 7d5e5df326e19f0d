namespace ApexDrive.Platform.Core;

/// <summary>
/// The engine's clock: an engine-wide time scale, the scaled frame step, and the fixed physics step.
/// Game time advances by the real step times the scale; every timed-sequence wait runs in game time.
/// </summary>
public sealed class GameTime
{
    double _scale = 1;

    /// <summary>Engine-wide time scale. 0.001 stretches a 2 s wait to 2000 s of real time.</summary>
    public double Scale
    {
        get => _scale;
        set => _scale = value < 0 || double.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds (after the cap).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds of one physics step.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>A real frame step longer than this is cut to it, so a stall does not explode the physics.</summary>
    public float MaxRealStep { get; set; } = 0.1f;

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double realStep)
    {
        if (realStep < 0) realStep = 0;
        if (realStep > MaxRealStep) realStep = MaxRealStep;
        RealDeltaTime = (float)realStep;
        RealTime += realStep;
        double scaled = realStep * _scale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
    }
}
