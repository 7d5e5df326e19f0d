using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ApexDrive.Platform.Storage;

/// <summary>
/// The few system calls the managed file API cannot make on Linux: opening with flags of our choice (exclusive
/// creation that follows no link, append-only writes, non-blocking opens), the type of an open file, and a hard link
/// for publishing a file without replacing one. Elsewhere <see cref="Available"/> is false and callers use the
/// managed API.
/// </summary>
internal static class Native
{
    public const int ENOENT = 2, EEXIST = 17, ENXIO = 6, ELOOP = 40, EWOULDBLOCK = 11;

    const int O_WRONLY = 0x1, O_RDWR = 0x2, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100,
        O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int F_GETFL = 3, F_SETFL = 4;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int AtCurrentDirectory = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    const uint StatxType = 0x1;

    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    static bool unavailable;

    /// <summary>True on Linux on the processors whose flag values are known here.</summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available => !unavailable && OperatingSystem.IsLinux() &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>How a file is opened.</summary>
    public enum OpenKind
    {
        /// <summary>Reading; never blocks, even on a pipe.</summary>
        Read,
        /// <summary>A new file, which must not exist; no link is followed.</summary>
        CreateNew,
        /// <summary>Appending at the end, whatever others append; created if missing; no link is followed.</summary>
        Append,
        /// <summary>Reading and writing, created if missing (a lock file); no link is followed.</summary>
        LockFile,
        /// <summary>Writing from the start (a file the player named: links are followed); created if missing.</summary>
        Replace,
    }

    /// <summary>Opens <paramref name="path"/>; throws an <see cref="IOException"/> whose HResult is the errno on failure.</summary>
    public static SafeFileHandle Open(string path, OpenKind kind, UnixFileMode mode)
    {
        int flags = O_CLOEXEC | O_NOCTTY | O_NONBLOCK | kind switch
        {
            OpenKind.Read => 0,
            OpenKind.CreateNew => O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW,
            OpenKind.Append => O_WRONLY | O_CREAT | O_APPEND | O_NOFOLLOW,
            OpenKind.LockFile => O_RDWR | O_CREAT | O_NOFOLLOW,
            _ => O_WRONLY | O_CREAT,
        };
        int fd = open(Path0(path), flags, (int)mode);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Non-blocking only for the open itself (a pipe without a reader must not hang us); a device then blocks as usual.
        int current = fcntl(fd, F_GETFL, 0);
        if (current >= 0) fcntl(fd, F_SETFL, current & ~O_NONBLOCK);
        if (kind == OpenKind.Replace && TypeOf(handle) == FileKind.Regular && ftruncate(fd, 0) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Error(errno, path);
        }

        return handle;
    }

    /// <summary>Takes an exclusive advisory lock without waiting; false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle handle)
    {
        if (flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK) return false;
        throw Error(errno, "lock");
    }

    /// <summary>What an open file is.</summary>
    public static FileKind TypeOf(SafeFileHandle handle) =>
        Kind(Stat((int)handle.DangerousGetHandle(), [0], AT_EMPTY_PATH));

    /// <summary>True when an open file is a character device (a terminal, /dev/null, /dev/full).</summary>
    public static bool IsCharacterDevice(SafeFileHandle handle) => Stat((int)handle.DangerousGetHandle(), [0], AT_EMPTY_PATH) == 0x2000;

    /// <summary>What stands at <paramref name="path"/>; a symbolic link is <see cref="FileKind.Link"/>, not followed.</summary>
    public static FileKind EntryAt(string path) => Kind(Stat(AtCurrentDirectory, Path0(path), AT_SYMLINK_NOFOLLOW));

    /// <summary>What <paramref name="path"/> leads to, following links.</summary>
    public static FileKind KindAt(string path) => Kind(Stat(AtCurrentDirectory, Path0(path), 0));

    /// <summary>Makes <paramref name="target"/> a second name of <paramref name="source"/>; fails if it exists.</summary>
    public static void Link(string source, string target)
    {
        if (link(Path0(source), Path0(target)) != 0) throw Error(Marshal.GetLastPInvokeError(), target);
    }

    static FileKind Kind(int? type) => type switch
    {
        null => FileKind.Missing,
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.Link,
        _ => FileKind.Other,
    };

    static int? Stat(int dirfd, byte[] path, int flags)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(dirfd, path, flags, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            throw new IOException("the system cannot tell what a file is", e);
        }

        return BitConverter.ToUInt16(buffer, 28) & 0xF000;
    }

    /// <summary>An exception for <paramref name="errno"/> with the system's words for it.</summary>
    public static IOException Error(int errno, string path) =>
        new($"{Marshal.GetPInvokeErrorMessage(errno)} ('{path}')", errno);

    static byte[] Path0(string path) => Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int link(byte[] source, byte[] target);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, byte[] pathname, int flags, uint mask, byte[] buffer);
}
