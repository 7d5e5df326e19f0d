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
        settings.Register(HttpTimeoutSeconds, HttpService.DefaultTimeout.TotalSeconds, 0.1, 600.0, "Seconds an HTTP request may take before it fails.");
        settings.Register(HttpMaxBodyBytes, (int)HttpService.DefaultMaxBodyBytes, 1024, 64 * 1024 * 1024, "Largest HTTP response body accepted, in bytes.");
        settings.Register(ReachabilityTarget, "", "host:port connected to when checking the internet; empty asks the network interfaces.", maxLength: 300);
        settings.Register(ReachabilityIntervalSeconds, 30.0, 1.0, 86400.0, "Seconds between internet checks.");
        settings.Register(ReachabilityTimeoutSeconds, 3.0, 0.1, 60.0, "Seconds one internet check may take.");
        settings.RegisterChoice(ForceInternet, "auto", ["auto", "on", "off", "true", "false", ""], "auto to check the internet, on or off to pretend it is there or not.");
        settings.Register(SystemMemoryMB, 0, 0, 16 * 1024 * 1024, "Memory size in MiB reported to the game; 0 uses the machine's.");
    }

    /// <summary>An HTTP service with the configured timeout and body cap.</summary>
    public static HttpService CreateHttpService(SettingsFile settings) =>
        new(TimeSpan.FromSeconds(settings.GetDouble(HttpTimeoutSeconds)), settings.GetInt(HttpMaxBodyBytes));

    /// <summary>A reachability check with the configured target, timings and forcing; not yet started.</summary>
    /// <remarks>A target that is not host:port is logged with the setting's name and the network interfaces are asked instead.</remarks>
    public static Reachability CreateReachability(SettingsFile settings, Log log)
    {
        var timeout = TimeSpan.FromSeconds(settings.GetDouble(ReachabilityTimeoutSeconds));
        var interval = TimeSpan.FromSeconds(settings.GetDouble(ReachabilityIntervalSeconds));
        var target = settings.GetString(ReachabilityTarget);
        if (!Reachability.IsTarget(target))
        {
            log.Warn($"Setting \"{ReachabilityTarget}\" needs host:port, not \"{target}\"; using the default \"\"");
            target = "";
        }

        var reachability = new Reachability(target, timeout, interval, log);
        reachability.ForceInternet = settings.GetString(ForceInternet).Trim().ToLowerInvariant() switch
        {
            "on" or "true" => true,
            "off" or "false" => false,
            _ => null,
        };
        return reachability;
    }

    /// <summary>System facts, with the configured memory size if one is set.</summary>
    public static SystemInfo CreateSystemInfo(SettingsFile settings) => new(settings.GetInt(SystemMemoryMB));
}
