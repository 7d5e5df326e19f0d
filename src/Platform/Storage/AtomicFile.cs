using System.Text;

namespace ApexDrive.Platform.Storage;

/// <summary>
/// Replaces a file's content so that a reader, or a process killed at any instant, sees either the old content or
/// the new one, never a mix: the text goes to a temp file in the same directory, created new (a link or a pipe put
/// there is never followed or opened), is flushed to disk, and is then renamed over the old file (a rename within one
/// file system is atomic). A write that fails at any step leaves the old file as it was and removes its temp file.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Suffix of the temp file written next to the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>How the new file reaches its name.</summary>
    public enum Commit
    {
        /// <summary>Renamed over whatever file has the name.</summary>
        Replace,

        /// <summary>Given the name only if nothing has it yet (a file the player named is never replaced).</summary>
        CreateOnly,
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 to <paramref name="path"/> atomically.</summary>
    public static void WriteAllText(FileSystem files, string path, string text, UnixFileMode mode, bool ownFolder, Commit commit = Commit.Replace) =>
        WriteAllBytes(files, path, new UTF8Encoding(false).GetBytes(text), mode, ownFolder, commit);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, the new file with exactly
    /// <paramref name="mode"/>.
    /// </summary>
    /// <param name="ownFolder">The folder is the game's own, locked by it: a regular file left at the temp name is
    /// an unfinished write of ours and is removed. Elsewhere nothing in the way is touched.</param>
    /// <exception cref="IOException">Nothing was written: the old file is as it was. A <see cref="NotAFileException"/>
    /// names a link, pipe, device or folder in the way.</exception>
    public static void WriteAllBytes(FileSystem files, string path, byte[] bytes, UnixFileMode mode, bool ownFolder, Commit commit = Commit.Replace)
    {
        var temp = path + TempSuffix;
        var stream = CreateTemp(files, temp, mode, ownFolder);
        try
        {
            files.Write(stream, bytes);
            // Without this the rename could reach the disk before the data and a power cut would leave an empty file.
            files.Flush(stream);
            stream.Dispose();
            if (commit == Commit.Replace) files.Replace(temp, path);
            else files.Publish(temp, path);
        }
        catch
        {
            stream.Dispose();
            TryDelete(files, temp);
            throw;
        }

        files.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    static Stream CreateTemp(FileSystem files, string temp, UnixFileMode mode, bool ownFolder)
    {
        try
        {
            return files.CreateNew(temp, mode);
        }
        catch (IOException) when (files.EntryAt(temp) is var kind && kind != FileKind.Missing)
        {
            if (kind != FileKind.Regular || !ownFolder)
            {
                throw new NotAFileException(temp, kind, "in the way of the write; it was left as it is");
            }

            files.Delete(temp);
            return files.CreateNew(temp, mode);
        }
    }

    static void TryDelete(FileSystem files, string temp)
    {
        try
        {
            // Only a regular file can be ours: the write created it new.
            if (files.EntryAt(temp) == FileKind.Regular) files.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is removed by the next write or the next start.
        }
    }

    /// <summary>Moves a damaged file (or whatever stands in its place, a folder or a link too) aside to <c>name.damaged-timestamp</c> and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; FileSystem.Real.EntryAt(aside) != FileKind.Missing; n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }

        if (FileSystem.Real.EntryAt(path) == FileKind.Directory)
        {
            Directory.Move(path, aside);
        }
        else
        {
            // A rename moves a link itself, never what it points at.
            File.Move(path, aside);
        }

        return aside;
    }
}
