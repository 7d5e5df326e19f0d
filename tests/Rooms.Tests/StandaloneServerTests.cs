/*
 * Runs the room server in-process on a background thread and drives it with a real RoomClient over
 * loopback UDP, then checks the exit code and the log left on disk. Each test instance gets its
 * own temporary data directory, which Dispose deletes. A second test covers command lines that
 * parsing must reject before a server starts.
 */
using System.Net;
using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Rooms.Client;

namespace ApexDrive.Rooms.Tests;

/// <summary>ApexDrive --room-server: the standalone server with the game's settings, its log, and its stop.</summary>
public class StandaloneServerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rooms-standalone").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe closes on return, so the
    /// server can bind that number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_standalone_server_serves_the_games_settings_logs_rooms_and_stops_cleanly()
    {
        int port = FreePort();
        var options = CommandLine.Parse(["--room-server", "--port", port.ToString(), "--data-dir", dir]);
        using var stop = new CancellationTokenSource();
        var error = new StringWriter();
        int result = -1;
        // RunServer blocks until its token is cancelled, so it needs its own thread while the
        // client runs here.
        var run = new Thread(() => result = RoomHosting.RunServer(options, TextWriter.Synchronized(error), stop.Token));
        run.Start();

        // The game's own client, with the defaults of the settings file, on this machine.
        var settings = new RoomClientSettings { Host = "127.0.0.1", Port = port, EmbedServerWhenLocal = false };
        using (var client = new RoomClient(settings))
        {
            client.Connect();
            Loopback.Until(() => client.IsConnected, client);
            client.Create("Forest", new RoomRules());
            Loopback.Until(() => client.InRoom, client);
            // The first server still holds the port, so this call must return at once with
            // PortTaken; it has no stop token to end it.
            Assert.Equal(ExitCodes.PortTaken, RoomHosting.RunServer(options, TextWriter.Null));
            client.LeaveRoom();
            Loopback.Until(() => !client.InRoom, client);
        }
        stop.Cancel();
        // Joining first ensures that result is set and the server has finished before the log is
        // read.
        Assert.True(run.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(ExitCodes.Ok, result);

        var log = File.ReadAllText(Path.Combine(dir, "state", "room-server.log"));
        Assert.Contains($"listening on UDP port {port}", log);
        Assert.Contains("room \"Forest\" opened for 2 players", log);
        Assert.Contains("left room \"Forest\"", log);
        Assert.Contains("room \"Forest\" closed", log);
        Assert.Contains("room server: stopped", log);
    }

    /// <summary>
    /// The cases are a port without --room-server, one above 65535 and one below zero.
    /// </summary>
    [Theory]
    [InlineData("--port", "27961")]
    [InlineData("--room-server", "--port", "70000")]
    [InlineData("--room-server", "--port", "-1")]
    public void A_port_without_the_server_or_out_of_range_is_a_usage_error(params string[] args) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
}
