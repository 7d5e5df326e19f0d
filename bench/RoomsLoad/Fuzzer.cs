/*
 * Sends a fixed number of broken or random packets to a local room server and reports how many of
 * each kind went out. The constructor encodes a set of valid messages, and Run draws each packet's
 * kind at random: noise from a raw socket, a faulty connection request by BadConnect, or a message
 * made by Mutate and sent over one of several real connections. ConnectPeer opens those
 * connections and replaces any found closed. Everything runs on the caller's thread, which also
 * gets a regular callback for work of its own.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Load;

/// <summary>What a fuzz run sent, and how the server counted it.</summary>
public sealed record FuzzReport(long RawDatagrams, long PeerMessages, long BadConnects, double Seconds, long Reconnects)
{
    /// <summary>
    /// Equals the number of packets asked for. Reconnects are left out, since they use up none of
    /// it.
    /// </summary>
    public long Total => RawDatagrams + PeerMessages + BadConnects;
}

/// <summary>
/// Throws random and mutated packets at a running room server on 127.0.0.1: raw datagrams at its port, connection
/// requests of every wrong shape, and, from connections that joined rooms of their own, valid messages bent out of
/// shape (bits flipped, bytes overwritten, cut short, lengthened, retyped) or pure noise. Bounded by its count.
/// </summary>
public sealed class Fuzzer
{
    private readonly int port;
    /// <summary>
    /// The one source of all choices. A seed repeats a run only as far as the connections behave
    /// alike, because a reconnect draws numbers too.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// Encoded valid messages. Mutate works on copies, so they stay valid for the whole run.
    /// </summary>
    private readonly List<byte[]> corpus = new();
    private readonly string app, version;

    /// <summary>A fuzzer of the server at 127.0.0.1:<paramref name="port"/>, whose connections say they are <paramref name="app"/> at <paramref name="version"/>.</summary>
    public Fuzzer(int port, int seed, string app, string version)
    {
        this.port = port;
        this.app = app;
        this.version = version;
        random = new Random(seed);
        var w = new WireWriter();
        // Copies the bytes, because the next message is written into the same writer.
        void Add() => corpus.Add(w.Written.ToArray());
        new CreateRoomMessage("Fuzz", 4, true, true).Write(w); Add();
        // Forest is also the room FuzzBench's real pair plays in, so requests to join that one are
        // part of the mix.
        new JoinRoomMessage("Forest").Write(w); Add();
        new JoinRoomMessage("Fuzz").Write(w); Add();
        BareMessage.Write(w, MessageType.LeaveRoom); Add();
        // Holds a control character and a right-to-left override, so even the unchanged message
        // carries an awkward name.
        new SetDisplayNameMessage("fuzz\u0001\u202E").Write(w); Add();
        new RoomFlagsMessage(false, false).Write(w, MessageType.SetRoomFlags); Add();
        // The destroy and state messages below use this same object id, so they can refer to an
        // object spawned earlier.
        new SpawnMessage(0x10001, "MPCars/Car0", Vector3.One, Quaternion.Identity).Write(w, MessageType.Spawn); Add();
        new SpawnMessage(0x20001, "MPCars/Car1", Vector3.One, Quaternion.Identity).Write(w, MessageType.Spawn); Add();
        new DestroyMessage(0x10001).Write(w, MessageType.Destroy); Add();
        new StateMessage(0x10001, new ObjectState(1, Vector3.One, Quaternion.Identity, Vector3.UnitZ, 1, 0, 0)).Write(w, MessageType.State); Add();
        RoomEventMessage.WriteRequest(w, 3, new byte[] { 1, 2, 3 }); Add();
        // This and the next are answers a server gives to clients; here they travel in the wrong
        // direction.
        new OperationFailedMessage(RoomOperation.Join, 1, "x").Write(w); Add();
        new JoinedMessage(true, "Forest", 1, 1, 2, true, true, new[] { new PlayerMessage(1, "a") }, Array.Empty<SpawnMessage>()).Write(w); Add();
    }

    /// <summary>Sends <paramref name="packets"/> packets in all, from <paramref name="peers"/> connections and one raw socket.</summary>
    public FuzzReport Run(long packets, int peers = 4, Action? meanwhile = null)
    {
        var clock = Stopwatch.StartNew();
        var target = new IPEndPoint(IPAddress.Loopback, port);
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // For UDP this sends nothing; it only fixes the address that Send uses.
        raw.Connect(target);
        var fuzzPeers = new List<(NetManager Net, NetPeer? Peer)>();
        long rawSent = 0, peerSent = 0, badConnects = 0, reconnects = 0;
        // Shared by raw noise and Mutate, and larger than the longest noise of 1199 bytes.
        var buffer = new byte[1400];
        try
        {
            for (int i = 0; i < peers; i++) fuzzPeers.Add(ConnectPeer());
            long sent = 0;
            while (sent < packets)
            {
                // Of 100 rolls, 30 give raw noise, one a bad connection request and 69 a peer
                // message.
                int roll = random.Next(100);
                if (roll < 30)
                {
                    int n = random.Next(0, 1200);
                    random.NextBytes(buffer.AsSpan(0, n));
                    if (n > 0 && random.Next(2) == 0) buffer[0] = (byte)random.Next(0, 20); // looks like one of the transport's packet kinds
                    // A connected UDP socket may report an earlier unreachable port as an
                    // exception on a later send. The datagram counts as sent all the same, so the
                    // run moves on.
                    try { raw.Send(buffer.AsSpan(0, n)); } catch (SocketException) { }
                    rawSent++;
                }
                else if (roll == 30 && badConnects < packets / 2000 + 10)
                {
                    BadConnect(target);
                    badConnects++;
                }
                else
                {
                    int which = random.Next(fuzzPeers.Count);
                    var (net, peer) = fuzzPeers[which];
                    if (peer == null || peer.ConnectionState != ConnectionState.Connected)
                    {
                        net.Stop();
                        fuzzPeers[which] = ConnectPeer();
                        reconnects++;
                        // Skips the count below, so replacing a connection costs no packet and
                        // cannot trigger the callback twice for the same count.
                        continue;
                    }
                    int n = Mutate(buffer);
                    // About one message in 50 goes out reliably; the others are sent without
                    // resending.
                    var method = random.Next(50) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
                    peer.Send(buffer.AsSpan(0, n), (byte)random.Next(Wire.ChannelCount), method);
                    peerSent++;
                }
                sent++;
                // Handles what the connections received, lets the caller work and pauses briefly,
                // once per 2000 packets.
                if (sent % 2000 == 0)
                {
                    foreach (var (net, _) in fuzzPeers) net.PollEvents();
                    meanwhile?.Invoke();
                    Thread.Sleep(1);
                }
            }
        }
        finally
        {
            foreach (var (net, _) in fuzzPeers) net.Stop();
        }
        return new FuzzReport(rawSent, peerSent, badConnects, clock.Elapsed.TotalSeconds, reconnects);
    }

    /// <summary>A message for a connected peer: a valid one bent out of shape, a valid one as it is, or noise.</summary>
    private int Mutate(byte[] buffer)
    {
        // One roll in ten gives pure noise, one an unchanged valid message, and the other eight a
        // message with one to three edits. The length to send is returned and the bytes are left
        // in the buffer.
        int roll = random.Next(10);
        if (roll == 0)
        {
            int n = random.Next(1, 600);
            random.NextBytes(buffer.AsSpan(0, n));
            return n;
        }
        var source = corpus[random.Next(corpus.Count)];
        source.CopyTo(buffer, 0);
        int len = source.Length;
        if (roll == 1) return len;
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (random.Next(5))
            {
                case 0: buffer[random.Next(len)] ^= (byte)(1 << random.Next(8)); break;
                case 1: buffer[random.Next(len)] = (byte)random.Next(256); break;
                // Later edits work within the shortened length. A 20-byte message cut to 7 and
                // then lengthened by 10 goes out as 17 bytes with a random tail.
                case 2: len = random.Next(1, len + 1); break;
                case 3:
                    int extra = random.Next(1, 64);
                    // Does nothing when the result would not fit the buffer.
                    if (len + extra < buffer.Length) { random.NextBytes(buffer.AsSpan(len, extra)); len += extra; }
                    break;
                case 4: buffer[0] = (byte)random.Next(0, 48); break;
            }
        }
        return Math.Max(len, 1);
    }

    /// <summary>
    /// Waits for the connection and may return a peer that is not connected; Run notices that when
    /// it draws this peer and tries again.
    /// </summary>
    private (NetManager, NetPeer?) ConnectPeer()
    {
        var listener = new EventBasedNetListener();
        // Answers are of no interest, but with AutoRecycle off their readers must be given back.
        listener.NetworkReceiveEvent += (_, r, _, _) => r.Recycle();
        var net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false, DisconnectTimeout = 5000 };
        net.Start();
        var w = new WireWriter();
        NetPeer? Request(HandshakeToken token)
        {
            new ConnectRequest(Wire.ProtocolVersion, app, version, "fuzz", token).Write(w);
            var data = new NetDataWriter();
            data.Put(w.Written.ToArray());
            return net.Connect(new IPEndPoint(IPAddress.Loopback, port), data.AsReadOnlySpan());
        }
        NetPeer? peer = null;
        // Runs inside PollEvents. It swaps in the peer of the second request, now with the token,
        // and the loop below goes on waiting for that one.
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null
                && ConnectChallenge.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var challenge))
                peer = Request(challenge.Token);
        };
        peer = Request(default);
        // Gives up after 1000 rounds of 2 ms, about 2 s.
        for (int i = 0; i < 1000 && peer != null && peer.ConnectionState != ConnectionState.Connected; i++)
        {
            net.PollEvents();
            Thread.Sleep(2);
        }
        if (peer is { ConnectionState: ConnectionState.Connected })
        {
            // Gives the connection a room of its own, Fuzz0 to Fuzz999, without waiting for the
            // answer.
            new CreateRoomMessage($"Fuzz{random.Next(1000)}", 4, true, true).Write(w);
            peer.Send(w.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
        }
        return (net, peer);
    }

    /// <summary>A connection request whose data is noise, a cut-down real one, or another game's.</summary>
    private void BadConnect(IPEndPoint target)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, MaxConnectAttempts = 1 };
        net.Start();
        var w = new WireWriter();
        new ConnectRequest(Wire.ProtocolVersion, "other-game", "9", "x").Write(w);
        var bytes = w.Written.ToArray();
        // The third outcome has no case: the complete request for another application goes out as
        // it is.
        switch (random.Next(3))
        {
            case 0: random.NextBytes(bytes); break;
            // Always shorter than the original, and possibly empty.
            case 1: bytes = bytes[..random.Next(bytes.Length)]; break;
        }
        var data = new NetDataWriter();
        data.Put(bytes);
        net.Connect(target, data.AsReadOnlySpan());
        // Gives the transport about 5 ms to send the request before it is stopped; the answer is
        // not waited for.
        for (int i = 0; i < 5; i++) { net.PollEvents(); Thread.Sleep(1); }
        net.Stop();
    }
}
