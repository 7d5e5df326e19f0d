using System.Net.NetworkInformation;
using System.Net.Sockets;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Device;

/// <summary>
/// Whether the internet can be reached, as last measured. A probe opens a TCP connection to a configured
/// <c>host:port</c> within a short timeout; with no target configured it asks whether any network interface other
/// than loopback is up. Probes run in the background (at once on <see cref="Start"/>, then every refresh interval),
/// so reading <see cref="IsReachable"/> never waits. Until the first probe finishes the internet counts as not
/// reachable. <see cref="ForceInternet"/> pins the answer for tests and offline play.
/// </summary>
public sealed class Reachability : IDisposable
{
    private readonly object gate = new();
    private readonly string host = "";
    private readonly int port;
    private readonly TimeSpan probeTimeout;
    private readonly TimeSpan refreshInterval;
    private readonly Log? log;
    private readonly TimeProvider time;
    private ITimer? timer;
    private Task<bool>? probe;
    private volatile bool lastKnown;
    private bool? lastLogged;
    private bool disposed;

    /// <summary>Creates the check; nothing is probed until <see cref="Start"/> or <see cref="Refresh"/>.</summary>
    /// <param name="target"><c>host:port</c> to connect to (IPv6 hosts in brackets), or empty to ask the network interfaces.</param>
    /// <param name="probeTimeout">Longest one probe may take.</param>
    /// <param name="refreshInterval">Time between background probes after <see cref="Start"/>.</param>
    /// <param name="log">Receives a line whenever the answer changes; may be null.</param>
    /// <param name="time">Clock for the refresh timer; the system clock when null.</param>
    /// <exception cref="ArgumentException">The target is not <c>host:port</c>.</exception>
    public Reachability(string target, TimeSpan probeTimeout, TimeSpan refreshInterval, Log? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Length > 0)
        {
            if (!IsTarget(target) || !Uri.TryCreate("tcp://" + target, UriKind.Absolute, out var uri))
            {
                throw new ArgumentException($"The reachability target must be host:port, not \"{target}\".", nameof(target));
            }

            host = uri.IdnHost;
            port = uri.Port;
        }

        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(probeTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(refreshInterval, TimeSpan.Zero);
        this.probeTimeout = probeTimeout;
        this.refreshInterval = refreshInterval;
        this.log = log;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>True when <paramref name="target"/> is empty or <c>host:port</c>.</summary>
    public static bool IsTarget(string target) =>
        target.Length == 0 || (Uri.TryCreate("tcp://" + target, UriKind.Absolute, out var uri) && uri.Port > 0 && uri.Host.Length > 0 && uri.PathAndQuery == "/");

    /// <summary>Null to measure; true or false to report that value without probing.</summary>
    public bool? ForceInternet { get; set; }

    /// <summary>The forced value, or else the result of the last finished probe.</summary>
    public bool IsReachable => ForceInternet ?? lastKnown;

    /// <summary>Starts probing now and then every refresh interval.</summary>
    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            timer ??= time.CreateTimer(_ => Refresh(), null, TimeSpan.Zero, refreshInterval);
        }
    }

    /// <summary>Probes now unless a probe is already running; the task gives the new answer (the forced one if set).</summary>
    public Task<bool> Refresh()
    {
        if (ForceInternet is { } forced)
        {
            return Task.FromResult(forced);
        }

        lock (gate)
        {
            if (probe is null || probe.IsCompleted)
            {
                probe = Task.Run(Probe);
            }

            return probe;
        }
    }

    /// <summary>Stops the background probes.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            timer?.Dispose();
            timer = null;
        }
    }

    private async Task<bool> Probe()
    {
        bool reachable;
        if (host.Length == 0)
        {
            reachable = NetworkInterface.GetIsNetworkAvailable();
        }
        else
        {
            using var cancel = new CancellationTokenSource(probeTimeout);
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(host, port, cancel.Token);
                reachable = true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                reachable = false;
            }
        }

        lastKnown = reachable;
        lock (gate)
        {
            if (lastLogged != reachable)
            {
                lastLogged = reachable;
                log?.Info(reachable ? "Internet is reachable" : "Internet is not reachable");
            }
        }

        return reachable;
    }
}
