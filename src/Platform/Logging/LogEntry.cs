namespace ApexDrive.Platform.Logging;

/// <summary>One line handed to the log.</summary>
/// <param name="Time">When it was written (UTC).</param>
/// <param name="Level">How serious it is.</param>
/// <param name="Message">The message text exactly as the caller gave it.</param>
/// <param name="Exception">The exception passed with an error, if any.</param>
public sealed record LogEntry(DateTimeOffset Time, LogLevel Level, string Message, Exception? Exception = null);
