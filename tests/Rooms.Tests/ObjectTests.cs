/*
 * Exercises networked objects, connection refusals and room events through a real server, with
 * both ends in one process. A client's action shows up at the other only after both have been
 * polled, so the tests act, wait with Loopback.Until and then compare what the recorders saw.
 * Where the client itself would block a forbidden action, a raw peer writes the protocol messages
 * by hand to reach the server's own check. A second class measures what the frame loop allocates.
 */
using System.Net;
using System.Numerics;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Tests;

/// <summary>Networked objects between real clients: spawn, state, destroy, and the server refusing non-owners.</summary>
public class ObjectTests
{
    /// <summary>
    /// Only time and z vary. The speed agrees with the velocity, 20 m/s x 3.6 = 72 km/h, and the
    /// fixed steer and wheel spin are what the spawn test looks for at the other end.
    /// </summary>
    private static ObjectState At(double t, float z) =>
        new(t, new Vector3(0, 0.5f, z), Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0), new Vector3(0, 0, 20), 72f, 0.25f, 55f);

    [Fact]
    public void Spawn_state_and_destroy_reach_the_other_client()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        var rot = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        var car = a.Spawn("MPCars/Car3", new Vector3(5, 1, -2), rot)!;
        Assert.True(car.IsOwnedHere);
        Loopback.Until(() => seenB.Spawned.Count == 1, a, b);
        var copy = seenB.Spawned[0];
        // The owner is actor 1 because the first client entered the room first.
        Assert.Equal((car.Id, "MPCars/Car3", 1, false), (copy.Id, copy.ResourcePath, copy.OwnerActor, copy.IsOwnedHere));
        Assert.Equal(new Vector3(5, 1, -2), copy.Position);
        // For unit quaternions a dot product of 1 means the same rotation, so this leaves room for
        // rounding.
        Assert.True(Quaternion.Dot(rot, copy.Rotation) > 0.9999f);

        // One state arriving is enough. Up to five are sent, each later and further on than the
        // last, with a Settle of at least 200 ms after each.
        for (int i = 0; i < 5 && seenB.States.Count == 0; i++)
        {
            Assert.True(a.SendState(car, At(1.0 + i, 10f + i)));
            Loopback.Settle(a, b);
        }
        Assert.NotEmpty(seenB.States);
        var got = seenB.States[^1];
        Assert.Equal(0.25f, got.Steer);
        Assert.Equal(55f, got.WheelSpin);
        Assert.Equal(copy.LatestState, got);

        Assert.True(a.Destroy(car));
        Loopback.Until(() => seenB.Destroyed.Count == 1, a, b);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(b.Objects);
        Assert.Empty(a.Objects);
    }

    [Fact]
    public void A_newcomer_gets_the_objects_already_in_the_room()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Forest");
        a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity);
        // Gives the spawn time to reach the server before the second client joins; otherwise it
        // could arrive as live news and not as part of the room's contents.
        Loopback.Settle(a);
        var (b, seenB) = lo.InRoom("Forest");
        // Nothing polls the newcomer after InRoom returns, so its spawn callback must have come by
        // the poll that put it in the room, and after Joined.
        Assert.Equal(new[] { "Connected", "Joined", "Spawned MPCars/Car0" }, seenB.Lines);
    }

    [Fact]
    public void The_client_will_not_move_or_destroy_another_players_object()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity);
        Loopback.Until(() => seenB.Spawned.Count == 1, a, b);
        // Both calls return false at once, from the client's own ownership check, without waiting
        // for the server.
        Assert.False(b.Destroy(seenB.Spawned[0]));
        Assert.False(b.SendState(seenB.Spawned[0], At(1, 1)));
    }

    [Fact]
    public void The_server_refuses_a_non_owners_move_and_destroy()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        var car = a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity)!;
        // A hostile second player speaks the protocol by hand and claims the first player's car.
        using var hostile = new RawPeer(lo.Server.Port);
        var w = new WireWriter();
        new JoinRoomMessage("Forest").Write(w);
        hostile.Send(w.Written, DeliveryMethod.ReliableOrdered);
        // The raw peer must be in the room before it sends, so that ownership is what its messages
        // fail on and not membership.
        Loopback.Until(() => a.PlayerCount == 2, a);
        new StateMessage(car.Id, At(1, 99f)).Write(w, MessageType.State);
        for (int i = 0; i < 10; i++) hostile.Send(w.Written, DeliveryMethod.ReliableOrdered);
        new DestroyMessage(car.Id).Write(w, MessageType.Destroy);
        hostile.Send(w.Written, DeliveryMethod.ReliableOrdered);
        Loopback.Until(() => { hostile.Poll(); return hostile.Received.Exists(m => Wire.TypeOf(m) == MessageType.OperationFailed); }, a);
        // A wrongly relayed destroy would need time to reach the owner; without this wait the
        // checks below could pass too early.
        Loopback.Settle(a);

        Assert.True(OperationFailedMessage.TryRead(hostile.Received.Find(m => Wire.TypeOf(m) == MessageType.OperationFailed), out var failed));
        // Find returns the first failure received. It names Destroy although ten moves went before
        // it on the same ordered channel, so refused moves get no answer.
        Assert.Equal((RoomOperation.Destroy, RoomErrorCodes.NotOwner), (failed.Operation, failed.Code));
        Assert.Empty(seenA.Destroyed);
        Assert.False(car.IsDestroyed);
        Assert.Contains(car, a.Objects);
        // Ten moves and one destroy make 11.
        Assert.True(lo.Server.Stats.Refused >= 11);
    }

    /// <summary>
    /// The third id is 81 characters long. It must get the same readable refusal as a short wrong
    /// id, not fail as a malformed request.
    /// </summary>
    [Theory]
    [InlineData("someone-else", Loopback.Version, "serves another game")]
    [InlineData(Loopback.App, "test-0", "runs game version \"test-1\", this game is version \"test-0\"")]
    [InlineData("a-very-long-application-id-that-goes-on-and-on-past-sixty-four-characters-of-text", Loopback.Version, "serves another game")]
    public void A_game_of_another_id_or_version_is_refused_with_a_readable_reason(string app, string version, string reason)
    {
        using var lo = new Loopback();
        var (c, seen) = lo.Client(app: app, version: version);
        c.Connect();
        Loopback.Until(() => seen.Has("Disconnected"), c);
        Assert.Equal(DisconnectCause.Refused, c.LastDisconnectCause);
        Assert.Contains(reason, c.LastDisconnectMessage);
        Assert.False(seen.Has("Connected"));
    }

    [Fact]
    public void Room_events_reach_everyone_in_one_order_and_nick_names_arrive_cleaned()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        Loopback.Until(() => a.PlayerCount == 2, a, b);
        for (byte i = 0; i < 5; i++)
        {
            a.SendEvent(1, new[] { i });
            b.SendEvent(2, new[] { i });
        }
        b.DisplayName = "\u202EBad\nName\u0007 that is far too long for a label";
        // Each client sends five events and waits for ten, so senders receive their own events
        // back through the server. That is what makes one shared order possible to compare.
        Loopback.Until(() => seenA.Events.Count == 10 && seenB.Events.Count == 10 && seenA.Has("Nick"), a, b);

        Assert.Equal(seenA.Events.Select(e => (e.Sender, e.Code, e.Payload[0])), seenB.Events.Select(e => (e.Sender, e.Code, e.Payload[0])));
        // The right-to-left override, the newline and the bell are removed and the rest is cut
        // short, leaving 19 characters. The 2 is the actor number of the second client to enter.
        Assert.Equal("Nick 2 BadName that is far", seenA.Find("Nick"));
        Assert.Equal("BadName that is far", b.DisplayName);
    }

    [Fact]
    public void Nothing_answering_is_reported_as_an_unreachable_server()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The probe is closed before the
        // client connects, so nothing listens there.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The one-second timeout lets the attempt fail well inside the roughly ten seconds that
        // Until waits.
        using var c = new Client.RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = port, EmbedServerWhenLocal = false, TimeoutMilliseconds = 1000 });
        var seen = new Recorder();
        c.AddCallbacks(seen);
        c.Connect();
        Loopback.Until(() => seen.Has("Disconnected"), c);
        Assert.Equal(DisconnectCause.ServerUnreachable, c.LastDisconnectCause);
        Assert.Equal(RoomClientState.Disconnected, c.State);
    }
}

