using System.Runtime.InteropServices;

namespace ApexDrive.Desktop.Hosting;

/// <summary>
/// Settings of the C library's allocator, which the drawing driver and the native libraries allocate through. By
/// default it hands out a block of memory freed by one thread to that thread's own arena and, once a large block has
/// been freed, keeps later large blocks of that size in its heap after they are freed; a scene load's vertex arrays,
/// atlases and the driver's compile buffers then stay counted against the game long after they were given back.
/// </summary>
internal static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks of 128 KiB and more are mapped on their own and unmapped when freed; at most two arenas.</summary>
    public static void KeepSmall()
    {
        try
        {
            SetOption(MmapThreshold, 128 * 1024);
            SetOption(TrimThreshold, 128 * 1024);
            SetOption(ArenaMax, 2);
        }
        // Another C library than glibc: its own defaults stand.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
