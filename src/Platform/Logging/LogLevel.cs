namespace ApexDrive.Platform.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Normal progress.</summary>
    Info,

    /// <summary>Something unexpected the game recovered from.</summary>
    Warn,

    /// <summary>A failure.</summary>
    Error,
}
