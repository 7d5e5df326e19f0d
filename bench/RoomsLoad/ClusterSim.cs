/*
 * Plays one client of a room cluster as a small state machine that runs inside the transport's
 * callbacks. Start opens the first connection, and repeated Update calls move everything on: a
 * challenge leads to a second request, a connection to a join, a missing room to a create, and a
 * redirect to another connection. The outcome is InRoom or Failed, which together make Done.
 * ClusterBench calls Start, Update and Stop from one worker thread per player and reads the
 * properties for its report.
 */
using System.Diagnostics;
using System.Net;
using ApexDrive.Rooms;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A simulated player of the cluster run: connects to one node, joins its environment's room as the game does (join,
/// else create for two), follows a "go to that node" answer with its ticket, and stays in the room until the end.
/// One transport in manual mode per player, driven by a worker thread with many others.
/// </summary>
internal sealed class ClusterSim
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    /// <summary>
    /// One buffer for all outgoing messages; what a Write leaves in it must be sent or copied
    /// before the next Write.
    /// </summary>
    private readonly WireWriter writer = new();
    private readonly string name;
    private readonly string app, version;
    /// <summary>
    /// The connection that counts at present. Each handler compares against it, so events of a node
    /// already left are ignored.
    /// </summary>
    private NetPeer? peer;
    /// <summary>
    /// Null until a node redirects this player; from then on it decides which join message is sent
    /// and rules out creating a room.
    /// </summary>
    private byte[]? ticket;
    /// <summary>
    /// Set once in Start, so challenges and redirects count towards the join time.
    /// </summary>
    private long started;
    private int port;

    public ClusterSim(int number, string environment, string app, string version)
    {
        name = "p" + number;
        Environment = environment;
        this.app = app;
        this.version = version;
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false, IPv6Enabled = false, DisconnectTimeout = 15000 };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            // Skips the end of a connection given up for a redirect, and any disconnect once the
            // player is in a room, which is then no failed join.
            if (p != peer || InRoom) return;
            // The server's challenge: the same request again with its token.
            if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null
                && ConnectChallenge.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var challenge))
                Connect(port, challenge.Token);
            else Failed ??= $"disconnected ({info.Reason})";
        };
    }

    public string Environment { get; }
    public bool InRoom { get; private set; }
    public bool Paired { get; private set; }
    public int Redirects { get; private set; }
    public string? Failed { get; private set; }
    /// <summary>From the first connect to the joined answer.</summary>
    public double JoinMilliseconds { get; private set; }
    /// <summary>From the first connect to the first connection taken.</summary>
    public double ConnectMilliseconds { get; private set; } = -1;
    /// <summary>
    /// Never turns false again, as neither InRoom nor Failed is ever reset.
    /// </summary>
    public bool Done => InRoom || Failed != null;

    public void Start(int port)
    {
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        started = Stopwatch.GetTimestamp();
        Connect(port, default);
    }

    private void Connect(int to, HandshakeToken token)
    {
        // Remembered because a challenge has to be answered to the same node.
        port = to;
        new ConnectRequest(Wire.ProtocolVersion, app, version, name, token).Write(writer);
        var data = new NetDataWriter();
        data.Put(writer.Written.ToArray());
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, to), data.AsReadOnlySpan());
    }

    public void Update(float elapsedMs)
    {
        // Does the socket work and the timers; PollEvents then runs the handlers on the calling
        // thread. Both are needed for any progress.
        net.ManualUpdate(elapsedMs);
        net.PollEvents();
    }

    public void Stop() => net.Stop();

    private void Send() => peer!.Send(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);

    private void OnConnected(NetPeer p)
    {
        if (p != peer) return;
        // Only the first connection is timed; one made after a redirect leaves the value alone.
        if (ConnectMilliseconds < 0) ConnectMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ticket != null) new JoinWithTicketMessage(ticket).Write(writer);
        else new JoinRoomMessage(Environment).Write(writer);
        Send();
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var m = reader.GetRemainingBytesSpan();
        // A message from a node already left is not acted on, but its reader is still recycled
        // below.
        if (from == peer)
            switch (Wire.TypeOf(m))
            {
                case MessageType.Joined when JoinedMessage.TryRead(m, out var j):
                    InRoom = true;
                    // The second to arrive finds both players in this list; the first learns of
                    // its partner from PlayerEntered.
                    Paired = j!.Players.Count >= 2;
                    JoinMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    break;
                case MessageType.PlayerEntered:
                    Paired = true;
                    break;
                case MessageType.OperationFailed when OperationFailedMessage.TryRead(m, out var f):
                    // Only a first join without a ticket may turn into a create. A failed create,
                    // a refused ticket or any other error ends the attempt, and the first reason
                    // is kept.
                    if (f.Operation == RoomOperation.Join && f.Code == RoomErrorCodes.NoSuchRoom && ticket == null)
                    {
                        new CreateRoomMessage(Environment, 2, true, true).Write(writer);
                        Send();
                    }
                    else Failed ??= $"{f.Operation} failed: {f.Message}";
                    break;
                case MessageType.GoToNode when GoToNodeMessage.TryRead(m, out var go):
                    Redirects++;
                    ticket = go.Ticket;
                    var old = peer;
                    // Cleared before the disconnect so that the old connection's end is not taken
                    // for a failure. Connect then sets the new peer, and OnConnected sends the
                    // ticket.
                    peer = null;
                    old!.Disconnect();
                    Connect(go.Port, default);
                    break;
            }
        // AutoRecycle is off, so each reader must be given back here; m points into it and must
        // not be used afterwards.
        reader.Recycle();
    }
}
