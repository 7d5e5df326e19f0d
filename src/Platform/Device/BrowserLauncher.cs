using System.ComponentModel;
using System.Diagnostics;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Device;

/// <summary>
/// Opens a web address in the system browser with <c>xdg-open</c>, started directly (no shell, the address as a
/// single argument) so an address can never run a command. Only absolute http and https addresses with a host are
/// opened; anything else is refused and logged. A failure to start the opener is logged, never thrown.
/// </summary>
public sealed class BrowserLauncher
{
    private readonly Log log;
    private readonly Func<ProcessStartInfo, Process?> start;

    /// <summary>Creates the launcher.</summary>
    /// <param name="log">Where refusals and failures go.</param>
    /// <param name="start">Starts a process; tests pass a fake. Defaults to <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public BrowserLauncher(Log log, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.start = start ?? Process.Start;
    }

    /// <summary>Name of the program that opens addresses.</summary>
    public const string Opener = "xdg-open";

    /// <summary>Opens <paramref name="url"/>; returns true if the opener was started.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            log.Warn($"Refused to open \"{url}\" in the browser: only http and https addresses are opened");
            return false;
        }

        var info = new ProcessStartInfo { FileName = Opener, UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Error($"Could not open \"{uri.AbsoluteUri}\" in the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>True if <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) ||
            !Uri.TryCreate(url, UriKind.Absolute, out var parsed) ||
            (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
