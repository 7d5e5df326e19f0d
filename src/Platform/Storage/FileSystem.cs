using Microsoft.Win32.SafeHandles;

namespace ApexDrive.Platform.Storage;

/// <summary>
/// Every file operation of the preference store, the settings and the log goes through here, so a test can put a
/// fault at any step (a short write, a failed flush or rename, a full disk, a link or a pipe in the way) and see
/// that nothing the player owns is lost. <see cref="Real"/> is the machine's file system.
/// <para>
/// Nothing here follows a link where a file of the game's own is created, and nothing opened here can block: a pipe
/// without a reader, or one whose writer never comes, fails at once instead of hanging the game.
/// </para>
/// </summary>
public class FileSystem
{
    /// <summary>Mode of the files that only their owner may read (the preference store and its lock).</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Mode of a new file others may read but only its owner write (settings, logs, the player's outputs).</summary>
    public const UnixFileMode Readable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>The machine's file system.</summary>
    public static FileSystem Real { get; } = new();

    /// <summary>What stands at <paramref name="path"/>, without following a link (a link is <see cref="FileKind.Link"/>).</summary>
    public virtual FileKind EntryAt(string path)
    {
        if (Native.Available) return Native.EntryAt(path);
        var info = new FileInfo(path);
        if (info.Exists || Directory.Exists(path))
        {
            if (info.LinkTarget != null) return FileKind.Link;
            return Directory.Exists(path) ? FileKind.Directory : FileKind.Regular;
        }

        return info.LinkTarget != null ? FileKind.Link : FileKind.Missing;
    }

    /// <summary>What <paramref name="path"/> leads to, following links (a dangling link is missing).</summary>
    public virtual FileKind KindOf(string path) => Native.Available ? Native.KindAt(path) : FileCheck.KindOf(path);

