namespace ApexDrive.Platform.Storage;

/// <summary>
/// The exclusive lock on <c>prefs.lock</c> in the data folder. The game takes it before it writes anything in its
/// data, config or state folders, so a second game on the same folders stops before touching a file. The lock file
/// stays when the lock is released: deleting it while another process waits to open it would let two processes lock
/// two different files.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream stream;

    private StoreLock(string directory, FileStream stream)
    {
        Directory = directory;
        this.stream = stream;
    }

    /// <summary>The data folder the lock guards.</summary>
    public string Directory { get; }

    /// <summary>Creates the data folder if needed and takes its lock.</summary>
    /// <exception cref="PreferenceStoreLockedException">Another game holds the lock.</exception>
    /// <exception cref="DataFolderException">The folder or its lock file cannot be created or opened.</exception>
    public static StoreLock Take(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var full = Path.GetFullPath(directory);
        try
        {
            System.IO.Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot create the data folder '{full}': {e.Message}", e);
        }

        var path = Path.Combine(full, PreferenceStore.LockFileName);
        var kind = FileCheck.KindOf(path);
        if (kind is FileKind.Directory or FileKind.Other)
        {
            throw new DataFolderException($"Cannot lock the data folder: '{path}' is {FileCheck.Describe(kind)}, not a file. Remove it or use another --data-dir.");
        }

        try
        {
            return new StoreLock(full, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new PreferenceStoreLockedException(full, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot write in the data folder '{full}': {e.Message}", e);
        }
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose() => stream.Dispose();

    // EWOULDBLOCK on Linux (11) and macOS (35), sharing violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
