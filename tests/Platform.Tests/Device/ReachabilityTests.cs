/*
 * Tests Reachability against a loopback port that is either listening or closed, with and without
 * a forced answer. Refresh does the check and IsReachable keeps its result.
 */
using System.Net;
using System.Net.Sockets;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Tests.Device;

public class ReachabilityTests
{
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public async Task ReportsWhetherTheTargetAcceptsAConnectionUnlessForced(bool listening, bool? forced, bool expected)
    {
        // Port 0 lets the system choose a free port. Stopping the listener afterwards leaves a
        // port number that should refuse connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (!listening)
        {
            listener.Stop();
        }

        using var log = new Log();
        using var reachability = new Reachability($"127.0.0.1:{port}", TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(5), log)
        {
            ForceInternet = forced,
        };
        // Before the first refresh the answer is false unless forced, even when the target is
        // listening.
        Assert.Equal(forced ?? false, reachability.IsReachable);

        Assert.Equal(expected, await reachability.Refresh());
        Assert.Equal(expected, reachability.IsReachable);
        listener.Stop();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("host:port")]
    [InlineData("host:80/path")]
    [InlineData(":80")]
    public void RefusesATargetThatIsNotHostAndPort(string target)
    {
        // A bad target must fail in the constructor, before any connection is tried.
        Assert.Throws<ArgumentException>(() => new Reachability(target, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)));
    }
}
