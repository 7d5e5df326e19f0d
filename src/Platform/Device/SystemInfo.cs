using System.Globalization;

namespace ApexDrive.Platform.Device;

/// <summary>
/// Facts about the machine the game reads, and the screen idle timeout it asks for. The desktop has no per-app screen
/// sleep control, so the requested timeout is only recorded for whoever presents the window to honour.
/// </summary>
public sealed class SystemInfo
{
    /// <summary>Screen idle timeout meaning the screen must stay on while the game runs.</summary>
    public const int ScreenIdleKeepOn = -1;

    /// <summary>Screen idle timeout meaning the system's own setting applies.</summary>
    public const int ScreenIdleSystemDefault = -2;

    /// <summary>Measures the machine; a positive <paramref name="memoryOverrideMB"/> replaces the measured memory size.</summary>
    public SystemInfo(int memoryOverrideMB = 0)
    {
        SystemMemoryMB = memoryOverrideMB > 0 ? memoryOverrideMB : MeasureMemoryMB();
    }

    /// <summary>Total system memory in MiB.</summary>
    public int SystemMemoryMB { get; }

    /// <summary>Requested screen idle timeout in seconds, or <see cref="ScreenIdleKeepOn"/> / <see cref="ScreenIdleSystemDefault"/>.</summary>
    public int ScreenIdleTimeoutSeconds { get; set; } = ScreenIdleSystemDefault;

    private static int MeasureMemoryMB()
    {
        // The machine's installed memory is what the game asks about; the runtime's figure may be a container limit.
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    continue;
                }

                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
                {
                    return (int)(kib / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or /proc hidden: fall through to the runtime's figure.
        }

        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
