using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Device;

/// <summary>The settings the device services read, and factories that build the services from them.</summary>
public static class DeviceSettings
{
    /// <summary>Seconds an HTTP request may take.</summary>
    public const string HttpTimeoutSeconds = "http-timeout-seconds";

    /// <summary>Largest HTTP body accepted, in bytes.</summary>
    public const string HttpMaxBodyBytes = "http-max-body-bytes";

    /// <summary><c>host:port</c> probed for internet reachability; empty asks the network interfaces.</summary>
    public const string ReachabilityTarget = "reachability-target";

    /// <summary>Seconds between reachability probes.</summary>
    public const string ReachabilityIntervalSeconds = "reachability-interval-seconds";

    /// <summary>Seconds one reachability probe may take.</summary>
    public const string ReachabilityTimeoutSeconds = "reachability-timeout-seconds";

    /// <summary><c>auto</c> to measure reachability, <c>on</c> or <c>off</c> to force it.</summary>
    public const string ForceInternet = "force-internet";

    /// <summary>Memory size in MiB to report instead of the measured one; 0 measures.</summary>
    public const string SystemMemoryMB = "system-memory-mb";

    /// <summary>Registers the device settings with their defaults.</summary>
    public static void Register(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Register(HttpTimeoutSeconds, HttpService.DefaultTimeout.TotalSeconds, "Seconds an HTTP request may take before it fails.");
        settings.Register(HttpMaxBodyBytes, (int)HttpService.DefaultMaxBodyBytes, "Largest HTTP response body accepted, in bytes.");
        settings.Register(ReachabilityTarget, "", "host:port connected to when checking the internet; empty asks the network interfaces.");
        settings.Register(ReachabilityIntervalSeconds, 30.0, "Seconds between internet checks.");
        settings.Register(ReachabilityTimeoutSeconds, 3.0, "Seconds one internet check may take.");
        settings.Register(ForceInternet, "auto", "auto to check the internet, on or off to pretend it is there or not.");
        settings.Register(SystemMemoryMB, 0, "Memory size in MiB reported to the game; 0 uses the machine's.");
    }

    /// <summary>An HTTP service with the configured timeout and body cap.</summary>
    public static HttpService CreateHttpService(SettingsFile settings) =>
        new(TimeSpan.FromSeconds(settings.GetDouble(HttpTimeoutSeconds)), settings.GetInt(HttpMaxBodyBytes));

    /// <summary>A reachability check with the configured target, timings and forcing; not yet started.</summary>
    /// <exception cref="ArgumentException">The target or the force value is malformed.</exception>
    public static Reachability CreateReachability(SettingsFile settings, Log log)
    {
        var reachability = new Reachability(
            settings.GetString(ReachabilityTarget),
            TimeSpan.FromSeconds(settings.GetDouble(ReachabilityTimeoutSeconds)),
            TimeSpan.FromSeconds(settings.GetDouble(ReachabilityIntervalSeconds)),
            log);
        reachability.ForceInternet = settings.GetString(ForceInternet).Trim().ToLowerInvariant() switch
        {
            "auto" or "" => null,
            "on" or "true" => true,
            "off" or "false" => false,
            var other => throw new ArgumentException($"Setting \"{ForceInternet}\" must be auto, on or off, not \"{other}\"."),
        };
        return reachability;
    }

    /// <summary>System facts, with the configured memory size if one is set.</summary>
    public static SystemInfo CreateSystemInfo(SettingsFile settings) => new(settings.GetInt(SystemMemoryMB));
}
