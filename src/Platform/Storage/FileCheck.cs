using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace ApexDrive.Platform.Storage;

/// <summary>What stands at a path.</summary>
public enum FileKind
{
    /// <summary>Nothing.</summary>
    Missing,

    /// <summary>A regular file (a symbolic link to one counts).</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A device, pipe or socket: never a file of the game's.</summary>
    Other,

    /// <summary>A symbolic link, where links are not followed.</summary>
    Link,
}

/// <summary>
/// Careful reading of the game's own small files (preference store, settings, fonts): what kind of thing is at a
/// path, a read that never takes more than a cap (so a device that never ends cannot fill the memory), and strict
/// decoding of JSON text (valid UTF-8, an optional byte-order mark, no lone surrogate escapes in names or values).
/// </summary>
public static class FileCheck
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private static bool statUnavailable;

    /// <summary>The kind of thing at <paramref name="path"/>, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (System.IO.Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return UnixType(path) is { } type && type != 0x8000 ? FileKind.Other : FileKind.Regular;
    }

    /// <summary>A short description of a kind for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Other => "a device, pipe or socket",
        FileKind.Missing => "missing",
        FileKind.Link => "a symbolic link",
        _ => "a file",
    };

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/> bytes. Returns null with the reason when the path
    /// holds something else (a pipe is refused without waiting for a writer), is larger, or cannot be read.
    /// </summary>
    public static byte[]? ReadCapped(string path, long maxBytes, out string problem) =>
        ReadCapped(FileSystem.Real, path, maxBytes, out problem);

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes through <paramref name="files"/>.</summary>
    public static byte[]? ReadCapped(FileSystem files, string path, long maxBytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(files);
        problem = "";
        try
        {
            using var stream = files.OpenRead(path);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    problem = $"it is larger than {maxBytes} bytes";
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }

            return buffer.ToArray();
        }
        catch (NotAFileException e)
        {
            problem = $"it is {Describe(e.Kind)}, not a file";
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException || e is IOException { HResult: Native.ENOENT })
        {
            problem = "it is missing, not a file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses JSON text strictly: the bytes must be UTF-8 (a leading byte-order mark is skipped) and every property
    /// name and string must be whole text, with no lone surrogate escape such as <c>"\ud800"</c>.
    /// Returns null with the reason when any of that fails.
    /// </summary>
    public static JsonDocument? ParseJson(byte[] content, JsonDocumentOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(content);
        problem = "";
        ReadOnlyMemory<byte> bytes = content;
        if (content.Length >= 3 && content[0] == 0xEF && content[1] == 0xBB && content[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        try
        {
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes.Span);
        }
        catch (DecoderFallbackException)
        {
            problem = "not valid UTF-8 text";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, options);
        }
        catch (JsonException e)
        {
            problem = $"invalid JSON: {e.Message}";
            return null;
        }

        if (!IsWholeText(document.RootElement))
        {
            document.Dispose();
            problem = "a name or text holds a lone surrogate escape";
            return null;
        }

        return document;
    }

    /// <summary>True when every name and string inside <paramref name="element"/> decodes to whole text.</summary>
    public static bool IsWholeText(JsonElement element)
    {
        try
        {
            Visit(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Visit(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    Visit(property.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Visit(item);
                }

                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    // The file type bits of st_mode, or null where the system cannot say (then a file counts as regular).
    private static int? UnixType(string path)
    {
        if (statUnavailable || !OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var buffer = new byte[256];
            var name = Encoding.UTF8.GetBytes(path + "\0");
            if (statx(AtCurrentDirectory, name, 0, StatxType, buffer) != 0)
            {
                return null;
            }

            return BitConverter.ToUInt16(buffer, 28) & 0xF000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statUnavailable = true;
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] pathname, int flags, uint mask, byte[] buffer);
}
