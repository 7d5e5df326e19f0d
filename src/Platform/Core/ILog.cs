namespace ApexDrive.Platform.Core;

/// <summary>Where the engine and the game write their plain log lines (a file and standard error, never the screen).</summary>
public interface ILog
{
    /// <summary>Writes a line exactly as given (a prefix with the time may be added in front).</summary>
    void Info(string message);
    void Warn(string message);
    void Error(string message, Exception? exception = null);
}

/// <summary>A log that keeps lines in memory; used when no file log is configured, and by tests.</summary>
public sealed class MemoryLog : ILog
{
    readonly List<string> _lines = new();
    readonly object _gate = new();

    /// <summary>Also echo every line to standard error.</summary>
    public bool EchoToStandardError { get; init; }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Info(string message) => Add(message);
    public void Warn(string message) => Add("warning: " + message);
    public void Error(string message, Exception? exception = null) =>
        Add(exception == null ? "error: " + message : $"error: {message}: {exception}");

    void Add(string line)
    {
        lock (_gate) _lines.Add(line);
        if (EchoToStandardError) Console.Error.WriteLine(line);
    }
}
