/*
 * Starts one cluster node and keeps it running until a signal or the host ends it. Options and the
 * ticket key are checked first, then the Orleans silo starts, because the directory reaches its
 * grains through the silo's grain factory. ClusterDirectory joins the two halves: the room server
 * asks it for placements, and its heartbeat calls Load, which reads the server's counts. Shutdown
 * runs the other way: server, directory, silo. Exit codes are 2 for unusable settings, 1 for a
 * failed start and 0 otherwise.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using ApexDrive.RoomCluster;
using ApexDrive.Rooms.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using StackExchange.Redis;

// A node of the room cluster: a silo of the room directory and a room server in one process. It prints
// "room node ready: udp PORT" once it serves, and stops on Ctrl-C or SIGTERM.
if (args is ["--help"] or ["-h"]) { Console.WriteLine(NodeOptions.Usage); return 0; }
var options = NodeOptions.Parse(args, Console.Error);
if (options == null) return 2;
var key = options.ReadKey(Console.Error);
if (key == null) return 2;

void Log(string line) => Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
var self = new NodeIdentity($"{options.PublicHost}:{options.UdpPort}", options.PublicHost, options.UdpPort);

var builder = Host.CreateApplicationBuilder(Array.Empty<string>());
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Orleans.Runtime.MembershipService", LogLevel.Error);
// It recommends the server collector; a node runs beside others on one machine and keeps the workstation one.
builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
builder.UseOrleans(silo =>
{
    silo.UseRedisClustering(o =>
    {
        var redis = ConfigurationOptions.Parse(options.Redis);
        // Keep trying while Redis restarts instead of failing: the silos go on meanwhile with what they know.
        redis.AbortOnConnectFail = false;
        redis.ConnectRetry = 10;
        o.ConfigurationOptions = redis;
    });
    silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = "apexdrive-rooms"; });
    silo.Configure<EndpointOptions>(o =>
    {
        o.AdvertisedIPAddress = options.SiloAddress;
        o.SiloPort = options.SiloPort;
        o.GatewayPort = 0;
        // A loopback silo address keeps the port on loopback; with another address the silo
        // listens on every IPv4 interface.
        o.SiloListeningEndpoint = new IPEndPoint(IPAddress.IsLoopback(options.SiloAddress) ? options.SiloAddress : IPAddress.Any, options.SiloPort);
    });
    // A silo that stops answering is taken out in a few seconds, so its grains come back on the others quickly.
    silo.Configure<ClusterMembershipOptions>(o =>
    {
        // Three missed probes one second apart and a single vote condemn a silo, so roughly three
        // seconds pass, well inside the eight for which PlaceAsync keeps retrying.
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 3;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
    });
    silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(4));
});
using var host = builder.Build();
try
{
    await host.StartAsync();
}
catch (Exception e)
{
    Console.Error.WriteLine($"room node: the silo did not start: {e.GetBaseException().Message}");
    return 1;
}

var proc = Process.GetCurrentProcess();
// Load measures CPU since its previous call and moves this mark forward without a lock. That holds
// because beats do not overlap: the first are awaited before Start, and the loop's flag admits one
// at a time.
var cpuAt = (Wall: Stopwatch.GetTimestamp(), Cpu: proc.TotalProcessorTime);
RoomServer? server = null;
NodeLoad Load()
{
    proc.Refresh();
    long now = Stopwatch.GetTimestamp();
    var cpu = proc.TotalProcessorTime;
    double wall = Stopwatch.GetElapsedTime(cpuAt.Wall, now).TotalSeconds;
    // One fully used core is 100, so 2 s of CPU time over 1 s of wall time gives 200.
    double percent = wall > 0 ? (cpu - cpuAt.Cpu).TotalSeconds / wall * 100 : 0;
    cpuAt = (now, cpu);
    var stats = server?.Stats;
    return new NodeLoad(self.NodeId, self.Host, self.Port, stats?.Rooms ?? 0, stats?.Connections ?? 0, percent, proc.WorkingSet64);
}
var grains = host.Services.GetRequiredService<IGrainFactory>();
var directory = new ClusterDirectory(grains, self, key, Load, Log);
server = new RoomServer(new RoomServerOptions
{
    Port = options.UdpPort,
    LoopbackOnly = IPAddress.TryParse(options.PublicHost, out var pub) && IPAddress.IsLoopback(pub),
    ApplicationId = options.ApplicationId,
    GameVersion = options.GameVersion,
}, options.Verbose ? Log : line => { if (!line.Contains(" joined room ") && !line.Contains(" left room ") && !line.Contains("\" opened") && !line.Contains("\" closed")) Log(line); },
    null, directory);
// The UDP port must be open before the first beat, since that beat puts the node on the list from
// which new rooms are placed.
if (!server.Start())
{
    Console.Error.WriteLine($"room node: UDP port {options.UdpPort} is taken");
    await host.StopAsync();
    return 1;
}
while (!await directory.BeatAsync()) await Task.Delay(500);
directory.Start();
Log($"room node ready: udp {server.Port} silo {options.SiloPort} node {self.NodeId}");

using var stopped = new CancellationTokenSource();
// Cancelling the default action keeps the process alive for the orderly stop below.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.Cancel(); };
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stopped.Cancel(); });
var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
lifetime.ApplicationStopping.Register(() => stopped.Cancel());
try { await Task.Delay(Timeout.Infinite, stopped.Token); } catch (OperationCanceledException) { }

var c = directory.Counters;
var st = server.Stats;
Log($"room node stopping: {c.Placements} placements, {c.Redirects} sent to other nodes, {c.TicketsTaken} tickets taken, {c.TicketsRefused} refused, {c.Failures} directory calls failed; {st.MessagesReceived} messages received");
// The silo goes last because the directory's loop still makes grain calls until DisposeAsync has
// ended it.
server.Stop();
await directory.DisposeAsync();
try { await host.StopAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
return 0;