/// <summary>The frame loop's side of the client: steady polling and sending allocate nothing.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Polling_and_sending_states_every_frame_allocates_nothing_once_warm()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        var car = a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity)!;
        Loopback.Until(() => seenB.Spawned.Count == 1, a, b);
        var quiet = new QuietReceiver();
        // The recorder stores each state it sees, and its growing list would count as allocation,
        // so a receiver that only counts takes its place.
        b.RemoveCallbacks(seenB);
        b.AddCallbacks(quiet);
        long allocated = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            // This counter covers the current thread only, so work on other threads stays out of
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            a.SendState(car, new ObjectState(frame, new Vector3(0, 0, frame), Quaternion.Identity, Vector3.UnitZ, 3.6f, 0, 3));
            a.Poll();
            b.Poll();
            // The first 200 frames are warm-up; frames 200 to 399 are counted.
            if (frame >= 200) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(2);
        }
        // Guards against a hollow pass: if few states arrived, the receiving path was hardly
        // measured.
        Assert.True(quiet.States > 100, $"{quiet.States} states arrived");
        // Nothing per frame: one object a frame would be 200 x 24 bytes at the least. What a busy machine may still
        // show is the transport's pools growing once for a bigger burst of packets than any before.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated over 200 frames");
    }

    /// <summary>
    /// Implements a single callback; the interface's defaults take the rest.
    /// </summary>
    private sealed class QuietReceiver : IRoomCallbacks
    {
        public int States;
        public void OnObjectState(RoomObject obj, in ObjectState state) => States++;
    }
}
