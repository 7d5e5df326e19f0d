using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Logging;

/// <summary>
/// Plain log lines to a file and to an echo writer such as standard error, each line
/// "<c>2025-01-31T12:00:00.000Z INFO  message</c>" with the message text after the prefix. Control characters in a
/// message (text from outside, such as ad ids, may hold line breaks or terminal escapes) are written escaped, as
/// <c>\n</c> or <c>\u001b</c>, and so are the controls that reverse the direction of text (U+202A to U+202E,
/// U+2066 to U+2069), so one entry is always one line, read in the order it was written, and nothing reaches the
/// terminal raw. Rich-text markup such as <c>&lt;color=#00FF00&gt;</c> is left out of the lines.
/// Each line is appended in one write at the end of the file, wherever other processes (a refused second game)
/// appended theirs, so no line overwrites another. A link, a pipe or anything but a regular file at the log's path
/// is refused with one line on the echo writer, and the log goes on there only.
/// The file is rotated when it grows past <see cref="MaxFileBytes"/>: it becomes <c>apexdrive.log.1</c> (the one
/// before is dropped) and a new file is started.
/// The most recent entries are also kept in memory, unescaped, so tests can see exactly what was written.
/// Thread-safe: HTTP completions and background checks may log from pool threads.
/// </summary>
public sealed partial class Log : ILog, IDisposable
{
    /// <summary>File name of the log inside the state directory.</summary>
    public const string FileName = "apexdrive.log";

    /// <summary>Size at which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 8 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string? filePath;
    private readonly long maxFileBytes;
    private long fileBytes;
    // The recent entries as a ring of plain records, made into entries only when asked for, so a line costs no
    // allocation; with the text buffers below a settled game logs a line of plain text without allocating.
    private readonly Line[] recent;
    private int recentStart;
    private int recentCount;
    private char[] textBuffer = new char[256];
    private byte[] byteBuffer = new byte[256 * 3];
    private readonly int keepEntries;
    private readonly TextWriter? echo;
    private readonly FileSystem files;
    private Stream? file;

    /// <summary>Creates a log.</summary>
    /// <param name="filePath">File to append to (its directory is created); null for no file.</param>
    /// <param name="echo">Writer that receives every line as well (typically standard error); null for none.</param>
    /// <param name="keepEntries">How many recent entries <see cref="Entries"/> keeps.</param>
    /// <param name="maxFileBytes">Size at which the file is rotated.</param>
    /// <param name="files">The file system the log file is written through (tests put faults in it).</param>
    public Log(string? filePath = null, TextWriter? echo = null, int keepEntries = 1000, long maxFileBytes = DefaultMaxFileBytes, FileSystem? files = null)
    {
        this.files = files ?? FileSystem.Real;
        ArgumentOutOfRangeException.ThrowIfNegative(keepEntries);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        this.keepEntries = keepEntries;
        recent = new Line[keepEntries];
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

    /// <summary>True while lines reach the log file.</summary>
    public bool HasFile
    {
        get
        {
            lock (gate)
            {
                return file is not null;
            }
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
                var entries = new LogEntry[recentCount];
                for (var i = 0; i < recentCount; i++)
                {
                    entries[i] = recent[(recentStart + i) % recent.Length].ToEntry();
                }

                return entries;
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
        var line = new Line(DateTimeOffset.UtcNow, level, message, exception);
        lock (gate)
        {
            if (keepEntries > 0)
            {
                if (recentCount == keepEntries)
                {
                    recent[recentStart] = line;
                    recentStart = (recentStart + 1) % keepEntries;
                }
                else
                {
                    recent[(recentStart + recentCount++) % keepEntries] = line;
                }
            }

            Emit(Format(line));
        }

        // Outside the lock so a handler that logs cannot deadlock.
        EntryWritten?.Invoke(line.ToEntry());
    }

    /// <summary>One entry as the log keeps it.</summary>
    private readonly record struct Line(DateTimeOffset Time, LogLevel Level, string Message, Exception? Exception)
    {
        public LogEntry ToEntry() => new(Time, Level, Message, Exception);
    }

    /// <summary>
    /// <paramref name="text"/> with every control character written as an escape (<c>\n</c>, <c>\r</c>, <c>\t</c>,
    /// otherwise <c>\uXXXX</c>); the controls of text direction and lone surrogates are escaped too. Backslashes stay as they are: the entry stays one line either way.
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

    // Controls (C0, DEL, C1), the line and paragraph separators, the marks, embeddings, overrides and isolates that
    // change the direction of text, and lone surrogates.
    private static bool NeedsEscape(string text, int i)
    {
        var c = text[i];
        if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069'))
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
        // Appended, never written at an offset of our own: a second game refused by the lock adds its reason to this
        // file while the first one writes on.
        var stream = files.OpenAppend(filePath!, FileSystem.Readable);
        fileBytes = stream.Length;
        file = stream;
    }

    private void Rotate()
    {
        try
        {
            file?.Dispose();
            file = null;
            files.Replace(filePath!, PreviousFile(filePath!));
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing where we can: reopen the same file rather than lose the lines.
            try
            {
                if (file is null) OpenFile();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                file = null;
            }

            fileBytes = 0;
            echo?.Write($"log: cannot rotate '{filePath}': {e.Message}\n");
        }
    }

    private void Emit(ReadOnlySpan<char> text)
    {
        try
        {
            var most = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (byteBuffer.Length < most)
            {
                byteBuffer = new byte[most];
            }

            var bytes = byteBuffer.AsSpan(0, Encoding.UTF8.GetBytes(text, byteBuffer));
            if (file is not null && fileBytes > 0 && fileBytes + bytes.Length > maxFileBytes)
            {
                Rotate();
            }

            // One write per entry: a line is never torn by another process's line.
            if (file is not null)
            {
                files.Write(file, bytes);
                fileBytes += bytes.Length;
            }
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

    /// <summary><paramref name="text"/> without rich-text markup such as <c>&lt;color=#00FF00&gt;</c> and <c>&lt;/color&gt;</c>.</summary>
    public static string StripMarkup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('<') ? Markup().Replace(text, "") : text;
    }

    [GeneratedRegex("</?(?:color|b|i|u|s|size|material|quad|sprite|mark|alpha|font|align|sup|sub|style|link|noparse|nobr|lowercase|uppercase|smallcaps|voffset|indent|line-height|cspace|mspace|pos|rotate|width|gradient)(?:=[^<>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Markup();

    // The line of an entry, in the text buffer: the time, the level, the message without markup and with its
    // controls escaped, the exception's details, each ended by a line break.
    private ReadOnlySpan<char> Format(in Line line)
    {
        var level = line.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warn => "WARN ",
            _ => "ERROR",
        };
        var message = Escape(StripMarkup(line.Message));
        var exception = line.Exception?.ToString();
        var length = 24 + 1 + level.Length + 1 + message.Length + 1 + (exception is null ? 0 : exception.Length + 1);
        if (textBuffer.Length < length)
        {
            textBuffer = new char[Math.Max(length, textBuffer.Length * 2)];
        }

        var text = textBuffer.AsSpan();
        line.Time.UtcDateTime.TryFormat(text, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        text[n++] = ' ';
        level.CopyTo(text[n..]);
        n += level.Length;
        text[n++] = ' ';
        message.CopyTo(text[n..]);
        n += message.Length;
        text[n++] = '\n';
        if (exception is not null)
        {
            exception.CopyTo(text[n..]);
            n += exception.Length;
            text[n++] = '\n';
        }

        return text[..n];
    }
}
