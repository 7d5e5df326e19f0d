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
        var kind = FileSystem.Real.EntryAt(path);
        if (kind is FileKind.Directory or FileKind.Other or FileKind.Link)
        {
            throw new DataFolderException($"Cannot lock the data folder: '{path}' is {FileCheck.Describe(kind)}, not a file. Remove it or use another --data-dir.");
        }

        try
        {
            return new StoreLock(full, Open(path));
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new PreferenceStoreLockedException(full, e);
        }
        catch (NotAFileException e)
        {
            throw new DataFolderException($"Cannot lock the data folder: {e.Message}. Remove it or use another --data-dir.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot write in the data folder '{full}': {e.Message}", e);
        }
    }

    // Opened without following a link and without waiting on a pipe, readable by its owner only, then locked.
    private static FileStream Open(string path)
    {
        if (!Native.Available)
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileSystem.OwnerOnly;
            return new FileStream(path, options);
        }

        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try
        {
            handle = Native.Open(path, Native.OpenKind.LockFile, FileSystem.OwnerOnly);
        }
        catch (IOException e) when (e.HResult is Native.ELOOP or Native.ENXIO)
        {
            throw new NotAFileException(path, FileSystem.Real.EntryAt(path));
        }

        try
        {
            var kind = Native.TypeOf(handle);
            if (kind != FileKind.Regular) throw new NotAFileException(path, kind);
            if (!TryLockSoon(handle)) throw new IOException("The data folder is locked by another game.", Native.EWOULDBLOCK);
            if (File.GetUnixFileMode(handle) != FileSystem.OwnerOnly) File.SetUnixFileMode(handle, FileSystem.OwnerOnly);
            return new FileStream(handle, FileAccess.ReadWrite, 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Time a busy lock is tried again before the game gives up: a game that is closing, or a process another
    /// thread is starting that briefly shares the open file until it runs its own program, lets go within it.</summary>
    internal static readonly TimeSpan BusyGrace = TimeSpan.FromMilliseconds(300);

    private static bool TryLockSoon(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Native.TryLock(handle))
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= BusyGrace) return false;
            Thread.Sleep(15);
        }
        return true;
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose() => stream.Dispose();

    // EWOULDBLOCK on Linux (11) and macOS (35), sharing violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
