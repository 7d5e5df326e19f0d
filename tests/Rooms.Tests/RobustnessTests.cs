/*
 * Breaks one server rule at a time and checks that the offender is dropped, throttled or refused
 * while the server keeps working. Each limit under test is set through RoomServerOptions, small
 * enough to be reached quickly. RawPeer plays the misbehaving side and has to be polled by the
 * test itself, while ordinary clients are handed to Loopback.Until. The outcome is read from the
 * server's counters and log, and from what the Recorder of a bystander saw. The last test covers a
 * client that hosts the server itself.
 */
using System.Net;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Protocol;
using ApexDrive.Rooms.Server;
using LiteNetLib;

namespace ApexDrive.Rooms.Tests;

/// <summary>Connections that misbehave are dropped and counted; the rooms of the others go on.</summary>
public class RobustnessTests
{
    /// <summary>
    /// Call it only once the peer is marked Disconnected, because the data is empty until then.
    /// </summary>
    private static Refusal ReasonOf(RawPeer p)
    {
        Assert.True(Refusal.TryRead(p.DisconnectData, out var r));
        return r;
    }

    [Fact]
    public void A_connection_that_keeps_sending_malformed_messages_is_dropped_and_the_others_play_on()
    {
        using var lo = new Loopback(new RoomServerOptions { MaxMalformedPerConnection = 20 });
        var (a, _) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        using var bad = new RawPeer(lo.Server.Port);
        var junk = new byte[] { (byte)MessageType.Joined, 1, 2, 3 };
        for (int i = 0; i < 40; i++) bad.Send(junk, DeliveryMethod.ReliableOrdered);
        // Sent while the junk is arriving; that it still reaches the other player shows the room
        // is unaffected.
        a.SendEvent(5, new byte[] { 42 });
        Loopback.Until(() => { bad.Poll(); return bad.Disconnected && seenB.Events.Count == 1; }, a, b);

        Assert.Equal(RefusalReason.Malformed, ReasonOf(bad).Reason);
        // The drop comes after the limit of 20 is passed, so at least 21 are counted. Up to 40
        // were sent, and some of the rest may be handled before the connection is gone.
        Assert.InRange(lo.Server.Stats.Malformed, 21, 40);
        Assert.Equal(1, lo.Server.Stats.ConnectionsDropped);
        Assert.Equal(2, b.PlayerCount);
    }

    [Fact]
    public void A_flooding_connection_is_throttled()
    {
        using var lo = new Loopback(new RoomServerOptions { MaxMessagesPerSecond = 50 });
        var (a, seenA) = lo.InRoom("Forest", maxPlayers: 3);
        using var flood = new RawPeer(lo.Server.Port);
        var w = new WireWriter();
        new JoinRoomMessage("Forest").Write(w);
        flood.Send(w.Written, DeliveryMethod.ReliableOrdered);
        // The flood has to be in the room first, or its events would have nobody to reach.
        Loopback.Until(() => a.PlayerCount == 2, a);
        RoomEventMessage.WriteRequest(w, 1, new byte[] { 1 });
        for (int i = 0; i < 1000; i++) flood.Send(w.Written, DeliveryMethod.ReliableOrdered);
        // The join and 1000 events make 1001. Throttled messages are part of this number, so it
        // shows that the whole burst has arrived.
        Loopback.Until(() => { flood.Poll(); return lo.Server.Stats.MessagesReceived >= 1001; }, a);
        Loopback.Settle(a);

        // The bounds are loose because the number let through at 50 a second depends on how long
        // the burst takes.
        Assert.True(lo.Server.Stats.Throttled > 500, $"{lo.Server.Stats.Throttled} throttled");
        Assert.InRange(seenA.Events.Count, 1, 500);
    }

    [Fact]
    public void A_connection_idle_outside_any_room_is_dropped_with_a_reason()
    {
        using var lo = new Loopback(new RoomServerOptions { IdleSeconds = 0.3 });
        var (c, seen) = lo.Client();
        c.Connect();
        Loopback.Until(() => seen.Has("Disconnected"), c);
        Assert.Equal(DisconnectCause.ServerClosed, c.LastDisconnectCause);
        Assert.Contains("idle", c.LastDisconnectMessage);
    }

    [Fact]
    public void A_half_open_connection_times_out_and_leaves_its_room()
    {
        using var lo = new Loopback(new RoomServerOptions { TimeoutMilliseconds = 1000 });
        var (a, seenA) = lo.InRoom("Forest");
        // Not in a using, since Vanish already stops the transport. No goodbye is sent, so only
        // the 1000 ms timeout can tell the server that this player is gone.
        var gone = new RawPeer(lo.Server.Port);
        var w = new WireWriter();
        new JoinRoomMessage("Forest").Write(w);
        gone.Send(w.Written, DeliveryMethod.ReliableOrdered);
        Loopback.Until(() => a.PlayerCount == 2, a);
        gone.Vanish();
        Loopback.Until(() => seenA.Has("PlayerLeft 2"), a);
        Assert.Equal(1, lo.Server.Stats.Connections);
    }

