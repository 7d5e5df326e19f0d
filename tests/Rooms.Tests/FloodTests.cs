/*
 * Runs a real room server on loopback and overloads it, first with connection requests, then with
 * messages. The tests check both sides of each limit: the offender is challenged, refused or
 * dropped with a reason it can read, while ordinary clients still connect and stay in their room.
 * Clients and raw peers act only when polled, so waiting goes through Loopback.Until, which polls
 * the clients passed to it; anything else is polled inside the condition. Server statistics and
 * log lines serve as evidence.
 */
using System.Diagnostics;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Load;
using ApexDrive.Rooms.Protocol;
using ApexDrive.Rooms.Server;
using LiteNetLib;
using Xunit.Abstractions;

namespace ApexDrive.Rooms.Tests;

/// <summary>Floods of connection requests and of messages: real players still get in, and the log says what happens.</summary>
public class FloodTests(ITestOutputHelper output)
{
    [Fact]
    public void After_a_flood_of_half_open_connection_requests_a_real_pair_meets_within_five_seconds_and_the_log_tells_of_it()
    {
        using var lo = new Loopback();
        var clock = Stopwatch.StartNew();
        long bytes = ConnectFlood.Run(lo.Server.Port, 4100, Loopback.App, Loopback.Version);
        var flooded = clock.Elapsed;

        // Restarted so that the five-second limit covers only the pair's connecting and joining;
        // the flood's own time is kept in flooded and added back for the total.
        clock.Restart();
        var (a, _) = lo.InRoom("Forest", "Ann");
        var (b, _) = lo.InRoom("Forest", "Bob");
        Loopback.Until(() => a.PlayerCount == 2 && b.PlayerCount == 2, a, b);
        var met = clock.Elapsed;
        // The flood is counted once its challenges had a second to come back.
        Loopback.Until(() => lo.LogLines.Any(l => l.Contains("being flooded")), a, b);
        var total = flooded + clock.Elapsed;
        output.WriteLine($"{bytes} bytes of requests in {flooded.TotalSeconds:0.00} s; the pair met {met.TotalSeconds:0.00} s later; {lo.Server.Stats}");
        foreach (var l in lo.LogLines) if (l.Contains("flooded")) output.WriteLine(l);

        Assert.True(bytes > 200_000, $"{bytes} bytes");
        Assert.True(met < TimeSpan.FromSeconds(5), $"met after {met.TotalSeconds:0.00} s");
        // Just the pair: the flood's requests must not have become connections.
        Assert.Equal(2, lo.Server.Stats.Connections);
        var floodLines = lo.LogLines.Where(l => l.Contains("being flooded")).ToArray();
        // Allows about one log line a second: a total of 3.2 s gives 4 + 1, so at most 5 lines.
        Assert.InRange(floodLines.Length, 1, (int)Math.Ceiling(total.TotalSeconds) + 1);
        Assert.Contains(floodLines, l => l.Contains("never answered the server's challenge"));
    }

    [Fact]
    public void One_address_holds_at_most_its_share_of_connections_and_gets_a_reason()
    {
        using var lo = new Loopback(new RoomServerOptions { MaxConnectionsPerAddress = 3, LimitLoopback = true });
        var held = new List<RoomClient>();
        for (int i = 0; i < 3; i++)
        {
            var (c, _) = lo.Client();
            c.Connect();
            held.Add(c);
        }
        // The three must hold their places first, or the fourth could take one of them and be let
        // in.
        Loopback.Until(() => held.TrueForAll(c => c.IsConnected), held.ToArray());
        var (fourth, seen) = lo.Client();
        fourth.Connect();
        Loopback.Until(() => seen.Has("Disconnected"), fourth);
        Assert.Equal(DisconnectCause.Refused, fourth.LastDisconnectCause);
        Assert.Contains("connections from one address", fourth.LastDisconnectMessage);

        held[0].Disconnect();
        // The retry has to wait until the server has counted the leaver out (3 - 1 = 2), or it
        // could be refused again.
        Loopback.Until(() => lo.Server.Stats.Connections == 2, fourth);
        fourth.Connect();
        Loopback.Until(() => fourth.IsConnected, fourth);
    }

