using System.Globalization;
using System.Text;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Logging;

/// <summary>
/// Plain log lines to a file (appended) and to an echo writer such as standard error, each line
/// "<c>2025-01-31T12:00:00.000Z INFO  message</c>" with the message text written unchanged after the prefix.
/// The most recent entries are also kept in memory so tests can see exactly what was written.
/// Thread-safe: HTTP completions and background checks may log from pool threads.
/// </summary>
public sealed class Log : ILog, IDisposable
{
    /// <summary>File name of the log inside the state directory.</summary>
    public const string FileName = "apexdrive.log";

    private readonly object gate = new();
    private readonly Queue<LogEntry> recent = new();
    private readonly int keepEntries;
    private readonly TextWriter? echo;
    private StreamWriter? file;

    /// <summary>Creates a log.</summary>
    /// <param name="filePath">File to append to (its directory is created); null for no file.</param>
    /// <param name="echo">Writer that receives every line as well (typically standard error); null for none.</param>
    /// <param name="keepEntries">How many recent entries <see cref="Entries"/> keeps.</param>
    public Log(string? filePath = null, TextWriter? echo = null, int keepEntries = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepEntries);
        this.keepEntries = keepEntries;
        this.echo = echo;
        if (filePath is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // ReadWrite sharing: a second game instance refused by the preference store must still be able to log why.
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warn, $"Cannot open log file '{filePath}': {e.Message}; logging to standard error only", null);
        }
    }

    /// <summary>Raised after every entry is written, on the thread that wrote it.</summary>
    public event Action<LogEntry>? EntryWritten;

    /// <summary>Opens the game's log: <see cref="FileName"/> in <paramref name="stateDirectory"/>, echoed to standard error.</summary>
    public static Log ForStateDirectory(string stateDirectory) =>
        new(Path.Combine(stateDirectory, FileName), Console.Error);

    /// <summary>A snapshot of the most recent entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    /// <summary>A snapshot of the most recent message texts, oldest first.</summary>
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>Writes an informational line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Writes a warning line.</summary>
    public void Warn(string message) => Write(LogLevel.Warn, message, null);

    /// <summary>Writes an error line, followed by the exception's details when one is given.</summary>
    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    /// <summary>Closes the log file; later lines still reach the echo writer and memory.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private void Write(LogLevel level, string message, Exception? exception)
    {
        ArgumentNullException.ThrowIfNull(message);
        var entry = new LogEntry(DateTimeOffset.UtcNow, level, message, exception);
        var text = Format(entry);
        lock (gate)
        {
            if (keepEntries > 0)
            {
                if (recent.Count == keepEntries)
                {
                    recent.Dequeue();
                }

                recent.Enqueue(entry);
            }

            Emit(text);
        }

        // Outside the lock so a handler that logs cannot deadlock.
        EntryWritten?.Invoke(entry);
    }

    private void Emit(string text)
    {
        try
        {
            file?.Write(text);
        }
        catch (IOException)
        {
            // A full disk must not take the game down; the echo still gets the line.
        }

        try
        {
            echo?.Write(text);
            echo?.Flush();
        }
        catch (IOException)
        {
            // A closed standard error (detached terminal) is not worth failing over.
        }
    }

    private static string Format(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warn => "WARN ",
            _ => "ERROR",
        };
        var builder = new StringBuilder();
        builder.Append(entry.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(level).Append(' ').Append(entry.Message).Append('\n');
        if (entry.Exception is not null)
        {
            builder.Append(entry.Exception).Append('\n');
        }

        return builder.ToString();
    }
}