    [Fact]
    public void A_connection_that_stops_reading_is_dropped_as_too_slow_before_it_times_out()
    {
        // The 60 s timeout lies far beyond the length of the test, so it can't be what drops the
        // peer. The high message rate keeps the sender's own burst from being throttled.
        using var lo = new Loopback(new RoomServerOptions { MaxQueuedReliable = 64, TimeoutMilliseconds = 60_000, MaxMessagesPerSecond = 100_000 });
        var (a, seenA) = lo.InRoom("Forest");
        var deaf = new RawPeer(lo.Server.Port);
        var w = new WireWriter();
        new JoinRoomMessage("Forest").Write(w);
        deaf.Send(w.Written, DeliveryMethod.ReliableOrdered);
        Loopback.Until(() => a.PlayerCount == 2, a);
        deaf.Vanish();
        // The transport keeps a window of unacknowledged messages in flight; past it they queue, and the queue is what is bounded.
        for (int i = 0; i < 100 && !seenA.Has("PlayerLeft 2"); i++)
        {
            for (int e = 0; e < 10; e++) a.SendEvent(1, new byte[100]);
            Thread.Sleep(20);
            a.Poll();
        }
        Loopback.Until(() => seenA.Has("PlayerLeft 2"), a);
        Assert.True(seenA.Has("PlayerLeft 2"));
        Assert.Contains(lo.LogLines, l => l.Contains("too slow"));
        Assert.Equal(1, a.PlayerCount);
    }

    [Fact]
    public void Requests_out_of_turn_are_refused_not_obeyed()
    {
        using var lo = new Loopback();
        var (c, seen) = lo.Client();
        c.Connect();
        Loopback.Until(() => c.IsConnected, c);
        // No polling happens between these calls and their results, so the client itself turns
        // them down without waiting for the server.
        Assert.False(c.LeaveRoom());
        Assert.Null(c.Spawn("MPCars/Car0", default, System.Numerics.Quaternion.Identity));
        c.Create("Bad\nName", new RoomRules());
        Loopback.Until(() => seen.Has("CreateFailed"), c);
        // Keeps "CreateFailed " (13 characters) and one digit of the code, cutting off the
        // message. It relies on the code having a single digit.
        Assert.Equal($"CreateFailed {RoomErrorCodes.BadRoomName}", seen.Find("CreateFailed")![..("CreateFailed ".Length + 1)]);
        c.Create("Forest", new RoomRules());
        Loopback.Until(() => c.InRoom, c);
        // The client returns the object at once, before the server has judged the path. The
        // refusal then marks that same object as destroyed, so a caller holding it can tell.
        var far = c.Spawn("../../etc/passwd", default, System.Numerics.Quaternion.Identity)!;
        Loopback.Until(() => seen.Has("Refused"), c);
        Assert.Equal($"Refused Spawn {RoomErrorCodes.BadResourcePath}", seen.Find("Refused"));
        Assert.True(far.IsDestroyed);
    }

    [Fact]
    public void A_game_on_this_machine_runs_the_server_itself_when_nothing_holds_the_port_and_a_second_game_finds_it()
    {
        int port;
        // Binding to port 0 makes the system choose a free UDP port. The probe is closed before
        // the clients start, or it would hold the port itself.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var settings = new RoomClientSettings { Host = "127.0.0.1", Port = port, ApplicationId = Loopback.App, GameVersion = Loopback.Version };
        var lines = new List<string>();
        using var first = new RoomClient(settings, l => { lock (lines) lines.Add(l); });
        using var second = new RoomClient(settings);
        // The order decides the roles: the first client finds the port free and opens the server
        // on it, the second finds it taken and connects.
        first.Connect();
        second.Connect();
        Loopback.Until(() => first.IsConnected && second.IsConnected, first, second);
        first.Create("Forest", new RoomRules());
        Loopback.Until(() => first.InRoom, first, second);
        second.Join("Forest");
        Loopback.Until(() => second.InRoom && first.PlayerCount == 2, first, second);

        Assert.NotNull(first.EmbeddedServer);
        Assert.Null(second.EmbeddedServer);
        Assert.Equal(port, first.EmbeddedServer!.Port);
        Assert.Contains(lines, l => l.Contains("this game runs the room server itself"));
    }
}