    [Fact]
    public void A_request_with_a_forged_token_is_challenged_again_never_taken()
    {
        using var lo = new Loopback();
        var forged = new HandshakeToken(1, 0x1234, 0x5678);
        var sent = new List<byte[]>();
        var listener = new EventBasedNetListener();
        // Keeps the bytes the server attached to the disconnect. Missing data becomes an empty
        // array, so the wait below still ends and the challenge check then fails.
        listener.PeerDisconnectedEvent += (_, info) => { lock (sent) sent.Add(info.AdditionalData?.GetRemainingBytes() ?? []); };
        var net = new NetManager(listener);
        net.Start();
        try
        {
            var w = new WireWriter();
            new ConnectRequest(Wire.ProtocolVersion, Loopback.App, Loopback.Version, "forger", forged).Write(w);
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(w.Written.ToArray());
            net.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, lo.Server.Port), data);
            // No room client takes part, so the condition itself must poll the network manager for
            // its events to fire.
            Loopback.Until(() => { net.PollEvents(); lock (sent) return sent.Count == 1; });
            Assert.True(ConnectChallenge.TryRead(sent[0], out var fresh));
            Assert.NotEqual(forged, fresh.Token);
            Assert.Equal(0, lo.Server.Stats.Connections);
        }
        finally
        {
            net.Stop();
        }
    }

    [Fact]
    public void A_client_sending_far_past_its_rate_is_throttled_and_dropped_only_when_it_keeps_it_up()
    {
        using var lo = new Loopback(new RoomServerOptions { MaxMessagesPerSecond = 50, FloodSecondsBeforeDrop = 2 });
        // Three places: Ann and the two raw peers. InRoom's default of two would keep one peer
        // out.
        var (a, seenA) = lo.InRoom("Forest", "Ann", maxPlayers: 3);
        using var steady = new RawPeer(lo.Server.Port);
        using var flood = new RawPeer(lo.Server.Port);
        var w = new WireWriter();
        new JoinRoomMessage("Forest").Write(w);
        steady.Send(w.Written, DeliveryMethod.ReliableOrdered);
        flood.Send(w.Written, DeliveryMethod.ReliableOrdered);
        Loopback.Until(() => a.PlayerCount == 3, a);

        // The steady one sends at one and a half times the rate (throttled, kept); the other at ten times (dropped).
        RoomEventMessage.WriteRequest(w, 1, [1]);
        var clock = Stopwatch.StartNew();
        int steadySent = 0, floodSent = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(4.5) && !flood.Disconnected)
        {
            double t = clock.Elapsed.TotalSeconds;
            // Sends whatever is due by time t, so the rate holds however long a pass takes: after
            // 2 s the steady peer has sent 150 messages and the flooding one 1000.
            for (; steadySent < t * 75; steadySent++) steady.Send(w.Written, DeliveryMethod.Unreliable);
            for (; floodSent < t * 500; floodSent++) flood.Send(w.Written, DeliveryMethod.Unreliable);
            steady.Poll();
            flood.Poll();
            a.Poll();
            Thread.Sleep(10);
        }
        // The drop may come after the loop has ended, and a raw peer learns of it only by polling.
        Loopback.Until(() => { steady.Poll(); flood.Poll(); return flood.Disconnected; }, a);

        Assert.True(Refusal.TryRead(flood.DisconnectData, out var why));
        Assert.Equal(RefusalReason.Flooding, why.Reason);
        Assert.False(steady.Disconnected);
        Assert.True(lo.Server.Stats.Throttled > 0);
        Assert.Contains(lo.LogLines, l => l.Contains("dropped a connection from") && l.Contains("in room \"Forest\"") && l.Contains("far past the 50 a second"));
        // The dropped peer also leaves the room: 3 - 1 = 2, Ann and the steady one.
        Loopback.Until(() => a.PlayerCount == 2, a);
    }
}