    /// <summary>The permission bits of the file at <paramref name="path"/> (following links), or null where none is.</summary>
    public virtual UnixFileMode? ModeOf(string path)
    {
        if (OperatingSystem.IsWindows() || KindOf(path) != FileKind.Regular) return null;
        try
        {
            return File.GetUnixFileMode(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> for writing with exactly <paramref name="mode"/>. Fails when anything stands
    /// there, a link included (which is never followed).
    /// </summary>
    public virtual Stream CreateNew(string path, UnixFileMode mode)
    {
        if (!Native.Available)
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            return new FileStream(path, options);
        }

        var handle = Native.Open(path, Native.OpenKind.CreateNew, mode);
        try
        {
            // The umask may have taken bits away: the file gets the mode asked for.
            File.SetUnixFileMode(handle, mode);
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens a regular file for reading; refuses anything else without blocking on it.</summary>
    /// <exception cref="NotAFileException">Something other than a regular file is there.</exception>
    public virtual Stream OpenRead(string path)
    {
        if (!Native.Available)
        {
            var kind = FileCheck.KindOf(path);
            if (kind is FileKind.Directory or FileKind.Other) throw new NotAFileException(path, kind);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        var handle = Native.Open(path, Native.OpenKind.Read, 0);
        return Checked(handle, path, FileAccess.Read);
    }

    /// <summary>
    /// Opens a log for appending (created with <paramref name="mode"/> if missing): every write lands at the end, after
    /// what other processes appended. A link or anything but a regular file is refused.
    /// </summary>
    /// <exception cref="NotAFileException">Something other than a regular file is there.</exception>
    public virtual Stream OpenAppend(string path, UnixFileMode mode)
    {
        if (!Native.Available)
        {
            var kind = EntryAt(path);
            if (kind is not (FileKind.Missing or FileKind.Regular)) throw new NotAFileException(path, kind);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            return new FileStream(path, options);
        }

        SafeFileHandle handle;
        try
        {
            handle = Native.Open(path, Native.OpenKind.Append, mode);
        }
        catch (IOException e) when (e.HResult is Native.ELOOP or Native.ENXIO)
        {
            // A link (not followed) or a pipe nobody reads.
            throw new NotAFileException(path, EntryAt(path));
        }

        return Checked(handle, path, FileAccess.Write);
    }

    /// <summary>
    /// Opens a file the player named for writing from its start (replacing its content; links are followed, since
    /// the player chose the name). A device is taken as it is; a folder or a pipe is refused without blocking.
    /// </summary>
    /// <exception cref="NotAFileException">A folder, a pipe or a socket is there.</exception>
    public virtual Stream OpenOutput(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Directory) throw new NotAFileException(path, kind);
        if (!Native.Available) return new WriteErrors(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 0));
        SafeFileHandle handle;
        try
        {
            handle = Native.Open(path, Native.OpenKind.Replace, Readable);
        }
        catch (IOException e) when (e.HResult == Native.ENXIO)
        {
            throw new NotAFileException(path, FileKind.Other);
        }

        var type = Native.TypeOf(handle);
        if (type == FileKind.Directory || (type == FileKind.Other && !Native.IsCharacterDevice(handle)))
        {
            handle.Dispose();
            throw new NotAFileException(path, FileKind.Other);
        }

        return new WriteErrors(new FileStream(handle, FileAccess.Write, 0));
    }

    /// <summary>Writes all of <paramref name="bytes"/>.</summary>
    public virtual void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        try
        {
            stream.Write(bytes);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw WriteErrors.TooLarge(e);
        }
    }

    /// <summary>Makes what was written reach the disk.</summary>
    public virtual void Flush(Stream stream)
    {
        try
        {
            if (stream is FileStream file) file.Flush(flushToDisk: true);
            else stream.Flush();
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw WriteErrors.TooLarge(e);
        }
    }

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step (a link at the target is replaced, not followed).</summary>
    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    /// <summary>Gives <paramref name="source"/> the name <paramref name="target"/> only if nothing has that name, then drops the old name.</summary>
    public virtual void Publish(string source, string target)
    {
        if (!Native.Available)
        {
            File.Move(source, target, overwrite: false);
            return;
        }

        Native.Link(source, target);
        Delete(source);
    }

    /// <summary>Removes the name <paramref name="path"/> (a link itself, never what it points at).</summary>
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Makes a rename in <paramref name="directory"/> reach the disk; where that cannot be done it is skipped.</summary>
    public virtual void FlushFolder(string directory)
    {
        if (!Native.Available) return;
        try
        {
            using var handle = File.OpenHandle(directory, FileMode.Open, FileAccess.Read);
            using var stream = new FileStream(handle, FileAccess.Read, 0);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some file systems refuse to sync a folder; the rename itself has been made.
        }
    }

    static Stream Checked(SafeFileHandle handle, string path, FileAccess access)
    {
        FileKind kind;
        try
        {
            kind = Native.TypeOf(handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new NotAFileException(path, kind);
        }

        return new FileStream(handle, access, 0);
    }
}

/// <summary>
/// A file stream whose every failed write is an <see cref="IOException"/>: a file grown past what its file system or
/// the process may hold is reported by the runtime as an argument out of range, which callers that handle a full disk
/// would not catch.
/// </summary>
internal sealed class WriteErrors(Stream inner) : Stream
{
    /// <summary>The error of a file that cannot grow.</summary>
    public static IOException TooLarge(Exception e) => new("File too large", e) { HResult = 27 };

    public override bool CanRead => false;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    // Each member catches on its own rather than through a shared helper taking a delegate: a lambda or method group
    // would allocate on every write, and a telemetry file is written every tenth of a game second.
    public override void Flush()
    {
        try { inner.Flush(); }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void SetLength(long value)
    {
        try { inner.SetLength(value); }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        try { inner.Write(buffer, offset, count); }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            inner.Write(buffer);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw TooLarge(e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>Something other than a regular file stands where the game reads or writes one.</summary>
public sealed class NotAFileException : IOException
{
    public NotAFileException(string path, FileKind kind)
        : this(path, kind, "not a file")
    {
    }

    /// <summary>Says what <paramref name="kind"/> of thing at <paramref name="path"/> is, then <paramref name="detail"/>.</summary>
    public NotAFileException(string path, FileKind kind, string detail)
        : base($"'{path}' is {FileCheck.Describe(kind)}, {detail}")
    {
        Path = path;
        Kind = kind;
    }

    /// <summary>Where it stands.</summary>
    public string Path { get; }

    /// <summary>What it is.</summary>
    public FileKind Kind { get; }
}
