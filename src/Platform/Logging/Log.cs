using System.Globalization;
using System.Text;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Logging;

/// <summary>
/// Plain log lines to a file (appended) and to an echo writer such as standard error, each line
/// "<c>2025-01-31T12:00:00.000Z INFO  message</c>" with the message text after the prefix. Control characters in a
/// message (text from outside, such as ad ids, may hold line breaks or terminal escapes) are written escaped, as
/// <c>\n</c> or <c>\u001b</c>, so one entry is always one line and nothing reaches the terminal raw.
/// The file is rotated when it grows past <see cref="MaxFileBytes"/>: it becomes <c>apexdrive.log.1</c> (the one
/// before is dropped) and a new file is started.
/// The most recent entries are also kept in memory, unescaped, so tests can see exactly what was written.
/// Thread-safe: HTTP completions and background checks may log from pool threads.
/// </summary>
public sealed class Log : ILog, IDisposable
{
    /// <summary>File name of the log inside the state directory.</summary>
    public const string FileName = "apexdrive.log";

    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 8 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string? filePath;
    private readonly long maxFileBytes;
    private long fileBytes;
    private readonly Queue<LogEntry> recent = new();
    private readonly int keepEntries;
    private readonly TextWriter? echo;
    private StreamWriter? file;

    /// <summary>Creates a log.</summary>
    /// <param name="filePath">File to append to (its directory is created); null for no file.</param>
    /// <param name="echo">Writer that receives every line as well (typically standard error); null for none.</param>
    /// <param name="keepEntries">How many recent entries <see cref="Entries"/> keeps.</param>
    /// <param name="maxFileBytes">Size at which the file is rotated.</param>
    public Log(string? filePath = null, TextWriter? echo = null, int keepEntries = 1000, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepEntries);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        this.keepEntries = keepEntries;
        this.echo = echo;
        this.maxFileBytes = maxFileBytes;
        if (filePath is null)
        {
            return;
        }

        this.filePath = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(this.filePath)!);
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warn, $"Cannot open log file '{filePath}': {e.Message}; logging to standard error only", null);
        }
    }

    /// <summary>Path of the rotated-out previous log next to <paramref name="logFile"/>.</summary>
    public static string PreviousFile(string logFile) => logFile + ".1";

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

    /// <summary>
    /// <paramref name="text"/> with every control character written as an escape (<c>\n</c>, <c>\r</c>, <c>\t</c>,
    /// otherwise <c>\uXXXX</c>); lone surrogates are escaped too. Backslashes stay as they are: the entry stays one line either way.
    /// Text without any comes back as it is.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
        {
            clean = !NeedsEscape(text, i);
        }

        if (clean)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
                continue;
            }

            if (!NeedsEscape(text, i))
            {
                builder.Append(c);
                continue;
            }

            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        return builder.ToString();
    }

    // Controls (C0, DEL, C1), the line and paragraph separators, and lone surrogates.
    private static bool NeedsEscape(string text, int i)
    {
        var c = text[i];
        if (char.IsControl(c) || c is '\u2028' or '\u2029')
        {
            return true;
        }

        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }

        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]));
    }

    private void OpenFile()
    {
        // ReadWrite sharing: a second game instance refused by the preference store must still be able to log why.
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        try
        {
            file?.Dispose();
            file = null;
            File.Move(filePath!, PreviousFile(filePath!), overwrite: true);
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing where we can: reopen the same file rather than lose the lines.
            try
            {
                file ??= new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                file = null;
            }

            fileBytes = 0;
            echo?.Write($"log: cannot rotate '{filePath}': {e.Message}\n");
        }
    }

    private void Emit(string text)
    {
        try
        {
            if (file is not null && fileBytes > 0 && fileBytes + text.Length > maxFileBytes)
            {
                Rotate();
            }

            file?.Write(text);
            fileBytes += Encoding.UTF8.GetByteCount(text);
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
            .Append(' ').Append(level).Append(' ').Append(Escape(entry.Message)).Append('\n');
        if (entry.Exception is not null)
        {
            builder.Append(entry.Exception).Append('\n');
        }

        return builder.ToString();
    }
}
